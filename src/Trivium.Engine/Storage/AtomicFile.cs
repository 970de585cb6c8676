using System.Runtime.InteropServices;

namespace Trivium.Engine.Storage;

/// <summary>
/// Replaces a file's content so that a crash or power cut leaves either the old or the new content,
/// never a mix: the bytes go to a temporary file in the same folder, are flushed to the disk, and the
/// temporary file is then renamed over the target. On Unix the folder is flushed too, so the rename
/// itself survives a power cut.
/// </summary>
internal static partial class AtomicFile
{
    private static bool _folderSyncUnavailable;

    /// <summary>Read and write for the owner only.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The temporary file used while <paramref name="path"/> is being replaced.</summary>
    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/> atomically.</summary>
    /// <param name="unixMode">Permissions of the new file on Unix; null keeps the process default.</param>
    public static void Write(string path, ReadOnlySpan<byte> data, UnixFileMode? unixMode = null)
    {
        var temp = TempPathFor(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        // A stray temp file from an interrupted write may carry other permissions; start fresh.
        File.Delete(temp);
        try
        {
            WriteNew(temp, data, unixMode);
            File.Move(temp, path, overwrite: true);
            if (!string.IsNullOrEmpty(folder))
                SyncFolder(folder);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Creates <paramref name="path"/> with <paramref name="data"/> unless it exists already, in one step:
    /// the bytes go to a temporary file of this call's own and are moved into place only if nothing is
    /// there, so two processes creating the same file at once end up with one of the two contents, whole,
    /// and both see the same one afterwards. Returns false when the file existed (its content is kept).
    /// </summary>
    public static bool CreateOnce(string path, ReadOnlySpan<byte> data, UnixFileMode? unixMode = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            WriteNew(temp, data, unixMode);
            if (!PlaceIfAbsent(temp, path))
                return false;
            if (!string.IsNullOrEmpty(folder))
                SyncFolder(folder);
            return true;
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Creates a new file with <paramref name="data"/>, flushed to the disk.</summary>
    private static void WriteNew(string file, ReadOnlySpan<byte> data, UnixFileMode? unixMode)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
        };
        if (unixMode is { } mode && !OperatingSystem.IsWindows())
            options.UnixCreateMode = mode;
        using var stream = new FileStream(file, options);
        stream.Write(data);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Gives the complete file <paramref name="temp"/> the name <paramref name="path"/> unless that name
    /// is taken, as one step of the file system. On Unix a hard link does that (the check and the move of
    /// File.Move without overwrite are two steps there, and two processes can both pass the check); on
    /// Windows the move itself refuses an existing target.
    /// </summary>
    private static bool PlaceIfAbsent(string temp, string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            if (Posix.link(temp, path) == 0)
                return true;
            var errno = Marshal.GetLastPInvokeError();
            if (errno == 17 /* EEXIST */)
                return false;
            // File systems without hard links (EPERM, ENOTSUP) fall back to the two-step move.
            if (errno is not (1 or 95))
                throw new IOException($"Could not create {path} (error {errno})");
        }
        try
        {
            File.Move(temp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
    }

    /// <summary>Flushes a folder's entries (the rename) to disk; best effort, Unix only.</summary>
    private static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || _folderSyncUnavailable)
            return;
        try
        {
            var fd = Posix.open(folder, 0 /* O_RDONLY */);
            if (fd < 0)
                return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _folderSyncUnavailable = true;
        }
    }

    private static partial class Posix
    {
        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync")]
        internal static partial int fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close")]
        internal static partial int close(int fd);

        [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int link(string existing, string created);
    }

    /// <summary>Deletes a file, ignoring every failure; true when no file is left.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
