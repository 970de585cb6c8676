/*
 * Checks two parts of the desktop platform: the push token kept in a file, and the sign-in
 * services that DesktopPlatform.Create puts together. Each test uses a uniquely named folder under
 * the temporary path and removes it even when an assertion fails. The sign-in test looks only at
 * the state straight after creation and starts no sign-in.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Desktop.Platform;
using Trivium.Desktop.Platform.SignIn;
using Trivium.Engine.Hosting;
using Trivium.Engine.Platform;
using Trivium.Game.Platform;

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
            // The test has not created the folder, so the service has to make it along with the
            // file.
            var first = new DesktopPushService(file, NullLogger.Instance).LoadOrCreate();
            Assert.Matches("^[0-9a-f]{32}$", first);
            // A second service object has to find the token in the file, as it shares no instance
            // state with the first.
            Assert.Equal(first, new DesktopPushService(file, NullLogger.Instance).LoadOrCreate());
            Assert.Equal(first, File.ReadAllText(file));

            // Text that is not 32 lowercase hex digits is replaced by a new token, not returned.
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

    [Fact]
    public void The_desktop_signs_in_with_google_and_facebook_in_the_browser_and_neither_starts_before_it_is_asked()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trivium-platform-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost();
            var services = DesktopPlatform.Create(new DataFolder(dir), new MemoryClipboard(), NullLoggerFactory.Instance, host.Loop, new Game.App.Config());
            var google = Assert.IsType<DesktopGoogleSignIn>(services.Google);
            var facebook = Assert.IsType<DesktopFacebookClient>(services.Facebook);
            Assert.True(google.IsAvailable && facebook.IsAvailable);
            Assert.False(google.Busy || facebook.Busy);
            Assert.Null(((IBrowserSignIn)google).Waiting);
            Assert.Null(google.Listener);
        }
        finally
        {
            // Creating the services need not make the folder, and Directory.Delete throws on a
            // missing one.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
