/*
 * Checks where layout groups put their children and how they size them and themselves. Make sets
 * the given group on a 400 x 300 node at the origin, adds equal children and steps the host once
 * so that the layout takes effect; R then reads a child's rectangle by index. As the node starts
 * at (0, 0), the expected positions are offsets within the group. After changing a child or a
 * setting, a test steps again before it reads.
 */
using System.Numerics;
using Trivium.Engine.Hosting;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Widgets;

public class LayoutGroupTests
{
    private static (HeadlessHost, Trivium.Engine.Core.Node) Make(LayoutGroup group, int children, Vector2 childSize)
    {
        var host = new HeadlessHost();
        var node = host.Root.Child("G").SetRect(0, 0, 400, 300);
        node.Add(group);
        for (int i = 0; i < children; i++) node.Child("C" + i).SetRect(0, 0, childSize.X, childSize.Y);
        host.Step();
        return (host, node);
    }

    private static RectF R(Trivium.Engine.Core.Node n, int i) => n.Children[i].Rect;

    [Fact]
    public void Vertical_stacks_with_padding_spacing_alignment_and_skips_inactive_and_ignored()
    {
        var (host, g) = Make(new VerticalLayout { Padding = new Padding(10, 20, 10, 0), Spacing = 5, ChildAlignment = ChildAlignment.UpperCenter }, 4, new(100, 50));
        using var _ = host;
        g.Children[1].SetActive(false);
        g.Children[2].Add(new LayoutElement { IgnoreLayout = true });
        host.Step();
        // Centred between the side paddings: 10 + (380 - 100) / 2 = 150. The last child follows
        // the first directly, at 20 + 50 + 5 = 75, since the two skipped ones leave no gap.
        Assert.Equal(new RectF(150, 20, 100, 50), R(g, 0));
        Assert.Equal(new RectF(150, 75, 100, 50), R(g, 3));

        var v = g.Get<VerticalLayout>()!;
        v.StretchChildren = true;
        v.ChildAlignment = ChildAlignment.LowerLeft;
        host.Step();
        // Two children and one gap take 105, counted up from the bottom edge. PreferredSize still
        // uses the child's own width of 100 plus 20 of padding, not the stretched 380.
        Assert.Equal(new RectF(10, 300 - 105, 380, 50), R(g, 0));
        Assert.Equal(new Vector2(120, 125), v.PreferredSize);
    }

    [Fact]
    public void Horizontal_places_in_a_row_and_fit_width_resizes_the_owner()
    {
        var (host, g) = Make(new HorizontalLayout { Spacing = 10, ChildAlignment = ChildAlignment.MiddleLeft, FitWidth = true }, 3, new(220, 100));
        using var _ = host;
        // Three children of 220 with two gaps need 680, more than the 400 given, so the owner must
        // grow; its offsets have to change along with its rectangle.
        Assert.Equal(new RectF(0, 100, 220, 100), R(g, 0));
        Assert.Equal(new RectF(460, 100, 220, 100), R(g, 2));
        Assert.Equal(680, g.Rect.Width);
        Assert.Equal(680, g.OffsetMax.X - g.OffsetMin.X);
    }

    /// <summary>
    /// With a constraint of 0 the width decides: 3 x 120 + 2 x 10 = 380 fits into 400. Otherwise
    /// the constraint is the number of columns, or of rows when columns are filled first.
    /// </summary>
    [Theory]
    [InlineData(0, false, 3, 2)]   // 400 wide fits three 120-cells with 10 spacing
    [InlineData(2, false, 2, 3)]
    [InlineData(2, true, 3, 2)]    // two per column
    public void Grid_fills_cells_by_rows_or_columns(int constraint, bool columns, int cols, int rows)
    {
        var (host, g) = Make(new GridLayout { CellSize = new(120, 80), Spacing = new(10, 10), Constraint = constraint, FillColumns = columns, FitHeight = true }, 6, new(1, 1));
        using var _ = host;
        Assert.Equal(new RectF(0, 0, 120, 80), R(g, 0));
        Assert.Equal(cols, g.Children.Select(c => c.Rect.X).Distinct().Count());
        Assert.Equal(rows, g.Children.Select(c => c.Rect.Y).Distinct().Count());
        Assert.Equal(rows * 80 + (rows - 1) * 10, g.Rect.Height);
        var second = columns ? new RectF(0, 90, 120, 80) : new RectF(130, 0, 120, 80);
        Assert.Equal(second, R(g, 1));
    }

    [Fact]
    public void A_child_added_with_stretch_anchors_keeps_the_size_they_give_it()
    {
        using var host = new HeadlessHost();
        var g = host.Root.Child("G").SetRect(0, 0, 400, 300);
        g.Add(new VerticalLayout { Spacing = 10 });
        g.Child("Band").Band(0, 60, 20, 20);   // full width minus margins, 60 high
        g.Child("Fixed").SetRect(0, 0, 100, 40);
        host.Step(2);
        // The anchors give 400 - 20 - 20 = 360 in width, but the layout decides the position, so
        // the band starts at 0 and not at its margin.
        Assert.Equal(new RectF(0, 0, 360, 60), g.Children[0].Rect);
        Assert.Equal(new RectF(0, 70, 100, 40), g.Children[1].Rect);
    }
}
