using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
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
        var service = Loop.Services.Get<IPushService>();
        var loop = Loop;
        var log = Log;
        service.Initialize(
            token => loop.MainThread.Post(() => UIManager.instance?.OnGetToken(token)),
            message => loop.MainThread.Post(() => log.LogInformation("Push message: {Message}", message)));
        var topic = (Loop.Services.Find<Config>() ?? new Config()).PushTopic;
        service.Subscribe(topic);
        Log.LogInformation("Subscribed to push topic {Topic}", topic);
    }
}
