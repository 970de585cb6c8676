using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Trivium.Engine.Storage;

/// <summary>When <see cref="Preferences"/> puts its changes on disk.</summary>
public enum PreferencesWriteMode
{
    /// <summary>Every change is written (atomically, flushed to disk) before the setter returns.</summary>
    Immediate,

    /// <summary>
    /// Changes are collected and written once per frame: <see cref="Preferences.Flush"/>, called by the
    /// host at the end of each frame, hands the frame's changes to a background write and first waits
    /// for the previous frame's write to finish. A change is thus on disk before the next frame ends,
    /// and the frame never waits for the disk unless the previous write is still running.
    /// </summary>
    EndOfFrame,
}

/// <summary>
/// The player's preferences: named int, float and string values, kept in memory and written through
/// to one JSON file. Reads of absent keys give the caller's default; a key holds one value of one type,
/// and reading it as another type gives the default.
/// </summary>
/// <remarks>
/// The file is replaced atomically on each write, so an interrupted write leaves the previous file.
/// A missing file means no values. An empty, truncated or unreadable file is moved aside (kept beside
/// the original as <c>NAME.bad-TIMESTAMP</c>), the store starts empty, and one warning is logged.
/// Failures never escape as exceptions. Intended for one thread (the frame loop); access is locked
/// anyway so the background write in <see cref="PreferencesWriteMode.EndOfFrame"/> mode stays safe.
/// </remarks>
public sealed class Preferences : IDisposable
{
    private const int FormatVersion = 1;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly ILogger _logger;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private PreferencesWriteMode _mode;
    private bool _dirty;
    private bool _writeFailureLogged;
    private Task _inFlight = Task.CompletedTask;

