using Microsoft.Extensions.Logging;
using Trivium.Engine.Logging;
using Trivium.Engine.Tests.Storage;

namespace Trivium.Engine.Tests.Logging;

public sealed class RollingFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ManualTime _time = new(new DateTimeOffset(2026, 3, 4, 23, 59, 0, TimeSpan.Zero));

    public void Dispose() => _folder.Dispose();

    private ILoggerFactory Factory(long maxBytes = 5 * 1024 * 1024, int maxFiles = 5) => GameLog.Create(new GameLogOptions
    {
        FileFolder = _folder.Path,
        Console = false,
        MaxFileBytes = maxBytes,
        MaxFiles = maxFiles,
        Time = _time,
    });

    private string[] LogFiles() => Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Rolls_at_the_size_limit_and_keeps_the_newest_files()
    {
        using (var factory = Factory(maxBytes: 1000, maxFiles: 3))
        {
            var logger = factory.CreateLogger("Roll");
            for (var i = 0; i < 100; i++)
                logger.DebugLog("line " + i.ToString("D3") + " " + new string('x', 60));
        }

        var names = LogFiles();
        Assert.Equal(3, names.Length);
        Assert.All(names, n => Assert.Matches(@"^trivium-20260304(\.\d+)?\.log$", n));
        Assert.All(names, n => Assert.InRange(new FileInfo(Path.Combine(_folder.Path, n)).Length, 1, 1000));

        // The newest file has the last line; the first files were deleted.
        static int Index(string name) => name.Count(c => c == '.') == 2 ? int.Parse(name.Split('.')[1]) : 0;
        var newest = names.MaxBy(Index)!;
        Assert.True(Index(newest) >= 7, "100 lines of about 110 bytes need at least 8 files of 1000 bytes");
        var lastLines = File.ReadAllLines(Path.Combine(_folder.Path, newest));
        Assert.EndsWith(": line 099 " + new string('x', 60), lastLines[^1]);
        Assert.DoesNotContain("trivium-20260304.log", names);
    }

    [Fact]
    public void Dispose_writes_every_queued_line_exactly_as_given()
    {
        using (var factory = Factory())
        {
            var logger = factory.CreateLogger("Trivium.Game.App.ApiManager");
            for (var i = 0; i < 2000; i++)
                logger.DebugLog("Error : {0} {name} #" + i);
            logger.LogInformation("Template {Value}", 5);
        }

        var path = Path.Combine(_folder.Path, "trivium-20260304.log");
        // Disposing the factory closed the file: it can now be opened exclusively.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2001, lines.Length);
        Assert.Equal("2026-03-04 23:59:00.000Z info  Trivium.Game.App.ApiManager: Error : {0} {name} #0", lines[0]);
        Assert.EndsWith(": Error : {0} {name} #1999", lines[1999]);
        Assert.EndsWith(": Template 5", lines[2000]);
    }

    [Fact]
    public void New_day_starts_a_new_file_and_a_restart_appends_to_todays()
    {
        using (var factory = Factory())
            factory.CreateLogger("A").DebugLog("first");
        using (var factory = Factory())
        {
            var logger = factory.CreateLogger("A");
            logger.DebugLog("second");
            _time.Advance(TimeSpan.FromMinutes(2));
            logger.DebugLogError("third", new InvalidOperationException("boom"));
        }

        Assert.Equal(["trivium-20260304.log", "trivium-20260305.log"], LogFiles());
        var day1 = File.ReadAllLines(Path.Combine(_folder.Path, "trivium-20260304.log"));
        Assert.Equal(2, day1.Length);
        Assert.EndsWith("A: first", day1[0]);
        Assert.EndsWith("A: second", day1[1]);
        var day2 = File.ReadAllText(Path.Combine(_folder.Path, "trivium-20260305.log"));
        Assert.StartsWith("2026-03-05 00:01:00.000Z fail  A: third", day2);
        Assert.Contains("System.InvalidOperationException: boom", day2);
    }
}
