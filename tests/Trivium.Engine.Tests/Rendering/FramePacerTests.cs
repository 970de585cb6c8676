using System.Collections;
using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;
using Trivium.Engine.Tweens;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Rendering;

/// <summary>Whether a frame needs drawing and when the next one must run, stepped on the manual clock.</summary>
public class FramePacerTests
{
    /// <summary>A small screen: a card with a label and a button that changes the label, a picture slot.</summary>
    private sealed class Screen
    {
        public readonly HeadlessHost Host = new();
        public readonly FramePacer Pacer;
        public readonly Label Label;
        public readonly Image Picture;
        public readonly Node Card;

        public Screen()
        {
            Pacer = new FramePacer(Host.Loop, Host.Loop.TextMeasurer);
            Card = Host.Root.Child("Card").SetRect(40, 40, 640, 400);
            Card.Add(new Image(Theme.Card) { Radius = 24 });
            Label = Card.Child("Label").Stretch(20, 20, 20, 300).Add(new Label("Ready"));
            Card.Child("Button").Place(0, 0, 20, 200, 300, 80).Add(new Button()).OnClick += () => Label.Text = "Clicked";
            Picture = Card.Child("Picture").Place(0, 0, 400, 200, 120, 120).Add(new Image());
        }

        /// <summary>One frame of 1/60 s and the pacer's decision about it; drawn frames count as shown.</summary>
        public FrameDecision Frame(double seconds = HeadlessHost.DefaultFrame)
        {
            Host.Step(1, seconds);
            var d = Pacer.Decide(Host.Clock.Now);
            if (d.Draw) Pacer.Shown();
            return d;
        }

        /// <summary>Runs frames until the pacer calls the loop idle.</summary>
        public FrameDecision Settle()
        {
            for (int i = 0; i < 100; i++)
            {
                var d = Frame();
                if (d.Idle) return d;
            }
            throw new InvalidOperationException("The screen never went idle.");
        }
    }

    [Fact]
    public void An_unchanged_frame_draws_nothing_and_the_loop_goes_idle_until_its_idle_period()
    {
        var s = new Screen();
        var first = s.Frame();
        Assert.True(first.Draw);
        Assert.False(first.Idle);

        var quiet = new List<FrameDecision>();
        for (int i = 0; i < FramePacer.QuietFramesBeforeIdle + 5; i++) quiet.Add(s.Frame());
        Assert.All(quiet, d => Assert.False(d.Draw));
        // Busy for the first frames (the behaviours' start), then idle after the quiet frames.
        Assert.False(quiet[0].Idle);
        Assert.True(quiet[^1].Idle);
        Assert.Equal(s.Host.Clock.Now + s.Pacer.IdlePeriod, quiet[^1].WakeAt, 9);
        Assert.False(s.Host.Loop.HasWorkWaiting);

        // A frame after a long sleep with nothing new is still not drawn.
        Assert.False(s.Frame(seconds: 0.1).Draw);
    }

