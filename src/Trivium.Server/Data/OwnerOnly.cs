namespace Trivium.Server.Data;

/// <summary>
/// Folders and files that hold accounts, codes and temporary passwords are made for the server's own
/// user only (0700 folders, 0600 files). On Windows the per-user data folder already keeps others out.
/// </summary>
public static class OwnerOnly
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and missing parents) for the owner only; an existing one is restricted.</summary>
    public static void CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, Folder);
        if ((File.GetUnixFileMode(path) & ~Folder) != 0) File.SetUnixFileMode(path, Folder);
    }

    /// <summary>Takes group and other rights off an existing file; a missing one is left alone.</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        if ((File.GetUnixFileMode(path) & ~FileMode) != 0) File.SetUnixFileMode(path, File.GetUnixFileMode(path) & FileMode);
    }

    /// <summary>A new file (replacing any old one) readable and writable by the owner only.</summary>
    public static FileStream Create(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        var stream = new FileStream(path, options);
        // An existing file keeps its mode when it is truncated.
        Restrict(path);
        return stream;
    }
}
