/*
 * Steps a spinner on a headless host's manual clock, then compares the head index it reports with
 * the circles it draws.
 */
using Trivium.Engine.Hosting;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Widgets;

public class SpinnerTests
{
    [Fact]
    public void Eight_dots_with_a_head_that_steps_round_and_a_fading_trail()
    {
        using var host = new HeadlessHost();
        var spinner = host.Root.Child("S").SetRect(300, 600, 120, 120).Add(new Spinner { Period = 0.8f });
        host.Step();
        var heads = new List<int>();
        // A period of 0.8 s over eight dots leaves 0.1 s per dot, so eight samples taken 0.1 s
        // apart must give eight different heads.
        for (int i = 0; i < 8; i++) { heads.Add(spinner.Head); host.StepSeconds(0.1); }
        Assert.Equal(8, heads.Distinct().Count());

        var dots = DrawLog.Draw(host.Loop).Of("circle").ToList();
        Assert.Equal(Spinner.Dots, dots.Count);
        var head = dots[spinner.Head];
        Assert.All(dots, d => Assert.True(d.Color.A <= head.Color.A && d.Rect.Width <= head.Rect.Width));
        Assert.True(dots[(spinner.Head + 1) % 8].Color.A < dots[(spinner.Head + 7) % 8].Color.A); // the dot ahead is the faintest
    }
}
