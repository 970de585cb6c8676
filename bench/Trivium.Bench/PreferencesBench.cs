using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Storage;

namespace Trivium.Bench;

/// <summary>
/// Cost of one write-through SetInt on the calling thread: serialise, temp file, flush to disk, rename,
/// flush the folder; and of the end-of-frame flush when nothing changed. <see cref="PreferencesFrameBench"/> compares it with the end-of-frame mode.
/// </summary>
[MemoryDiagnoser]
public class PreferencesBench
{
    private string _folder = "";
    private Preferences _immediate = null!;
    private Preferences _endOfFrame = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "trivium-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _immediate = new Preferences(Path.Combine(_folder, "immediate.json"), NullLogger.Instance);
        _endOfFrame = new Preferences(Path.Combine(_folder, "frame.json"), NullLogger.Instance, PreferencesWriteMode.EndOfFrame);
        // A record the size of the game's: about twenty keys.
        for (var i = 0; i < 20; i++)
        {
            _immediate.SetString("key_" + i, "value number " + i);
            _endOfFrame.SetString("key_" + i, "value number " + i);
        }
        _endOfFrame.Flush();
        _endOfFrame.WaitForWrite();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _immediate.Dispose();
        _endOfFrame.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void SetInt_write_through() => _immediate.SetInt("user_golden_coin", ++_value);

    /// <summary>The end-of-frame flush of a frame that changed nothing, as in every idle frame.</summary>
    [Benchmark]
    public void Flush_unchanged() => _endOfFrame.Flush();
}

/// <summary>
/// One frame in which a server answer writes fourteen record keys (as a sign-in answer does): written
/// through one by one, or collected and handed off by the end-of-frame Flush. Each invocation starts with
/// the previous frame's write finished, as it is at 60 frames a second.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(60)]
public class PreferencesFrameBench
{
    private const int KeysPerAnswer = 14;
    private string _folder = "";
    private Preferences _immediate = null!;
    private Preferences _endOfFrame = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "trivium-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _immediate = new Preferences(Path.Combine(_folder, "immediate.json"), NullLogger.Instance);
        _endOfFrame = new Preferences(Path.Combine(_folder, "frame.json"), NullLogger.Instance, PreferencesWriteMode.EndOfFrame);
    }

    [IterationSetup]
    public void PreviousFrameDone() => _endOfFrame.WaitForWrite();

    [GlobalCleanup]
    public void Cleanup()
    {
        _immediate.Dispose();
        _endOfFrame.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Answer_written_through()
    {
        _value++;
        for (var i = 0; i < KeysPerAnswer; i++)
            _immediate.SetString("key_" + i, "value " + _value);
    }

    [Benchmark]
    public void Answer_then_frame_flush()
    {
        _value++;
        for (var i = 0; i < KeysPerAnswer; i++)
            _endOfFrame.SetString("key_" + i, "value " + _value);
        _endOfFrame.Flush();
    }
}
