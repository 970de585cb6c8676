using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Home;

namespace Trivium.Game.Scene;

/// <summary>
/// The home screen's frame: the header (avatar with a white ring, first name, level, coin and diamond
/// chips), the categories title and the bottom bar (home, achievements, shop, settings).
/// </summary>
internal static class DashBoardBuilder
{
    public const float HeaderHeight = 200;
    public const float BottomBarHeight = 120;

    public static DashBoardPanel Build(Node content, GameArt art)
    {
        var view = Ui.Screen(content, new DashBoardPanel());
        var screen = view.Node;

        var header = screen.Child("Header").Band(0, HeaderHeight);
        var ring = Ui.Box(header, "AvatarRing", 32, 52, 104, 104);
        Ui.Surface(ring, Theme.Card, 52).CircleMask = true;
        ring.Get<Image>()!.Shadow = true;
        view.profileImage = Ui.Picture(Ui.Box(ring, "Avatar", 4, 4, 96, 96), null, circle: true);
        ring.Add(new Button());

        view.PlayerName = Ui.Text(Ui.Box(header, "PlayerName", 152, 58, 172, 48), "", 34, FontFace.Display, Theme.TextOnDark, HorizontalAlign.Left);
        var levelChip = Ui.Box(header, "LevelChip", 152, 110, 150, 40);
        Ui.Surface(levelChip, Theme.Primary, 20);
        view.levelText = Ui.Text(Ui.Box(levelChip, "LevelText", 12, 0, 126, 40), "", 26, FontFace.BodyBold, Theme.OnPrimary);

        view.goldenCoinText = Chip(Ui.Box(header, "CoinChip", 336, 74, 172, 60), art.Icon("coin"));
        view.diamomdCoinText = Chip(Ui.Box(header, "DiamondChip", 516, 74, 172, 60), art.Icon("diamond"));

        BottomBar(screen, art);
        return view;
    }

    /// <summary>A balance chip: dark pill, icon overlapping its left end, the amount.</summary>
    private static Label Chip(Node chip, ITexture? icon)
    {
        Ui.Surface(Ui.Box(chip, "Pill", 20, 6, 152, 48), Ui.Chip, 24);
        Ui.Picture(Ui.Box(chip, "Icon", 0, 0, 60, 60), icon);
        var plus = Ui.Box(chip, "Plus", 138, 14, 28, 28);
        Ui.Surface(plus, Theme.Right, 14);
        Ui.Text(plus, "+", 30, FontFace.BodyBold, Theme.TextOnDark);
        return Ui.Text(Ui.Box(chip, "Amount", 62, 6, 74, 48), "0", 26, FontFace.Display, Theme.TextOnDark);
    }

    private static void BottomBar(Node screen, GameArt art)
    {
        var bar = screen.Child("BottomBar");
        bar.AnchorMin = new System.Numerics.Vector2(0, 1);
        bar.AnchorMax = new System.Numerics.Vector2(1, 1);
        bar.OffsetMin = new System.Numerics.Vector2(0, -BottomBarHeight);
        bar.OffsetMax = new System.Numerics.Vector2(0, 40);
        Ui.Surface(bar, Theme.Card, 36, shadow: true).ShadowOffset = -6;

        (string Name, string Icon, string Key)[] items =
        [
            ("HomeButton", "home", "home_title"),
            ("AchievementsButton", "trophy", "home_achievements"),
            ("ShopButton", "shop", "home_shop"),
            ("SettingsButton", "gear", "home_settings"),
        ];
        float w = 720f / items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            var item = Ui.Box(bar, items[i].Name, i * w, 0, w, BottomBarHeight);
            item.Add(new Button());
            if (i == 0)
            {
                Ui.Surface(Ui.Box(item, "Selected", (w - 112) / 2f, 10, 112, 64), Color.Hex("#FFC53D33"), 32);
            }
            Ui.Picture(Ui.Box(item, "Icon", (w - 56) / 2f, 14, 56, 56), art.Icon(items[i].Icon));
            Ui.Translated(Ui.Box(item, "Label", 4, 76, w - 8, 32), items[i].Key, 26, FontFace.BodyBold,
                i == 0 ? Ui.Link : Theme.MutedOnCard);
        }
    }
}
