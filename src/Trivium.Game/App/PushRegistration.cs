using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Platform;
using Trivium.Game.Platform;

namespace Trivium.Game.App;

/// <summary>
/// Starts the push-messaging service two seconds after start: subscribes to the configured topic and
/// hands every push token to the screen manager on the main thread. Messages are only logged.
/// </summary>
public sealed class PushRegistration : Behaviour
{
    public const double StartDelay = 2;

    protected override void Start() => Invoke(nameof(InitializePush), InitializePush, StartDelay);

    private void InitializePush()
    {
        var service = Loop.Services.Find<IPushService>();
        if (service == null)
        {
            var folder = Loop.Services.Find<DataFolder>();
            if (folder == null)
            {
                Log.LogWarning("Push messaging not started: no data folder");
                return;
            }
            service = new DesktopPushService(Path.Combine(folder.Root, DesktopPushService.FileName), Log);
            Loop.Services.Set(service);
        }
        var loop = Loop;
        var log = Log;
        service.Initialize(
            token => loop.MainThread.Post(() => UIManager.instance?.OnGetToken(token)),
            message => loop.MainThread.Post(() => log.LogInformation("Push message: {Message}", message)));
        service.Subscribe((Loop.Services.Find<Config>() ?? new Config()).PushTopic);
    }
}
