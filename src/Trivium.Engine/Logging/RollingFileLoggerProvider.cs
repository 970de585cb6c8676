using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Trivium.Engine.Logging;

/// <summary>Where and how <see cref="RollingFileLoggerProvider"/> writes.</summary>
public sealed record RollingFileOptions
{
    /// <summary>The folder that holds the log files.</summary>
    public required string Folder { get; init; }

    /// <summary>A file that reaches this size is closed and the next one started (default 5 MB).</summary>
    public long MaxFileBytes { get; init; } = 5 * 1024 * 1024;

    /// <summary>How many log files are kept; the oldest beyond this number are deleted (default 5).</summary>
    public int MaxFiles { get; init; } = 5;

    /// <summary>Lines waiting for the writer beyond this number are dropped and counted.</summary>
    public int QueueCapacity { get; init; } = 10_000;

    /// <summary>Source of the time stamps and of the file date.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// Writes log lines to <c>trivium-YYYYMMDD.log</c> in a folder, continuing with
/// <c>trivium-YYYYMMDD.1.log</c>, <c>.2.log</c> and so on when a file reaches its size limit, and keeping
/// only the newest files. Callers only queue the line; one background task does the writing.
/// Disposing waits until every queued line is written.
/// </summary>
public sealed partial class RollingFileLoggerProvider : ILoggerProvider
{
    private const string Prefix = "trivium-";
    private static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(5);

    private readonly RollingFileOptions _options;
    private readonly Channel<(DateTimeOffset Time, string Line)> _queue;
    private readonly Task _writer;
    private long _dropped;
    private bool _disposed;

    // Owned by the writer task.
    private StreamWriter? _file;
    private long _fileBytes;
    private string? _fileDate;
    private int _fileIndex;

    public RollingFileLoggerProvider(RollingFileOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxFileBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxFiles, 1);
        _options = options with { Folder = Path.GetFullPath(options.Folder) };
        Directory.CreateDirectory(_options.Folder);
        _queue = Channel.CreateBounded<(DateTimeOffset Time, string Line)>(new BoundedChannelOptions(options.QueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.DropWrite,
        }, _ => Interlocked.Increment(ref _dropped));
        _writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>The folder that holds the log files.</summary>
    public string Folder => _options.Folder;

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    /// <summary>Writes every queued line, then closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _queue.Writer.TryComplete();
        try
        {
            _writer.Wait(DisposeWait);
        }
        catch (AggregateException)
        {
            // The write loop reports its own failures; nothing more to do while closing.
        }
    }

    internal void Enqueue(DateTimeOffset time, string line) => _queue.Writer.TryWrite((time, line));

    internal DateTimeOffset Now() => _options.Time.GetUtcNow();

    private static string Stamp(DateTimeOffset time) =>
        time.ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private async Task WriteLoopAsync()
    {
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    var dropped = Interlocked.Exchange(ref _dropped, 0);
                    if (dropped > 0)
                        Write(item.Time, Stamp(item.Time) + " warn  " + nameof(RollingFileLoggerProvider) + ": " +
                              dropped.ToString(CultureInfo.InvariantCulture) + " log lines were dropped (queue full)" + Environment.NewLine);
                    Write(item.Time, item.Line);
                }
                _file?.Flush();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Logging must never bring the game down; say it once where someone may see it.
            Console.Error.WriteLine("Log file writing stopped: " + ex.Message);
        }
        finally
        {
            _file?.Dispose();
            _file = null;
        }
    }

    // A line goes to the file of the day it was logged, even when written just after midnight.
    private void Write(DateTimeOffset time, string line)
    {
        var bytes = Encoding.UTF8.GetByteCount(line);
        var today = time.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        if (_file is null || today != _fileDate)
            Open(today);
        else if (_fileBytes > 0 && _fileBytes + bytes > _options.MaxFileBytes)
            OpenNext();
        _file!.Write(line);
        _fileBytes += bytes;
    }

    /// <summary>Continues the newest file of the day if it has room, else starts the next one.</summary>
    private void Open(string date)
    {
        _fileDate = date;
        var newest = ListFiles().Where(f => f.Date == date).Select(f => f.Index).DefaultIfEmpty(-1).Max();
        _fileIndex = Math.Max(newest, 0);
        var path = PathFor(date, _fileIndex);
        if (File.Exists(path) && new FileInfo(path).Length >= _options.MaxFileBytes)
            _fileIndex++;
        OpenCurrent();
    }

    private void OpenNext()
    {
        _fileIndex++;
        OpenCurrent();
    }

    private void OpenCurrent()
    {
        _file?.Dispose();
        var path = PathFor(_fileDate!, _fileIndex);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        Prune();
    }

    /// <summary>Deletes the oldest files so that at most <see cref="RollingFileOptions.MaxFiles"/> remain.</summary>
    private void Prune()
    {
        var files = ListFiles().OrderByDescending(f => f.Date, StringComparer.Ordinal).ThenByDescending(f => f.Index).ToList();
        foreach (var old in files.Skip(_options.MaxFiles))
        {
            try
            {
                File.Delete(old.Path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Try again at the next roll.
            }
        }
    }

    private string PathFor(string date, int index) =>
        Path.Combine(_options.Folder, Prefix + date + (index == 0 ? "" : "." + index.ToString(CultureInfo.InvariantCulture)) + ".log");

    private IEnumerable<(string Path, string Date, int Index)> ListFiles()
    {
        foreach (var path in Directory.EnumerateFiles(_options.Folder, Prefix + "*.log"))
        {
            var match = FileName().Match(Path.GetFileName(path));
            if (!match.Success)
                continue;
            var index = match.Groups[2].Success ? int.Parse(match.Groups[2].ValueSpan, CultureInfo.InvariantCulture) : 0;
            yield return (path, match.Groups[1].Value, index);
        }
    }

    [GeneratedRegex(@"^trivium-(\d{8})(?:\.(\d{1,6}))?\.log$", RegexOptions.CultureInvariant)]
    private static partial Regex FileName();

    private sealed class FileLogger(RollingFileLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && !provider._disposed;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var message = formatter(state, exception);
            var time = provider.Now();
            var line = new StringBuilder(64 + category.Length + message.Length)
                .Append(Stamp(time)).Append(' ')
                .Append(LevelName(logLevel)).Append(' ')
                .Append(category).Append(": ")
                .Append(message)
                .Append(Environment.NewLine);
            if (exception is not null)
                line.Append(exception).Append(Environment.NewLine);
            provider.Enqueue(time, line.ToString());
        }

        private static string LevelName(LogLevel level) => level switch
        {
            LogLevel.Trace => "trce ",
            LogLevel.Debug => "dbug ",
            LogLevel.Information => "info ",
            LogLevel.Warning => "warn ",
            LogLevel.Error => "fail ",
            _ => "crit ",
        };
    }
}
