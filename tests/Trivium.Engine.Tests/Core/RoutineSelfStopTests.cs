/*
 * Covers a routine that hides its own node while its body is still running. Hiding a node ends the
 * routines of its behaviours, so here the routine is ended from inside its own step. The rest of
 * that step must still run, and nothing of warning level or above may be logged.
 */
using System.Collections;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;

namespace Trivium.Engine.Tests.Core;

public class RoutineSelfStopTests
{
    private sealed class Screen : Behaviour { }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_hides_its_own_node_in_its_last_step_ends_quietly(bool atFirstStep)
    {
        var logs = new ListLoggerProvider();
        using var host = new HeadlessHost(logs.Factory());
        var screen = host.Root.Child("Screen").Add(new Screen());
        host.Step();
        int after = 0;
        IEnumerator Body()
        {
            // With true, the whole body runs inside StartRoutine, before the caller has the
            // handle. With false, the hiding happens in the first resumed frame.
            if (!atFirstStep) yield return null;
            screen.Node.SetActive(false);
            after++;
        }

        var routine = screen.StartRoutine(Body());
        host.Step(3);

        Assert.True(routine.IsDone);
        Assert.Equal(1, after);
        Assert.DoesNotContain(logs.Lines, l => l.Level >= LogLevel.Warning);
    }
}
