using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Trivium.Engine.Logging;

/// <summary>Settings of the game's logging.</summary>
public sealed record GameLogOptions
{
    /// <summary>Folder of the rolling log files (the data folder's "logs"); null writes no file.</summary>
    public string? FileFolder { get; init; }

    /// <summary>Also write to the console.</summary>
    public bool Console { get; init; } = true;

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    public long MaxFileBytes { get; init; } = 5 * 1024 * 1024;
    public int MaxFiles { get; init; } = 5;
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Extra providers (tests add a capturing one).</summary>
    public IReadOnlyList<ILoggerProvider> ExtraProviders { get; init; } = [];
}

/// <summary>
/// Builds the game's <see cref="ILoggerFactory"/>: console plus a rolling file. The host creates it once,
/// passes it (or loggers made from it) to whatever needs to log, and disposes it at exit, which writes out
/// every queued line.
/// </summary>
public static class GameLog
{
    /// <summary>A factory that logs to the console and to rolling files in <paramref name="logFolder"/>.</summary>
    public static ILoggerFactory Create(string logFolder, LogLevel minimumLevel = LogLevel.Information) =>
        Create(new GameLogOptions { FileFolder = logFolder, MinimumLevel = minimumLevel });

    public static ILoggerFactory Create(GameLogOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(options.MinimumLevel);
            if (options.Console)
            {
                builder.AddSimpleConsole(console =>
                {
                    console.SingleLine = true;
                    console.TimestampFormat = "HH:mm:ss.fff ";
                    console.ColorBehavior = LoggerColorBehavior.Default;
                });
            }
            if (options.FileFolder is { } folder)
            {
                // Registered through a factory so the container owns and disposes the provider.
                builder.Services.AddSingleton<ILoggerProvider>(_ => new RollingFileLoggerProvider(new RollingFileOptions
                {
                    Folder = folder,
                    MaxFileBytes = options.MaxFileBytes,
                    MaxFiles = options.MaxFiles,
                    Time = options.Time,
                }));
            }
            foreach (var provider in options.ExtraProviders)
                builder.AddProvider(provider);
        });
    }
}

/// <summary>Plain text lines of the game's debug log, written exactly as given (no message templates).</summary>
public static class DebugLogExtensions
{
    /// <summary>Writes <paramref name="text"/> as one information line.</summary>
    public static void DebugLog(this ILogger logger, string text) => Line(logger, LogLevel.Information, text);

    /// <summary>Writes <paramref name="text"/> as one warning line.</summary>
    public static void DebugLogWarning(this ILogger logger, string text) => Line(logger, LogLevel.Warning, text);

    /// <summary>Writes <paramref name="text"/> as one error line.</summary>
    public static void DebugLogError(this ILogger logger, string text, Exception? exception = null) =>
        Line(logger, LogLevel.Error, text, exception);

    private static void Line(ILogger logger, LogLevel level, string text, Exception? exception = null)
    {
        ArgumentNullException.ThrowIfNull(logger);
        logger.Log(level, default, text ?? string.Empty, exception, static (state, _) => state);
    }
}