    /// <summary>Opens the store backed by <paramref name="filePath"/>, loading what the file holds.</summary>
    public Preferences(string filePath, ILogger logger, PreferencesWriteMode mode = PreferencesWriteMode.Immediate)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(logger);
        FilePath = Path.GetFullPath(filePath);
        _logger = logger;
        _mode = mode;
        Load();
    }

    /// <summary>The backing file.</summary>
    public string FilePath { get; }

    /// <summary>The write mode in force.</summary>
    public PreferencesWriteMode Mode => _mode;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
            return _entries.TryGetValue(key, out var e) && e.Type == EntryType.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
            return _entries.TryGetValue(key, out var e) && e.Type == EntryType.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
            return _entries.TryGetValue(key, out var e) && e.Type == EntryType.String ? e.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_lock)
            return _entries.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, new Entry(EntryType.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(EntryType.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(EntryType.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (_entries.Remove(key))
                Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_entries.Count == 0)
                return;
            _entries.Clear();
            Changed();
        }
    }

    /// <summary>
    /// Puts outstanding changes on their way to disk. In <see cref="PreferencesWriteMode.EndOfFrame"/>
    /// mode the host calls this once per frame; it waits for the previous write, then starts writing the
    /// changes made since. In <see cref="PreferencesWriteMode.Immediate"/> mode it only retries a write
    /// that failed.
    /// </summary>
    public void Flush()
    {
        WaitForWrite();
        lock (_lock)
        {
            if (!_dirty)
                return;
            if (_mode == PreferencesWriteMode.Immediate)
            {
                WriteNow();
                return;
            }
            var snapshot = Serialize();
            _dirty = false;
            _inFlight = WriteInBackground(snapshot);
        }
    }

    // Kept apart from Flush: a lambda there would make Flush allocate its closure on every call, even
    // in the frames (nearly all) in which nothing changed.
    private Task WriteInBackground(byte[] snapshot) => Task.Run(() => WriteSnapshot(snapshot));

    /// <summary>Writes every outstanding change and waits until it is on disk.</summary>
    public void Dispose()
    {
        WaitForWrite();
        lock (_lock)
        {
            _mode = PreferencesWriteMode.Immediate;
            if (_dirty)
                WriteNow();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out var old) && old.SameAs(entry))
                return;
            _entries[key] = entry;
            Changed();
        }
    }

    private void Changed()
    {
        _dirty = true;
        if (_mode == PreferencesWriteMode.Immediate)
            WriteNow();
    }

    /// <summary>Waits for a background write started by <see cref="Flush"/>, if one runs.</summary>
    internal void WaitForWrite()
    {
        Task pending;
        lock (_lock)
            pending = _inFlight;
        pending.GetAwaiter().GetResult();
    }

    // Called with the lock held.
    private void WriteNow()
    {
        var snapshot = Serialize();
        _dirty = false;
        WriteSnapshot(snapshot);
    }

    // Never throws: a failed write marks the store dirty again so the next change or flush retries it.
    private void WriteSnapshot(byte[] snapshot)
    {
        try
        {
            AtomicFile.Write(FilePath, snapshot);
            lock (_lock)
                _writeFailureLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (_lock)
            {
                _dirty = true;
                if (!_writeFailureLogged)
                {
                    _writeFailureLogged = true;
                    _logger.LogError("Preferences could not be saved to {Path}: {Reason}", FilePath, ex.Message);
                }
            }
        }
    }

    // Called with the lock held.
    private byte[] Serialize()
    {
        _buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(_buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("entries");
            foreach (var (key, entry) in _entries)
            {
                writer.WriteStartObject(key);
                switch (entry.Type)
                {
                    case EntryType.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", entry.Int);
                        break;
                    case EntryType.Float when float.IsFinite(entry.Float):
                        writer.WriteString("type", "float");
                        writer.WriteNumber("value", entry.Float);
                        break;
                    case EntryType.Float:
                        // JSON numbers cannot hold NaN or the infinities.
                        writer.WriteString("type", "float");
                        writer.WriteString("value", entry.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", entry.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return _buffer.WrittenSpan.ToArray();
    }

    private void Load()
    {
        var temp = AtomicFile.TempPathFor(FilePath);
        if (File.Exists(temp) && AtomicFile.TryDelete(temp))
            _logger.LogDebug("Removed the leftover of an interrupted preferences write: {Path}", temp);

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("Preferences file {Path} could not be read ({Reason}); starting with defaults",
                FilePath, ex.Message);
            return;
        }

        var reason = bytes.Length == 0 ? "the file is empty" : TryParse(bytes, _entries);
        if (reason is null)
            return;

        _entries.Clear();
        var kept = KeepBadFile();
        _logger.LogWarning("Preferences file {Path} is not usable ({Reason}); starting with defaults, {Kept}",
            FilePath, reason, kept is null ? "the bad file could not be moved aside" : "the bad file is kept as " + kept);
    }

    private string? KeepBadFile()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = FilePath + ".bad-" + stamp;
        for (var n = 1; File.Exists(target); n++)
            target = FilePath + ".bad-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reads the file's entries; gives the reason when the content is not a valid store.</summary>
    private static string? TryParse(byte[] bytes, Dictionary<string, Entry> into)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "the content is not an object";
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v != FormatVersion)
                return "unknown format version";
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
                return "no entries";
            foreach (var member in entries.EnumerateObject())
            {
                if (!TryReadEntry(member.Value, out var entry))
                    return "entry \"" + member.Name + "\" is malformed";
                into[member.Name] = entry;
            }
            return null;
        }
        catch (JsonException ex)
        {
            return "not valid JSON: " + ex.Message;
        }
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out var value))
            return false;

        switch (type.GetString())
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                entry = new Entry(EntryType.Int, i, 0f, null);
                return true;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f):
                entry = new Entry(EntryType.Float, 0, f, null);
                return true;
            case "float" when value.ValueKind == JsonValueKind.String
                              && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var nf):
                entry = new Entry(EntryType.Float, 0, nf, null);
                return true;
            case "string" when value.ValueKind == JsonValueKind.String:
                entry = new Entry(EntryType.String, 0, 0f, value.GetString());
                return true;
            default:
                return false;
        }
    }

    private enum EntryType : byte { Int, Float, String }

    private readonly record struct Entry(EntryType Type, int Int, float Float, string? Text)
    {
        public bool SameAs(Entry other) =>
            Type == other.Type && Int == other.Int
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
            && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }
}
