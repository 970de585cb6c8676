namespace Trivium.Engine.Platform;

/// <summary>
/// The player's data folder: preferences, credentials and logs. Taken from <c>--data-dir DIR</c> (or
/// <c>--data-dir=DIR</c>) when given, so two windows on one machine can be two players; otherwise the
/// per-user local application data folder (XDG_DATA_HOME or ~/.local/share on Linux) + "Trivium".
/// </summary>
public sealed class DataFolder
{
    /// <summary>The command-line option that names the folder.</summary>
    public const string Option = "--data-dir";

    /// <summary>Uses <paramref name="root"/> as the data folder, creating it (owner-only on Unix) if needed.</summary>
    public DataFolder(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(Root);
        else
            Directory.CreateDirectory(Root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Absolute path of the folder.</summary>
    public string Root { get; }

    public string PreferencesFile => Path.Combine(Root, "prefs.json");
    public string CredentialStoreFile => Path.Combine(Root, "credentials.bin");
    public string CredentialKeyFile => Path.Combine(Root, "credentials.key");
    public string LogsFolder => Path.Combine(Root, "logs");

    /// <summary>The file a running game holds locked while the folder is its own.</summary>
    public string LockFile => Path.Combine(Root, "trivium.lock");

    /// <summary>
    /// Claims the folder for this process: null when another process holds it. The claim lasts until the
    /// returned object is disposed or the process ends (the system releases the lock of a killed process).
    /// </summary>
    public IDisposable? TryClaim()
    {
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                Share = FileShare.None,
                Options = FileOptions.None,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new FileStream(LockFile, options);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Resolves and creates the data folder for these command-line arguments.</summary>
    /// <exception cref="ArgumentException"><c>--data-dir</c> is given without a folder.</exception>
    public static DataFolder Resolve(IReadOnlyList<string> args) => new(FindOption(args) ?? DefaultRoot());

    /// <summary>The folder named by <c>--data-dir</c>, or null when the option is absent. The last one given wins.</summary>
    /// <exception cref="ArgumentException">The option is given without a folder.</exception>
    public static string? FindOption(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == Option)
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException(Option + " needs a folder, as in: " + Option + " DIR", nameof(args));
                found = args[++i];
            }
            else if (arg.StartsWith(Option + "=", StringComparison.Ordinal))
            {
                var value = arg[(Option.Length + 1)..];
                if (string.IsNullOrWhiteSpace(value))
                    throw new ArgumentException(Option + " needs a folder, as in: " + Option + " DIR", nameof(args));
                found = value;
            }
        }
        return found;
    }

    /// <summary>The per-user default: local application data + "Trivium".</summary>
    public static string DefaultRoot()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
        {
            // No home folder at all (a bare service account): fall back to the working folder.
            local = Directory.GetCurrentDirectory();
        }
        return Path.Combine(local, "Trivium");
    }
}
