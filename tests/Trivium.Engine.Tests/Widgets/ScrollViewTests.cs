/*
 * Checks how a ScrollView sizes its content, follows drags and the wheel, coasts, springs back and
 * shares drags with a nested view. Fixture fills a view with twenty button rows, in a column or a
 * row, whose layout gives the content its size, and counts their clicks. ScrollPosition grows as
 * the content moves up or left, whereas Velocity is that of the content, so the two have opposite
 * signs. Drawing each frame starts switched off; tests that look at the output draw on demand or
 * turn it on.
 */
using System.Numerics;
using Trivium.Engine.Hosting;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Widgets;

public class ScrollViewTests
{
    /// <summary>A 400 x 500 viewport at (100, 100) over a column of twenty 100-high rows (2000 high).</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new(draw: false);
        public readonly ScrollView View;
        public readonly List<Button> Rows = new();
        public int Clicks;

        public Fixture(bool horizontal = false, bool vertical = true)
        {
            var node = Host.Root.Child("View").SetRect(100, 100, 400, 500);
            View = node.Add(new ScrollView(horizontal, vertical));
            // The layout must fit the content along the scrolling axis, as the scroll range
            // follows from that size. The cast gives both branches a common type.
            var layout = View.Content.Add(horizontal
                ? new HorizontalLayout { FitWidth = true, StretchChildren = true }
                : (LinearLayout)new VerticalLayout { FitHeight = true, StretchChildren = true });
            for (int i = 0; i < 20; i++)
            {
                var row = View.Content.Child("Row" + i).SetRect(0, 0, 100, 100);
                row.Add(new Image(Theme.Card) { Radius = 8 });
                var b = row.Add(new Button());
                b.OnClick += () => Clicks++;
                row.Child("Text").Stretch().Add(new Label("Row " + i));
                Rows.Add(b);
            }
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Content_gets_its_size_from_the_fitting_layout_and_only_visible_rows_are_drawn()
    {
        using var f = new Fixture();
        Assert.Equal(new Vector2(400, 2000), f.View.ContentSize);
        // The range is the content less the viewport: 2000 - 500.
        Assert.Equal(1500, f.View.MaxScroll.Y);
        var texts = DrawLog.Draw(f.Host.Loop).Texts;
        // Rows 0 to 4 fill the 500 exactly; row 5 only touches the lower edge and must not be
        // drawn.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "Row " + i), texts);

        // A normalised 1 is the far end, 1500, where rows 15 to 19 fill the viewport.
        f.View.NormalizedPosition = new Vector2(0, 1);
        f.Host.DrawEachFrame = true;
        f.Host.Step();
        Assert.Equal(1500, f.View.ScrollPosition.Y);
        Assert.Equal(Enumerable.Range(15, 5).Select(i => "Row " + i), f.Host.Renderer.Texts);
        Assert.True(f.Host.Get("View/Content/Row19").IsVisibleOn(f.Host.Get("View").Rect));
        Assert.False(f.Host.Get("View/Content/Row0").IsVisibleOn(f.Host.Get("View").Rect));
    }

    [Fact]
    public void Drag_scrolls_without_clicking_and_a_tap_on_a_row_still_clicks()
    {
        using var f = new Fixture();
        var begins = 0; var ends = 0; var drags = 0;
        f.View.OnBeginDragEvent += _ => begins++;
        f.View.OnDragEvent += _ => drags++;
        f.View.OnEndDragEvent += _ => ends++;
        f.View.Inertia = false;
        // The press lands on a row's button, so a click count of 0 shows that the drag took the
        // press away from it. Inertia is off so that the position ends at exactly the 300 dragged.
        f.Host.Drag(new Vector2(300, 400), new Vector2(0, -300), frames: 10);
        Assert.Equal(0, f.Clicks);
        Assert.Equal((1, 1), (begins, ends));
        Assert.True(drags >= 10);
        Assert.Equal(300, f.View.ScrollPosition.Y, 1);

        f.Host.Click("View/Content/Row4"); // now at 400 - 300 + 100 = 200..300 in the viewport
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void Released_with_speed_it_coasts_and_slows_down()
    {
        using var f = new Fixture();
        f.Host.Drag(new Vector2(300, 500), new Vector2(0, -200), frames: 5);
        float atRelease = f.View.ScrollPosition.Y;
        Assert.True(f.View.Velocity.Y < -1000); // the content moves up
        f.Host.Step(10);
        float later = f.View.ScrollPosition.Y;
        Assert.True(later > atRelease + 50);
        var speed = MathF.Abs(f.View.Velocity.Y);
        f.Host.StepSeconds(1);
        // The speed falls below a fifth within a second and later has to be exactly zero, so the
        // coasting must really stop and not just fade towards zero.
        Assert.True(MathF.Abs(f.View.Velocity.Y) < speed * 0.2f);
        f.Host.StepSeconds(5);
        Assert.Equal(Vector2.Zero, f.View.Velocity);
        Assert.InRange(f.View.ScrollPosition.Y, 0, 1500);
    }

    [Fact]
    public void Past_the_edge_it_follows_less_and_springs_back()
    {
        using var f = new Fixture();
        // Pulling down at the top takes the position below 0. The pointer stays pressed so that
        // the overshoot can be read before the view springs back.
        f.Host.Drag(new Vector2(300, 200), new Vector2(0, 300), frames: 10, release: false);
        float over = -f.View.ScrollPosition.Y;
        Assert.InRange(over, 20, 200); // rubber band: less than the 300 dragged
        // Releases the pointer where the drag ended, at 200 + 300; only then can the view return
        // to the edge.
        f.Host.Loop.Input.Enqueue(Trivium.Engine.Input.InputEvent.Up(new Vector2(300, 500)));
        f.Host.StepSeconds(0.6);
        Assert.Equal(0, f.View.ScrollPosition.Y);

        // Clamped allows no overshoot even while the pointer is still held.
        f.View.MovementType = MovementType.Clamped;
        f.Host.Drag(new Vector2(300, 200), new Vector2(0, 300), frames: 10, release: false);
        Assert.Equal(0, f.View.ScrollPosition.Y);
    }

    [Fact]
    public void Wheel_scrolls_vertically_or_horizontally_when_only_horizontal_and_reports_changes()
    {
        using var f = new Fixture();
        var seen = new List<Vector2>();
        f.View.OnValueChanged += seen.Add;
        f.Host.Wheel("View", -2);
        Assert.Equal(2 * f.View.WheelStep, f.View.ScrollPosition.Y);
        Assert.Equal(2 * f.View.WheelStep / 1500f, seen.Last().Y, 4);
        // Ten notches back are far more than the two scrolled, and the wheel stops at the edge
        // instead of overshooting.
        f.Host.Wheel("View", 10);
        Assert.Equal(0, f.View.ScrollPosition.Y);

        using var h = new Fixture(horizontal: true, vertical: false);
        Assert.Equal(2000, h.View.ContentSize.X);
        h.Host.Wheel("View", -1);
        Assert.Equal(h.View.WheelStep, h.View.ScrollPosition.X);
        h.View.HorizontalNormalizedPosition = 0.5f;
        // The range is 2000 - 400 = 1600, and half of it is 800.
        Assert.Equal(800, h.View.ScrollPosition.X);
        // A velocity set from code moves the view just as one left by a drag does; a negative one
        // takes the content left and so raises the position.
        h.View.Velocity = new Vector2(-100, 0);
        h.Host.Step();
        Assert.True(h.View.ScrollPosition.X > 800);
    }

    [Fact]
    public void A_vertical_drag_on_a_horizontal_row_scrolls_the_outer_view()
    {
        using var host = new HeadlessHost();
        var outer = host.Root.Child("Outer").SetRect(0, 0, 720, 600).Add(new ScrollView());
        outer.Content.Add(new VerticalLayout { FitHeight = true, StretchChildren = true });
        outer.Inertia = false;
        var rowNode = outer.Content.Child("Row").SetRect(0, 0, 720, 300);
        var row = rowNode.Add(new ScrollView(horizontal: true, vertical: false));
        row.ContentSize = new Vector2(2000, 0);
        outer.Content.Child("Below").SetRect(0, 0, 720, 1000);
        host.Step(2);
        // The larger part of the movement picks the view: this drag goes wholly to the outer one,
        // and the row must not take even the 5 sideways.
        host.Drag(new Vector2(360, 200), new Vector2(5, -150));
        Assert.Equal(150, outer.ScrollPosition.Y, 1);
        Assert.Equal(0, row.ScrollPosition.X);
        // The row has moved up by 150 and now ends at y = 150, so this drag has to start higher
        // than the first one to hit it.
        host.Drag(new Vector2(360, 100), new Vector2(-150, 5));
        Assert.True(row.ScrollPosition.X > 100);
    }
}
