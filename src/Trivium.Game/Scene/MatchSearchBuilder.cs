using Trivium.Engine.Core;
using Trivium.Engine.Widgets;
using Trivium.Game.Match;
using Trivium.Game.Play;

namespace Trivium.Game.Scene;

/// <summary>
/// The online side of the play screen's layout: the online-match control starts the search and sends
/// the announce, and a ring around "VS" on the search view fills over the 15 seconds of the search.
/// </summary>
internal static class MatchSearchBuilder
{
    /// <summary>Outer size of the ring around the "VS" disc.</summary>
    public const float RingSize = 112;
    public const float RingThickness = 8;

    /// <summary>Binds <paramref name="online"/> and adds the ring to the search view under <c>searchPlayerPanel</c>.</summary>
    public static void Build(PlayScreenPanel view, Button online)
    {
        online.Interactable = true;
        online.OnClick += view.MultiPlayerPress;
        online.OnClick += () => EchoTest.Inst?.SendMessagePress();

        var search = view.searchPlayerPanel;
        var vs = search.Find("Vs");
        var centre = vs == null
            ? new System.Numerics.Vector2(search.SizeDelta.X / 2, 210)
            : new System.Numerics.Vector2(vs.OffsetMin.X + vs.SizeDelta.X / 2, vs.OffsetMin.Y + vs.SizeDelta.Y / 2);
        var holder = Ui.Box(search, "SearchRing", centre.X - RingSize / 2, centre.Y - RingSize / 2, RingSize, RingSize);
        if (vs != null) holder.SetSiblingIndex(vs.SiblingIndex);
        holder.Child("Track").Stretch().Add(new Image(Theme.MutedOnDark.WithAlpha(0.3f)) { FillMethod = FillMethod.Radial, RingThickness = RingThickness, FillAmount = SearchRing.Full });
        var fill = holder.Child("Fill").Stretch();
        var ring = fill.Add(new Image(Theme.Primary) { FillMethod = FillMethod.Radial, RingThickness = RingThickness, FillAmount = 0 });
        fill.Add(new SearchRing { play = view, ring = ring, playerPoints = search.Find("FirstPlayer/Points")?.Get<Label>() });
    }
}
