using Trivium.Engine.Storage;

namespace Trivium.Engine.Tests.Storage;

/// <summary>
/// Secrets kept inside the preferences: a secret and the record stored with it reach the disk in one
/// write, and processes that share a data folder agree on one key.
/// </summary>
public sealed class CredentialsInPreferencesTests : IDisposable
{
    private const string Token = "tok_5c1d_SECRET";
    private const string Sealed = "credentials";

    private readonly TempFolder _folder = new();
    private readonly ListLogger _log = new();

    private string PrefsPath => _folder.File("prefs.json");
    private string KeyPath => _folder.File("credentials.key");
    private string FormerPath => _folder.File("credentials.bin");

    public void Dispose() => _folder.Dispose();

    /// <summary>What a new start finds when the process is killed now: a copy of the files as they are on disk.</summary>
    private (int IsLogin, string UserId, string Token) StateOnDisk()
    {
        using var copy = new TempFolder();
        foreach (var file in Directory.GetFiles(_folder.Path))
            File.Copy(file, Path.Combine(copy.Path, Path.GetFileName(file)));
        using var prefs = new Preferences(copy.File("prefs.json"), _log);
        var store = new CredentialStore(prefs, Sealed, copy.File("credentials.key"), _log, copy.File("credentials.bin"));
        return (prefs.GetInt("IsLogin"), prefs.GetString("userID"), store.Get("user_token"));
    }

    [Fact]
    public void Sign_in_and_sign_out_reach_the_disk_whole_or_not_at_all()
    {
        var prefs = new Preferences(PrefsPath, _log, PreferencesWriteMode.EndOfFrame);
        var store = new CredentialStore(prefs, Sealed, KeyPath, _log);

        // Sign-in: the token and the record are set within one frame.
        store.Set("user_token", Token);
        prefs.SetString("userID", "42");
        prefs.SetInt("IsLogin", 1);
        Assert.Equal((0, "", ""), StateOnDisk());
        prefs.Flush();
        prefs.WaitForWrite();
        Assert.Equal((1, "42", Token), StateOnDisk());

        // Sign-out: both go together too.
        store.Delete("user_token");
        prefs.SetString("userID", "");
        prefs.SetInt("IsLogin", 0);
        Assert.Equal((1, "42", Token), StateOnDisk());
        prefs.Flush();
        prefs.WaitForWrite();
        Assert.Equal((0, "", ""), StateOnDisk());
        Assert.DoesNotContain(_log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
        prefs.Dispose();
    }

    [Fact]
    public void A_store_file_of_an_earlier_version_is_taken_over_then_removed()
    {
        new CredentialStore(FormerPath, KeyPath, _log).Set("user_token", Token);

        using (var prefs = new Preferences(PrefsPath, _log))
            Assert.Equal(Token, new CredentialStore(prefs, Sealed, KeyPath, _log, FormerPath).Get("user_token"));
        // Kept until a start finds the entries in the preferences.
        Assert.True(File.Exists(FormerPath));

        using (var prefs = new Preferences(PrefsPath, _log))
            Assert.Equal(Token, new CredentialStore(prefs, Sealed, KeyPath, _log, FormerPath).Get("user_token"));
        Assert.False(File.Exists(FormerPath));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Damaged_sealed_entries_read_empty_with_one_line()
    {
        using (var prefs = new Preferences(PrefsPath, _log))
            new CredentialStore(prefs, Sealed, KeyPath, _log).Set("user_token", Token);
        using (var prefs = new Preferences(PrefsPath, _log))
            prefs.SetString(Sealed, "not sealed at all");

        using var reopened = new Preferences(PrefsPath, _log);
        var store = new CredentialStore(reopened, Sealed, KeyPath, _log);
        Assert.Equal("", store.Get("user_token"));
        Assert.DoesNotContain(Token, Assert.Single(_log.Lines).Text);
    }

    [Fact]
    public void Stores_created_at_the_same_moment_agree_on_one_key()
    {
        // Sixteen stores on one key file, each sealing its own secret, all creating the key at once.
        const int Count = 16;
        using var start = new Barrier(Count);
        var prefsPaths = Enumerable.Range(0, Count).Select(i => _folder.File($"prefs{i}.json")).ToArray();
        Parallel.For(0, Count, new ParallelOptions { MaxDegreeOfParallelism = Count }, i =>
        {
            using var prefs = new Preferences(prefsPaths[i], _log);
            var store = new CredentialStore(prefs, Sealed, KeyPath, _log);
            start.SignalAndWait();
            Assert.True(store.Set("user_token", Token + i));
        });

        for (int i = 0; i < Count; i++)
        {
            using var prefs = new Preferences(prefsPaths[i], _log);
            Assert.Equal(Token + i, new CredentialStore(prefs, Sealed, KeyPath, _log).Get("user_token"));
        }
        Assert.Empty(_log.Lines);
        Assert.Single(Directory.GetFiles(_folder.Path, "credentials.key*"));
    }
}
