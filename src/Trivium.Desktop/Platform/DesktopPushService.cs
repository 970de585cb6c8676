using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Trivium.Game.Platform;

namespace Trivium.Desktop.Platform;

/// <summary>
/// The desktop edition's push service: one installation token, made once (128 random bits as 32
/// lower-case hexadecimal digits) and kept in a file of the player's data folder, handed over on a
/// worker thread. Desktop players get no push messages. The token is never logged.
/// </summary>
public sealed class DesktopPushService(string tokenFile, ILogger log) : IPushService
{
    public const string FileName = "push-token";

    public void Initialize(Action<string> onToken, Action<string> onMessage)
    {
        ArgumentNullException.ThrowIfNull(onToken);
        _ = Task.Run(() =>
        {
            string? token;
            try
            {
                token = LoadOrCreate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("Push token not available: {Error}", e.Message);
                return;
            }
            onToken(token);
        });
    }

    /// <summary>Desktop players get no push messages, so a topic changes nothing.</summary>
    public void Subscribe(string topic) { }

    /// <summary>The stored installation token, made and stored first when there is none (or it is damaged).</summary>
    public string LoadOrCreate()
    {
        if (File.Exists(tokenFile))
        {
            var stored = File.ReadAllText(tokenFile).Trim();
            if (IsToken(stored)) return stored;
            log.LogWarning("The stored push token is damaged; a new one is made");
        }
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(tokenFile))!);
        var temp = tokenFile + ".tmp";
        File.WriteAllText(temp, token);
        File.Move(temp, tokenFile, overwrite: true);
        return token;
    }

    private static bool IsToken(string s) => s.Length == 32 && s.All(Uri.IsHexDigit) && s == s.ToLowerInvariant();
}
