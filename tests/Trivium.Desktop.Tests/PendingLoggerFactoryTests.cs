/*
 * Checks a logger factory that wraps a task for the real one. Loggers can be created before that
 * task completes; writing a line waits for it, then goes through the real factory with its levels.
 * Capture is the provider behind the real factory and records each line as category, level and
 * text, so a test can compare exact output.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Trivium.Desktop.Tests;

/// <summary>The logger factory handed out while the game's logging is still being built.</summary>
public sealed class PendingLoggerFactoryTests
{
    private sealed class Capture : ILoggerProvider
    {
        /// <summary>
        /// Written from a pool thread and from the test's own thread, hence a concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<string> Lines = new();

        public ILogger CreateLogger(string categoryName) => new Line(this, categoryName);

        public void Dispose() { }

        private sealed class Line(Capture owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// Accepts every level, so a missing line was filtered by the factory and not here.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue($"{category} {logLevel} {formatter(state, exception)}");
        }
    }

    [Fact]
    public async Task Lines_written_before_the_factory_is_built_wait_for_it_and_none_is_lost()
    {
        var capture = new Capture();
        // Keeps waiting continuations from running inside SetResult on the test's thread.
        var real = new TaskCompletionSource<ILoggerFactory>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pending = new PendingLoggerFactory(real.Task);
        var early = pending.CreateLogger("Early");

        // A line from another thread waits until the factory is there.
        var writing = Task.Run(() => early.LogWarning("before {N}", 1));
        Assert.Empty(capture.Lines);

        real.SetResult(LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(capture)));
        await writing.WaitAsync(TimeSpan.FromSeconds(10));
        // The real factory's levels hold for loggers made early and late alike.
        Assert.False(early.IsEnabled(LogLevel.Debug));
        early.LogDebug("dropped");
        pending.CreateLogger("Late").LogInformation("after");

        // The exact list also proves that the debug line was dropped.
        Assert.Equal(["Early Warning before 1", "Late Information after"], capture.Lines);
        // Disposing it disposes the real one.
        pending.Dispose();
        Assert.Throws<ObjectDisposedException>(() => real.Task.Result.CreateLogger("After"));
    }

    [Fact]
    public void A_factory_that_could_not_be_built_fails_the_first_line_and_disposing_is_quiet()
    {
        var pending = new PendingLoggerFactory(Task.FromException<ILoggerFactory>(new IOException("no log folder")));
        var logger = pending.CreateLogger("Any");

        // Creating the logger succeeds; the failure appears at the first write, as the original
        // IOException and not wrapped in an AggregateException.
        var e = Assert.Throws<IOException>(() => logger.LogInformation("line"));
        Assert.Equal("no log folder", e.Message);
        pending.Dispose();
    }
}
