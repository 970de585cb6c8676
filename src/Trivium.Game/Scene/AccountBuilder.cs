/*
 * Builds the node trees of the intro pages, the sign-up form, the code screen, the sign-out
 * confirmation and the browser sign-in's waiting panel. Each public method creates a panel object
 * through Ui.Screen, hangs shapes, texts and buttons under its node, subscribes the panel's
 * methods to the clicks and returns the panel, so the layout is here and the reactions are in the
 * panel. PageDots and DigitBoxes work the other way round: they read the panel's state on every
 * draw, so nothing has to notify them of a change. Positions are design units on a 720-wide
 * screen, as in 32 + 656 + 32.
 */
using System.Numerics;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.Account;
using Trivium.Game.App;

namespace Trivium.Game.Scene;

/// <summary>
/// The screens around the sign-in: the intro pages, the sign-up form and the code screen with its keypad.
/// On every form the fields are built first, so the first Tab reaches the first field; the round back
/// buttons are built last.
/// </summary>
internal static class AccountBuilder
{
    // ---- intro pages ---------------------------------------------------------------------------

    public static SplaceScreen Intro(Node content, GameArt art)
    {
        // The panel exists before its contents because the dots and the click handlers below are
        // bound to this instance.
        var view = Ui.Screen(content, new SplaceScreen());
        var screen = view.Node;
        // Its own background, which also keeps the pointer from the sign-in screen beneath.
        var background = screen.Child("Background").Stretch();
        // Build has to run before the next line: nothing else here puts an Image on this node, and
        // the "!" relies on one being there.
        BackgroundBuilder.Build(background);
        background.Get<Image>()!.RaycastTarget = true;

        Ui.Picture(screen.Child("Logo").Place(0.5f, 0, 0, 112, 300, 88), art.Get("logo.png"));

        // The number of pages is set here alone. The dots and their press targets follow the
        // array's length, but a further page would also need its own intro_N_title and
        // intro_N_body texts, and Art would give it the trophy picture again, since its default
        // case takes every page after the second.
        var pages = new Node[3];
        for (int i = 0; i < pages.Length; i++)
        {
            var page = screen.Child("Page" + (i + 1)).Stretch();
            var halo = page.Child("Halo").Place(0.5f, 0, 0, 214, 460, 460);
            halo.Add(new Image(Color.White.WithAlpha(0.08f)) { CircleMask = true });
            // An inset of 50 on each side leaves 460 - 100 = 360, so the radius of 180 makes a
            // full circle. Art places its pictures in this 360 square.
            var disc = halo.Child("Disc").Stretch(50, 50, 50, 50);
            Ui.Surface(disc, Theme.Card, 180, shadow: true).CircleMask = true;
            Art(disc, i, art);
            // Text keys and node names count from 1 while the array and GoToPage count from 0:
            // page 0 reads intro_1_title.
            Ui.Translated(page.Child("Title").Place(0.5f, 0, 0, 720, 656, 64), $"intro_{i + 1}_title", Theme.TitleSize, FontFace.Display, Theme.TextOnDark);
            Ui.Translated(page.Child("Body").Place(0.5f, 0, 0, 800, 624, 132), $"intro_{i + 1}_body", 30, FontFace.Body, Theme.MutedOnDark,
                valign: VerticalAlign.Top, shrink: false);
            pages[i] = page;
        }
        // PageDots takes the length of this list each time it draws, so the list must be in place
        // before the first frame.
        view.pageList = pages;

        var dots = screen.Child("Dots").Place(0.5f, 0, 0, 964, 200, 24);
        dots.Add(new PageDots(view));
        // Each dot takes a press (a target larger than the dot, centred on it) and opens its page.
        for (int i = 0; i < pages.Length; i++)
        {
            // A copy per pass is needed because a for loop has one variable shared by all its
            // lambdas. Without it every dot would ask for page 3, the value i holds when the loop
            // ends.
            int page = i;
            // The targets are centred in the 200-wide strip. With three pages the left edges are
            // 100 - 84 = 16, then 72 and 128, so the centres are 44, 100 and 156, the same points
            // PageDots draws at. Vertically, -16 + 28 = 12 is the middle of the 24-high strip.
            var target = Ui.Box(dots, "Dot" + (i + 1), 100 - pages.Length * PageDots.Pitch / 2f + i * PageDots.Pitch, -16, PageDots.Pitch, PageDots.Pitch);
            target.Add(new Button { FocusRingRadius = PageDots.Pitch / 2f }).OnClick += () => view.GoToPage(page);
        }

        var signUp = Ui.Pill(Ui.Box(screen, "SignUpButton", 32, 1024, 656, Theme.ButtonHeight), "intro_sign_up", Theme.Primary, Theme.OnPrimary);
        signUp.OnClick += view.OnSignUpButtonClick;
        var signIn = Ui.Box(screen, "SignInButton", 32, 1140, 656, Theme.ButtonHeight);
        signIn.Add(new Image(Color.White.WithAlpha(0.10f)) { Radius = Theme.ButtonRadius, BorderColor = Color.White.WithAlpha(0.55f), BorderThickness = 2 });
        signIn.Add(new Button()).OnClick += view.OnLogInButtonClick;
        Ui.Translated(signIn.Child("Label").Stretch(24, 0, 24, 0), "intro_sign_in", Ui.ButtonText, FontFace.BodyBold, Theme.TextOnDark);
        // The language can be picked before anything else.
        LogInBuilder.FlagRow(screen, art, 56, 12, 32);
        return view;
    }

