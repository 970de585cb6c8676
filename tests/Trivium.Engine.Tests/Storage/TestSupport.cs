/*
 * Helpers shared by the tests: a disposable folder, a logger that records, a clock that moves when
 * told to, and a fact that is skipped on Windows. They are independent of one another. A test
 * passes them to the code it checks, then asserts on what they hold.
 */
using Microsoft.Extensions.Logging;

namespace Trivium.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, deleted on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "trivium-tests", Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still held open, or a folder already gone, must not fail a test that passed.
        // Other exception types still get through.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A logger that keeps every formatted line (with its exception text) in memory.</summary>
public sealed class ListLogger : ILogger, ILoggerProvider
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            // Returns a copy made under the lock, so a test can enumerate it while another thread
            // logs.
            lock (_lines)
                return [.. _lines];
        }
    }

    public string AllText => string.Join("\n", Lines.Select(l => l.Text));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines)
            _lines.Add((logLevel, formatter(state, exception) + (exception is null ? "" : "\n" + exception)));
    }

    public ILogger CreateLogger(string categoryName) => this;

    public void Dispose()
    {
    }
}

/// <summary>A clock moved by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;
    private long _ticks;

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>
    /// Equals the TimeSpan unit, so Advance can add by.Ticks unscaled: advancing 2 s adds
    /// 20,000,000, which GetElapsedTime turns back into 2 s.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    public void Advance(TimeSpan by)
    {
        _now += by;
        _ticks += by.Ticks;
    }
}

/// <summary>A fact that runs on Unix only (file permission modes).</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        // xUnit reports a fact with a Skip text as skipped and does not run it.
        if (OperatingSystem.IsWindows())
            Skip = "Unix file modes only";
    }
}
