using Trivium.Engine.Raylib;

namespace Trivium.Desktop.Tests;

/// <summary>Quick clicks that raylib missed are added once, and only those.</summary>
public sealed class ButtonReconcilerTests
{
    /// <summary>
    /// Steps: "D/U" raw press/release read in a poll over the window ("Dx" elsewhere), "DU" both in one
    /// poll, "." a poll with nothing, "+"/"-" a press/release raylib reported (sent) in the same poll.
    /// After every poll the missing clicks are added up.
    /// </summary>
    [Theory]
    [InlineData("D+ . U- . . .", 0)]           // ordinary click, raylib in step
    [InlineData("D . + U . - . . .", 0)]      // raw one poll ahead of raylib
    [InlineData("DU . . .", 1)]               // press and release inside one poll: raylib never saw it
    [InlineData("DU", 0)]                     // not decided before raylib had two more polls
    [InlineData("DU . . DU . . .", 2)]        // two taps
    [InlineData("D+ U- D+ U- . . .", 0)]      // quick double click raylib saw whole
    [InlineData("D+ UD . . U- . . .", 1)]     // held, then release and press inside one poll
    [InlineData("DUx . . .", 0)]              // a tap over another window
    public void MissingClicksAreAddedOnce(string script, int expected)
    {
        var r = new ButtonReconciler();
        Assert.Equal(expected, Run(r, script));
    }

    [Fact]
    public void AnUnexplainedPressIsForgottenAndDoesNotTurnALaterTapIntoTwo()
    {
        var r = new ButtonReconciler();
        Run(r, "D .");
        Assert.Equal(0, Run(r, string.Join(' ', Enumerable.Repeat(".", ButtonReconciler.ForgetAfterPolls + 2))));
        Assert.Equal(1, Run(r, "DU . . ."));
    }

    private static int Run(ButtonReconciler r, string script)
    {
        int missing = 0;
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool over = !step.EndsWith('x');
            long d = step.Count(c => c == 'D'), u = step.Count(c => c == 'U');
            r.Poll(d, u, over);
            foreach (var c in step)
            {
                if (c == '+') r.Sent(true);
                if (c == '-') r.Sent(false);
            }
            missing += r.Missing();
        }
        return missing;
    }
}
