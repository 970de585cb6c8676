using Microsoft.Extensions.Logging;

namespace Trivium.Desktop;

/// <summary>
/// A logger factory handed out before the one it stands for is built (the game's logging is set up on the
/// thread pool while the window opens). Loggers made from it write through the real factory; a line
/// written, or a level asked, before that factory is ready waits for it, so no line is lost. A failure
/// to build it comes out of the first use.
/// </summary>
internal sealed class PendingLoggerFactory(Task<ILoggerFactory> factory) : ILoggerFactory
{
    /// <summary>The real factory, waited for.</summary>
    public ILoggerFactory Real => factory.GetAwaiter().GetResult();

    public ILogger CreateLogger(string categoryName) =>
        factory.IsCompletedSuccessfully ? factory.Result.CreateLogger(categoryName) : new PendingLogger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) => Real.AddProvider(provider);

    /// <summary>Disposes the real factory (which writes out every queued line), waiting for it when it is still being built.</summary>
    public void Dispose()
    {
        try
        {
            Real.Dispose();
        }
        catch (Exception) when (factory.IsFaulted)
        {
            // It was never built: nothing to write out (the failure came out of the first use).
        }
    }

    private sealed class PendingLogger(PendingLoggerFactory owner, string category) : ILogger
    {
        private ILogger? _logger;

        /// <summary>Made once the real factory is there; two threads making it at once make equal loggers.</summary>
        private ILogger Logger => Volatile.Read(ref _logger) ?? Interlocked.CompareExchange(ref _logger, owner.Real.CreateLogger(category), null) ?? _logger!;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Logger.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => Logger.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Logger.Log(logLevel, eventId, state, exception, formatter);
    }
}
