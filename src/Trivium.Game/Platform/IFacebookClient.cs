namespace Trivium.Game.Platform;

/// <summary>One answer of the Facebook client: an error, a cancellation, or the raw JSON of a success.</summary>
public sealed record FacebookResult(string? Error, bool Cancelled, string RawResult)
{
    public bool IsEmpty => Error == null && !Cancelled && string.IsNullOrWhiteSpace(RawResult);
}

/// <summary>
/// The platform's Facebook client (the external sign-in of the "facebook" login type): initialisation,
/// log-in with read permissions and Graph reads. Answers may come on any thread; the game hands each to
/// its main thread. A null answer means the client gave none.
/// </summary>
public interface IFacebookClient
{
    /// <summary>
    /// Whether this platform has a Facebook client at all. The application it signs in for is the
    /// game's configuration, which the game checks before asking.
    /// </summary>
    bool IsAvailable { get; }

    void Init(string appId, string clientToken, string locale, Action<bool, string> done);

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> done);

    void GraphGet(string path, Action<FacebookResult?> done);

    /// <summary>The access token of the signed-in Facebook user; empty when there is none.</summary>
    string AccessToken { get; }
}
