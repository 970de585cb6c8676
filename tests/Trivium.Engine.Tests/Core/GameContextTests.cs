/*
 * Runs two games side by side in one process and checks which game counts as current at each
 * moment. Game builds a loop with its own manual clock and a Manager that registers itself in that
 * loop's context, and Frame moves the clock and runs one frame. The first test interleaves frames
 * of both loops and compares what each Manager saw through the static instance property. The
 * second covers hosts, which do make their game current, and the replacing of a registered
 * instance.
 */
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;

namespace Trivium.Engine.Tests.Core;

/// <summary>Two games in one process: each loop's single instances are reached only from code that runs for that game.</summary>
public class GameContextTests
{
    /// <summary>A single-instance manager, as the game's managers register themselves.</summary>
    private sealed class Manager : Behaviour
    {
        public static Manager? instance => GameContext.Instance<Manager>();

        public readonly List<Manager?> SeenInUpdate = new();
        public Manager? SeenAfterAwait;
        public Task? Work;

        /// <summary>
        /// Registers under the type Manager, inferred from this, which is the key the static
        /// instance property looks up.
        /// </summary>
        protected internal override void Awake() => Loop.Context.Register(this);
        protected internal override void OnDestroy() => Loop.Context.Unregister(this);

        protected internal override void Update()
        {
            SeenInUpdate.Add(instance);
            // Only the first Update starts the task; later frames keep it, so the test has one
            // task per manager to await.
            Work ??= Later();
        }

        private async Task Later()
        {
            await Task.Yield(); // continues on a pool thread
            SeenAfterAwait = instance;
        }
    }

    private static (GameLoop Loop, ManualClock Clock, Manager Manager) Game()
    {
        var clock = new ManualClock();
        var loop = new GameLoop(clock);
        return (loop, clock, loop.Root.Child("Manager").Add(new Manager()));
    }

    private static void Frame(GameLoop loop, ManualClock clock)
    {
        clock.Advance(1 / 60.0);
        loop.RunFrame();
    }

    [Fact]
    public async Task Frames_tasks_and_posted_work_of_two_loops_each_reach_their_own_instance_and_nothing_stays_current()
    {
        var (loopA, clockA, a) = Game();
        var (loopB, clockB, b) = Game();
        Assert.Null(GameContext.Current); // making a loop makes nothing current
        Assert.Null(Manager.instance);

        Manager? postedA = null, postedB = null;
        // The posting thread belongs to neither game, so the posted work can find its manager only
        // through the loop that runs it. Join makes sure both posts are queued before the first
        // frame.
        var poster = new Thread(() =>
        {
            loopA.MainThread.Post(() => postedA = Manager.instance);
            loopB.MainThread.Post(() => postedB = Manager.instance);
        });
        poster.Start();
        poster.Join();
        // Alternating the loops on one thread would show a game left current by the other's frame.
        // Two rounds give two entries in each SeenInUpdate.
        for (int i = 0; i < 2; i++)
        {
            Frame(loopA, clockA);
            Frame(loopB, clockB);
        }
        Assert.Null(GameContext.Current);
        await Task.WhenAll(a.Work!, b.Work!);

        Assert.Equal([a, a], a.SeenInUpdate);
        Assert.Equal([b, b], b.SeenInUpdate);
        Assert.Same(a, a.SeenAfterAwait);
        Assert.Same(b, b.SeenAfterAwait);
        Assert.Same(a, postedA);
        Assert.Same(b, postedB);

        loopA.Dispose();
        Assert.Null(loopA.Context.Find<Manager>());
        Assert.Same(b, loopB.Context.Find<Manager>());
        loopB.Dispose();
    }

    [Fact]
    public void Enter_restores_the_earlier_game_and_unregister_keeps_a_newer_instance()
    {
        using var first = new HeadlessHost(); // a host makes its game current for the calling code
        using var second = new HeadlessHost();
        Assert.Same(second.Context, GameContext.Current);
        using (first.Context.Enter())
        {
            Assert.True(first.Context.IsCurrent);
            // Leaving the inner scope must bring back first, the game entered just before, and not
            // clear the current game.
            using (second.Context.Enter()) Assert.Same(second.Context, GameContext.Current);
            Assert.Same(first.Context, GameContext.Current);
        }
        Assert.Same(second.Context, GameContext.Current);
        // Stepping a host makes its game current and leaves it so after the step.
        first.Step();
        Assert.Same(first.Context, GameContext.Current);

        var old = new object();
        var newer = new object();
        // Both objects register under the type object, so the second replaces the first.
        // Unregister(old) then returns false and leaves newer in place.
        first.Context.Register(old);
        first.Context.Register(newer);
        Assert.False(first.Context.Unregister(old));
        Assert.Same(newer, first.Context.Find<object>());
        Assert.Null(second.Context.Find<object>());
        Assert.True(first.Context.Unregister(newer));
        Assert.Null(first.Context.Find<object>());
    }
}
