using System.Runtime.InteropServices;

namespace Trivium.Desktop;

/// <summary>
/// The C library's allocator on Linux gives each thread that allocates its own arena, up to eight
/// per processor, and keeps what each arena once held. The window runs many threads that allocate a
/// little now and then (the software renderer's, the thread pool's, the local server's), so each
/// arena stays resident for a few hundred kilobytes to megabytes: capped at a few arenas the process
/// keeps about 6 MB less on the home screen. Set before the window and the thread pool start their
/// threads; arenas already made stay. Once the start is over, what it freed is handed back
/// (<see cref="ReleaseFreed"/>).
/// </summary>
internal static class NativeHeap
{
    /// <summary>The arenas kept at most; threads beyond them share.</summary>
    internal const int Arenas = 2;

    private const int ArenaMaxParameter = -8; // M_ARENA_MAX

    /// <summary>Caps the arenas; false where the C library has no such setting (not glibc) or refused it.</summary>
    public static bool LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(ArenaMaxParameter, Arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>How long after the start (first frame shown, local server answering) the freed memory is handed back.</summary>
    internal static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Hands the whole pages inside freed blocks of every arena back to the system. The allocator gives
    /// back on its own only what is free at the top of an arena; the start (the renderer's shader
    /// builds, the server's first queries) leaves many megabytes free between blocks still in use.
    /// False where the C library has no such call.
    /// </summary>
    public static bool ReleaseFreed()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Once <paramref name="started"/> has completed (however it ended), waits <paramref name="settle"/>
    /// (by default <see cref="SettleTime"/>) and releases what the start freed; the task says whether it could.
    /// </summary>
    public static Task<bool> ReleaseFreedAfter(Task started, TimeSpan? settle = null) =>
        started.ContinueWith(_ => Task.Delay(settle ?? SettleTime), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)
            .Unwrap()
            .ContinueWith(_ => ReleaseFreed(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

#pragma warning disable SYSLIB1054 // ints in and out: nothing to marshal
    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int Mallopt(int parameter, int value);

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
#pragma warning restore SYSLIB1054
}
