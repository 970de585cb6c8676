using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Desktop.Platform;

namespace Trivium.Desktop.Tests;

public sealed class DesktopPlatformTests
{
    [Fact]
    public void The_desktop_push_token_is_made_once_and_kept_in_its_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trivium-push-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, DesktopPushService.FileName);
            var first = new DesktopPushService(file, NullLogger.Instance).LoadOrCreate();
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, new DesktopPushService(file, NullLogger.Instance).LoadOrCreate());
            Assert.Equal(first, File.ReadAllText(file));

            File.WriteAllText(file, "not a token");
            var replaced = new DesktopPushService(file, NullLogger.Instance).LoadOrCreate();
            Assert.Matches("^[0-9a-f]{32}$", replaced);
            Assert.NotEqual(first, replaced);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
