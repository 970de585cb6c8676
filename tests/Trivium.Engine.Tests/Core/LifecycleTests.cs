/*
 * Checks when the loop calls a behaviour's lifecycle methods, and on which thread posted work
 * runs. Probe writes down its callbacks in order, and the tests compare that list after adding,
 * hiding, showing or destroying nodes. Awake and OnEnable come directly from changes to the tree,
 * while Start and Update wait for a frame, so a test steps the host before it expects them.
 */
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;

namespace Trivium.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        public int Updates;
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        /// <summary>
        /// Only the first Update is written to Calls, which keeps the expected lists short; Updates
        /// counts them all.
        /// </summary>
        protected internal override void Update() { if (Updates++ == 0) Calls.Add("Update"); }
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_follows_activation_of_the_node_and_its_parents()
    {
        using var host = new HeadlessHost();
        var screen = host.Root.Child("Screen");
        var probe = screen.Child("Item").Add(new Probe());

        // The node is already attached and active, so Add itself runs Awake and OnEnable. Start
        // waits for the first frame, just ahead of the first Update.
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], probe.Calls);

        // Hiding the parent disables behaviours further down, though the item's own active flag is
        // untouched.
        screen.SetActive(false);
        int updates = probe.Updates;
        host.Step(3);
        Assert.Equal(updates, probe.Updates);
        Assert.Equal("OnDisable", probe.Calls[^1]);
        Assert.False(probe.IsActiveAndEnabled);

        screen.SetActive(true);
        host.Step();
        // Showing the screen again repeats OnEnable but not Start, and the single frame gives one
        // more Update.
        Assert.Equal(updates + 1, probe.Updates);
        Assert.Single(probe.Calls, "Start");
        Assert.Equal(2, probe.Calls.Count(c => c == "OnEnable"));

        screen.Destroy();
        Assert.Equal(["OnDisable", "OnDestroy"], probe.Calls[^2..]);
        Assert.Null(host.Loop.Find("Screen"));
    }

    [Fact]
    public void A_node_built_detached_wakes_when_attached_and_starts_only_once_shown()
    {
        using var host = new HeadlessHost();
        // Without a parent the node belongs to no loop, so adding a behaviour does not even run
        // Awake.
        var panel = new Node("Panel");
        panel.SetActive(false);
        var probe = panel.Add(new Probe());
        Assert.Empty(probe.Calls);

        // Attaching wakes the behaviour although the node is hidden. OnEnable and Start hold back
        // until it is shown, even if frames pass.
        host.Root.AddChild(panel);
        Assert.Equal(["Awake"], probe.Calls);
        host.Step();
        Assert.Equal(["Awake"], probe.Calls);

        panel.SetActive(true);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], probe.Calls);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_update_is_logged_with_its_behaviour_and_the_others_go_on()
    {
        var logs = new ListLoggerProvider();
        using var host = new HeadlessHost(logs.Factory());
        // The failing node comes before the good one, so an exception that broke off the frame
        // would leave the probe without updates.
        host.Root.Child("Bad").Add(new Thrower());
        var probe = host.Root.Child("Good").Add(new Probe());

        host.Step(3);

        Assert.Equal(3, probe.Updates);
        var errors = logs.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        // One error per frame: a behaviour that throws stays enabled and is called again in the
        // next frame.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("Thrower", e.Message));
        Assert.All(errors, e => Assert.Contains("Bad", e.Message));
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_but_not_its_siblings()
    {
        using var host = new HeadlessHost();
        var node = host.Root.Child("N");
        var a = node.Add(new Probe());
        var b = node.Add(new Probe());
        host.Step();
        // Both probes share one node and have one update so far. Two more frames leave a at 1 and
        // bring b to 3.
        a.Enabled = false;
        host.Step(2);
        Assert.Equal(1, a.Updates);
        Assert.Equal(3, b.Updates);
        Assert.Equal("OnDisable", a.Calls[^1]);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_loop_thread_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        // Step runs the frame on the calling thread, so the test's own thread is the loop thread.
        int loopThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var posted = new Thread(() => host.Loop.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        posted.Start();
        posted.Join();
        // The posting thread has ended by now, and the work has still not run: Post only queues
        // it.
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(loopThread, ranOn);
    }
}
