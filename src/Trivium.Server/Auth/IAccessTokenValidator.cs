namespace Trivium.Server.Auth;

/// <summary>Resolves an Authorization header value (the token exactly as the client stores it) to a player id, or null.</summary>
public interface IAccessTokenValidator
{
    ValueTask<string?> ValidateAsync(string? authorization, CancellationToken ct);
}
