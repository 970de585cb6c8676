/*
 * Builds the node trees of the profile overview and the profile editor, stores the widgets that
 * change in fields of the view, and connects clicks and submits to the view's methods. Overview
 * and Editor are the entry points; both use NameRow for the name and Chooser for the picture
 * sheet, and Editor adds PasswordPanel. Display and input widgets are created together at the same
 * spot, with the input half, the selection marks and both panels starting inactive until something
 * activates them. The small behaviours at the end handle Escape, layout, outside taps and the
 * opening motion, while GridNavigation moves the focus by arrow key through the buttons Chooser
 * registers.
 */
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.Account;
using Trivium.Game.App;

namespace Trivium.Game.Scene;

/// <summary>
/// The profile overview (picture, name, three stat chips, the level card, played and won) and the
/// profile editor card of the settings screen (picture, name, e-mail and password rows), with the
/// picture chooser sheet both share and the editor's password panel.
/// </summary>
internal static class ProfileBuilder
{
    private static readonly Color Divider = Color.Hex("#ECE7F8");
    private static readonly Color BarTrack = Color.Hex("#E6E0F5");

    /// <summary>
    /// Chooser's sizes depend on this value: 4 tiles of 144, 3 gaps of 16 and a margin of 48 on
    /// both sides make exactly the sheet's 720 units. Another column count needs another tile size,
    /// gap or margin.
    /// </summary>
    public const int ChooserColumns = 4;

    // ---- the overview ----------------------------------------------------------------------------

    public static MainProfilePanel Overview(Node content, GameArt art)
    {
        var view = Ui.Screen(content, new MainProfilePanel());
        var screen = view.Node;
        FrameBuilder.TitleBar(screen, art, view.OnBackButtonClick, out var title);
        title.Node.Add(new I18n.TranslatedText("profile_title"));

        // Picture with its change badge.
        var ring = Ui.Box(screen, "AvatarRing", 252, 168, 216, 216);
        // The radius is half of the 216-unit side, which makes the square a circle. The picture
        // box inside is inset by 8 on each side (216 - 2 * 8 = 200), so a rim of the card colour
        // stays visible around it.
        Ui.Surface(ring, Theme.Card, 108, shadow: true).CircleMask = true;
        var avatar = Ui.Box(ring, "Avatar", 8, 8, 200, 200);
        avatar.ClipChildren = true;
        view.MainProfileImg = Ui.Picture(avatar.Child("Picture").Stretch(), art.Get("Avatars/avatar_0.png"), circle: true);
        // The ring and the camera badge are separate buttons with the same handler, so a tap on
        // the picture or on the badge has the same effect.
        ring.Add(new Button { FocusRingRadius = 108 }).OnClick += view.OnProfileEditButtonClick;
        var badge = Ui.Box(screen, "EditPictureButton", 404, 312, 72, 72);
        Ui.Surface(badge, Theme.Primary, 36, shadow: true);
        Ui.Picture(Ui.Box(badge, "Icon", 16, 16, 40, 40), art.Icon("camera"));
        badge.Add(new Button()).OnClick += view.OnProfileEditButtonClick;

        // Name row, on the background.
        var row = Ui.Box(screen, "NameRow", 32, 400, 656, 96);
        // The label area starts at 96 and is 440 wide, so NameRow first puts the 80-unit pencil at
        // 96 + 440 + 12 = 548, ending at 628 within the row's 656.
        NameRow(view, row, art, 96, 440, Theme.TextOnDark, onCard: false);

        // Three stat chips.
        var chips = Ui.Box(screen, "Stats", 32, 520, 656, 148);
        // The chips are 208 wide and start 224 apart, which leaves gaps of 16 and ends the third
        // one at 448 + 208 = 656, the width of the row.
        view.pointText = Chip(chips, "Points", 0, art.Icon("star"), "profile_points");
        view.levelText = Chip(chips, "Level", 224, art.Icon("xp_star"), "profile_level");
        view.rankText = Chip(chips, "Rank", 448, art.Icon("trophy"), "profile_rank");
        // Points and level start as empty text; the rank shows a dash until another value is
        // written to it.
        view.rankText.Text = "-";

        // Level progress.
        var level = Ui.Box(screen, "LevelCard", 32, 692, 656, 236);
        Ui.Surface(level, Theme.Card, Theme.CardRadius, shadow: true);
        view.currentLevelText = Ui.Text(Ui.Box(level, "CurrentLevel", 24, 24, 300, 44), "", 28, FontFace.BodyBold, Theme.TextOnCard, HorizontalAlign.Left);
        view.nextLevelText = Ui.Text(Ui.Box(level, "NextLevel", 332, 24, 300, 44), "", 28, FontFace.BodyBold, Theme.MutedOnCard, HorizontalAlign.Right);
        var bar = Ui.Box(level, "Bar", 24, 84, 608, 32);
        Ui.Surface(bar, BarTrack, 16);
        // The fill is stretched over the whole track and cut horizontally by FillAmount, so
        // progress is shown by changing that fraction and not the node's width. It starts at 0, an
        // empty bar.
        view.levelBar = bar.Child("Fill").Stretch().Add(new Image(Theme.Primary) { Radius = 16, FillMethod = FillMethod.Horizontal, FillAmount = 0 });
        view.needText = Ui.Text(Ui.Box(level, "Need", 24, 132, 608, 84), "", 28, FontFace.Body, Theme.MutedOnCard, shrink: false);

        // Played and won.
        var games = Ui.Box(screen, "GamesCard", 32, 952, 656, 152);
        Ui.Surface(games, Theme.Card, Theme.CardRadius, shadow: true);
        view.matchPlayedText = Half(games, "Played", 0, art.Icon("play"), "profile_matches_played");
        // Each half is 328 wide, so a 2-unit line at 327 straddles the seam between them.
        Ui.Surface(Ui.Box(games, "Divider", 327, 28, 2, 96), Divider);
        view.winText = Half(games, "Won", 328, art.Icon("trophy"), "profile_wins");

        // The chooser is added after the rest of the screen because later siblings stand above
        // earlier ones; built sooner, it would open beneath the cards.
        Chooser(view, screen, art, closeable: true);
        return view;
    }