    /// <summary>
    /// Shows the intro pages over the sign-in screen on the device's first start, and remembers in the
    /// preference "introSeen" that they were shown, so they never come again on this device. The pages are
    /// built only then (<paramref name="intro"/> builds them).
    /// </summary>
    internal sealed class IntroOnFirstStart(Func<SplaceScreen> intro) : Behaviour
    {
        /// <summary>
        /// Ends without showing anything when there is no preference store or when the key exists;
        /// only its presence counts, not its value. A signed-in player is passed over without
        /// writing the key, so the check is made again at the next start. A missing DataManager
        /// counts as not signed in, because null == 1 is false.
        /// </summary>
        protected override void Start()
        {
            var prefs = Loop.Services.Find<Engine.Storage.Preferences>();
            if (prefs == null || prefs.HasKey(SplaceScreen.SeenKey)) return;
            // A player who is signed in already has been through them.
            if (Data.DataManager.instance?.IsLogin == 1) return;
            // The key is written only after the pages were built and shown. If either step throws,
            // it stays unset and the next start tries again.
            intro().ShowView();
            prefs.SetInt(SplaceScreen.SeenKey, 1);
        }
    }

    /// <summary>The picture of each intro page: questions, a duel, the rewards.</summary>
    private static void Art(Node disc, int page, GameArt art)
    {
        switch (page)
        {
            case 0:
                Ui.Picture(disc.Child("Star").Place(0.5f, 0.5f, 0, -10, 190, 190), art.Icon("star"));
                Badge(disc, "Tick", 250, 60, Theme.Right, art.Icon("tick"));
                Badge(disc, "Clock", 40, 230, Theme.Secondary, art.Icon("clock"));
                break;
            case 1:
                // The two pictures are taken by fixed index, 1 and 4, so the length is checked
                // first; a shorter set passes null for the missing one instead of throwing.
                var avatars = art.Avatars();
                Avatar(disc, "Left", 36, 120, avatars.Length > 1 ? avatars[1] : null);
                Avatar(disc, "Right", 204, 120, avatars.Length > 4 ? avatars[4] : null);
                // The avatars cover 36 to 156 and 204 to 324 of the 360-wide disc, equally far
                // from both edges. This 84-wide circle spans 138 to 222, so it bridges the gap of
                // 48 and overlaps each of them by 18.
                var vs = disc.Child("Vs").Place(0.5f, 0.5f, 0, 0, 84, 84);
                Ui.Surface(vs, Theme.Primary, 42, shadow: true);
                Ui.Text(vs, "VS", 34, FontFace.Display, Theme.OnPrimary);
                break;
            default:
                Ui.Picture(disc.Child("Trophy").Place(0.5f, 0.5f, 0, -30, 170, 170), art.Icon("trophy"));
                Ui.Picture(Ui.Box(disc, "Coin", 52, 216, 96, 96), art.Icon("coin"));
                Ui.Picture(Ui.Box(disc, "Diamond", 212, 216, 96, 96), art.Icon("diamond"));
                break;
        }
    }

