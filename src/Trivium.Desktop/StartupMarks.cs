using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Trivium.Desktop;

/// <summary>
/// Milestones of the start, in milliseconds since the process started (the system's start time of the
/// process, so the runtime's own start is counted too), written to the log with the first frame.
/// </summary>
internal sealed class StartupMarks
{
    /// <summary>With this variable set, the line <see cref="FirstFrameLine"/> goes to standard output right after the first frame is presented.</summary>
    public const string MarkVariable = "TRIVIUM_FIRST_FRAME_MARK";
    public const string FirstFrameLine = "first frame shown";

    private readonly long _mainAt = Stopwatch.GetTimestamp();
    private readonly double _mainAfterMs;
    private readonly List<(string Name, double Ms)> _marks = new();

    public StartupMarks()
    {
        _mainAfterMs = OperatingSystem.IsLinux() && ProcessAgeFromProc() is { } age ? age : ProcessAgeFromStartTime();
        _marks.Add(("main", _mainAfterMs));
    }

    /// <summary>
    /// Milliseconds since the process started, from the kernel's own counts (/proc/uptime and the start
    /// field of /proc/self/stat, both in hundredths of a second since boot): the process library is not
    /// loaded just for this. Null when the files do not read as expected.
    /// </summary>
    internal static double? ProcessAgeFromProc()
    {
        try
        {
            var uptime = File.ReadAllText("/proc/uptime");
            var stat = File.ReadAllText("/proc/self/stat");
            // The command name (field 2) is in parentheses and may hold spaces; the fields after it are plain.
            var afterName = stat.LastIndexOf(')');
            if (afterName < 0) return null;
            var fields = stat[(afterName + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Field 22, the start time, is the 20th after the command name.
            if (fields.Length < 20
                || !long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out var startTicks)
                || !double.TryParse(uptime.Split(' ')[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var upSeconds))
                return null;
            return Math.Max(0, (upSeconds - startTicks / ClockTicksPerSecond) * 1000);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The unit of the start time in /proc/self/stat (USER_HZ, 100 on every Linux the game runs on).</summary>
    private const double ClockTicksPerSecond = 100;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static double ProcessAgeFromStartTime()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double Now => _mainAfterMs + Stopwatch.GetElapsedTime(_mainAt).TotalMilliseconds;

    public void Mark(string name)
    {
        lock (_marks) _marks.Add((name, Now));
    }

    /// <summary>"main 61, server 300, ..." in the order the marks were made.</summary>
    public string Describe()
    {
        var b = new StringBuilder();
        lock (_marks)
            foreach (var (name, ms) in _marks)
            {
                if (b.Length > 0) b.Append(", ");
                b.Append(name).Append(' ').Append(Math.Round(ms).ToString(CultureInfo.InvariantCulture));
            }
        return b.ToString();
    }
}
