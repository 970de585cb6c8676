using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Game.App;

namespace Trivium.Desktop.Platform.SignIn;

/// <summary>Makes the desktop edition's Google sign-in service and Facebook client from the game's configuration.</summary>
public static class DesktopSignIn
{
    public static DesktopGoogleSignIn Google(GameLoop loop, Config config, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new DesktopGoogleSignIn(loop, config.GoogleIssuer, config.GoogleClientSecret, loggers.CreateLogger<DesktopGoogleSignIn>());
    }

    /// <param name="pollDelay">Waits between the device sign-in's status polls; real time when null.</param>
    public static DesktopFacebookClient Facebook(GameLoop loop, Config config, ILoggerFactory loggers,
        Func<TimeSpan, CancellationToken, Task>? pollDelay = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new DesktopFacebookClient(loop, config.FacebookGraphUrl, loggers.CreateLogger<DesktopFacebookClient>(), delay: pollDelay);
    }
}
