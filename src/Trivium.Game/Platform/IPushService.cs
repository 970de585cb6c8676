namespace Trivium.Game.Platform;

/// <summary>
/// The platform's push-messaging service. It hands over the device's push token and incoming messages
/// through the callbacks given to <see cref="Initialize"/>, on any thread; the game hands them to its
/// main thread. Push tokens are never logged.
/// </summary>
public interface IPushService
{
    void Initialize(Action<string> onToken, Action<string> onMessage);

    void Subscribe(string topic);
}
