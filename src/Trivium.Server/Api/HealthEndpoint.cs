using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Trivium.Server.Api;

/// <summary>What <see cref="HealthEndpoint"/> reports; the match address is filled in once the match server listens.</summary>
public sealed class ServerInfo
{
    private volatile string _matchUrl = "";

    public string MatchUrl { get => _matchUrl; set => _matchUrl = value; }
    /// <summary>Folder the mails are written to; null when they go out over SMTP.</summary>
    public string? OutboxDir { get; init; }
    /// <summary>The key of <see cref="ServerKey"/> this server proves it holds.</summary>
    public required byte[] Key { get; init; }
}

/// <summary>The answer of GET /health; <paramref name="Proof"/> answers the caller's nonce.</summary>
public sealed record HealthAnswer(string Server, string Match, string? Outbox, string? Proof = null);

/// <summary>
/// GET /health: lets a game on this machine tell a Trivium server from anything else on the port, and
/// learn where its match server listens. A caller that sends "?nonce=HEX" gets back the HMAC of the nonce
/// under the server's key file, which only this machine's user can read, so a program of another user
/// that took the port cannot pass for the server. The outbox folder is told to loopback callers only.
/// </summary>
public static class HealthEndpoint
{
    public const string Path = "/health";
    public const string ServerName = "Trivium";
    private const int MaxNonceChars = 128;

    public static IEndpointConventionBuilder Map(IEndpointRouteBuilder app, ServerInfo info) =>
        app.MapGet(Path, http =>
        {
            var local = http.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);
            string? proof = null;
            if (http.Request.Query["nonce"].ToString() is { Length: > 0 and <= MaxNonceChars } nonce)
                proof = Proof(info.Key, nonce);
            http.Response.Headers.CacheControl = "no-store";
            return Results.Json(new HealthAnswer(ServerName, info.MatchUrl, local ? info.OutboxDir : null, proof)).ExecuteAsync(http);
        });

    /// <summary>Lower-case hex HMAC-SHA256 of the nonce's UTF-8 bytes under the key.</summary>
    public static string Proof(byte[] key, string nonce) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(nonce)));
}

/// <summary>
/// The server's key file, "server.key" in its data folder: 32 random bytes made at the first start,
/// readable by the owner only, that local games use to check they reached this server.
/// </summary>
public static class ServerKey
{
    public const string FileName = "server.key";
    private const int Length = 32;

    /// <summary>The data folder a server uses when none is configured.</summary>
    public static string DefaultDataDir() => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Trivium", "server");

    /// <summary>
    /// Reads the key in <paramref name="dataDir"/>, making it when missing. Two servers starting on one
    /// folder at once end up with the same key: the file is only ever created, never replaced.
    /// </summary>
    /// <exception cref="InvalidDataException">The file exists but does not hold a key.</exception>
    public static byte[] LoadOrCreate(string dataDir)
    {
        var path = System.IO.Path.Combine(dataDir, FileName);
        for (int attempt = 0; attempt < 20; attempt++)
        {
            if (TryRead(dataDir) is { } existing) return existing;
            if (!File.Exists(path))
            {
                var key = RandomNumberGenerator.GetBytes(Length);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                try
                {
                    using (var f = new FileStream(path, options)) f.Write(key);
                    return key;
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Another server made it a moment ago; read that one.
                }
            }
            Thread.Sleep(10); // a file being written by another server is read again shortly
        }
        throw new InvalidDataException($"{path} does not hold a {Length}-byte key; delete it and start again");
    }

    /// <summary>The key in <paramref name="dataDir"/>; null when there is none (or it cannot be read).</summary>
    public static byte[]? TryRead(string dataDir)
    {
        try
        {
            var bytes = File.ReadAllBytes(System.IO.Path.Combine(dataDir, FileName));
            return bytes.Length == Length ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