    private static void Avatar(Node parent, string name, float x, float y, ITexture? texture)
    {
        var ring = Ui.Box(parent, name, x, y, 120, 120);
        Ui.Surface(ring, Theme.Primary, 60).CircleMask = true;
        Ui.Picture(ring.Child("Picture").Stretch(6, 6, 6, 6), texture, circle: true);
    }

    private static void Badge(Node parent, string name, float x, float y, Color color, ITexture? icon)
    {
        var badge = Ui.Box(parent, name, x, y, 72, 72);
        Ui.Surface(badge, color, 36, shadow: true).CircleMask = true;
        Ui.Picture(badge.Child("Icon").Stretch(16, 16, 16, 16), icon);
    }

    /// <summary>The page indicator: one dot per page, the current one a wide gold pill.</summary>
    private sealed class PageDots(SplaceScreen view) : Behaviour
    {
        /// <summary>Distance between the centres of two dots, and the side of each dot's press target.</summary>
        public const float Pitch = 56;

        /// <summary>
        /// The page position the dots are drawn for, with fractions while it moves between pages.
        /// The negative start value means that nothing has been shown yet.
        /// </summary>
        private float _shown = -1;

        protected override void Update()
        {
            // The first update jumps straight to the current page, so the pill does not slide in
            // when the screen opens. After that each frame covers a share of the remaining
            // distance, about 0.23 at 60 frames a second. The cap at 1 makes a frame longer than
            // 1/14 second land on the target instead of overshooting it.
            float target = view.pageNumber;
            _shown = _shown < 0 ? target : _shown + (target - _shown) * MathF.Min(1f, Time.DeltaTime * 14f);
        }

        protected override void OnDraw(DrawContext ctx)
        {
            int count = view.pageList.Length;
            if (count == 0) return;
            var r = Node.Rect;
            // The design sizes are multiplied by the scale here because Node.Rect is used as it
            // stands together with them in the drawing below.
            float s = ctx.Scale, dot = 16 * s, wide = 44 * s, pitch = Pitch * s;
            for (int i = 0; i < count; i++)
            {
                // Each dot sits in the middle of its press target, so the focus ring goes around it.
                float k = MathF.Max(0, 1 - MathF.Abs(_shown - i));
                // k is 1 for the dot at the shown position and falls to 0 one page away. Halfway
                // between pages 0 and 1 both have k = 0.5 and are 16 + 28 * 0.5 = 30 wide, so one
                // shrinks as the other grows. The colour fades by the same factor.
                float w = dot + (wide - dot) * k;
                float cx = r.Center.X + (i - (count - 1) / 2f) * pitch;
                var color = Color.Lerp(Color.White.WithAlpha(0.35f), Theme.Primary, k);
                ctx.Renderer.FillRect(new RectF(cx - w / 2f, r.Center.Y - dot / 2f, w, dot), ctx.Fade(color), dot / 2f);
            }
        }
    }

    // ---- sign-up -------------------------------------------------------------------------------

