/*
 * Builds the achievements screen once and returns its panel with the parts it updates later
 * already filled in. Build lays out the header and the scrolling card, then calls Row for each
 * entry of AchivementPanel.Keys, so that list decides both which rows exist and their order. Row
 * returns a record holding the row's reward label, its three buttons and its lock badge, through
 * which the row's state can be changed without searching the node tree. Player data is not known
 * here, so names start empty and balances at "0".
 */
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Home;

namespace Trivium.Game.Scene;

/// <summary>
/// The achievements screen: a header (back, avatar in a white ring, first name, level, coin and diamond
/// chips), the title, and a white card with one row per achievement (picture with a lock badge, title,
/// reward, and the collect / collected / locked button). The home screen's achievements button opens it.
/// </summary>
internal static class AchievementsBuilder
{
    public const float RowHeight = 124;
    /// <summary>
    /// The card's top edge; its height is derived from it as 1280 - 300 - 32 = 948, which leaves a
    /// margin of 32 at the bottom.
    /// </summary>
    public const float ListTop = 300;

    private static readonly Color RowTint = Color.Hex("#F6F3FD");
    private static readonly Color LockedFill = Color.Hex("#E4DFF2");
    private static readonly Color LockedText = Color.Hex("#5A537A");
    private static readonly Color RewardText = Color.Hex("#9A5B00");

    public static AchivementPanel Build(Node content, GameArt art)
    {
        var view = Ui.Screen(content, new AchivementPanel());
        var screen = view.Node;
        screen.Add(new ArrowNavigation());
        Ui.Gradient(screen.Child("Backdrop").Stretch(), Theme.BackgroundTop, Theme.BackgroundBottom).RaycastTarget = true;
        Ui.Bubble(screen, "GlowRight", 660, 260, 150, Color.Hex("#FFC53D14"));

        var header = screen.Child("Header").Band(0, 200);
        var back = Ui.Box(header, "BackButton", 24, 60, 80, 80);
        Ui.Surface(back, Ui.Chip, 40);
        Ui.Picture(Ui.Box(back, "Icon", 18, 18, 44, 44), art.Icon("back"));
        back.Add(new Button()).OnClick += view.BackBtnPress;

        var ring = Ui.Box(header, "AvatarRing", 116, 48, 104, 104);
        Ui.Surface(ring, Theme.Card, 52, shadow: true).CircleMask = true;
        // No picture yet: the panel keeps the image and can set the avatar later. The inset of 4
        // on each side, 104 - 8 = 96, is what leaves the ring visible.
        view.profileImage = Ui.Picture(Ui.Box(ring, "Avatar", 4, 4, 96, 96), null, circle: true);
        ring.Add(new Button()).OnClick += view.OnProfileButtonClick;

        view.PlayerName = Ui.Text(Ui.Box(header, "PlayerName", 232, 54, 150, 48), "", 32, FontFace.Display, Theme.TextOnDark, HorizontalAlign.Left);
        var levelChip = Ui.Box(header, "LevelChip", 232, 106, 140, 40);
        Ui.Surface(levelChip, Theme.Primary, 20);
        view.levelText = Ui.Text(Ui.Box(levelChip, "LevelText", 10, 0, 120, 40), "", 24, FontFace.BodyBold, Theme.OnPrimary);
        view.goldenCoinText = Chip(Ui.Box(header, "CoinChip", 392, 70, 148, 60), art.Icon("coin"));
        view.diamomdCoinText = Chip(Ui.Box(header, "DiamondChip", 548, 70, 148, 60), art.Icon("diamond"));

        Ui.Translated(Ui.Box(screen, "Title", 32, 208, 656, 72), "achievements_title", Theme.TitleSize, FontFace.Display, Theme.TextOnDark);

        var card = Ui.Box(screen, "ListCard", 32, ListTop, 656, 1280 - ListTop - 32);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true).RaycastTarget = true;
        // Inset only at the top and bottom, so scrolled rows stop short of the card's rounded
        // ends. The side margins come from the layout's padding: 656 - 2 * 16 = 624, the width Row
        // gives each row.
        var list = card.Child("List").Stretch(0, 16, 0, 16);
        var scroll = list.Add(new ScrollView());
        scroll.Content.Add(new VerticalLayout { FitHeight = true, StretchChildren = true, Spacing = 10, Padding = new Padding(16, 0, 16, 0) });

        foreach (var key in AchivementPanel.Keys)
            view.achivement.Add(Row(scroll.Content, key, view, art));

