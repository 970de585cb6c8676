using Trivium.Engine.Hosting;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Widgets;

/// <summary>
/// The keyboard focus ring stands out (at least 3 : 1, the usual floor for a non-text indicator) from the
/// control it marks and from the grounds the game puts controls on. The colours are read from what the
/// focused control actually draws.
/// </summary>
public class FocusRingTests
{
    private const double Floor = 3.0;
    private static readonly RectF Box = new(100, 100, 300, 96);

    /// <summary>Fills the theme gives buttons and chips, by name, and dark ones such as a toast's.</summary>
    public static TheoryData<string> Fills => new()
    {
        nameof(Theme.Primary), nameof(Theme.Secondary), nameof(Theme.Card), nameof(Theme.CardPressed),
        nameof(Theme.Right), nameof(Theme.Wrong), nameof(Theme.Coin), nameof(Theme.Diamond),
        nameof(Theme.FieldBorder), nameof(Theme.BackgroundTop), nameof(Theme.BackgroundBottom),
        nameof(Theme.TextOnCard), nameof(Theme.MutedOnCard), nameof(Theme.OnPrimary),
    };

    private static Color ThemeColor(string name) => (Color)typeof(Theme).GetField(name)!.GetValue(null)!;

    /// <summary>The strokes drawn around a focused control, innermost first, with the control's own fill.</summary>
    private static (List<DrawLog.Call> Ring, Color Fill) FocusedButton(Color fill, float shade = 0)
    {
        using var host = new HeadlessHost();
        var node = host.Root.Child("B").SetRect(Box.X, Box.Y, Box.Width, Box.Height);
        var image = node.Add(new Image(fill) { Radius = 48 });
        node.Add(new Button());
        host.Step();
        host.Press(Key.Tab);
        image.StateShade = shade;
        var log = DrawLog.Draw(host.Loop);
        var drawnFill = log.Of("rect").Single(c => c.Rect == Box).Color;
        return (RingOf(log), drawnFill);
    }

    private static List<DrawLog.Call> RingOf(DrawLog log) =>
        log.Of("stroke").Where(c => c.Rect.X < Box.X && c.Rect.Y < Box.Y).OrderBy(c => c.Rect.Width).ToList();

    [Theory]
    [MemberData(nameof(Fills))]
    public void The_ring_stands_out_from_the_buttons_own_fill_and_touches_it(string fillName)
    {
        foreach (var shade in new[] { 0f, Button.HoverShade })
        {
            var (ring, fill) = FocusedButton(ThemeColor(fillName), shade);
            Assert.True(ring.Count >= 2, $"{fillName}: a ring of {ring.Count} strokes");
            var inner = ring[0];
            // The innermost band starts at the button's edge: nothing of another colour lies between them.
            Assert.Equal(Box, inner.Rect.Inflate(-inner.B));
            double contrast = Color.Contrast(inner.Color, fill);
            Assert.True(contrast >= Floor, $"{fillName} (shade {shade}): the ring's inner band {inner.Color} is {contrast:0.00} : 1 against {fill}");
            Assert.All(ring, c => Assert.Equal(255, c.Color.A));
        }
    }

    [Theory]
    [InlineData("#2B1760")] // background, top
    [InlineData("#7A2E9E")] // background, bottom
    [InlineData("#FFFFFF")] // card
    [InlineData("#EFEAFB")] // pressed card, list rows
    [InlineData("#F6F3FD")] // pale row
    [InlineData("#FFC53D")] // a gold panel behind a control
    public void Around_a_gold_button_the_ring_stands_out_from_the_ground(string ground)
    {
        var (ring, _) = FocusedButton(Theme.Primary);
        // The bands outside the innermost one lie on the ground; the outermost does so along its whole edge.
        var outside = ring.Skip(1).ToList();
        Assert.NotEmpty(outside);
        double best = outside.Max(c => Color.Contrast(c.Color, Color.Hex(ground)));
        Assert.True(best >= Floor, $"on {ground} the ring's outer bands reach only {best:0.00} : 1");
    }

    [Fact]
    public void Toggles_fields_and_dropdowns_draw_the_same_ring_around_their_fill()
    {
        var buttonRing = FocusedButton(Theme.Card).Ring.Select(c => c.B).ToList();
        using var host = new HeadlessHost();
        host.Loop.TextMeasurer = new FixedMeasurer();
        host.Root.Child("T").SetRect(Box.X, Box.Y, Box.Width, Box.Height).Add(new Toggle());
        host.Root.Child("F").SetRect(Box.X, Box.Y + 200, Box.Width, Box.Height).Add(new InputField());
        host.Root.Child("D").SetRect(Box.X, Box.Y + 400, Box.Width, Box.Height).Add(new Dropdown());
        host.Step();
        foreach (var (name, dy) in new[] { ("T", 0f), ("F", 200f), ("D", 400f) })
        {
            host.Press(Key.Tab);
            var log = DrawLog.Draw(host.Loop);
            var rect = Box with { Y = Box.Y + dy };
            var fill = log.Of("rect").First(c => c.Rect == rect).Color;
            var ring = log.Of("stroke").Where(c => c.Rect.X < rect.X && c.Rect.Y < rect.Y).OrderBy(c => c.Rect.Width).ToList();
            Assert.Equal(buttonRing, ring.Select(c => c.B).ToList());
            Assert.Equal(rect, ring[0].Rect.Inflate(-ring[0].B));
            Assert.True(Color.Contrast(ring[0].Color, fill) >= Floor, $"{name}: {ring[0].Color} against {fill}");
        }
    }

    [Fact]
    public void Where_the_ring_would_be_cut_off_it_is_drawn_inside_the_edge()
    {
        // A bar across the top of the screen: outside it, the ring would lie off the screen.
        using var host = new HeadlessHost();
        var bar = new RectF(0, 0, 720, 120);
        var node = host.Root.Child("Bar").SetRect(bar.X, bar.Y, bar.Width, bar.Height);
        node.Add(new Image(Theme.Card));
        node.Add(new Button());
        host.Step();
        host.Press(Key.Tab);
        var ring = DrawLog.Draw(host.Loop).Of("stroke").ToList();
        Assert.NotEmpty(ring);
        Assert.All(ring, c => Assert.True(c.Rect.X >= 0 && c.Rect.Y >= 0 && c.Rect.Right <= bar.Right && c.Rect.Bottom <= bar.Bottom, $"{c.Rect} leaves {bar}"));
        // Its outer edge is the bar's edge.
        Assert.Equal(bar, ring.MaxBy(c => c.Rect.Width)!.Rect);
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    [InlineData("#FFC53D", "#FFC53D", 1.0)]
    [InlineData("#1F1A33", "#FFC53D", 10.61)]
    public void Contrast_is_the_luminance_ratio(string a, string b, double expected) =>
        Assert.Equal(expected, Color.Contrast(Color.Hex(a), Color.Hex(b)), 2);
}
