/*
 * Exercises the preferences store through the file it leaves behind: a test changes values in one
 * instance, then opens another on the same path and reads what survived. A fresh folder and log
 * per test let the checks count files and log lines exactly. In immediate mode a value is expected
 * on disk once the setter returns. In end-of-frame mode Flush starts the write, and WaitForWrite,
 * the next Flush or Dispose sees it finished.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Storage;

namespace Trivium.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ListLogger _log = new();

    private string PrefsPath => _folder.File("prefs.json");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Immediate mode is the default, so a test can reopen the file with no flush or dispose
    /// between. Instances opened here share one log, so a line from any of them counts in the
    /// assertions.
    /// </summary>
    private Preferences Open(PreferencesWriteMode mode = PreferencesWriteMode.Immediate) => new(PrefsPath, _log, mode);

    [Fact]
    public void Values_survive_a_new_instance_with_their_types()
    {
        var first = Open();
        first.SetInt("IsLogin", 1);
        first.SetInt("user_golden_coin", int.MinValue);
        first.SetFloat("scale", 1.3333334f);
        // JSON has no number literal for NaN, so it has to survive by some other notation. It also
        // never equals itself under ==, hence the IsNaN check further down.
        first.SetFloat("odd", float.NaN);
        first.SetString("user_fullName", "Zoë \"Z\" O'Neil\n\\ 🎲");
        first.SetString("empty", "");
        first.SetString("gone", "x");
        first.DeleteKey("gone");

        var second = Open();
        Assert.Equal(1, second.GetInt("IsLogin"));
        Assert.Equal(int.MinValue, second.GetInt("user_golden_coin"));
        Assert.Equal(1.3333334f, second.GetFloat("scale"));
        Assert.True(float.IsNaN(second.GetFloat("odd")));
        Assert.Equal("Zoë \"Z\" O'Neil\n\\ 🎲", second.GetString("user_fullName"));
        Assert.True(second.HasKey("empty"));
        // The default differs from the stored value on purpose: if an empty string were treated as
        // absent, this would return "default".
        Assert.Equal("", second.GetString("empty", "default"));
        Assert.False(second.HasKey("gone"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Absent_keys_and_other_types_give_the_callers_default()
    {
        var prefs = Open();
        prefs.SetString("userID", "42");

        Assert.Equal(0, prefs.GetInt("IsLogin"));
        Assert.Equal(7, prefs.GetInt("missing", 7));
        Assert.Equal(1.0f, prefs.GetFloat("scale", 1.0f));
        Assert.Equal("123", prefs.GetString("deviceId", "123"));
        // The key exists but holds a string. It is not parsed into 42; the caller's default wins,
        // just as for a missing key.
        Assert.Equal(-1, prefs.GetInt("userID", -1));
        Assert.False(prefs.HasKey("missing"));
        // The setter has already returned, so its temporary file must have been renamed or removed
        // by now.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void Missing_file_starts_empty_without_logging()
    {
        var prefs = Open();
        Assert.False(prefs.HasKey("IsLogin"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Interrupted_write_leaves_the_old_file_readable()
    {
        Open().SetInt("user_xp", 300);
        // A crash between writing the temp file and renaming it leaves a partial temp file behind.
        File.WriteAllText(PrefsPath + ".tmp", "{\"version\":1,\"entries\":{\"user_xp\":{\"type\":\"int\",\"va");

        var prefs = Open();
        Assert.Equal(300, prefs.GetInt("user_xp"));
        // Opening alone has to clear the leftover, since nothing has been written yet. The next
        // check still allows log lines below warning level.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning);

        prefs.SetInt("user_xp", 301);
        Assert.Equal(301, Open().GetInt("user_xp"));
    }

    /// <summary>
    /// The cases mix broken text with valid JSON of the wrong shape: an array at the root, a string
    /// where the type says int, an unknown type name and an unsupported version. Even an empty file
    /// counts as bad, unlike a missing one, which starts silently.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"entries\":{\"IsLogin\":{\"type\":\"int\",\"value\":1")]
    [InlineData("\0\0\0\0\0\0\0\0")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"entries\":{\"IsLogin\":{\"type\":\"int\",\"value\":\"1\"}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"IsLogin\":{\"type\":\"bool\",\"value\":true}}}")]
    [InlineData("{\"version\":99,\"entries\":{}}")]
    public void Bad_file_starts_with_defaults_keeps_a_copy_and_logs_one_line(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var prefs = Open();

        Assert.False(prefs.HasKey("IsLogin"));
        Assert.Equal(0, prefs.GetInt("IsLogin"));
        // The copy's name ends in a varying suffix, so it is found by pattern; Single also proves
        // that one copy was made.
        var kept = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.bad-*"));
        // WriteAllText emits UTF-8 without a byte order mark, so the kept copy must equal these
        // bytes exactly, untouched by any repair.
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(kept));
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(Path.GetFileName(kept), line.Text);

        prefs.SetInt("IsLogin", 1);
        Assert.Equal(1, Open().GetInt("IsLogin"));
        // Still one line after saving and reopening, so the rewritten file loads without a
        // complaint.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void End_of_frame_mode_puts_a_change_on_disk_before_the_next_frame_ends()
    {
        File.WriteAllText(PrefsPath, "{\"version\":1,\"entries\":{}}");
        var prefs = Open(PreferencesWriteMode.EndOfFrame);

        for (var i = 1; i <= 30; i++)
            prefs.SetInt("user_golden_coin", i);
        // Reads see the latest of the thirty values at once, while the file keeps its starting
        // text because no Flush has run.
        Assert.Equal(30, prefs.GetInt("user_golden_coin"));
        Assert.Equal("{\"version\":1,\"entries\":{}}", File.ReadAllText(PrefsPath));

        prefs.Flush();  // end of this frame: the write starts
        prefs.SetString("userID", "9");
        prefs.Flush();  // end of the next frame: the first write has finished, the second starts

        // There is no WaitForWrite here, so this passes only if the second Flush waited for the
        // first write. The user ID is not checked yet, as its write may still be running.
        Assert.Equal(30, new Preferences(PrefsPath, new ListLogger()).GetInt("user_golden_coin"));

        // Dispose must let the second write finish; otherwise "9" could be missing when the file
        // is reopened.
        prefs.Dispose();
        var reopened = Open();
        Assert.Equal(30, reopened.GetInt("user_golden_coin"));
        Assert.Equal("9", reopened.GetString("userID"));
    }

    [Fact]
    public void Unwritable_location_logs_one_error_and_never_throws()
    {
        // A plain file stands where the parent folder should be, so neither the folder nor the
        // preferences file can be created.
        var blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var prefs = new Preferences(Path.Combine(blocker, "prefs.json"), _log);

        prefs.SetInt("a", 1);
        prefs.SetInt("a", 2);
        prefs.Flush();

        Assert.Equal(2, prefs.GetInt("a"));
        // Two setters and a flush run against the bad path, yet one error is logged, and the value
        // in memory stays usable.
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
    }

    [Fact]
    public void A_write_that_cannot_be_done_keeps_the_last_good_file_and_is_tried_again_with_every_value()
    {
        var prefs = Open(PreferencesWriteMode.EndOfFrame);
        prefs.SetInt("user_golden_coin", 100);
        prefs.Flush();
        prefs.WaitForWrite();

        // The write's temporary file cannot be made for a while (here a folder stands in its way).
        var temp = PrefsPath + ".tmp";
        Directory.CreateDirectory(temp);
        prefs.SetInt("user_golden_coin", 250);
        prefs.SetString("userID", "7");
        // Five frames in a row run into the blocked path. The file must keep 100 throughout, and
        // the repeated failures must add up to a single error line.
        for (int frame = 0; frame < 5; frame++)
        {
            prefs.Flush();
            prefs.WaitForWrite();
        }
        Assert.Equal(100, new Preferences(PrefsPath, new ListLogger()).GetInt("user_golden_coin"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);

        // The next frame's flush tries again, with no new change needed.
        Directory.Delete(temp);
        prefs.Flush();
        prefs.WaitForWrite();

        // Both values set during the outage must arrive, 250 and "7", although no setter ran after
        // the folder was removed.
        var reopened = new Preferences(PrefsPath, new ListLogger());
        Assert.Equal((250, "7"), (reopened.GetInt("user_golden_coin"), reopened.GetString("userID")));
        prefs.Dispose();
    }
}