        return view;
    }

    /// <summary>One achievement row; it starts locked, with no reward shown until the server names it.</summary>
    private static Achivement Row(Node parent, string key, AchivementPanel view, GameArt art)
    {
        // The key also names the row's node and picks its title text, "ach_" plus the key, so a
        // new key needs such a text.
        var row = parent.Child("Row_" + key).SetRect(0, 0, 624, RowHeight);
        Ui.Surface(row, RowTint, 24);

        var iconDisc = Ui.Box(row, "Icon", 16, 22, 80, 80);
        Ui.Surface(iconDisc, Theme.Card, 40, shadow: true).CircleMask = true;
        Ui.Picture(Ui.Box(iconDisc, "Picture", 14, 14, 52, 52), art.Icon(IconFor(key)));
        var lockBadge = Ui.Box(row, "LockIcon", 66, 72, 36, 36);
        Ui.Surface(lockBadge, Ui.Link, 18);
        Ui.Picture(Ui.Box(lockBadge, "Picture", 7, 7, 22, 22), art.Icon("lock"));

        Ui.Translated(Ui.Box(row, "Title", 112, 16, 300, 52), "ach_" + key, 28, FontFace.BodyBold, Theme.TextOnCard, HorizontalAlign.Left);
        Ui.Translated(Ui.Box(row, "RewardCaption", 112, 70, 100, 36), "achievement_reward", Theme.CaptionSize, FontFace.Body,
            Theme.MutedOnCard, HorizontalAlign.Left);
        // The reward as the server names it is the row's data; the player reads it with its amount and unit.
        var info = Ui.Text(Ui.Box(row, "Reward", 212, 70, 200, 36), "", 26, FontFace.Display, RewardText, HorizontalAlign.Left);
        info.Node.SetActive(false);
        var shown = Ui.Text(Ui.Box(row, "RewardShown", 212, 70, 212, 36), "", 24, FontFace.BodyBold, RewardText, HorizontalAlign.Left);
        // RewardWords sits on the row, not on the hidden label's node, which is inactive. It
        // shares that label with the record's achivement_info, so a reward written through the
        // record is the one it reads.
        row.Add(new Home.RewardWords { reward = info, shown = shown });

        // The three buttons occupy the same rectangle, so just one of them should be active at a
        // time. A change of state has to hide the old one as well as show the new one.
        var collect = Ui.Pill(Ui.Box(row, "CollectButton", 424, 30, 184, 64), "achievement_collect", Theme.Primary, Theme.OnPrimary, 28);
        collect.OnClick += () => view.SetAchievement(key);
        var collected = Ui.Pill(Ui.Box(row, "CollectedButton", 424, 30, 184, 64), "achievement_collected", Theme.Right, Theme.TextOnDark, 28,
            shadow: false);
        // The locked and collected buttons take no action; they stay at full opacity so their captions read well.
        var locked = Ui.Pill(Ui.Box(row, "LockedButton", 424, 30, 184, 64), "achievement_locked", LockedFill, LockedText, 28,
            shadow: false);

        // Hiding these two leaves the locked button and the lock badge showing, the state each row
        // begins in.
        collect.Node.SetActive(false);
        collected.Node.SetActive(false);
        return new Achivement
        {
            achivement_key = key,
            achivement_info = info,
            achivement_button = collect,
            collected_button = collected,
            locked_button = locked,
            lock_lcon = lockBadge,
        };
    }

    /// <summary>
    /// Picks the icon from the key's beginning or from the whole key, case-sensitively. The
    /// patterns do not overlap, so their order has no effect on the result. A key that fits none of
    /// them gets the gift, so a new achievement still has an icon.
    /// </summary>
    private static string IconFor(string key) => key switch
    {
        _ when key.StartsWith("rich_level", StringComparison.Ordinal) => "xp_star",
        _ when key.StartsWith("win_", StringComparison.Ordinal) => "trophy",
        _ when key.StartsWith("be_one", StringComparison.Ordinal) => "star",
        "stay_in_same_game_for_30_minutes" => "clock",
        "spent_10000_coin_at_game_store" => "shop",
        _ => "gift",
    };

    /// <summary>A balance chip: dark pill, icon overlapping its left end, the amount.</summary>
    private static Label Chip(Node chip, ITexture? icon)
    {
        // The pill begins at 20 and ends at 148, the width of the chip's box. The icon covers 0 to
        // 60 and so overlaps it by 40; the amount starts at 62, just clear of the icon.
        Ui.Surface(Ui.Box(chip, "Pill", 20, 6, 128, 48), Ui.Chip, 24);
        Ui.Picture(Ui.Box(chip, "Icon", 0, 0, 60, 60), icon);
        return Ui.Text(Ui.Box(chip, "Amount", 62, 6, 80, 48), "0", 26, FontFace.Display, Theme.TextOnDark);
    }
}
