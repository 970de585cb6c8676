using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Trivium.Server;

/// <summary>
/// Console log lines of a standalone server, one line each, with the node's id:
/// <c>2026-03-10T12:00:00.000Z info node-a Trivium.Server[0]: message</c> (scopes after the message
/// when IncludeScopes is on; an exception's text on the lines that follow, each starting with the node's id too).
/// </summary>
public sealed class NodeConsoleFormatter : ConsoleFormatter, IDisposable
{
    public const string FormatterName = "trivium-node";

    private readonly string _node;
    private readonly IDisposable? _reload;
    private ConsoleFormatterOptions _options;

    public NodeConsoleFormatter(IOptionsMonitor<ConsoleFormatterOptions> options, NodeIdentity node) : base(FormatterName)
    {
        _node = node.Id;
        _options = options.Get(FormatterName);
        _reload = options.OnChange((o, name) => { if (name == FormatterName) _options = o; });
    }

    public void Dispose() => _reload?.Dispose();

    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopes, TextWriter writer)
    {
        var message = entry.Formatter?.Invoke(entry.State, entry.Exception);
        if (message is null && entry.Exception is null) return;
        var now = _options.UseUtcTimestamp ? DateTimeOffset.UtcNow : DateTimeOffset.Now;
        writer.Write(now.ToString(_options.TimestampFormat ?? "yyyy-MM-ddTHH:mm:ss.fffK", System.Globalization.CultureInfo.InvariantCulture));
        writer.Write(' ');
        writer.Write(Level(entry.LogLevel));
        writer.Write(' ');
        writer.Write(_node);
        writer.Write(' ');
        writer.Write(entry.Category);
        writer.Write('[');
        writer.Write(entry.EventId.Id);
        writer.Write("]: ");
        writer.Write(OneLine(message ?? ""));
        if (_options.IncludeScopes && scopes is not null)
            scopes.ForEachScope((scope, w) => { w.Write(" => "); w.Write(OneLine(Convert.ToString(scope, System.Globalization.CultureInfo.InvariantCulture) ?? "")); }, writer);
        writer.Write(Environment.NewLine);
        if (entry.Exception is { } e)
            foreach (var line in e.ToString().Split('\n'))
            {
                writer.Write(_node);
                writer.Write(" |   ");
                writer.Write(line.TrimEnd('\r'));
                writer.Write(Environment.NewLine);
            }
    }

    /// <summary>A message's line breaks would start lines without the node: they become spaces.</summary>
    private static string OneLine(string text) =>
        text.Contains('\n') || text.Contains('\r') ? text.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ') : text;

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };
}
