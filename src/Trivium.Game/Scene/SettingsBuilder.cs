using System.Numerics;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.I18n;

namespace Trivium.Game.Scene;

/// <summary>
/// The settings screen: back button and title; the profile editor's card; a card with the player's points and level; a card with
/// the music and sound-effect switches; a card with the language flags (the flag of the messages'
/// language beside the title, one button per language under it); the rate-us and sign-out buttons.
/// </summary>
internal static class SettingsBuilder
{
    private static readonly Color SignOutText = Color.Hex("#B3192C");
    private static readonly Color Divider = Color.Hex("#ECE7F8");

    public static SettingPanel Build(Node content, GameArt art, out Account.ProfilePanel profile)
    {
        var view = Ui.Screen(content, new SettingPanel());
        var screen = view.Node;
        screen.Add(new ArrowNavigation());

        var back = Ui.Box(screen, "BackButton", 32, 40, 88, 88);
        Ui.Surface(back, Ui.Chip, 44);
        Ui.Picture(Ui.Box(back, "Icon", 20, 20, 48, 48), art.Icon("back"));
        back.Add(new Button()).OnClick += view.OnBackButtonClick;
        Ui.Translated(Ui.Box(screen, "Title", 136, 40, 448, 88), "settings_title", Theme.TitleSize, FontFace.Display, Theme.TextOnDark);
        // The gear closes the settings again, as the home screen's gear opened them.
        var gear = Ui.Box(screen, "Gear", 596, 40, 88, 88);
        Ui.Picture(Ui.Box(gear, "Icon", 8, 8, 72, 72), art.Icon("gear"));
        gear.Add(new Button { FocusRingRadius = 44 }).OnClick += view.OnBackButtonClick;

        // The profile editor: picture, name, e-mail and password.
        profile = ProfileBuilder.Editor(view, art, 152, out _);

        // Points and level.
        var stats = Ui.Box(screen, "StatsCard", 32, 520, 656, 128);
        Ui.Surface(stats, Theme.Card, Theme.CardRadius, shadow: true);
        view.PointsText = Stat(stats, "Points", 0, art.Icon("star"), "settings_points");
        Ui.Surface(Ui.Box(stats, "Divider", 327, 24, 2, 80), Divider);
        view.levelText = Stat(stats, "Level", 328, art.Icon("xp_star"), "settings_level");

        // Music and sound effects.
        var sound = Ui.Box(screen, "SoundCard", 32, 672, 656, 192);
        Ui.Surface(sound, Theme.Card, Theme.CardRadius, shadow: true);
        view.musicToggle = Switch(sound, "Music", 0, "settings_music", art.Icon("music_on"), art.Icon("music_off"));
        view.musicToggle.OnValueChanged += _ => view.musicPress();
        Ui.Surface(Ui.Box(sound, "Divider", 24, 95, 608, 2), Divider);
        view.sfxToggle = Switch(sound, "Sfx", 96, "settings_sound_effects", art.Icon("sound_on"), art.Icon("sound_off"));
        view.sfxToggle.OnValueChanged += _ => view.sfxPress();

        // Languages.
        var language = Ui.Box(screen, "LanguageCard", 32, 888, 656, 232);
        Ui.Surface(language, Theme.Card, Theme.CardRadius, shadow: true);
        Ui.Translated(Ui.Box(language, "Title", 32, 16, 480, 56), "settings_language", Theme.CardTitleSize, FontFace.Display,
            Theme.TextOnCard, HorizontalAlign.Left);
        view.p_flag = Ui.Box(language, "p_flag", 568, 16, 56, 56);
        Ui.Picture(view.p_flag, art.Flag("pru"));
        view.e_flag = Ui.Box(language, "e_flag", 568, 16, 56, 56);
        view.e_flagImage = Ui.Picture(view.e_flag, art.Flag("eng"));
        view.languageFlags = [.. LogInBuilder.Flags.Select(f => art.Flag(f.Code))];
        view.e_flag.SetActive(false);

        var flags = Ui.Box(language, "Flags", 24, 76, 608, 148);
        flags.Add(new ArrowNavigation { Vertical = false });
        string[] captions = ["lang_portuguese", "lang_english", "lang_spanish", "lang_italian"];
        for (int i = 0; i < LogInBuilder.Flags.Length; i++)
        {
            var (name, code) = LogInBuilder.Flags[i];
            var item = Ui.Box(flags, "Flag_" + code, i * 152, 0, 152, 148);
            var ring = Ui.Box(item, "Ring", 32, 0, 88, 88);
            ring.Add(new CurrentLanguageRing(name));
            Ui.Picture(ring.Child("Picture").Stretch(6, 6, 6, 6), art.Flag(code));
            Ui.Translated(Ui.Box(item, "Label", 0, 96, 152, 40), captions[i], Theme.CaptionSize, FontFace.BodyBold, Theme.MutedOnCard);
            var button = item.Add(new Button { FocusRingRadius = 20 });
            var select = item.Add(new FlagSelectLanguage { language = name });
            int index = i;
            button.OnClick += () =>
            {
                SoundManager.instance?.ClickPress();
                select.SelectNumber(index);
                view.ShowLanguageFlag();
            };
        }

        // Rate us and sign out, side by side.
        var rate = Ui.Box(screen, "RateButton", 32, 1144, 320, Theme.ButtonHeight);
        Ui.Pill(rate, "settings_rate_us", Theme.Secondary, Theme.OnSecondary, 32).OnClick += () =>
        {
            SoundManager.instance?.ClickPress();
            UIManager.instance?.ratePanel.ShowView();
        };
        rate.Find("Label")!.Stretch(88, 0, 24, 0);
        Ui.Picture(Ui.Box(rate, "Icon", 28, 24, 48, 48), art.Icon("star"));

        var signOut = Ui.Box(screen, "SignOutButton", 368, 1144, 320, Theme.ButtonHeight);
        Ui.Pill(signOut, "settings_sign_out", Theme.Card, SignOutText, 32).OnClick += view.OnLogoutButtonClick;
        signOut.Find("Label")!.Stretch(88, 0, 24, 0);
        Ui.Picture(Ui.Box(signOut, "Icon", 28, 24, 48, 48), art.Icon("logout"));

        // The editor's panels go over everything else.
        foreach (var panel in new[] { profile.ProfileSelectPanel, profile.ChangePasswordPanel }) panel.BringToFront();
        return view;
    }