    /// <summary>A stat chip: icon, value and caption on a white card.</summary>
    private static Label Chip(Node parent, string name, float x, ITexture? icon, string captionKey)
    {
        // Returns only the value label, since the icon and the translated caption are not touched
        // again. The 48-unit icon is centred by its offset: (208 - 48) / 2 = 80.
        var chip = Ui.Box(parent, name, x, 0, 208, 148);
        Ui.Surface(chip, Theme.Card, Theme.CardRadius, shadow: true);
        Ui.Picture(Ui.Box(chip, "Icon", 80, 14, 48, 48), icon);
        var value = Ui.Text(Ui.Box(chip, "Value", 12, 64, 184, 44), "", 32, FontFace.Display, Theme.TextOnCard);
        Ui.Translated(Ui.Box(chip, "Caption", 12, 108, 184, 30), captionKey, Theme.CaptionSize, FontFace.BodyBold, Theme.MutedOnCard);
        return value;
    }

    /// <summary>
    /// One half of the games card, 328 wide. It returns the value label, which starts at "0" and
    /// not empty as in a chip.
    /// </summary>
    private static Label Half(Node card, string name, float x, ITexture? icon, string captionKey)
    {
        var box = Ui.Box(card, name, x, 0, 328, 152);
        Ui.Picture(Ui.Box(box, "Icon", 32, 44, 64, 64), icon);
        Ui.Translated(Ui.Box(box, "Caption", 116, 30, 196, 40), captionKey, 26, FontFace.BodyBold, Theme.MutedOnCard, HorizontalAlign.Left);
        return Ui.Text(Ui.Box(box, "Value", 116, 72, 196, 56), "0", 44, FontFace.Display, Theme.TextOnCard, HorizontalAlign.Left);
    }

    // ---- the editor ------------------------------------------------------------------------------