    public static SignUpPanel SignUp(Node content, GameArt art)
    {
        var view = Ui.Screen(content, new SignUpPanel());
        var screen = view.Node;

        // The title between the back button and the language flags.
        Ui.Translated(Ui.Box(screen, "Title", 128, 48, 320, 64), "signup_title", Theme.TitleSize, FontFace.Display, Theme.TextOnDark, HorizontalAlign.Left);
        Ui.Translated(screen.Child("Subtitle").Place(0.5f, 0, 0, 116, 600, 40), "signup_subtitle", 30, FontFace.Body, Theme.MutedOnDark);

        var card = Ui.Box(screen, "Card", 32, 180, 656, 764);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        // Name overwrites the content type that Fields.Input left on the field; the e-mail and
        // password fields keep theirs.
        view.fullName = Name(Fields.Input(Ui.Box(card, "FullName", 24, 28, 608, Theme.FieldHeight), "signup_full_name_hint", password: false));
        view.email = Fields.Input(Ui.Box(card, "Email", 24, 132, 608, Theme.FieldHeight), "signup_email_hint", password: false);
        view.password = Fields.Input(Ui.Box(card, "Password", 24, 236, 608, Theme.FieldHeight), "signup_password_hint", password: true);
        view.confirmPassword = Fields.Input(Ui.Box(card, "ConfirmPassword", 24, 340, 608, Theme.FieldHeight), "signup_confirm_password_hint", password: true);

        var terms = Ui.Box(card, "Terms", 24, 452, 608, 64);
        // Off, the switch stays dark enough to be seen on the white card.
        view.condition = Ui.Box(terms, "Condition", 0, 6, 96, 52).Add(new Toggle { OffColor = Color.Hex("#7E74A8") });
        Ui.Translated(Ui.Box(terms, "Label", 116, 0, 492, 64), "signup_terms", 28, FontFace.Body, Theme.TextOnCard, HorizontalAlign.Left);
        Ui.LinkText(Ui.Box(card, "TermsLink", 140, 516, 468, 48), "signup_terms_link", 28, Ui.Link, HorizontalAlign.Left)
            .OnClick += view.TermAndConditionOpen;

        Ui.Pill(Ui.Box(card, "CreateButton", 24, 604, 608, Theme.ButtonHeight), "signup_create_account", Theme.Primary, Theme.OnPrimary)
            .OnClick += view.OnApplyButtonClick;

        Ui.Translated(Ui.Box(screen, "OrContinue", 32, 972, 656, 40), "login_or_continue", 28, FontFace.Body, Theme.MutedOnDark);
        var google = LogInBuilder.Social(Ui.Box(screen, "GoogleButton", 32, 1024, 316, 88), "login_google", art.Icon("google"));
        // The handlers run in the order they are added, so the panel's own step comes before the
        // sign-in starts. The instance is looked up at the moment of the press, not while
        // building, so it may be created after this screen; while it is null, only the panel's
        // step happens. The Facebook button follows the same pattern.
        google.OnClick += view.OnGoogleSignUp;
        google.OnClick += () => GoogleLogin.instance?.OnGoogleloginButtonClick();
        var facebook = LogInBuilder.Social(Ui.Box(screen, "FacebookButton", 372, 1024, 316, 88), "login_facebook", art.Icon("facebook"));
        facebook.OnClick += view.OnFbSignUp;
        facebook.OnClick += () => FacebookLogin.instance?.CallFBLogin();

        var row = Ui.Box(screen, "SignInRow", 32, 1140, 656, 64);
        row.Add(new TextRow(12));
        Ui.Translated(Ui.Box(row, "HaveAccount", 0, 0, 300, 64), "signup_have_account", 30, FontFace.Body, Theme.MutedOnDark);
        // This link and the round back button share one handler, so both ways of leaving the form
        // act alike.
        Ui.LinkText(Ui.Box(row, "SignInButton", 300, 0, 200, 64), "signup_sign_in", 32, Theme.Primary).OnClick += view.OnBackButtonClick;

        BackButton(screen, art).OnClick += view.OnBackButtonClick;
        LogInBuilder.FlagRow(screen, art, 52, 10, 54);
        return view;
    }

