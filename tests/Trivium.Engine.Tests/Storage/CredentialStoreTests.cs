/*
 * Checks an encrypted credential store through its public calls and the raw bytes it leaves on
 * disk. Each test writes through one store instance and reads through a new one over the same two
 * paths, so a value can only pass between them by way of the files. Some tests alter the store or
 * key file in between to see how the next instance reacts. The test framework builds the class
 * anew for each test case, so each case has its own temporary folder and list of log lines.
 */
using System.Runtime.Versioning;
using System.Text;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Logging;
using Trivium.Engine.Storage;

namespace Trivium.Engine.Tests.Storage;

public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// Distinctive text that the tests can search for in raw file bytes and log lines.
    /// </summary>
    private const string Token = "tok_7f3a9c1e5b2d4a68_SECRET";

    private readonly TempFolder _folder = new();
    private readonly ListLogger _log = new();

    private string StorePath => _folder.File("credentials.bin");
    private string KeyPath => _folder.File("credentials.key");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A new instance per call over the same files and log, so a test that calls this again reads
    /// what was saved, not what an earlier instance remembers.
    /// </summary>
    private CredentialStore Open() => new(StorePath, KeyPath, _log);

    [Fact]
    public void Secrets_survive_a_new_instance_and_empty_removes()
    {
        var first = Open();
        Assert.Equal("", first.Get("user_token"));
        Assert.True(first.Set("user_token", Token));
        // Non-ASCII letters and quotes show that encoding and escaping survive the round trip.
        Assert.True(first.Set("other", "ümlaut \"quoted\""));

        var second = Open();
        Assert.Equal(Token, second.Get("user_token"));
        Assert.Equal("ümlaut \"quoted\"", second.Get("other"));

        second.Set("user_token", "");
        // Asked of a new instance, so the removal must have reached the file.
        Assert.False(Open().Has("user_token"));
        Assert.Equal("", Open().Get("user_token"));
        Assert.Equal("ümlaut \"quoted\"", Open().Get("other"));
        // Covers the first read too, when neither file existed: a missing store is normal and logs
        // nothing.
        Assert.Empty(_log.Lines);
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void Key_and_store_files_are_owner_only()
    {
        Open().Set("user_token", Token);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
        Assert.Equal(32, new FileInfo(KeyPath).Length);
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void A_key_file_readable_by_others_is_tightened()
    {
        Open().Set("user_token", Token);
        File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Reading alone must both succeed and narrow the mode; nothing is written through the
        // store after the mode was widened.
        Assert.Equal(Token, Open().Get("user_token"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
    }

    [Fact]
    public void Each_write_uses_a_fresh_nonce()
    {
        var store = Open();
        store.Set("user_token", Token);
        var first = File.ReadAllBytes(StorePath);
        store.Set("user_token", Token + "2");
        // The same value as the first write, so equal lengths are expected and a difference in the
        // bytes can't come from the content.
        store.Set("user_token", Token);
        var third = File.ReadAllBytes(StorePath);

        Assert.Equal(first.Length, third.Length);
        // The nonce is the 12 bytes after a 5-byte header, offsets 5 to 16.
        Assert.False(first.AsSpan(5, 12).SequenceEqual(third.AsSpan(5, 12)));
        Assert.False(first.AsSpan().SequenceEqual(third));
    }

    public enum Damage { FlipCipherByte, FlipTagByte, FlipHeaderByte, Truncate, OtherKey, ShortKey, NoKey }

    [Theory]
    [InlineData(Damage.FlipCipherByte)]
    [InlineData(Damage.FlipTagByte)]
    [InlineData(Damage.FlipHeaderByte)]
    [InlineData(Damage.Truncate)]
    [InlineData(Damage.OtherKey)]
    [InlineData(Damage.ShortKey)]
    [InlineData(Damage.NoKey)]
    public void Damaged_store_reads_empty_logs_one_line_and_recovers(Damage damage)
    {
        Open().Set("user_token", Token);
        var data = File.ReadAllBytes(StorePath);
        switch (damage)
        {
            case Damage.FlipCipherByte: data[^1] ^= 0x01; File.WriteAllBytes(StorePath, data); break;
            // 5 + 12 = 17, the first byte after the nonce, where the tag begins.
            case Damage.FlipTagByte: data[5 + 12] ^= 0x80; File.WriteAllBytes(StorePath, data); break;
            case Damage.FlipHeaderByte: data[0] ^= 0x20; File.WriteAllBytes(StorePath, data); break;
            // 20 bytes keep the header, the nonce and only three bytes of the tag.
            case Damage.Truncate: File.WriteAllBytes(StorePath, data[..20]); break;
            case Damage.OtherKey: File.WriteAllBytes(KeyPath, new byte[32]); break;
            // Seven bytes instead of the 32 that a key file holds.
            case Damage.ShortKey: File.WriteAllBytes(KeyPath, new byte[7]); break;
            case Damage.NoKey: File.Delete(KeyPath); break;
        }

        var store = Open();

        Assert.Equal("", store.Get("user_token"));
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.DoesNotContain(Token, line.Text);

        Assert.True(store.Set("user_token", "fresh"));
        Assert.Equal("fresh", Open().Get("user_token"));
        // Still the one warning: neither the new write nor reading it back logged again.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Token_never_appears_in_clear_in_files_or_log()
    {
        var logFolder = _folder.File("logs");
        // Trace level lets the lowest-level messages through to both the log file and the list.
        // The block disposes the factory before the files are scanned below.
        using (var factory = GameLog.Create(new GameLogOptions { FileFolder = logFolder, Console = false, MinimumLevel = LogLevel.Trace, ExtraProviders = [_log] }))
        {
            var logger = factory.CreateLogger("Test");
            var prefs = new Preferences(_folder.File("prefs.json"), logger);
            prefs.SetString("userID", "42");
            prefs.SetInt("IsLogin", 1);

            var store = new CredentialStore(StorePath, KeyPath, logger);
            store.Set("user_token", Token);
            Assert.Equal(Token, new CredentialStore(StorePath, KeyPath, logger).Get("user_token"));

            // Damage the store so its failure path logs too.
            var data = File.ReadAllBytes(StorePath);
            data[^2] ^= 0x55;
            File.WriteAllBytes(StorePath, data);
            Assert.Equal("", new CredentialStore(StorePath, KeyPath, logger).Get("user_token"));
        }

        var needle = Encoding.UTF8.GetBytes(Token);
        var needleUtf16 = Encoding.Unicode.GetBytes(Token);
        var files = Directory.GetFiles(_folder.Path, "*", SearchOption.AllDirectories);
        // Without a log file among those scanned, the loop below would pass without having checked
        // the log.
        Assert.Contains(files, f => f.EndsWith(".log", StringComparison.Ordinal));
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            Assert.True(bytes.AsSpan().IndexOf(needle) < 0, file + " holds the token in clear");
            Assert.True(bytes.AsSpan().IndexOf(needleUtf16) < 0, file + " holds the token in clear (UTF-16)");
        }
        Assert.NotEmpty(_log.Lines);
        Assert.DoesNotContain(Token, _log.AllText);
    }
}
