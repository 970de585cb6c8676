using System.Security.Cryptography;

namespace Trivium.Game.Platform.Headless;

/// <summary>
/// The headless host's push service: a random installation token handed over as soon as the game
/// starts the service; tests read the token, the topics, and deliver messages or a new token.
/// </summary>
public sealed class RecordingPushService : IPushService
{
    private Action<string>? _onToken, _onMessage;

    public string Token { get; private set; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    public int Initializations { get; private set; }
    public List<string> Topics { get; } = new();

    public void Initialize(Action<string> onToken, Action<string> onMessage)
    {
        ArgumentNullException.ThrowIfNull(onToken);
        Initializations++;
        _onToken = onToken;
        _onMessage = onMessage;
        onToken(Token);
    }

    public void Subscribe(string topic) => Topics.Add(topic ?? "");

    /// <summary>The platform handed the device a new token.</summary>
    public void ReplaceToken(string token)
    {
        Token = token;
        (_onToken ?? throw new InvalidOperationException("The game has not started the push service."))(token);
    }

    public void Deliver(string message) =>
        (_onMessage ?? throw new InvalidOperationException("The game has not started the push service."))(message);
}