    private static InputField Name(InputField field)
    {
        field.ContentType = ContentType.Standard;
        return field;
    }

    /// <summary>The round back button at the top left.</summary>
    internal static Button BackButton(Node screen, GameArt art)
    {
        // The button comes back without an action; the caller subscribes its own. It is also up to
        // the caller to build it after the other controls, which is what keeps it late in the Tab
        // order.
        var back = Ui.Box(screen, "BackButton", 32, 44, 80, 80);
        Ui.Surface(back, Theme.Card, 40, shadow: true);
        var button = back.Add(new Button());
        Ui.Picture(back.Child("Icon").Stretch(20, 20, 20, 20), art.Icon("back"));
        return button;
    }

    // ---- code screen ---------------------------------------------------------------------------

    public static OTPScrren Code(Node content, GameArt art)
    {
        var view = Ui.Screen(content, new OTPScrren());
        var screen = view.Node;
        // The code screen covers whatever it is shown over.
        var background = screen.Child("Background").Stretch();
        BackgroundBuilder.Build(background);
        background.Get<Image>()!.RaycastTarget = true;

        var badge = screen.Child("Badge").Place(0.5f, 0, 0, 64, 120, 120);
        Ui.Surface(badge, Theme.Card, 60, shadow: true).CircleMask = true;
        Ui.Picture(badge.Child("Icon").Stretch(28, 28, 28, 28), art.Icon("lock"));
        Ui.Translated(screen.Child("Title").Place(0.5f, 0, 0, 204, 600, 64), "otp_title", Theme.TitleSize, FontFace.Display, Theme.TextOnDark);
        Ui.Translated(screen.Child("Message").Place(0.5f, 0, 0, 272, 600, 44), "otp_message", 30, FontFace.Body, Theme.MutedOnDark);

        var card = Ui.Box(screen, "Card", 32, 344, 656, 176);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        // This label is never seen, as its colour is transparent. The digits the player sees are
        // drawn by DigitBoxes below, straight from view.Code.
        view.displayText = Ui.Text(Ui.Box(card, "Code", 24, 0, 608, 10), "", 10, FontFace.Body, Color.Transparent);
        var boxes = Ui.Box(card, "Digits", 24, 32, 608, 112);
        boxes.Add(new DigitBoxes(view));

        var resend = Ui.Box(screen, "ResendRow", 32, 548, 656, 56);
        resend.Add(new TextRow(12));
        Ui.Translated(Ui.Box(resend, "NotReceived", 0, 0, 300, 56), "otp_not_received", 30, FontFace.Body, Theme.MutedOnDark);
        Ui.LinkText(Ui.Box(resend, "ResendButton", 300, 0, 260, 56), "otp_resend", 32, Theme.Primary).OnClick += view.OnResandOTPButtonClick;

        var pad = Ui.Box(screen, "Keypad", 60, 648, 600, 520);
        // Three keys and two gaps fill the pad's width, 3 * 184 + 2 * 24 = 600, and four rows fill
        // its height, 4 * 112 + 3 * 24 = 520. A change to one of these sizes needs the pad's box
        // changed too.
        const float w = 184, h = 112, gap = 24;
        string[] keys = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "Clear", "0", "Delete"];
        for (int i = 0; i < keys.Length; i++)
        {
            // The index gives column and row: "0" has index 10, so column 1 and row 3, which is x
            // = 208 and y = 408, the middle of the bottom row. The order of the keys array is
            // therefore the order on screen.
            float x = (i % 3) * (w + gap), y = (i / 3) * (h + 24);
            var key = Ui.Box(pad, "Key" + keys[i], x, y, w, h);
            if (keys[i] == "Clear")
            {
                Ui.Surface(key, Color.White.WithAlpha(0.14f), 28);
                key.Add(new Button()).OnClick += view.OnDeletButtonClick;
                Ui.Translated(key.Child("Label").Stretch(8, 0, 8, 0), "otp_clear", 30, FontFace.BodyBold, Theme.TextOnDark);
            }
            else if (keys[i] == "Delete")
            {
                Ui.Surface(key, Color.White.WithAlpha(0.14f), 28);
                key.Add(new Button()).OnClick += view.OnClearButtonClick;
                Ui.Translated(key.Child("Label").Stretch(8, 0, 8, 0), "otp_delete", 30, FontFace.BodyBold, Theme.TextOnDark);
            }
            else
            {
                // Only one-character names get as far as this branch, and subtracting '0' turns
                // '7' into 7. The variable is declared inside the loop, so each key's lambda keeps
                // its own digit.
                int digit = keys[i][0] - '0';
                Ui.Surface(key, Theme.Card, 28, shadow: true);
                key.Add(new Button()).OnClick += () => view.OnNumberButtonText(digit);
                Ui.Text(key.Child("Label").Stretch(), keys[i], 52, FontFace.Display, Theme.TextOnCard);
            }
        }

