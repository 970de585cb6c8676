using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.Account;
using Trivium.Game.App;
using Trivium.Game.I18n;

namespace Trivium.Game.Scene;

/// <summary>
/// The sign-in screen: language flags at the top right, the logo and tagline, a card with the e-mail and
/// password fields, the sign-in button and the forgotten-password link, then the Google and Facebook
/// buttons and the way to sign up.
/// </summary>
internal static class LogInBuilder
{
    /// <summary>The flags in the order of the stored language index.</summary>
    internal static readonly (string Language, string Code)[] Flags =
    [
        ("Portuguese", "pru"),
        ("English", "eng"),
        ("Espanol", "esp"),
        ("Italian", "ita"),
    ];

    public static LogInScreen Build(Node content, GameArt art)
    {
        var view = Ui.Screen(content, new LogInScreen());
        var screen = view.Node;

        Ui.Picture(screen.Child("Logo").Place(0.5f, 0, 0, 176, 440, 129), art.Get("logo.png"));
        Ui.Translated(screen.Child("Tagline").Place(0.5f, 0, 0, 318, 600, 40), "login_tagline", 32, FontFace.Body, Theme.MutedOnDark);

        var card = Ui.Box(screen, "Card", 32, 396, 656, 520);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        Ui.Translated(Ui.Box(card, "Title", 24, 28, 608, 48), "login_title", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard);

        view.email = Fields.Input(Ui.Box(card, "Email", 24, 100, 608, Theme.FieldHeight), "login_email_hint", password: false);
        view.password = Fields.Input(Ui.Box(card, "Password", 24, 204, 608, Theme.FieldHeight), "login_password_hint", password: true);

        Ui.Pill(Ui.Box(card, "SignInButton", 24, 320, 608, Theme.ButtonHeight), "login_sign_in", Theme.Primary, Theme.OnPrimary)
            .OnClick += view.OnSubmitButtonClick;
        Ui.LinkText(Ui.Box(card, "ForgotPassword", 24, 436, 608, 56), "login_forgot_password", 30, Ui.Link)
            .OnClick += view.OnForgotPasswordClick;

        Ui.Translated(Ui.Box(screen, "OrContinue", 32, 948, 656, 40), "login_or_continue", 28, FontFace.Body, Theme.MutedOnDark);
        var google = Social(Ui.Box(screen, "GoogleButton", 32, 1000, 316, 88), "login_google", art.Icon("google"));
        google.OnClick += view.OnGoogleSignIn;
        google.OnClick += () => GoogleLogin.instance?.OnGoogleloginButtonClick();
        var facebook = Social(Ui.Box(screen, "FacebookButton", 372, 1000, 316, 88), "login_facebook", art.Icon("facebook"));
        facebook.OnClick += view.OnFbSignIn;
        facebook.OnClick += () => FacebookLogin.instance?.CallFBLogin();

        var signUpRow = Ui.Box(screen, "SignUpRow", 32, 1128, 656, 64);
        signUpRow.Add(new TextRow(12));
        Ui.Translated(Ui.Box(signUpRow, "NoAccount", 0, 0, 300, 64), "login_no_account", 30, FontFace.Body, Theme.MutedOnDark);
        Ui.LinkText(Ui.Box(signUpRow, "SignUpButton", 300, 0, 200, 64), "login_sign_up", 32, Theme.Primary)
            .OnClick += view.OnSignUpButtonClick;

        // Built last so that Tab reaches the form first.
        FlagRow(screen, art, 72, 16, 40);
        return view;
    }

    /// <summary>The shipped pictures the sign-in screen shows as it opens: building it asks for each.</summary>
    internal static IEnumerable<string> Pictures() =>
        ["logo.png", "Icons/google.png", "Icons/facebook.png", .. Flags.Select(f => "Flags/flag_" + f.Code + ".png")];

    /// <summary>
    /// The four language flags in a row at the top right of a screen, the language in force ringed in
    /// gold; a press picks that language (its index is stored and the tables switch at once).
    /// </summary>
    internal static Node FlagRow(Node screen, GameArt art, float size, float gap, float top)
    {
        float width = Flags.Length * size + (Flags.Length - 1) * gap;
        var flags = Ui.Box(screen, "Flags", 720 - 32 - width, top, width, size);
        for (int i = 0; i < Flags.Length; i++)
        {
            var (language, code) = Flags[i];
            var flag = Ui.Box(flags, "Flag_" + code, i * (size + gap), 0, size, size);
            flag.Add(new LanguageRing(language));
            Ui.Picture(flag.Child("Picture").Stretch(4, 4, 4, 4), art.Flag(code));
            var button = flag.Add(new Button { FocusRingRadius = size / 2f });
            var select = flag.Add(new FlagSelectLanguage { language = language });
            int index = i;
            button.OnClick += () => select.SelectNumber(index);
        }
        return flags;
    }

    /// <summary>A white pill with a provider's icon and name (shared with the sign-up screen).</summary>
    internal static Button Social(Node node, string key, ITexture? icon)
    {
        Ui.Surface(node, Theme.Card, node.SizeDelta.Y / 2f, shadow: true);
        var button = node.Add(new Button());
        Ui.Picture(Ui.Box(node, "Icon", 28, 18, 52, 52), icon);
        Ui.Translated(Ui.Box(node, "Label", 92, 0, node.SizeDelta.X - 116, node.SizeDelta.Y), key, 32, FontFace.BodyBold, Theme.TextOnCard, HorizontalAlign.Left);
        return button;
    }

    /// <summary>Draws a gold ring around the flag of the language in force.</summary>
    private sealed class LanguageRing(string language) : Behaviour
    {
        protected override void OnDraw(DrawContext ctx)
        {
            if (LanguageManager.instance?.currentLanguage != language) return;
            var r = Node.Rect;
            ctx.Renderer.FillCircle(r.Center, r.Width / 2f, ctx.Fade(Theme.Primary));
        }
    }
}
