/*
 * Keeps log output in memory so that tests can assert on it. A test passes the result of Factory
 * to a host; loggers made from it add to the provider's one shared Lines queue, which the test
 * reads afterwards.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Trivium.Engine.Tests.Core;

/// <summary>Collects every log line written through it.</summary>
public sealed class ListLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, since loggers may be called from several threads; it keeps the lines in
    /// order of arrival.
    /// </summary>
    public ConcurrentQueue<(string Category, LogLevel Level, string Message, Exception? Error)> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public ILoggerFactory Factory()
    {
        var f = new LoggerFactory();
        f.AddProvider(this);
        return f;
    }

    /// <summary>
    /// Disposing the factory also disposes this provider; doing nothing keeps Lines readable
    /// afterwards.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(ListLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The message is formatted at once, so later changes to the state do not alter the stored
        /// line.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.Lines.Enqueue((category, logLevel, formatter(state, exception), exception));
    }
}
