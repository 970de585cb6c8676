/*
 * Checks how nodes turn anchors, offsets and scale into rectangles, and how they are found by
 * path. Nodes are described first, then Layout computes their rectangles, so Rect is read only
 * after that call. The root is 720 by 1280, and the expected numbers follow from it.
 */
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;

namespace Trivium.Engine.Tests.Core;

public class LayoutTests
{
    [Fact]
    public void Anchors_offsets_and_scale_place_rectangles_in_design_space()
    {
        using var host = new HeadlessHost();
        // Margins are left, top, right, bottom: the width is 720 - 64 = 656 and the height 1280 -
        // 300 = 980.
        var panel = host.Root.Child("Panel").Stretch(32, 100, 32, 200);
        // The anchor also acts as the pivot. At 0.5 the panel's middle, 32 + 328, loses half the
        // width of 200, giving x 260. At 1 the far edges line up, 10 units inside the panel.
        var centred = panel.Child("Centred").Place(0.5f, 0, 0, 40, 200, 60);
        var bottomRight = panel.Child("BR").Place(1, 1, -10, -10, 50, 50);
        var band = panel.Child("Band").Band(top: 10, height: 20, left: 5, right: 5);
        var scaled = panel.Child("Scaled").SetRect(0, 0, 100, 100);
        // Scaling keeps the centre: 100 units shrink to 50 and the corner moves in by 25, to (57,
        // 125). The stretched child has the same rectangle and inherits the scale.
        scaled.Scale = 0.5f;
        var inner = scaled.Child("Inner").Stretch();

        host.Loop.Layout();

        Assert.Equal(new RectF(32, 100, 656, 980), panel.Rect);
        Assert.Equal(new RectF(32 + 328 - 100, 140, 200, 60), centred.Rect);
        Assert.Equal(new RectF(32 + 656 - 60, 100 + 980 - 60, 50, 50), bottomRight.Rect);
        Assert.Equal(new RectF(37, 110, 646, 20), band.Rect);
        Assert.Equal(new RectF(57, 125, 50, 50), scaled.Rect);
        Assert.Equal(scaled.Rect, inner.Rect);
        Assert.Equal(0.5f, inner.WorldScale);
        Assert.True(centred.IsVisibleOn(new RectF(0, 0, 720, 1280)));
        // The node spans y 140 to 200, so it does not meet a view that starts at y 500.
        Assert.False(centred.IsVisibleOn(new RectF(0, 500, 720, 100)));
    }

    [Fact]
    public void Find_walks_names_and_a_node_cannot_become_its_own_child()
    {
        using var host = new HeadlessHost();
        var a = host.Root.Child("LogInScreen");
        var email = a.Child("Form").Child("Email");
        Assert.Same(email, host.Loop.Find("LogInScreen/Form/Email"));
        Assert.Equal("LogInScreen/Form/Email", email.Path);
        Assert.Null(host.Loop.Find("LogInScreen/Missing"));
        // Email is a grandchild of a, so this move would close a loop in the tree; it throws
        // instead.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(email));
    }
}
