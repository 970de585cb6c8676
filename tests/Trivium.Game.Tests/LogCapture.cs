/*
 * Collects log lines in memory for tests to inspect. The object is provider and factory at once,
 * so loggers created through either role write to the same queue, which accepts lines from several
 * threads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Trivium.Game.Tests;

/// <summary>Keeps every log line written through it, with its level and category.</summary>
public sealed class LogCapture : ILoggerProvider, ILoggerFactory
{
    public sealed record Line(LogLevel Level, string Category, string Text, Exception? Exception);

    private readonly ConcurrentQueue<Line> _lines = new();

    /// <summary>
    /// Returns a copy, so a list already taken does not grow while the game goes on logging.
    /// </summary>
    public IReadOnlyList<Line> Lines => _lines.ToArray();

    public IEnumerable<string> Texts => _lines.Select(l => l.Text);

    /// <summary>Every line as it would appear in a log file, exception text included.</summary>
    public string All => string.Join("\n", _lines.Select(l => $"{l.Level} {l.Category} {l.Text} {l.Exception}"));

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Added providers are ignored: lines go to the queue and nowhere else.
    /// </summary>
    public void AddProvider(ILoggerProvider provider) { }

    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// No level is filtered out, so Trace lines are kept too.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue(new Line(logLevel, category, formatter(state, exception), exception));
    }
}
