using Trivium.Engine.Core;
using Trivium.Engine.Widgets;
using Trivium.Game.Play;

namespace Trivium.Game.Match;

/// <summary>
/// The ring around "VS" on the search view: it fills clockwise over the 15 seconds of the search. It
/// also keeps the player's card showing the player's score on this quiz (the label the questions set).
/// </summary>
public sealed class SearchRing : Behaviour
{
    public PlayScreenPanel play = null!;
    public Image ring = null!;

    /// <summary>The points label of the player's card on the search view, if the layout has one.</summary>
    public Label? playerPoints;

    /// <summary>The most a radial fill may be and still draw as a ring (a whole fill draws the full rectangle).</summary>
    public const float Full = 0.9999f;

    protected override void Update()
    {
        ring.FillAmount = Math.Min(play.SearchProgress, Full);
        if (playerPoints != null && play.firstPlayerPoints is { } points && playerPoints.Text != points.Text) playerPoints.Text = points.Text;
    }
}