    /// <summary>The editor card on the settings screen, at <paramref name="y"/>; its panels go over the whole screen.</summary>
    public static ProfilePanel Editor(SettingPanel settings, GameArt art, float y, out Node card)
    {
        var screen = settings.Node;
        // The view sits on its own node, stretched over the settings screen, and the card is
        // placed inside it. The chooser and the password panel are added to the screen itself,
        // after this node, so they cover the card and the settings built before it.
        var node = screen.Child(nameof(ProfilePanel)).Stretch();
        var view = node.Add(new ProfilePanel());

        // The height follows from the rows: three of 104 starting at 16, 124 and 232, with 2-unit
        // dividers at 120 and 228. The last row ends at 336, which leaves 8 units below it. The
        // card is also handed to the caller through the out parameter.
        card = Ui.Box(node, "Card", 32, y, 656, 344);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);

        // Picture at the left, with its change badge.
        var ring = Ui.Box(card, "AvatarRing", 24, 24, 136, 136);
        Ui.Surface(ring, Theme.CardPressed, 68).CircleMask = true;
        var avatar = Ui.Box(ring, "Avatar", 6, 6, 124, 124);
        avatar.ClipChildren = true;
        view.MainProfileImg = Ui.Picture(avatar.Child("Picture").Stretch(), art.Get("Avatars/avatar_0.png"), circle: true);
        ring.Add(new Button { FocusRingRadius = 68 }).OnClick += view.OnProfileEditButtonClick;
        var badge = Ui.Box(card, "EditPictureButton", 108, 108, 56, 56);
        Ui.Surface(badge, Theme.Primary, 28, shadow: true);
        Ui.Picture(Ui.Box(badge, "Icon", 12, 12, 32, 32), art.Icon("camera"));
        badge.Add(new Button()).OnClick += view.OnProfileEditButtonClick;

        // Name, e-mail and password rows.
        var name = Ui.Box(card, "NameRow", 176, 16, 464, 104);
        Caption(name, "profile_name");
        NameRow(view, name.Child("Value").SetRect(0, 36, 464, 68), art, 0, 384, Theme.TextOnCard, onCard: true);
        Ui.Surface(Ui.Box(card, "Divider1", 176, 120, 456, 2), Divider);

        var email = Ui.Box(card, "EmailRow", 176, 124, 464, 104);
        Caption(email, "profile_email");
        var emailValue = email.Child("Value").SetRect(0, 36, 464, 68);
        view.EmailText = Ui.Text(Ui.Box(emailValue, "EmailText", 0, 4, 384, 60), "", 28, FontFace.Body, Theme.TextOnCard, HorizontalAlign.Left);
        // The pencil and the tick below share one place, 12 units after the 384-wide text (384 +
        // 12 = 396, and 396 + 68 = 464, the row's width). Whoever shows one must hide the other,
        // or they overlap.
        view.editEmailButton = Pencil(emailValue, "EditEmailButton", 396, 0, art, view.OnEditEmailButtonClick);
        var emailInput = Ui.Box(emailValue, "EditEmail", 0, 0, 384, 68);
        view.editEmail = Fields.Input(emailInput, "profile_email", password: false);
        view.editEmail.Size = 28;
        view.editEmail.CharacterLimit = 254;
        // Submitting from the field and pressing the tick run the same handler, so both ways of
        // confirming behave alike.
        view.editEmail.OnSubmit += _ => view.OnEmailOkButtonClick();
        // The row starts in display mode: field and tick are inactive, text and pencil active.
        emailInput.SetActive(false);
        view.EmailOkButton = Tick(emailValue, "EmailOkButton", 396, 0, art, view.OnEmailOkButtonClick);
        view.EmailOkButton.SetActive(false);
        Ui.Surface(Ui.Box(card, "Divider2", 176, 228, 456, 2), Divider);

        var password = Ui.Box(card, "PasswordRow", 176, 232, 464, 104);
        Caption(password, "profile_password");
        var passwordValue = password.Child("Value").SetRect(0, 36, 464, 68);
        view.PasswordText = Ui.Text(Ui.Box(passwordValue, "PasswordText", 0, 4, 384, 60), "", 24, FontFace.Body, Theme.MutedOnCard, HorizontalAlign.Left);
        // This row has no input field of its own; the new password is typed in the panel that
        // PasswordPanel builds.
        view.changePasswordButton = Pencil(passwordValue, "ChangePasswordButton", 396, 0, art, view.OnChangePasswordButtonClick);

