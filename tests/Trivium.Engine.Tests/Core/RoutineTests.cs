/*
 * Checks how routines advance: what a yield waits for, on which frame the body resumes, and what
 * ends it. Scene supplies a host and an active owner after one frame, and each test disposes that
 * host itself. StartRoutine runs the body up to its first yield before returning, and each later
 * frame may carry it further. The local iterators record their progress in captured variables that
 * the test compares between steps.
 */
using System.Collections;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;

namespace Trivium.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    private static (HeadlessHost host, Host owner) Scene()
    {
        var host = new HeadlessHost();
        var owner = host.Root.Child("Owner").Add(new Host());
        // This frame lets the owner start, and it makes FrameCount 1 when the tests begin.
        host.Step();
        return (host, owner);
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_and_resumes_once_a_frame()
    {
        var (host, owner) = Scene();
        using var _ = host;
        var steps = new List<long>();
        IEnumerator Body()
        {
            steps.Add(host.Loop.Time.FrameCount);
            yield return null;
            steps.Add(host.Loop.Time.FrameCount);
            yield return null;
            steps.Add(host.Loop.Time.FrameCount);
        }
        var r = owner.StartRoutine(Body());
        // The first entry is there before any step, from frame 1. Frames 2 and 3 resume the body,
        // and the two steps left over find it finished.
        Assert.Equal([1L], steps);
        host.Step(5);
        Assert.Equal([1L, 2L, 3L], steps);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// A frame is 1/60 second, so 4.5 seconds make 270 frames. The test pins the exact frame: still
    /// waiting after 269, done after 270.
    /// </summary>
    [Theory]
    [InlineData(1.0, 60)]
    [InlineData(4.5, 270)]
    [InlineData(0.25, 15)]
    public void WaitForSeconds_resumes_when_the_time_has_passed(double seconds, int frames)
    {
        var (host, owner) = Scene();
        using var _ = host;
        bool done = false;
        IEnumerator Body() { yield return new WaitForSeconds(seconds); done = true; }
        owner.StartRoutine(Body());
        host.Step(frames - 1);
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Until_while_nested_routine_and_task_waits()
    {
        var (host, owner) = Scene();
        using var _ = host;
        bool gate = false, hold = true;
        var tcs = new TaskCompletionSource();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-end"); }
        IEnumerator Other() { yield return new WaitForSeconds(0.5); log.Add("other"); }
        IEnumerator Body()
        {
            yield return new WaitUntil(() => gate);
            log.Add("until");
            yield return new WaitWhile(() => hold);
            log.Add("while");
            // Yielding a bare enumerator runs it as a nested routine, and the outer body waits for
            // its end. Further down, a routine already started is waited for through its handle.
            yield return Inner();
            log.Add("after-inner");
            yield return owner.StartRoutine(Other());
            log.Add("after-other");
            yield return tcs.Task;
            log.Add("task");
        }
        var r = owner.StartRoutine(Body());
        host.Step(3);
        Assert.Empty(log);
        gate = true;
        host.Step();
        Assert.Equal(["until"], log);
        hold = false;
        // Two frames are enough. The first logs "while" and enters Inner at once, up to its yield;
        // the second ends Inner and resumes the outer body in the same frame.
        host.Step(2);
        Assert.Equal(["until", "while", "inner", "inner-end", "after-inner"], log);
        // Other waits half a second, or 30 frames, so 40 are enough for it to finish and for the
        // body to reach the task.
        host.Step(40);
        Assert.Equal("after-other", log[^1]);
        host.Step(3);
        Assert.False(r.IsDone);
        // Completing the task does not run the body here; it resumes in the next frame.
        tcs.SetResult();
        host.Step();
        Assert.Equal("task", log[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routines_end_when_their_behaviour_is_disabled_and_do_not_come_back()
    {
        var (host, owner) = Scene();
        using var _ = host;
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var r = owner.StartRoutine(Body());
        host.Step(2);
        owner.Node.SetActive(false);
        // The routine ends during SetActive itself, without waiting for a frame.
        Assert.True(r.IsDone);
        owner.Node.SetActive(true);
        int before = ticks;
        host.Step(3);
        Assert.Equal(before, ticks);
        // The behaviour can still run routines after being shown again; only the old one is gone.
        Assert.True(owner.StartRoutine(Body()) is { IsDone: false });
    }

    [Fact]
    public void A_routine_that_throws_ends_alone()
    {
        var (host, owner) = Scene();
        using var _ = host;
        int other = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("x"); }
        IEnumerator Good() { while (true) { other++; yield return null; } }
        var bad = owner.StartRoutine(Bad());
        owner.StartRoutine(Good());
        host.Step(3);
        Assert.True(bad.IsDone);
        // Good counts once when started and once in each of three frames, making 4, although Bad
        // throws in the first of them.
        Assert.Equal(4, other);
    }

    [Fact]
    public void Starting_a_routine_on_a_hidden_behaviour_does_nothing()
    {
        var (host, owner) = Scene();
        using var _ = host;
        owner.Node.SetActive(false);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        // A hidden owner gives back a handle that is already done, not null, and the body is never
        // entered.
        Assert.True(owner.StartRoutine(Body()).IsDone);
        Assert.False(ran);
    }
}
