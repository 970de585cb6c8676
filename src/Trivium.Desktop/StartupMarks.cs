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
        try
        {
            using var self = Process.GetCurrentProcess();
            _mainAfterMs = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _mainAfterMs = 0;
        }
        _marks.Add(("main", _mainAfterMs));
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
