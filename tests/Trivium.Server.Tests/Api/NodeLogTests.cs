/*
 * Checks that console log lines carry the id of the node that wrote them, at two levels. One test
 * drives the formatter alone with fixed options and a known node id, and compares the text it
 * writes. The other starts a server that gets its node id from configuration, then checks that
 * this formatter is selected and that the live and ready answers report the same id.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Trivium.Server.Tests.Api;

public class NodeLogTests
{
    /// <summary>
    /// Gives the formatter the same options under any name and never reports a change, so no
    /// logging host is needed.
    /// </summary>
    private sealed class FixedOptions(ConsoleFormatterOptions value) : IOptionsMonitor<ConsoleFormatterOptions>
    {
        public ConsoleFormatterOptions CurrentValue => value;
        public ConsoleFormatterOptions Get(string? name) => value;
        public IDisposable? OnChange(Action<ConsoleFormatterOptions, string?> listener) => null;
    }

    /// <summary>
    /// An exactLines of 0 means the line count is left open, because a stack trace varies in
    /// length; the error text must then appear in some line.
    /// </summary>
    [Theory]
    [InlineData("Trivium server started", null, 1)]
    [InlineData("first line\nsecond line\r\nthird", null, 1)]
    [InlineData("Mail not sent", "connection refused", 0)]
    public void Every_console_line_names_the_node(string message, string? error, int exactLines)
    {
        var formatter = new NodeConsoleFormatter(new FixedOptions(new ConsoleFormatterOptions { UseUtcTimestamp = true }), new NodeIdentity("node-7"));
        Exception? exception = null;
        // Thrown and caught rather than just created, since an exception gets its stack trace only
        // when thrown. The line break in its message tests that continuation lines are prefixed
        // too.
        if (error is not null)
            try { throw new InvalidOperationException(error + "\nat a second line"); }
            catch (InvalidOperationException e) { exception = e; }
        using var text = new StringWriter();
        formatter.Write(new LogEntry<string>(LogLevel.Warning, "Trivium.Server.Mail", new EventId(3), message, exception, (s, _) => s), null, text);

        var lines = text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}\+00:00 warn node-7 Trivium\.Server\.Mail\[3\]: ", lines[0]);
        // Line breaks in a message become single spaces, so the second case ends in "first line
        // second line third". The pair \r\n is replaced first; otherwise a stray \r would remain.
        Assert.EndsWith(message.Replace("\r\n", " ").Replace('\n', ' '), lines[0]);
        Assert.All(lines.Skip(1), l => Assert.StartsWith("node-7 | ", l));
        if (exactLines > 0) Assert.Equal(exactLines, lines.Length);
        else Assert.Contains(lines, l => l.Contains(error!, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_logging_on_its_own_writes_console_lines_with_its_configured_node_id()
    {
        // With no logger factory passed in, the server sets up its own logging, which is the path
        // under test.
        var f = new ServerFixture
        {
            Configure = o => o with
            {
                LoggerFactory = null,
                Configuration = new ConfigurationBuilder().AddInMemoryCollection([new("Trivium:NodeId", "eu-west-2")]).Build(),
            },
        };
        await f.InitializeAsync();
        try
        {
            var console = f.Server.Services.GetRequiredService<IOptionsMonitor<ConsoleLoggerOptions>>().CurrentValue;
            Assert.Equal(NodeConsoleFormatter.FormatterName, console.FormatterName);
            Assert.Contains(f.Server.Services.GetServices<ConsoleFormatter>(), c => c is NodeConsoleFormatter);
            // Keeps only scheme, host and port, because the two health paths sit at the root and
            // not below the API path.
            var origin = new Uri(f.Server.ApiUrl).GetLeftPart(UriPartial.Authority);
            Assert.Equal("""{"live":true,"node":"eu-west-2"}""", await f.Http.GetStringAsync(origin + "/live"));
            Assert.Equal("""{"ready":true,"node":"eu-west-2"}""", await f.Http.GetStringAsync(origin + "/ready"));
        }
        finally
        {
            await f.DisposeAsync();
        }
    }
}
