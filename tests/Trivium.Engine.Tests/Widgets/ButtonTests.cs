/*
 * Drives a Button in a headless host with pointer events and key presses, then checks click
 * counts, state flags and what is drawn. Queued input takes effect in Step, so a sequence needs a
 * Step before its assertions. Colours and strokes are read from a DrawLog made after the input.
 * The fixture holds one button with an image and a label; the drag test builds its own tree
 * because it needs a parent that accepts drags.
 */
using System.Numerics;
using Trivium.Engine.Hosting;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Widgets;

public class ButtonTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Button Button;
        public readonly Image Image;
        public int Clicks;

        public Fixture()
        {
            // The button spans x 100 to 400 and y 100 to 196, which the pointer positions in the
            // tests rely on. The radius of 48 is half the height, giving fully round ends.
            var node = Host.Root.Child("B").SetRect(100, 100, 300, 96);
            Image = node.Add(new Image(Theme.Primary) { Radius = 48 });
            Button = node.Add(new Button());
            node.Child("Text").Stretch().Add(new Label("OK"));
            Button.OnClick += () => Clicks++;
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Clicks_only_when_released_over_it_and_not_after_a_drag_or_while_disabled()
    {
        using var f = new Fixture();
        f.Host.Click("B");
        Assert.Equal(1, f.Clicks);

        // Released outside: no click.
        f.Host.Loop.Input.Enqueue(InputEvent.Down(new Vector2(150, 140)));
        // The press at (150, 140) landed inside the button, while (600, 600) is well outside it,
        // so the press must end without a click.
        f.Host.Loop.Input.Enqueue(InputEvent.Up(new Vector2(600, 600)));
        f.Host.Step();
        Assert.Equal(1, f.Clicks);
        Assert.False(f.Button.IsPressed);

        // Disabling has to block both routes, the pointer and a direct Press call, so the count
        // stays at 1 until the button is enabled again.
        f.Button.Interactable = false;
        f.Host.Click("B");
        f.Button.Press();
        Assert.Equal(1, f.Clicks);
        f.Button.Interactable = true;
        f.Button.Press();
        Assert.Equal(2, f.Clicks);
    }

    [Fact]
    public void A_press_that_becomes_a_drag_of_a_parent_does_not_click()
    {
        using var host = new HeadlessHost();
        var scroll = host.Root.Child("S").SetRect(0, 0, 720, 1280);
        var drags = scroll.Add(new DragCatcher());
        var b = scroll.Child("B").SetRect(100, 100, 300, 96).Add(new Button());
        int clicks = 0;
        b.OnClick += () => clicks++;
        host.Step();
        // The drag starts on the button and moves 200 units down. The parent takes the gesture
        // over, which must cancel the press.
        host.Drag("S/B", new Vector2(0, 200));
        Assert.Equal(0, clicks);
        Assert.True(drags.Dragged);
        Assert.False(b.IsPressed);
        // A plain click afterwards still counts, so the cancelled press leaves nothing behind.
        host.Click("S/B");
        Assert.Equal(1, clicks);
    }

    private sealed class DragCatcher : Trivium.Engine.Core.Behaviour, IDragHandler
    {
        public bool Dragged;
        public void OnDrag(in PointerEventData e) => Dragged = true;
    }

    [Fact]
    public void Pressed_sinks_and_darkens_disabled_fades_hover_lightens()
    {
        using var f = new Fixture();
        // The label's position is measured rather than the button's, to show that the content
        // sinks together with the button.
        var before = f.Host.Get("B/Text").Rect;
        f.Host.Loop.Input.Enqueue(InputEvent.Move(new Vector2(150, 140)));
        f.Host.Loop.Input.Enqueue(InputEvent.Down(new Vector2(150, 140)));
        f.Host.Step();
        Assert.True(f.Button.IsPressed);
        Assert.Equal(before.Y + Button.PressDepth, f.Host.Get("B/Text").Rect.Y, 3);
        // Last picks the rectangle drawn latest, so others painted beneath it do not matter.
        var fill = DrawLog.Draw(f.Host.Loop).Of("rect").Last();
        Assert.Equal(Theme.Primary.Shade(-0.06f), fill.Color);

        f.Host.Loop.Input.Enqueue(InputEvent.Up(new Vector2(150, 140)));
        f.Host.Step();
        Assert.Equal(before.Y, f.Host.Get("B/Text").Rect.Y, 3);
        // The pointer was released but has not moved away, so the button returns to its hover
        // shade and not yet to the plain colour.
        Assert.True(f.Button.IsHovered);
        Assert.Equal(Theme.Primary.Shade(Button.HoverShade), DrawLog.Draw(f.Host.Loop).Of("rect").Last().Color);

        f.Host.Loop.Input.Enqueue(InputEvent.Move(new Vector2(600, 600)));
        f.Host.Step();
        Assert.False(f.Button.IsHovered);
        Assert.Equal(Theme.Primary, DrawLog.Draw(f.Host.Loop).Of("rect").Last().Color);

        f.Button.Interactable = false;
        f.Host.Step();
        var log = DrawLog.Draw(f.Host.Loop);
        Assert.Equal(102, log.Of("rect").Last().Color.A);  // 40 % of 255
        Assert.Equal(102, log.Of("text").Single().Color.A); // the content fades too
    }

    [Fact]
    public void Tab_focuses_with_a_ring_and_Enter_or_Space_clicks()
    {
        using var f = new Fixture();
        f.Host.Press(Key.Tab);
        Assert.True(f.Button.HasFocus);
        // The ring: its two rims and the band between them.
        Assert.Equal(3, DrawLog.Draw(f.Host.Loop).Of("stroke").Count());
        f.Host.Press(Key.Enter);
        f.Host.Press(Key.Space);
        Assert.Equal(2, f.Clicks);

        // A mouse press focuses without a ring.
        f.Host.Loop.Events.SetFocus(null);
        // This click raises the count from 2 to 3. The final count check depends on it: Enter on
        // the disabled button must leave it at 3.
        f.Host.Click("B");
        Assert.True(f.Button.HasFocus);
        Assert.Empty(DrawLog.Draw(f.Host.Loop).Of("stroke"));

        f.Button.Interactable = false;
        f.Host.Press(Key.Enter);
        Assert.Equal(3, f.Clicks);
        Assert.False(f.Button.CanFocus);
    }
}