        Chooser(view, screen, art, closeable: true);
        PasswordPanel(view, screen, art);
        return view;
    }

    private static void Caption(Node row, string key) =>
        Ui.Translated(Ui.Box(row, "Caption", 0, 4, 464, 32), key, Theme.CaptionSize, FontFace.BodyBold, Theme.MutedOnCard, HorizontalAlign.Left);

    /// <summary>The name row: label and pencil for display, field and tick for input.</summary>
    private static void NameRow(ProfileScreen view, Node row, GameArt art, float x, float width, Color textColor, bool onCard)
    {
        // The height is read from the row, so the caller must have given it a fixed size first: 96
        // in the overview, 68 in the editor. The vertical offsets below are derived from it, for
        // example (96 - 80) / 2 = 8 for the overview's buttons and 0 for the editor's.
        float h = row.SizeDelta.Y;
        float button = onCard ? 68 : 80;
        view.NameText = Ui.Text(Ui.Box(row, "NameText", x, 0, width, h), "", onCard ? 30 : 40, onCard ? FontFace.BodyBold : FontFace.Display, textColor,
            onCard ? HorizontalAlign.Left : HorizontalAlign.Center);
        view.editNameButton = Pencil(row, "EditNameButton", x + width + 12, (h - button) / 2, art, () => view.OnEditFullNameButtonClick(false), button, !onCard);
        // In the overview the x positions of label and pencil are only starting values, as the
        // behaviour places both anew at each layout while the label is active. In the editor they
        // stay fixed, with the label left-aligned.
        if (!onCard) row.Add(new CentreWithButton(view.NameText, view.editNameButton, 16));
        // The field takes the usual field height unless the row is lower, then the row's height,
        // and is centred vertically in either case.
        var input = Ui.Box(row, "EditName", x, (h - Math.Min(h, Theme.FieldHeight)) / 2, width, Math.Min(h, Theme.FieldHeight));
        view.editName = Fields.Input(input, "profile_name", password: false);
        view.editName.ContentType = ContentType.Standard;
        view.editName.CharacterLimit = 60;
        view.editName.Size = onCard ? 28 : Ui.FieldText;
        view.editName.OnSubmit += _ => view.OnFullNameOkButtonClick();
        input.SetActive(false);
        // The tick uses the fixed place after the field, where the pencil was first put.
        // CentreWithButton moves only the label and the pencil, so the tick stays beside the input
        // however long the name is.
        view.EditOkButton = Tick(row, "EditOkButton", x + width + 12, (h - button) / 2, art, view.OnFullNameOkButtonClick, button);
        view.EditOkButton.SetActive(false);
    }

    /// <summary>
    /// Returns the node and not the button, so the view can show and hide the whole control. A
    /// radius of size / 2 makes it round, and the icon takes 55 percent of the size: at 80 it is 44
    /// wide with an offset of 18.
    /// </summary>
    private static Node Pencil(Node parent, string name, float x, float y, GameArt art, Action onClick, float size = 68, bool onDark = false)
    {
        var node = Ui.Box(parent, name, x, y, size, size);
        Ui.Surface(node, onDark ? Ui.Chip : Theme.CardPressed, size / 2);
        float icon = size * 0.55f;
        Ui.Picture(Ui.Box(node, "Icon", (size - icon) / 2, (size - icon) / 2, icon, icon), art.Icon("edit"));
        node.Add(new Button()).OnClick += onClick;
        return node;
    }

    /// <summary>
    /// Shares the geometry of Pencil, so that swapping the two in place causes no jump; the fill,
    /// the shadow and the icon differ.
    /// </summary>
    private static Node Tick(Node parent, string name, float x, float y, GameArt art, Action onClick, float size = 68)
    {
        var node = Ui.Box(parent, name, x, y, size, size);
        Ui.Surface(node, Theme.Primary, size / 2, shadow: true);
        float icon = size * 0.55f;
        Ui.Picture(Ui.Box(node, "Icon", (size - icon) / 2, (size - icon) / 2, icon, icon), art.Icon("tick"));
        node.Add(new Button()).OnClick += onClick;
        return node;
    }

    // ---- the picture chooser ---------------------------------------------------------------------

    /// <summary>
    /// A sheet over the bottom of the screen: the built-in avatars in a grid of four columns, then the
    /// own picture with the buttons that pick one. The arrow keys move between the tiles.
    /// </summary>
    private static void Chooser(ProfileScreen view, Node screen, GameArt art, bool closeable)
    {
        var panel = screen.Child("ProfileSelectPanel").Stretch();
        // The panel is made a focus scope of its own, and Escape in it is passed to the view's
        // OnCancel.
        panel.IsFocusScope = true;
        panel.Add(new CancelTo(view.OnCancel));
        var veil = panel.Child("Veil").Stretch();
        Ui.Surface(veil, Theme.Veil).RaycastTarget = true;
        // Only the veil carries the tap handler. The sheet is a raycast target too and lies above
        // the veil, so taps on the sheet's empty areas stop there and do not close it.
        veil.Add(new TapOutside(view.CloseChooser));
        view.ProfileSelectPanel = panel;

        var tick = art.Icon("tick");
        // Falls back to the art's own avatars when there is no data manager or when its list is
        // null.
        var avatars = Data.DataManager.instance?.Avaters ?? art.Avatars();
        // Integer division rounded up: 8 avatars give (8 + 3) / 4 = 2 rows, 9 give 3, and none
        // give 0, which moves the own picture up to the first row's place.
        int rows = (avatars.Length + ChooserColumns - 1) / ChooserColumns;
        const float tile = 144, gap = 16, left = 48, top = 112;
        // With three rows of avatars the own picture starts at 112 + 3 * 160 = 592, and the
        // content height becomes 592 + 144 + 48 = 784.
        float ownY = top + rows * (tile + gap);
        float height = ownY + tile + 48;
        // The sheet is 40 units taller than its content and shifted down by the same 40, so its
        // lower edge falls below the screen while the content keeps its place.
        var sheet = panel.Child("Sheet").Place(0, 1, 0, 40, 720, height + 40);
        Ui.Surface(sheet, Theme.Card, Theme.CardRadius, shadow: true).RaycastTarget = true;
        sheet.Add(new SheetRise());
        Ui.Translated(Ui.Box(sheet, "Title", 32, 28, 540, 56), "profile_choose_avatar", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard,
            HorizontalAlign.Left);
        var close = Ui.Box(sheet, "CloseButton", 720 - 32 - 72, 20, 72, 72);
        Ui.Surface(close, Theme.CardPressed, 36);
        Ui.Picture(Ui.Box(close, "Icon", 20, 20, 32, 32), art.Icon("cross"));
        close.Add(new Button()).OnClick += view.CloseChooser;

        var grid = Ui.Box(sheet, "Grid", 0, 0, 720, height);
        // The navigation works on the order of its Add calls: avatars first, then the own picture,
        // then the add and edit buttons. Keep that order in step with the layout, or the arrows
        // jump to the wrong tile.
        var nav = grid.Add(new GridNavigation(ChooserColumns));
        for (int i = 0; i < avatars.Length; i++)
        {
            // Column is i % 4 and row is i / 4. Avatar 5 lands in column 1, row 1: x = 48 + 160 =
            // 208, y = 112 + 160 = 272.
            var item = Ui.Box(grid, "Avatar" + i, left + i % ChooserColumns * (tile + gap), top + i / ChooserColumns * (tile + gap), tile, tile);
            // Marks are stored under the avatar's index, and the own picture's under
            // OwnPictureMark. That constant must differ from every avatar index, or the own mark
            // would replace an avatar's.
            view.SelectMarks[i] = Mark(item, tick);
            Ui.Surface(Ui.Box(item, "Disc", 12, 12, 120, 120), Theme.CardPressed, 60).CircleMask = true;
            // A for loop has one variable for all its passes, so the lambdas need this copy.
            // Capturing i itself, they would all see avatars.Length after the loop, an index past
            // the end.
            int no = i;
            // The avatars are decoded when the chooser first opens, not with the screen.
            Ui.PictureOnShow(Ui.Box(item, "Picture", 16, 16, 112, 112), () => avatars[no], circle: true);
            var button = item.Add(new Button { FocusRingRadius = 72 });
            button.OnClick += () => view.OnSelectAvtarButton(no);
            nav.Add(button);
            // The first avatar's button is remembered for the view; with an empty avatar list the
            // field is not assigned here.
            if (i == 0) view.ChooserFirst = button;
        }

        // The own picture: its tile, and the buttons that choose one (add) or replace it (edit).
        var own = Ui.Box(grid, "OwnPicture", left, ownY, tile, tile);
        view.SelectMarks[ProfileScreen.OwnPictureMark] = Mark(own, tick);
        Ui.Surface(Ui.Box(own, "Disc", 12, 12, 120, 120), Theme.CardPressed, 60).CircleMask = true;
        var ownPicture = Ui.Box(own, "Picture", 16, 16, 112, 112);
        ownPicture.ClipChildren = true;
        view.GallaryImage = Ui.Picture(ownPicture.Child("Image").Stretch(), art.Icon("camera"), circle: true);
        var ownButton = own.Add(new Button { FocusRingRadius = 72 });
        ownButton.OnClick += view.OnPickImageButtonClick;
        nav.Add(ownButton);

        // The buttons fill the space right of the own tile up to the margin: bx = 48 + 144 + 16 =
        // 208 and bw = 720 - 48 - 208 = 464.
        float bx = left + tile + gap, bw = 720 - left - bx;
        var add = Ui.Box(grid, "AddImageButton", bx, ownY + 4, bw, 64);
        view.AddImageButton = Ui.Pill(add, "profile_add_photo", Theme.Primary, Theme.OnPrimary, 28, shadow: false);
        view.AddImageButton.OnClick += view.OnPickImageButtonClick;
        nav.Add(view.AddImageButton);
        var edit = Ui.Box(grid, "EditImageButton", bx, ownY + 76, bw, 64);
        view.EditImageButton = Ui.Pill(edit, "profile_change_photo", Theme.Secondary, Theme.OnSecondary, 28, shadow: false);
        view.EditImageButton.OnClick += view.OnPickImageButtonClick;
        nav.Add(view.EditImageButton);
        // The edit button starts hidden although it is already registered with the navigation.
        // That works because the navigation selects the focusable buttons at each key press and
        // not when they are added.
        edit.SetActive(false);
        Ui.Translated(Ui.Box(grid, "DropHint", bx, ownY + 4 + 64 + 12 + 64 + 4, bw, 28), "profile_drop_hint", 20, FontFace.Body, Theme.MutedOnCard,
            HorizontalAlign.Left);
        // Deactivated once everything is in place; activating the panel later enables the sheet,
        // which plays its rise.
        panel.SetActive(false);
    }

    /// <summary>A gold ring around a chooser tile, shown while its picture is the player's.</summary>
    private static Node Mark(Node tile, ITexture? tick)
    {
        var mark = tile.Child("SelectMark").Stretch();
        // The fill is transparent, so only the 8-unit border shows and the picture stays visible.
        mark.Add(new Image(Color.Transparent) { CircleMask = true, BorderColor = Theme.Primary, BorderThickness = 8 });
        // The badge ends flush with the tile's lower right corner: 100 + 44 = 144.
        var check = Ui.Box(mark, "Check", 100, 100, 44, 44);
        Ui.Surface(check, Theme.Primary, 22, shadow: true);
        Ui.Picture(Ui.Box(check, "Icon", 8, 8, 28, 28), tick);
        mark.SetActive(false);
        return mark;
    }

    // ---- the password panel ----------------------------------------------------------------------

    private static void PasswordPanel(ProfilePanel view, Node screen, GameArt art)
    {
        var panel = screen.Child("ChangePasswordPanel").Stretch();
        panel.IsFocusScope = true;
        panel.Add(new CancelTo(view.OnCancel));
        // This veil takes taps but has no TapOutside, unlike the chooser's, so a stray tap beside
        // the card does not close the panel and the typed text stays.
        Ui.Surface(panel.Child("Veil").Stretch(), Theme.Veil).RaycastTarget = true;
        var card = panel.Child("Card").Place(0.5f, 0.5f, 0, 0, 624, 640);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true).RaycastTarget = true;
        card.Add(new ScreenTransition());
        Ui.Picture(Ui.Box(card, "Icon", 32, 32, 56, 56), art.Icon("lock"));
        Ui.Translated(Ui.Box(card, "Title", 104, 32, 400, 56), "profile_change_password", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard,
            HorizontalAlign.Left);
        var close = Ui.Box(card, "CloseButton", 624 - 32 - 64, 28, 64, 64);
        Ui.Surface(close, Theme.CardPressed, 32);
        Ui.Picture(Ui.Box(close, "Icon", 18, 18, 28, 28), art.Icon("cross"));
        close.Add(new Button()).OnClick += view.OnChangePasswordCloseButtonClick;

        view.oldPassword = Fields.Input(Ui.Box(card, "OldPassword", 32, 120, 560, Theme.FieldHeight), "profile_old_password", password: true);
        view.newPassword = Fields.Input(Ui.Box(card, "NewPassword", 32, 224, 560, Theme.FieldHeight), "profile_new_password", password: true);
        view.confirmPassword = Fields.Input(Ui.Box(card, "ConfirmPassword", 32, 328, 560, Theme.FieldHeight), "profile_confirm_password", password: true);
        foreach (var field in new[] { view.oldPassword, view.newPassword, view.confirmPassword }) field.CharacterLimit = 128;
        // Submitting walks down the form: old to new, new to confirmation, and the confirmation
        // saves. If the panel has no loop, the focus step is skipped.
        view.oldPassword.OnSubmit += _ => panel.Loop?.Events.SetFocus(view.newPassword);
        view.newPassword.OnSubmit += _ => panel.Loop?.Events.SetFocus(view.confirmPassword);
        view.confirmPassword.OnSubmit += _ => view.OnChangePasswordOkButtonClick();

        // Saving by button and by submitting the last field goes through the same handler, as do
        // the cross and the cancel link for closing.
        Ui.Pill(Ui.Box(card, "SaveButton", 32, 464, 560, Theme.ButtonHeight), "profile_save", Theme.Primary, Theme.OnPrimary)
            .OnClick += view.OnChangePasswordOkButtonClick;
        Ui.LinkText(Ui.Box(card, "CancelButton", 32, 572, 560, 48), "cancel", 28, Ui.Link).OnClick += view.OnChangePasswordCloseButtonClick;
        view.ChangePasswordPanel = panel;
        panel.SetActive(false);
    }

    // ---- behaviours ------------------------------------------------------------------------------

    /// <summary>Escape inside a panel goes to the screen's own Escape handling.</summary>
    private sealed class CancelTo(Func<bool> cancel) : Behaviour, ICancelHandler
    {
        /// <summary>
        /// The view's answer is returned unchanged, so the view decides what this handler reports.
        /// </summary>
        public bool OnCancel() => cancel();
    }

    /// <summary>Centres a label and the button after it as one group, the label as wide as its text.</summary>
    private sealed class CentreWithButton(Label label, Node button, float gap) : Behaviour
    {
        protected override void OnLayout()
        {
            // While the label is hidden, as during name input, nothing is moved; the pencil keeps
            // its last position.
            if (!label.Node.ActiveSelf) return;
            float size = Node.LayoutSize.X, h = Node.LayoutSize.Y, bw = button.SizeDelta.X;
            // The label may take at most what the button and the gap leave: 656 - 80 - 16 = 560 in
            // the overview. A label of 200 gives x = (656 - 296) / 2 = 180 and puts the button at
            // 396; one at the limit starts at 0 and the button still ends at 656.
            float text = Math.Min(Loop.TextMeasurer.MeasureWidth(label.Text, label.FontFace, label.Size) + 4, size - bw - gap);
            float x = (size - (text + gap + bw)) / 2f;
            label.Node.SetRect(x, 0, text, h);
            button.SetRect(x + text + gap, (h - button.SizeDelta.Y) / 2f, bw, button.SizeDelta.Y);
        }
    }

    /// <summary>A tap on the veil around a sheet closes it (the veil takes no keyboard focus).</summary>
    private sealed class TapOutside(Action tapped) : Behaviour, IRaycastTarget, IPointerClickHandler
    {
        public bool RaycastTarget => true;

        /// <summary>
        /// The event data is ignored: where the veil was hit makes no difference.
        /// </summary>
        public void OnPointerClick(in PointerEventData e) => tapped();
    }

    /// <summary>The sheet rises from below the screen each time it opens.</summary>
    private sealed class SheetRise : Behaviour
    {
        /// <summary>
        /// One animation object serves all sheets; positive y points down, so the motion starts 240
        /// units below the final place.
        /// </summary>
        private static readonly Engine.Tweens.TweenAnimation Rise = new Engine.Tweens.TweenAnimation()
            .Move(new System.Numerics.Vector2(0, 240), System.Numerics.Vector2.Zero, 0.25f, Engine.Tweens.Ease.OutCubic);

        /// <summary>
        /// Runs on enabling and not once at creation, which is what repeats the motion at each
        /// opening.
        /// </summary>
        protected override void OnEnable() => Engine.Tweens.TweenNodeExtensions.Tweens(Node).Play(Rise);
    }
}

