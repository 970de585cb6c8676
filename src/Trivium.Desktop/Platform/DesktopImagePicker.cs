/*
 * Lets the player choose one picture file and reports the outcome through a callback. PickImage
 * claims the shared flag _open, runs a chooser that fits the system and hands its result to a
 * local Finish, which frees the flag and then calls the callback on the chooser's own thread.
 * Windows gets a dedicated thread with the native dialog; Linux and macOS go through
 * PickOnUnixAsync on the thread pool, where the first chooser that gives an answer ends the
 * search. Exceptions from the choosers are logged and become a failed result, so the flag is freed
 * and the caller hears back.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Trivium.Game.Platform;

namespace Trivium.Desktop.Platform;

/// <summary>
/// The system's own file chooser, filtered to pictures. Linux: the desktop portal's file chooser over
/// the session bus, and when no portal answers, zenity or kdialog; Windows: the common open dialog;
/// macOS: the system open panel (through osascript's "choose file"). The chooser runs off the loop's
/// thread and answers there; one at a time.
/// </summary>
public sealed class DesktopImagePicker : IImagePicker
{
    public const string AlreadyOpen = "A picture chooser is open already";

    /// <summary>The picture files offered (the formats the game decodes).</summary>
    public static readonly string[] Patterns = ["*.png", "*.jpg", "*.jpeg", "*.gif", "*.bmp"];

    public const string FilterName = "Images";

    private readonly ILogger _log;
    /// <summary>
    /// Asked again at each use, so the default follows the environment variable as it is at that
    /// moment.
    /// </summary>
    private readonly Func<string?> _busAddress;
    private readonly string? _searchPath;
    /// <summary>
    /// 1 while a chooser is open, 0 otherwise; touched from the caller's and the chooser's thread,
    /// hence only through Interlocked and Volatile.
    /// </summary>
    private int _open;

    /// <param name="busAddress">The session bus address (null: the environment's); a test's private bus.</param>
    /// <param name="searchPath">Where zenity, kdialog and osascript are looked for (null: PATH).</param>
    public DesktopImagePicker(ILogger log, Func<string?>? busAddress = null, string? searchPath = null)
    {
        _log = log;
        _busAddress = busAddress ?? (() => Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"));
        _searchPath = searchPath;
    }

    /// <summary>Whether some chooser can be tried here: a session bus, a chooser program, or Windows.</summary>
    public bool IsAvailable
    {
        // True promises only an attempt: with a session bus but no portal behind it and neither
        // program installed, PickImage still ends in Unavailable.
        get
        {
            if (OperatingSystem.IsWindows()) return true;
            if (OperatingSystem.IsMacOS()) return FindTool("osascript") != null;
            return !string.IsNullOrEmpty(_busAddress()) || FindTool("zenity") != null || FindTool("kdialog") != null;
        }
    }

    public void PickImage(string title, Action<ImagePickResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // Exchange sets the flag and returns its former value in one step, so of two calls at the
        // same time just one sees 0 and goes on. The other is answered at once on its own thread,
        // and through done rather than Finish, which would free the flag the first call still
        // holds.
        if (Interlocked.Exchange(ref _open, 1) == 1)
        {
            done(ImagePickResult.Failed(AlreadyOpen));
            return;
        }
        void Finish(ImagePickResult result)
        {
            // Freed before the callback runs, so the callback may open the next chooser itself and
            // an exception in it can't leave the flag set.
            Volatile.Write(ref _open, 0);
            done(result);
        }
        if (OperatingSystem.IsWindows())
        {
            // The dialog blocks its thread until it is closed, so it gets one of its own. The
            // apartment state has to be set before Start, and a background thread doesn't keep the
            // process alive when the game quits with the dialog open.
            var thread = new Thread(() => Finish(Guard(() => WindowsOpenDialog.Pick(title ?? ""))));
            thread.SetApartmentState(ApartmentState.STA);
            thread.IsBackground = true;
            thread.Start();
            return;
        }
        // The task is not awaited; PickOnUnixAsync turns its exceptions into results, so Finish is
        // reached.
        _ = Task.Run(async () => Finish(await PickOnUnixAsync(title ?? "").ConfigureAwait(false)));
    }

    /// <summary>
    /// An exception that escaped a plain thread would end the process; here it becomes a failed
    /// result carrying its message.
    /// </summary>
    private ImagePickResult Guard(Func<ImagePickResult> pick)
    {
        try
        {
            return pick();
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "The picture chooser failed");
            return ImagePickResult.Failed(e.Message);
        }
    }

    private async Task<ImagePickResult> PickOnUnixAsync(string title)
    {
        try
        {
            if (OperatingSystem.IsMacOS()) return await MacOpenPanelAsync(title).ConfigureAwait(false);
            var address = _busAddress();
            if (!string.IsNullOrEmpty(address))
            {
                var portal = await PortalFileChooser.PickAsync(address, title, _log).ConfigureAwait(false);
                // Any answer from the portal is final, a cancel included; only null moves on, so a
                // player who cancelled isn't shown a second chooser.
                if (portal != null) return portal;
            }
            if (FindTool("zenity") is { } zenity)
            {
                // The filter reads "Images | *.png *.jpg *.jpeg *.gif *.bmp": a label, a bar, then
                // patterns parted by spaces.
                List<string> args = ["--file-selection", "--title=" + title, "--file-filter=" + FilterName + " | " + string.Join(' ', Patterns)];
                return await RunChooserAsync(zenity, args).ConfigureAwait(false);
            }
            if (FindTool("kdialog") is { } kdialog)
            {
                // Here the starting folder, the user's home, comes before the filter, and the
                // patterns stand in brackets after the label.
                List<string> args = ["--title", title, "--getopenfilename", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                    FilterName + " (" + string.Join(' ', Patterns) + ")"];
                return await RunChooserAsync(kdialog, args).ConfigureAwait(false);
            }
            return ImagePickResult.Unavailable("No desktop portal answered and neither zenity nor kdialog is installed");
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "The picture chooser failed");
            return ImagePickResult.Failed(e.Message);
        }
    }

    /// <summary>The system open panel through AppleScript; the title is passed as an argument, never as script text.</summary>
    private async Task<ImagePickResult> MacOpenPanelAsync(string title)
    {
        if (FindTool("osascript") is not { } osascript) return ImagePickResult.Unavailable("osascript is missing");
        // Each -e adds one line of the script, and what follows them reaches it as argv, so the
        // title has to stay last. The type public.image stands in for Patterns here and also
        // covers picture formats outside that list.
        List<string> args =
        [
            "-e", "on run argv",
            "-e", "POSIX path of (choose file with prompt (item 1 of argv) of type {\"public.image\"})",
            "-e", "end run",
            title,
        ];
        return await RunChooserAsync(osascript, args).ConfigureAwait(false);
    }

    /// <summary>Runs a chooser program: exit 0 with a path on its output is a pick, exit 1 a cancel.</summary>
    internal static async Task<ImagePickResult> RunChooserAsync(string program, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        // Both streams are read while the program runs: if a pipe filled up unread, the program
        // would block on writing and the wait for its exit would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        // Only line ends are cut, since a file name may end in a space.
        var path = (await output.ConfigureAwait(false)).TrimEnd('\r', '\n');
        // For example exit 0 with "/home/a/cat.png\n" picks /home/a/cat.png, exit 0 with no output
        // counts as a cancel, and exit 5 fails with the program's name, the code and its error
        // text.
        if (process.ExitCode == 0 && path.Length > 0) return ImagePickResult.Picked(path);
        if (process.ExitCode == 1 || (process.ExitCode == 0 && path.Length == 0)) return ImagePickResult.Cancelled;
        var message = (await error.ConfigureAwait(false)).Trim();
        return ImagePickResult.Failed($"{Path.GetFileName(program)} ended with {process.ExitCode}: {message}");
    }

    /// <summary>
    /// Returns the first match in folder order, or null. A search path given to the constructor
    /// replaces PATH and is not added to it.
    /// </summary>
    private string? FindTool(string name)
    {
        var path = _searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The Windows common open dialog (comdlg32), on the calling STA thread.</summary>
    private static class WindowsOpenDialog
    {
        private const int OFN_FILEMUSTEXIST = 0x00001000, OFN_PATHMUSTEXIST = 0x00000800, OFN_NOCHANGEDIR = 0x00000008, OFN_EXPLORER = 0x00080000;
        /// <summary>
        /// Counted in UTF-16 characters, not bytes: Pick allocates twice as many bytes, 65536.
        /// </summary>
        private const int MaxPath = 32768;

        /// <summary>
        /// Mirrors the native structure, so the order and types of the fields must not change. The
        /// file name is a raw pointer because the dialog writes into that memory.
        /// </summary>
        [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
        private struct OpenFileName
        {
            public int lStructSize;
            public IntPtr hwndOwner;
            public IntPtr hInstance;
            public string lpstrFilter;
            public IntPtr lpstrCustomFilter;
            public int nMaxCustFilter;
            public int nFilterIndex;
            public IntPtr lpstrFile;
            public int nMaxFile;
            public IntPtr lpstrFileTitle;
            public int nMaxFileTitle;
            public string? lpstrInitialDir;
            public string lpstrTitle;
            public int Flags;
            public short nFileOffset;
            public short nFileExtension;
            public string? lpstrDefExt;
            public IntPtr lCustData;
            public IntPtr lpfnHook;
            public IntPtr lpTemplateName;
            public IntPtr pvReserved;
            public int dwReserved;
            public int FlagsEx;
        }

        [DllImport("comdlg32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
        private static extern bool GetOpenFileNameW(ref OpenFileName ofn);

        [DllImport("comdlg32.dll")]
        private static extern int CommDlgExtendedError();

        [DllImport("user32.dll")]
        private static extern IntPtr GetActiveWindow();

        public static ImagePickResult Pick(string title)
        {
            var buffer = Marshal.AllocHGlobal(MaxPath * 2);
            try
            {
                // The dialog reads the buffer as the name to show first, and fresh memory from
                // AllocHGlobal isn't cleared; the zero character makes that name empty.
                Marshal.WriteInt16(buffer, 0);
                // The filter is a label and its patterns, each ended by a zero character, with one
                // more zero closing the list: "Images", then "*.png;*.jpg;*.jpeg;*.gif;*.bmp".
                var ofn = new OpenFileName
                {
                    lStructSize = Marshal.SizeOf<OpenFileName>(),
                    hwndOwner = GetActiveWindow(),
                    lpstrFilter = FilterName + "\0" + string.Join(';', Patterns) + "\0\0",
                    nFilterIndex = 1,
                    lpstrFile = buffer,
                    nMaxFile = MaxPath,
                    lpstrTitle = title,
                    Flags = OFN_FILEMUSTEXIST | OFN_PATHMUSTEXIST | OFN_NOCHANGEDIR | OFN_EXPLORER,
                };
                if (GetOpenFileNameW(ref ofn)) return ImagePickResult.Picked(Marshal.PtrToStringUni(buffer) ?? "");
                // The dialog returns false for a cancel as well as for an error; only this code,
                // asked next on the same thread, tells them apart, with 0 for a cancel.
                int error = CommDlgExtendedError();
                return error == 0 ? ImagePickResult.Cancelled : ImagePickResult.Failed("The open dialog failed (error " + error + ")");
            }
            finally
            {
                Marshal.FreeHGlobal(buffer);
            }
        }
    }
}
