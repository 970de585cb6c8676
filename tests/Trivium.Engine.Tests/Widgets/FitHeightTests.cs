using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Widgets;

public class FitHeightTests
{
    /// <summary>A view in a content area of <paramref name="contentHeight"/> with a top-anchored box ending at <paramref name="lowest"/>.</summary>
    private static (HeadlessHost Host, Node View, Node Box, Node Bottom, FitHeight Fit) View(float contentHeight, float lowest, bool bottomBar = false)
    {
        var host = new HeadlessHost();
        var content = host.Root.Child("Content").Stretch(0, 0, 0, GameLoop.DesignSize.Y - contentHeight);
        var view = content.Child("View").Stretch();
        var fit = view.Add(new FitHeight());
        var box = view.Child("Box").SetRect(40, lowest - 100, 200, 100);
        var bottom = view.Child("Bar").Place(0, 1, 0, 0, 720, 80);
        bottom.SetActive(bottomBar);
        host.Step();
        return (host, view, box, bottom, fit);
    }

    [Theory]
    // Room enough: nothing changes.
    [InlineData(1280f, 1192f, false, 1f)]
    [InlineData(1139.2f, 1100f, false, 1f)]
    // The lowest box plus the gap of 24 must fit: scaled by exactly what is missing.
    [InlineData(1139.2f, 1192f, false, 1139.2f / 1216f)]
    // A bar at the bottom counts with its height; the gap between them shrinks to 24 first.
    [InlineData(1139.2f, 1000f, true, 1f)]
    [InlineData(1139.2f, 1100f, true, 1139.2f / (1100f + 24 + 80))]
    public void A_view_is_scaled_just_enough_to_fit_and_keeps_its_bottom_bar_at_the_bottom(float height, float lowest, bool bar, float scale)
    {
        var (host, view, box, bottom, fit) = View(height, lowest, bar);
        using var _ = host;
        Assert.Equal(scale, fit.AppliedScale, 4);
        Assert.Equal(scale, box.WorldScale, 4);
        Assert.True(box.Rect.Bottom <= height + 0.01f, $"the box ends at {box.Rect.Bottom}");
        Assert.Equal((lowest - 100) * scale, box.Rect.Y, 2);
        // Horizontally centred: the view's width shrinks about its centre.
        Assert.Equal(360f, view.Rect.X + view.Rect.Width / 2f, 2);
        if (bar) Assert.Equal(height, bottom.Rect.Bottom, 2);
    }

    [Fact]
    public void A_child_between_two_fractions_of_the_height_makes_the_whole_design_height_count()
    {
        var (host, view, box, _, fit) = View(1139.2f, 600f);
        using var _h = host;
        var badge = view.Child("Badge");
        badge.AnchorMin = new System.Numerics.Vector2(0.4f, 0.56f);
        badge.AnchorMax = new System.Numerics.Vector2(0.6f, 0.65f);
        host.Step();
        Assert.Equal(1139.2f / 1280f, fit.AppliedScale, 4);
        // It keeps its place beside the fixed box: at 56 % of the design height, scaled.
        Assert.Equal(0.56f * 1280f * fit.AppliedScale, badge.Rect.Y, 1);
        Assert.True(badge.Rect.Y > box.Rect.Bottom);
    }
}
