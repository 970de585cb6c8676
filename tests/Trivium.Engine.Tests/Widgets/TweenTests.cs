/*
 * Plays named and direct animations on nodes of a headless host whose time moves only through
 * StepSeconds, so values can be read at exact moments. The easing curves behind them are checked
 * separately as plain functions.
 */
using System.Numerics;
using Trivium.Engine.Hosting;
using Trivium.Engine.Tweens;

namespace Trivium.Engine.Tests.Widgets;

public class TweenTests
{
    [Fact]
    public void Show_and_close_animations_run_on_the_manual_clock_and_close_deactivates()
    {
        using var host = new HeadlessHost();
        var alert = host.Root.Child("Alert").SetRect(100, 100, 400, 300);
        alert.Animation("AlertShowAnim", new TweenAnimation().Scale(0.9f, 1f, 0.2f).Fade(0f, 1f, 0.2f));
        alert.Animation("AlertCloseAnim", new TweenAnimation().Scale(1f, 0.9f, 0.2f).Fade(1f, 0f, 0.2f).ThenDeactivate());
        host.Step();

        int shown = 0;
        Assert.True(alert.Play("AlertShowAnim", () => shown++));
        // Play applies the start values at once, before a frame has run, so the panel can't flash
        // at full size.
        Assert.Equal((0.9f, 0f), (alert.Scale, alert.Alpha));
        host.StepSeconds(0.1);
        Assert.InRange(alert.Alpha, 0.5f, 0.95f); // out-quad is past half way at half time
        Assert.Equal(0, shown);
        host.StepSeconds(0.1);
        Assert.Equal((1f, 1f, 1), (alert.Scale, alert.Alpha, shown));

        bool closed = false;
        alert.Play("AlertCloseAnim", () => closed = true);
        host.StepSeconds(0.15);
        Assert.True(alert.ActiveSelf);
        // Brings the total to 0.21 s, just past the 0.2 s animation; only then do the callback and
        // the deactivation happen.
        host.StepSeconds(0.06);
        Assert.True(closed);
        Assert.False(alert.ActiveSelf);
        Assert.False(alert.Play("Missing"));
    }

    /// <summary>
    /// OutQuad at 0.5 is 1 - 0.5² = 0.75, OutCubic is 1 - 0.5³ = 0.875, and InOutQuad at 0.25 is 2
    /// × 0.25² = 0.125. OutBack must still meet both ends exactly. Values are compared to three
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    public void Easings_hit_their_reference_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, t), 3);

    [Fact]
    public void Out_back_overshoots_before_settling() => Assert.True(Easing.Apply(Ease.OutBack, 0.7f) > 1f);

    [Fact]
    public void Move_displaces_from_rest_and_replacing_an_animation_skips_its_callback()
    {
        using var host = new HeadlessHost();
        var panel = host.Root.Child("P").SetRect(0, 100, 720, 200);
        host.Step();
        bool first = false;
        panel.Tweens().Play(new TweenAnimation().Move(new Vector2(0, 24), Vector2.Zero, 0.2f).Fade(0, 1, 0.2f), () => first = true);
        Assert.Equal(124, panel.OffsetMin.Y);
        host.StepSeconds(0.1);
        // Replaces the running animation halfway, so its callback is dropped. The offset counts
        // from the rest position, not from where the panel was caught: 100 - 10 = 90 at the top
        // and 300 - 10 = 290 at the bottom.
        panel.MoveTo(new Vector2(0, -10), 0.1f, Ease.Linear);
        host.StepSeconds(0.2);
        Assert.False(first);
        Assert.Equal(90, panel.OffsetMin.Y, 3);
        Assert.Equal(290, panel.OffsetMax.Y, 3);
    }

    [Fact]
    public void Deactivating_mid_animation_jumps_to_the_end()
    {
        using var host = new HeadlessHost();
        var panel = host.Root.Child("P");
        host.Step();
        int done = 0;
        panel.FadeTo(0f, 1f, onComplete: () => done++);
        host.StepSeconds(0.2);
        // Only 0.2 s of the 1 s fade has run; deactivating sets the final alpha and runs the
        // callback once.
        panel.SetActive(false);
        Assert.Equal((0f, 1), (panel.Alpha, done));
    }
}
