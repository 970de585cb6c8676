/*
 * Feeds pointer, key and text input into a headless host and checks which widget receives it.
 * Events are queued and handled when the host runs a frame, so several can fall between two
 * frames. Small behaviours count the callbacks they get: Pad takes clicks, focus and text, Dragger
 * takes drags, Veil only blocks, and Form takes submit and cancel. The tests place them by
 * rectangle in a 720 by 1280 space, act through the host, and compare the counters.
 */
using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Input;

namespace Trivium.Engine.Tests.Core;

public class InputTests
{
    /// <summary>A minimal clickable, draggable, focusable widget.</summary>
    private sealed class Pad : Behaviour, IRaycastTarget, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusable, IKeyHandler
    {
        public int Downs, Ups, Clicks, Cancels;
        public string Typed = "";
        public bool Focused;
        public bool RaycastTarget => true;
        public bool CanFocus { get; set; } = true;
        public void OnPointerDown(in PointerEventData e) => Downs++;
        /// <summary>
        /// Ups also counts cancelled releases, so Cancels is the part of Ups that came from a press
        /// taken away.
        /// </summary>
        public void OnPointerUp(in PointerEventData e) { Ups++; if (e.Cancelled) Cancels++; }
        public void OnPointerClick(in PointerEventData e) => Clicks++;
        public void OnFocus() => Focused = true;
        public void OnBlur() => Focused = false;
        /// <summary>
        /// Claims no key, so Enter and Escape can still reach the Form while a pad has the focus.
        /// </summary>
        public bool OnKey(Key key, KeyModifiers modifiers) => false;
        /// <summary>
        /// Text arrives as whole code points; one above U+FFFF becomes two chars here.
        /// </summary>
        public void OnText(int codepoint) => Typed += char.ConvertFromUtf32(codepoint);
    }

    private sealed class Dragger : Behaviour, IRaycastTarget, IDragHandler, IBeginDragHandler, IEndDragHandler
    {
        public Vector2 Total;
        public int Begins, Ends;
        public bool RaycastTarget => true;
        public void OnBeginDrag(in PointerEventData e) => Begins++;
        /// <summary>
        /// Adds up the steps, so Total shows whether the drag delivered its full distance.
        /// </summary>
        public void OnDrag(in PointerEventData e) => Total += e.Delta;
        public void OnEndDrag(in PointerEventData e) => Ends++;
    }

    private sealed class Veil : Behaviour, IRaycastTarget
    {
        public bool RaycastTarget => true;
    }

    private sealed class Form : Behaviour, ISubmitHandler, ICancelHandler
    {
        public int Submits, Cancels;
        public bool OnSubmit() { Submits++; return true; }
        public bool OnCancel() { Cancels++; return true; }
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks()
    {
        using var host = new HeadlessHost();
        var pad = host.Root.Child("Pad").SetRect(100, 100, 200, 100).Add(new Pad());
        host.Step();
        host.Click("Pad");
        Assert.Equal((1, 1, 1), (pad.Downs, pad.Ups, pad.Clicks));

        // The pad covers x 100 to 300 and y 100 to 200, so the press at (150, 150) hits and the
        // release at (500, 500) misses. The pressed pad still gets the release, making Ups 2, but
        // Clicks stays at 1.
        host.Loop.Input.Enqueue(InputEvent.Down(new Vector2(150, 150)));
        host.Loop.Input.Enqueue(InputEvent.Up(new Vector2(500, 500)));
        host.Step();
        Assert.Equal((2, 2, 1), (pad.Downs, pad.Ups, pad.Clicks));
    }

    [Fact]
    public void Releasing_elsewhere_does_not_click_and_a_drag_cancels_the_press()
    {
        using var host = new HeadlessHost();
        var scroll = host.Root.Child("Scroll").SetRect(0, 0, 720, 600);
        var dragger = scroll.Add(new Dragger());
        var pad = scroll.Child("Pad").SetRect(100, 100, 200, 100).Add(new Pad());
        host.Step();
        host.Loop.Layout();

        // The press lands on the pad, which has no drag handlers, so its parent's Dragger takes
        // the drag. The pad then gets a cancelled release instead of a click. The six frames
        // together must add up to the full 120 units.
        host.Drag(new Vector2(200, 150), new Vector2(0, 120), frames: 6);
        Assert.Equal(0, pad.Clicks);
        Assert.Equal(1, pad.Cancels);
        Assert.Equal((1, 1), (dragger.Begins, dragger.Ends));
        Assert.Equal(120, dragger.Total.Y, 3);
    }

