using System.Runtime.InteropServices;

namespace Trivium.Desktop;

/// <summary>
/// The C library's allocator on Linux gives each thread that allocates its own arena, up to eight
/// per processor, and keeps what each arena once held. The window runs many threads that allocate a
/// little now and then (the software renderer's, the thread pool's, the local server's), so each
/// arena stays resident for a few hundred kilobytes to megabytes: capped at a few arenas the process
/// keeps about 6 MB less on the home screen. Set before the window and the thread pool start their
/// threads; arenas already made stay.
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

#pragma warning disable SYSLIB1054 // two ints in, one out: nothing to marshal
    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int Mallopt(int parameter, int value);
#pragma warning restore SYSLIB1054
}
