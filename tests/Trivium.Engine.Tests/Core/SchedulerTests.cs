/*
 * Checks delayed and repeating calls that a behaviour schedules by name. The calls fall due by
 * game time, so the tests move it with Step and StepSeconds and then read counters raised by the
 * callbacks. Names belong to the behaviour that scheduled them, and the calls outlast hiding the
 * node but not destroying it.
 */
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;

namespace Trivium.Engine.Tests.Core;

public class SchedulerTests
{
    private sealed class Owner : Behaviour { }

    [Fact]
    public void Invoke_runs_once_after_the_delay_and_repeating_runs_every_interval()
    {
        using var host = new HeadlessHost();
        var o = host.Root.Child("O").Add(new Owner());
        int once = 0, rep = 0;
        o.Invoke("Once", () => once++, 1.0);
        o.InvokeRepeating("Rep", () => rep++, 0, 5);
        // A delay of 0 is due in the first frame, not during InvokeRepeating.
        host.Step();
        Assert.Equal((0, 1), (once, rep));
        host.StepSeconds(1.0);
        Assert.Equal(1, once);
        Assert.False(o.IsInvoking("Once"));
        // With the first frame included, the time is now about 4.92 seconds, just short of the
        // second call at 5. The next 0.1 second passes it.
        host.StepSeconds(3.9);
        Assert.Equal(1, rep);
        host.StepSeconds(0.1);
        Assert.Equal(2, rep);
        host.StepSeconds(5.0);
        Assert.Equal(3, rep);
        Assert.True(o.IsInvoking("Rep"));
    }

    [Fact]
    public void Cancel_by_name_leaves_the_others_and_cancel_all_clears_the_owner()
    {
        using var host = new HeadlessHost();
        var a = host.Root.Child("A").Add(new Owner());
        var b = host.Root.Child("B").Add(new Owner());
        int x = 0, y = 0, z = 0;
        a.InvokeRepeating("X", () => x++, 0.1, 0.1);
        a.InvokeRepeating("Y", () => y++, 0.1, 0.1);
        b.InvokeRepeating("X", () => z++, 0.1, 0.1);
        // Both owners have a call named X; only a's is cancelled, so z keeps counting.
        a.CancelInvoke("X");
        host.StepSeconds(0.5);
        Assert.Equal(0, x);
        // Five calls fit into 0.5 second; asking for four leaves room for one landing just past
        // the last frame.
        Assert.True(y >= 4);
        Assert.True(z >= 4);
        a.CancelInvoke();
        // Destroying the node ends b's calls without any CancelInvoke.
        b.Node.Destroy();
        int y0 = y, z0 = z;
        host.StepSeconds(0.5);
        Assert.Equal((y0, z0), (y, z));
    }

    [Fact]
    public void Scheduled_calls_keep_running_while_their_node_is_hidden()
    {
        using var host = new HeadlessHost();
        var o = host.Root.Child("O").Add(new Owner());
        int n = 0;
        o.InvokeRepeating("Check", () => n++, 0, 5);
        // Hidden before the first frame, the node still gets its calls at 0, 5 and 10 seconds,
        // which makes 3.
        o.Node.SetActive(false);
        host.StepSeconds(10.05);
        Assert.Equal(3, n);
    }
}