        BackButton(screen, art).OnClick += view.OnBackButtonClick;
        return view;
    }

    /// <summary>Six boxes showing the code's digits; the next box to fill has a gold border.</summary>
    private sealed class DigitBoxes(OTPScrren view) : Behaviour
    {
        protected override void OnDraw(DrawContext ctx)
        {
            var r = Node.Rect;
            float s = ctx.Scale;
            const int n = OTPScrren.CodeLength;
            // The gaps are taken off first and the rest is shared out. At scale 1 with six boxes
            // in 608 units this gives (608 - 80) / 6 = 88 each, and the last box ends exactly at
            // the right edge.
            float gap = 16 * s, w = (r.Width - gap * (n - 1)) / n;
            var code = view.Code;
            bool waiting = view.isCall;
            var measurer = Loop.TextMeasurer;
            const float size = 56;
            for (int i = 0; i < n; i++)
            {
                var box = new RectF(r.X + i * (w + gap), r.Y, w, r.Height);
                // At most one box is marked as next. There is none when the code is complete,
                // because code.Length is then past the last index, and none while view.isCall is
                // set.
                bool filled = i < code.Length, next = i == code.Length && !waiting;
                ctx.Renderer.FillRect(box, ctx.Fade(filled ? Theme.CardPressed : Color.Hex("#F7F5FC")), 20 * s);
                Panel.Border(ctx, box, next ? Theme.FocusBorder : Theme.FieldBorder, next ? 3f : 2f, 20);
                if (!filled) continue;
                // A span over the one character avoids creating a new string for every digit on
                // every frame.
                var digit = code.AsSpan(i, 1);
                // The width is measured at the unscaled size and then multiplied by the scale, to
                // match the scaled size the text is drawn with. Half of it is taken off the box's
                // centre so that narrow and wide digits are both centred.
                float tw = measurer.MeasureWidth(digit, FontFace.Display, size) * s;
                ctx.Renderer.DrawText(digit, new Vector2(box.Center.X - tw / 2f, box.Center.Y - size * s / 2f), FontFace.Display, size * s,
                    ctx.Fade(Theme.TextOnCard));
            }
        }
    }

    // ---- sign-out confirmation -----------------------------------------------------------------

    /// <summary>The sign-out confirmation: a card over a veil with Cancel and OK.</summary>
    public static PopUpPanel SignOutConfirmation(Node popups, GameArt art)
    {
        var view = Ui.Screen(popups, new PopUpPanel());
        view.Node.Add(new ArrowNavigation());
        var node = view.Node;
        // The veil is a pointer target, so presses beside the card do not reach the screen beneath
        // while the question is open.
        node.Add(new Image(Theme.Veil) { RaycastTarget = true });
        var card = node.Child("Card").Place(0.5f, 0.5f, 0, 0, 576, 468);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true).RaycastTarget = true;
        var badge = card.Child("Badge").Place(0.5f, 0, 0, 32, 96, 96);
        Ui.Surface(badge, Theme.CardPressed, 48).CircleMask = true;
        Ui.Picture(badge.Child("Icon").Stretch(24, 24, 24, 24), art.Icon("logout"));
        Ui.Translated(Ui.Box(card, "Title", 32, 144, 512, 52), "logout_title", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard);
        Ui.Translated(Ui.Box(card, "Question", 32, 204, 512, 100), "logout_question", 30, FontFace.Body, Theme.MutedOnCard, shrink: false);

        // Cancel is built before OK, so it comes first in the Tab order. The two buttons share the
        // 576-wide card evenly: 32 + 244 + 24 + 244 + 32.
        var cancel = Ui.Box(card, "CancelButton", 32, 336, 244, 92);
        cancel.Add(new Image(Theme.Card) { Radius = 46, BorderColor = Theme.FieldBorder, BorderThickness = 3 });
        cancel.Add(new Button()).OnClick += view.OnCancelButtonClick;
        Ui.Translated(cancel.Child("Label").Stretch(16, 0, 16, 0), "logout_cancel", Ui.ButtonText, FontFace.BodyBold, Theme.TextOnCard);
        Ui.Pill(Ui.Box(card, "OkButton", 300, 336, 244, 92), "logout_ok", Theme.Primary, Theme.OnPrimary).OnClick += view.OnOkButtonClick;
        return view;
    }

    /// <summary>
    /// The browser sign-in's waiting panel: a veil and a card with the title, what to do in the browser,
    /// the device code when there is one, "Open the page again" and "Cancel"; and its watcher.
    /// </summary>
    public static SignInWaitPanel SignInWait(Node popups, Node watchNode)
    {
        var view = Ui.Screen(popups, new SignInWaitPanel());
        var node = view.Node;
        node.Add(new Image(Theme.Veil) { RaycastTarget = true });
        var card = node.Child("Card").Place(0.5f, 0.5f, 0, 0, 576, 600);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true).RaycastTarget = true;
        Ui.Translated(Ui.Box(card, "Title", 32, 36, 512, 52), "signin_wait_title", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard);
        // Left empty because the text depends on the sign-in under way; the panel gets the label
        // to fill it in.
        view.message = Ui.Text(Ui.Box(card, "Message", 32, 100, 512, 150), "", 30, FontFace.Body, Theme.MutedOnCard, shrink: false);
        var code = Ui.Box(card, "UserCode", 96, 262, 384, 88);
        Ui.Surface(code, Theme.CardPressed, 20);
        view.userCode = Ui.Text(code.Child("Text").Stretch(12, 0, 12, 0), "", 48, FontFace.Display, Theme.TextOnCard);
        // Hidden from the start because not every sign-in has a device code. The userCode label is
        // a child of this box, so setting its text is not enough: the box has to be activated as
        // well.
        code.SetActive(false);

        Ui.Pill(Ui.Box(card, "OpenAgainButton", 32, 378, 512, 92), "signin_wait_open_again", Theme.Primary, Theme.OnPrimary)
            .OnClick += view.OnOpenAgainButtonClick;
        var cancel = Ui.Box(card, "CancelButton", 32, 486, 512, 84);
        cancel.Add(new Image(Theme.Card) { Radius = 42, BorderColor = Theme.FieldBorder, BorderThickness = 3 });
        cancel.Add(new Button()).OnClick += view.OnCancelButtonClick;
        Ui.Translated(cancel.Child("Label").Stretch(16, 0, 16, 0), "cancel", Ui.ButtonText, FontFace.BodyBold, Theme.TextOnCard);

        // The watcher goes on a node supplied by the caller rather than on the panel's own, so it
        // is not tied to the panel's node being active. It finds the panel through this reference.
        watchNode.Add(new SignInWaitWatch { panel = view });
        return view;
    }
}