/// <summary>
/// Arrow keys move the focus between the buttons of a grid (row by row, <paramref name="columns"/>
/// wide; buttons past the last full row form the last row), while one of them has it.
/// </summary>
internal sealed class GridNavigation(int columns) : Behaviour
{
    /// <summary>
    /// Kept in the order of adding, which defines the grid: index / columns is the row and index %
    /// columns the column.
    /// </summary>
    private readonly List<Button> _buttons = new();

    public void Add(Button button) => _buttons.Add(button);

    protected override void Update()
    {
        int dx = 0, dy = 0;
        // One direction is handled per update. If several keys are pressed in the same one, the
        // first in this order wins, so a move is never diagonal.
        if (Input.WasPressed(Key.Left)) dx = -1;
        else if (Input.WasPressed(Key.Right)) dx = 1;
        else if (Input.WasPressed(Key.Up)) dy = -1;
        else if (Input.WasPressed(Key.Down)) dy = 1;
        if (dx == 0 && dy == 0) return;
        var focused = Loop.Events.Focused as Button;
        // Rows and columns are counted in this filtered list, not in the full one. An unfocusable
        // button at the end does no harm, but one in the middle would shift all later buttons by a
        // column.
        var usable = _buttons.Where(b => b.CanFocus).ToList();
        int i = focused == null ? -1 : usable.IndexOf(focused);
        // The index is -1 when nothing, another kind of widget or a button outside this grid has
        // the focus; the arrows then do nothing here.
        if (i < 0) return;
        int next;
        if (dx != 0)
        {
            // Left and Right run on across row ends, so Right from index 3 goes to 4, the start of
            // the next row, and they stop at the first and last button. The list holds at least
            // the focused button here, so the upper limit is not below 0.
            next = Math.Clamp(i + dx, 0, usable.Count - 1);
        }
        else
        {
            next = i + dy * columns;
            // With 10 usable buttons in 4 columns, Down from 5 reaches 9 directly. From 6 the
            // target 10 does not exist, but row 1 is above the last row 2, so the focus goes to
            // the last button, 9. From 8, already in the last row, it stays.
            if (next >= usable.Count) next = dy > 0 && i / columns < (usable.Count - 1) / columns ? usable.Count - 1 : i;
            // Up from the first row gives a negative index, such as 2 - 4 = -2, and leaves the
            // focus where it is.
            if (next < 0) next = i;
        }
        if (next != i) Loop.Events.SetFocus(usable[next]);
    }
}