    [Fact]
    public void The_top_most_target_takes_the_click_even_without_handlers()
    {
        using var host = new HeadlessHost();
        var pad = host.Root.Child("Pad").SetRect(0, 0, 720, 1280).Add(new Pad());
        // The veil is the later sibling and so lies on top. It has no pointer handlers, yet being
        // a raycast target is enough to keep the click from the pad.
        var veil = host.Root.Child("Veil").Stretch().Add(new Veil());
        host.Step();
        host.ClickAt(new Vector2(360, 640));
        Assert.Equal(0, pad.Downs);
        veil.Node.SetActive(false);
        host.ClickAt(new Vector2(360, 640));
        Assert.Equal(1, pad.Clicks);
    }

    [Fact]
    public void Clipped_children_cannot_be_hit_outside_their_viewport()
    {
        using var host = new HeadlessHost();
        var view = host.Root.Child("View").SetRect(0, 0, 720, 300);
        // The view ends at y 300 while the pad lies at y 400 to 500. The click at y 450 is inside
        // the pad's own rectangle, so only the clipping can stop it.
        view.ClipChildren = true;
        var pad = view.Child("Pad").SetRect(0, 400, 720, 100).Add(new Pad());
        host.Step();
        host.ClickAt(new Vector2(360, 450));
        Assert.Equal(0, pad.Downs);
    }

    [Fact]
    public void Tab_cycles_the_top_scope_and_Enter_and_Escape_reach_its_form()
    {
        using var host = new HeadlessHost();
        var screen = host.Root.Child("Screen").Stretch();
        screen.IsFocusScope = true;
        var form = screen.Add(new Form());
        var a = screen.Child("A").SetRect(0, 0, 100, 50).Add(new Pad());
        var b = screen.Child("B").SetRect(0, 100, 100, 50).Add(new Pad());
        var hidden = screen.Child("C").SetRect(0, 200, 100, 50).Add(new Pad());
        // An inactive pad is left out of the Tab order, which is why Tab goes from B straight back
        // to A.
        hidden.Node.SetActive(false);
        var popup = host.Root.Child("Popup").Stretch();
        popup.IsFocusScope = true;
        var p = popup.Child("P").SetRect(0, 0, 100, 50).Add(new Pad());
        // While the popup is hidden its scope does not count, so Tab works within the screen.
        popup.SetActive(false);
        host.Step();

        // With nothing focused, Tab picks the first pad, A. The next presses go to B and round to
        // A, and Shift+Tab from A wraps backwards to B.
        host.Press(Key.Tab);
        Assert.True(a.Focused);
        host.Press(Key.Tab);
        Assert.True(b.Focused && !a.Focused);
        host.Press(Key.Tab);
        Assert.True(a.Focused);
        host.Press(Key.Tab, KeyModifiers.Shift);
        Assert.True(b.Focused);

        host.Type("hé");
        Assert.Equal("hé", b.Typed);

        // Both Enter keys submit and Escape cancels, giving (2, 1). The Form sits on the scope's
        // node, above the focused pad.
        host.Press(Key.Enter);
        host.Press(Key.KeypadEnter);
        host.Press(Key.Escape);
        Assert.Equal((2, 1), (form.Submits, form.Cancels));

        // Once shown, the popup is the top scope, so Tab leaves B for P. P is the only pad there,
        // and a second Tab comes back to it.
        popup.SetActive(true);
        host.Press(Key.Tab);
        Assert.True(p.Focused);
        host.Press(Key.Tab);
        Assert.True(p.Focused);
    }

    [Fact]
    public void Key_presses_are_visible_to_polling_for_exactly_one_frame()
    {
        using var host = new HeadlessHost();
        // A single press event makes the key both pressed and held in the frame that handles it;
        // the next frame no longer reports the press.
        host.Loop.Input.Enqueue(InputEvent.KeyPress(Key.KeypadEnter));
        host.Step();
        Assert.True(host.Loop.Input.WasPressed(Key.KeypadEnter));
        Assert.True(host.Loop.Input.IsHeld(Key.KeypadEnter));
        host.Step();
        Assert.False(host.Loop.Input.WasPressed(Key.KeypadEnter));
    }
}