    /// <summary>One half of the stats card: an icon, a caption and the value label.</summary>
    private static Label Stat(Node card, string name, float x, ITexture? icon, string captionKey)
    {
        var box = Ui.Box(card, name, x, 0, 328, 128);
        Ui.Picture(Ui.Box(box, "Icon", 28, 32, 64, 64), icon);
        Ui.Translated(Ui.Box(box, "Caption", 112, 18, 200, 40), captionKey, 26, FontFace.BodyBold, Theme.MutedOnCard,
            HorizontalAlign.Left);
        return Ui.Text(Ui.Box(box, "Value", 112, 58, 200, 52), "", 38, FontFace.Display, Theme.TextOnCard, HorizontalAlign.Left);
    }

    /// <summary>A switch row: an icon that follows the switch, the caption and the switch at the right.</summary>
    private static Toggle Switch(Node card, string name, float y, string captionKey, ITexture? on, ITexture? off)
    {
        var row = Ui.Box(card, name, 0, y, 656, 96);
        var icon = Ui.Picture(Ui.Box(row, "Icon", 32, 20, 56, 56), on);
        Ui.Translated(Ui.Box(row, "Caption", 112, 0, 368, 96), captionKey, 30, FontFace.BodyBold, Theme.TextOnCard, HorizontalAlign.Left);
        var toggle = Ui.Box(row, "Toggle", 656 - 32 - 112, 18, 112, 60).Add(new Toggle());
        row.Add(new SwitchIcon(toggle, icon, on, off));
        return toggle;
    }

    /// <summary>Shows the "on" or "off" picture of a switch row.</summary>
    private sealed class SwitchIcon(Toggle toggle, Image icon, ITexture? on, ITexture? off) : Behaviour
    {
        protected override void Update() => icon.Texture = toggle.IsOn ? on : off;
    }

    /// <summary>A gold disc behind the flag of the language whose table is in force.</summary>
    private sealed class CurrentLanguageRing(string language) : Behaviour
    {
        protected override void OnDraw(DrawContext ctx)
        {
            if (LanguageManager.instance?.currentLanguage != language) return;
            var r = ctx.Renderer;
            var rect = Node.Rect;
            r.FillCircle(rect.Center + new Vector2(0, 3 * ctx.Scale), rect.Width / 2f, ctx.Fade(Theme.Shadow));
            r.FillCircle(rect.Center, rect.Width / 2f, ctx.Fade(Theme.Primary));
        }
    }
}
