using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Trivium.Engine.Storage;

/// <summary>
/// Secrets kept apart from the preferences, one text per key (the API access token lives under
/// "user_token"), encrypted with AES-GCM under a random 256-bit key.
/// </summary>
/// <remarks>
/// The key is kept in its own file, created once (two processes creating it at the same moment agree on
/// one key) readable and writable by the owner only (mode 0600 on Unix; on Windows the file inherits the
/// per-user ACL of the profile folder it lives in). Every entry is sealed as a whole with a fresh nonce on
/// each write. The sealed entries live either in a file of their own, replaced atomically, or inside the
/// player's <see cref="Preferences"/> under one key: then a change of a secret and the changes of the
/// preferences made with it reach the disk in the same atomic write, so a process killed at any moment
/// leaves both as they were before or both as they are after (a sign-in stores the token and the
/// record together). A missing, tampered or unreadable store reads as empty and logs one line; values
/// are never logged. Reads of absent keys give the empty text.
/// </remarks>
public sealed class CredentialStore
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Header = "TRVC\u0001"u8.ToArray();

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly ILogger _logger;
    private byte[]? _key;

    private readonly Preferences? _preferences;
    private readonly string? _preferenceKey;

    /// <summary>Opens the store made of <paramref name="storePath"/> (ciphertext) and <paramref name="keyPath"/> (key).</summary>
    public CredentialStore(string storePath, string keyPath, ILogger logger)
    {
        ArgumentException.ThrowIfNullOrEmpty(storePath);
        ArgumentException.ThrowIfNullOrEmpty(keyPath);
        ArgumentNullException.ThrowIfNull(logger);
        StorePath = Path.GetFullPath(storePath);
        KeyPath = Path.GetFullPath(keyPath);
        if (StorePath == KeyPath)
            throw new ArgumentException("The key and the ciphertext need two different files.", nameof(keyPath));
        _logger = logger;
        Load();
    }

    /// <summary>
    /// Opens the store whose sealed entries live in <paramref name="preferences"/> under
    /// <paramref name="preferenceKey"/>, with its key in <paramref name="keyPath"/>. A store file of the
    /// other kind at <paramref name="formerStorePath"/> (kept by earlier versions) is taken over when the
    /// preferences hold no entries yet, and deleted once the preferences hold them.
    /// </summary>
    public CredentialStore(Preferences preferences, string preferenceKey, string keyPath, ILogger logger, string? formerStorePath = null)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentException.ThrowIfNullOrEmpty(preferenceKey);
        ArgumentException.ThrowIfNullOrEmpty(keyPath);
        ArgumentNullException.ThrowIfNull(logger);
        _preferences = preferences;
        _preferenceKey = preferenceKey;
        StorePath = formerStorePath is null ? preferences.FilePath : Path.GetFullPath(formerStorePath);
        KeyPath = Path.GetFullPath(keyPath);
        if (StorePath == KeyPath || preferences.FilePath == KeyPath)
            throw new ArgumentException("The key and the ciphertext need two different files.", nameof(keyPath));
        _logger = logger;
        LoadFromPreferences(formerStorePath is null ? null : StorePath);
    }

    /// <summary>The file of the sealed entries (the preferences file when they live there).</summary>
    public string StorePath { get; }
    public string KeyPath { get; }

    /// <summary>The secret stored under <paramref name="key"/>, or the empty text.</summary>
    public string Get(string key)
    {
        lock (_lock)
            return _values.TryGetValue(key, out var value) ? value : string.Empty;
    }

    public bool Has(string key)
    {
        lock (_lock)
            return _values.ContainsKey(key);
    }

    /// <summary>Stores a secret; the empty text removes the key. Returns false when it could not be saved.</summary>
    public bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            if (value.Length == 0)
            {
                if (!_values.Remove(key))
                    return true;
            }
            else
            {
                if (_values.TryGetValue(key, out var old) && old == value)
                    return true;
                _values[key] = value;
            }
            return Save();
        }
    }

    /// <summary>Removes a secret.</summary>
    public bool Delete(string key) => Set(key, string.Empty);

    private void LoadFromPreferences(string? formerStorePath)
    {
        var text = _preferences!.GetString(_preferenceKey!, "");
        if (text.Length == 0)
        {
            // The entries of an earlier version's store file move into the preferences; the file goes
            // only on a later start, once the preferences holding them are surely on disk.
            if (formerStorePath is null || !File.Exists(formerStorePath))
                return;
            Load();
            lock (_lock)
            {
                if (_values.Count > 0)
                    Save();
            }
            return;
        }
        if (formerStorePath is not null && File.Exists(formerStorePath))
            AtomicFile.TryDelete(formerStorePath);

        byte[]? sealedBytes = null;
        try
        {
            sealedBytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
        }
        Open(sealedBytes, "Credentials in " + _preferences.FilePath);
    }

    private void Load()
    {
        if (!File.Exists(StorePath))
            return;
        try
        {
            Open(File.ReadAllBytes(StorePath), "Credential store " + StorePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _logger.LogWarning("Credential store {Path} could not be read ({Reason}); starting empty", StorePath, ex.Message);
        }
    }

    /// <summary>Reads the entries sealed in <paramref name="sealedBytes"/>; on any fault starts empty with one log line.</summary>
    private void Open(byte[]? sealedBytes, string what)
    {
        byte[]? plain = null;
        try
        {
            var key = ReadKey();
            if (key is null)
            {
                _logger.LogWarning("{What} cannot be opened: the key file is missing or damaged; starting empty", what);
                return;
            }
            plain = sealedBytes is null ? null : Open(key, sealedBytes);
            if (plain is null || !TryReadEntries(plain, _values))
            {
                _values.Clear();
                _logger.LogWarning("{What} are damaged or were altered; starting empty", what);
                return;
            }
            _key = key;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _logger.LogWarning("{What} could not be read ({Reason}); starting empty", what, ex.Message);
        }
        finally
        {
            if (plain is not null)
                CryptographicOperations.ZeroMemory(plain);
        }
    }

    // Called with the lock held.
    private bool Save()
    {
        byte[]? plain = null;
        try
        {
            if (_preferences is not null)
            {
                if (_values.Count == 0)
                {
                    _preferences.DeleteKey(_preferenceKey!);
                    return true;
                }
                _key ??= ReadKey() ?? CreateKey();
                plain = WriteEntries(_values);
                _preferences.SetString(_preferenceKey!, Convert.ToBase64String(Seal(_key, plain)));
                return true;
            }
            _key ??= ReadKey() ?? CreateKey();
            plain = WriteEntries(_values);
            AtomicFile.Write(StorePath, Seal(_key, plain), AtomicFile.OwnerOnly);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            _logger.LogError("Credential store {Path} could not be saved: {Reason}", StorePath, ex.Message);
            return false;
        }
        finally
        {
            if (plain is not null)
                CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>The key from the key file, or null when it is absent or not a key.</summary>
    private byte[]? ReadKey()
    {
        if (!File.Exists(KeyPath))
            return null;
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(KeyPath);
            if ((mode & ~AtomicFile.OwnerOnly) != 0)
            {
                File.SetUnixFileMode(KeyPath, AtomicFile.OwnerOnly);
                _logger.LogWarning("Key file {Path} was readable by others; its permissions were reset to owner only", KeyPath);
            }
        }
        var key = File.ReadAllBytes(KeyPath);
        if (key.Length == KeySize)
            return key;
        CryptographicOperations.ZeroMemory(key);
        return null;
    }

    /// <summary>
    /// A new key, unless another process made one first: then that one is used, so secrets sealed by
    /// either process stay readable.
    /// </summary>
    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        if (AtomicFile.CreateOnce(KeyPath, key, AtomicFile.OwnerOnly))
            return key;
        if (ReadKey() is { } existing)
        {
            CryptographicOperations.ZeroMemory(key);
            return existing;
        }
        // A damaged key file opens nothing; a fresh key replaces it.
        AtomicFile.Write(KeyPath, key, AtomicFile.OwnerOnly);
        return key;
    }

    /// <summary>Header, nonce, tag, ciphertext; the header is authenticated too.</summary>
    private static byte[] Seal(byte[] key, byte[] plain)
    {
        var output = new byte[Header.Length + NonceSize + TagSize + plain.Length];
        Header.CopyTo(output, 0);
        var nonce = output.AsSpan(Header.Length, NonceSize);
        var tag = output.AsSpan(Header.Length + NonceSize, TagSize);
        var cipher = output.AsSpan(Header.Length + NonceSize + TagSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, cipher, tag, Header);
        return output;
    }

    /// <summary>The plaintext, or null when the data is not a store sealed with this key.</summary>
    private static byte[]? Open(byte[] key, byte[] data)
    {
        if (data.Length < Header.Length + NonceSize + TagSize || !data.AsSpan(0, Header.Length).SequenceEqual(Header))
            return null;
        var nonce = data.AsSpan(Header.Length, NonceSize);
        var tag = data.AsSpan(Header.Length + NonceSize, TagSize);
        var cipher = data.AsSpan(Header.Length + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, Header);
            return plain;
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
    }

    private static byte[] WriteEntries(Dictionary<string, string> values)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
                writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        var bytes = stream.GetBuffer().AsSpan(0, (int)stream.Length).ToArray();
        CryptographicOperations.ZeroMemory(stream.GetBuffer());
        return bytes;
    }

    private static bool TryReadEntries(byte[] plain, Dictionary<string, string> into)
    {
        try
        {
            var reader = new Utf8JsonReader(plain);
            using var document = JsonDocument.ParseValue(ref reader);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return false;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                    return false;
                into[member.Name] = member.Value.GetString()!;
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

}
