using Trivium.Engine.Core;
using Trivium.Engine.Widgets;
using Trivium.Game.Play;

namespace Trivium.Game.Match;

/// <summary>The ring around "VS" on the search view: it fills clockwise over the 15 seconds of the search.</summary>
public sealed class SearchRing : Behaviour
{
    public PlayScreenPanel play = null!;
    public Image ring = null!;

    protected override void Update() => ring.FillAmount = play.SearchProgress;
}