    public static TheoryData<string> Changes => new() { "posted work", "click", "tween", "picture arrives" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Work_that_changes_the_picture_wakes_the_idle_loop_and_is_drawn(string change)
    {
        var s = new Screen();
        s.Settle();
        var picture = new TaskCompletionSource<ITexture>();
        // The picture's load is waited for by a routine, as the game's picture loads are.
        s.Picture.StartRoutine(Apply(picture.Task, s.Picture));
        s.Settle();
        Assert.False(s.Host.Loop.HasWorkWaiting);

        switch (change)
        {
            case "posted work":
                s.Host.Loop.MainThread.Post(() => s.Label.Text = "An answer arrived");
                break;
            case "click":
                s.Host.Loop.Input.Enqueue(InputEvent.Move(new Vector2(200, 280)));
                s.Host.Loop.Input.Enqueue(InputEvent.Down(new Vector2(200, 280)));
                s.Host.Loop.Input.Enqueue(InputEvent.Up(new Vector2(200, 280)));
                break;
            case "tween":
                s.Card.FadeTo(0.5f, 0.3f);
                break;
            case "picture arrives":
                picture.SetResult(new HeadlessTexture(64, 64));
                break;
        }
        // Work arriving between frames is what an idle host wakes for; a tween starts from a frame's own code.
        if (change != "tween") Assert.True(s.Host.Loop.HasWorkWaiting);

        var d = s.Frame();
        Assert.True(d.Draw);
        Assert.False(d.Idle);
        if (change == "click") Assert.Equal("Clicked", s.Label.Text);
        if (change == "picture arrives") Assert.NotNull(s.Picture.Texture);
        if (change == "tween")
        {
            // Every frame of the fade is drawn at the full rate, then the loop settles again.
            for (int i = 0; i < 10; i++) Assert.Equal((true, false), (s.Frame().Draw, s.Pacer.IsIdle));
            s.Host.StepSeconds(0.3);
            Assert.Equal(0.5f, s.Card.Alpha, 3);
            Assert.True(s.Settle().Idle);
        }
    }

    [Fact]
    public void A_drawn_frame_names_the_part_of_the_picture_that_changed()
    {
        var s = new Screen();
        s.Picture.Texture = new HeadlessTexture(64, 64);
        s.Settle();
        var label = s.Label.Node.Rect;
        var picture = s.Picture.Node.Rect;

        s.Label.Text = "Changed";
        var d = s.Frame();
        Assert.True(d.Draw);
        var damage = Assert.IsType<RectF>(d.Damage);
        // The label's line, not the card around it nor the picture beside it.
        Assert.True(damage.Intersects(label));
        Assert.True(damage.Height < s.Card.Rect.Height / 2, $"damage {damage} for a label of {label}");
        Assert.False(damage.Intersects(picture));

        // A picture that moves: where it was and where it is now.
        s.Settle();
        s.Picture.Node.OffsetMin += new System.Numerics.Vector2(0, 100);
        s.Picture.Node.OffsetMax += new System.Numerics.Vector2(0, 100);
        d = s.Frame();
        damage = Assert.IsType<RectF>(d.Damage);
        Assert.True(damage.Y <= picture.Y && damage.Bottom >= picture.Bottom + 100, $"damage {damage} for a picture moved from {picture}");
        Assert.False(damage.Intersects(label));

        // Nothing changed: nothing to draw; a first frame or a forced one: all of it.
        Assert.False(s.Frame().Draw);
        Assert.Null(s.Pacer.Decide(s.Host.Clock.Now, forceDraw: true).Damage);
        Assert.Null(new FramePacer(s.Host.Loop, s.Host.Loop.TextMeasurer).Decide(s.Host.Clock.Now).Damage);
    }

    private static IEnumerator Apply(Task<ITexture> load, Image image)
    {
        yield return load;
        image.Texture = load.Result;
    }

    [Fact]
    public void A_tween_waiting_out_its_delay_keeps_the_full_rate_though_nothing_moves_yet()
    {
        var s = new Screen();
        s.Settle();
        s.Card.Tweens().Play(new TweenAnimation().Fade(1f, 0f, 0.2f, delay: 0.5f));
        for (int i = 0; i < FramePacer.QuietFramesBeforeIdle + 5; i++)
        {
            var d = s.Frame();
            Assert.False(d.Idle);
        }
    }

    public static TheoryData<string, double> Timers => new() { { "scheduled call", 0.35 }, { "timed wait", 0.35 }, { "scheduled call", 5 } };

    [Theory]
    [MemberData(nameof(Timers))]
    public void An_idle_loop_wakes_exactly_for_its_next_scheduled_call_or_timed_wait(string kind, double delay)
    {
        var s = new Screen();
        s.Settle();
        double start = s.Host.Clock.Now;
        double? ranAt = null;
        var owner = s.Card.Get<Image>()!;
        if (kind == "timed wait") owner.StartRoutine(Wait(delay, () => ranAt = s.Host.Clock.Now));
        else owner.Invoke("Tick", () => ranAt = s.Host.Clock.Now, delay);

        // As an idle host does: sleep to each decision's wake time, or one frame while not idle.
        var d = new FrameDecision(false, false, 0);
        int frames = 0;
        while (ranAt == null && frames++ < 1000)
        {
            double step = d.Idle ? d.WakeAt - s.Host.Clock.Now : HeadlessHost.DefaultFrame;
            Assert.InRange(step, 0, s.Pacer.IdlePeriod + 1e-9);
            d = s.Frame(step);
        }
        // Not on the next idle tick after it, but at its own time.
        Assert.Equal(start + delay, ranAt!.Value, 6);
    }

    private static IEnumerator Wait(double seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }
}
