using Microsoft.Extensions.Logging;

namespace Trivium.Game.Platform;

/// <summary>One answer of the Facebook client: an error, a cancellation, or the raw JSON of a success.</summary>
public sealed record FacebookResult(string? Error, bool Cancelled, string RawResult)
{
    public bool IsEmpty => Error == null && !Cancelled && string.IsNullOrWhiteSpace(RawResult);
}

/// <summary>
/// The platform's Facebook client: initialisation, log-in with read permissions and Graph reads. Every
/// answer is delivered on the main thread; a null answer means the client gave none.
/// </summary>
public interface IFacebookClient
{
    void Init(string appId, string clientToken, string locale, Action<bool, string> done);

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> done);

    void GraphGet(string path, Action<FacebookResult?> done);

    /// <summary>The access token of the signed-in Facebook user; empty when there is none.</summary>
    string AccessToken { get; }
}

/// <summary>
/// The desktop edition's Facebook client. No Facebook application is configured for the desktop yet,
/// so every call answers at once that it is not configured; nothing is ever sent to Facebook.
/// </summary>
public sealed class DesktopFacebookClient(ILogger log) : IFacebookClient
{
    public const string NotConfigured = "Facebook sign-in is not configured on the desktop edition";

    public string AccessToken => "";

    public void Init(string appId, string clientToken, string locale, Action<bool, string> done) => done(false, NotConfigured);

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> done)
    {
        log.LogInformation("Facebook log-in asked for {Permissions}", string.Join(", ", permissions));
        done(new FacebookResult(NotConfigured, false, ""));
    }

    public void GraphGet(string path, Action<FacebookResult?> done) => done(new FacebookResult(NotConfigured, false, ""));
}
