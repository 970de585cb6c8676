using Microsoft.AspNetCore.Identity;
using Trivium.Server.Data;

namespace Trivium.Server.Auth;

/// <summary>Salted, slow password hashing (ASP.NET Core Identity's PBKDF2 format).</summary>
public sealed class Passwords
{
    private readonly PasswordHasher<Player> _hasher = new();
    private readonly Lazy<string> _dummy;

    public Passwords() => _dummy = new Lazy<string>(() => Hash(Secrets.NewToken()));

    public string Hash(string password) => _hasher.HashPassword(null!, password);

    public bool Verify(string? hash, string password)
    {
        if (string.IsNullOrEmpty(hash))
        {
            // Same work as a real check, so the answer time does not tell whether the account exists.
            _hasher.VerifyHashedPassword(null!, _dummy.Value, password);
            return false;
        }
        return _hasher.VerifyHashedPassword(null!, hash, password) != PasswordVerificationResult.Failed;
    }
}
