using System.Security.Cryptography;

namespace Trivium.Server;

/// <summary>
/// The name of this server node (Trivium:NodeId): in every console log line, in the /live and /ready
/// answers and as the Redis client name, so an operator can tell which node of several wrote or said what.
/// </summary>
public sealed record NodeIdentity(string Id)
{
    /// <summary>The configured id, or the machine name and six random hex digits (unique even for two nodes in one process).</summary>
    public static string Resolve(string? configured) =>
        string.IsNullOrWhiteSpace(configured)
            ? $"{Environment.MachineName}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(3))}"
            : configured.Trim();
}
