using Microsoft.Extensions.Logging;
using Trivium.Engine.Raylib;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests;

/// <summary>
/// raylib's audio in this process (it needs no window). Where the machine has no output device the
/// device must be silent with one log line; where it has one (an ALSA null sink is enough), sounds and
/// streams must start and stop.
/// </summary>
public sealed class AudioDeviceTests(ITestOutputHelper output)
{
    private static readonly string Audio = Path.Combine(AppContext.BaseDirectory, "Assets", "Audio");

    [Fact]
    public void PlaysWhereADeviceExistsAndIsSilentWithOneLineWhereNot()
    {
        var log = new ListLogger();
        using var device = new RaylibAudioDevice(log);
        var click = device.Load(Path.Combine(Audio, "click.wav"));
        var bg = device.Load(Path.Combine(Audio, "bg.wav"), stream: true);
        Assert.Equal("click", click.Name);
        Assert.Throws<FileNotFoundException>(() => device.Load(Path.Combine(Audio, "missing.wav")));
        var a = device.CreateSource();
        var b = device.CreateSource();
        a.Clip = click;
        b.Clip = bg;
        b.Loop = true;

        if (!device.IsAvailable)
        {
            output.WriteLine("No audio device here: checked the silent mode only.");
            Assert.Equal(["Audio device not available; running silent"], log.Lines);
            a.Play();
            b.Play();
            device.Update();
            Assert.False(a.IsPlaying);
            Assert.False(b.IsPlaying);
            return;
        }

        output.WriteLine("Audio device present: checked playing.");
        Assert.Empty(log.Lines);
        Assert.True(click.Length is > 0 and < 1, $"click lasts {click.Length} s");
        Assert.True(bg.Length > 10, $"bg lasts {bg.Length} s");
        // A sound plays at once and stops when told.
        a.Clip = device.Load(Path.Combine(Audio, "applause.wav"));
        a.Volume = 0.5f;
        a.Play();
        Assert.True(a.IsPlaying);
        a.Stop();
        Assert.False(a.IsPlaying);
        // A stream plays while it is fed and stops when told.
        b.Play();
        for (int i = 0; i < 20; i++)
        {
            device.Update();
            Thread.Sleep(10);
        }
        Assert.True(b.IsPlaying);
        b.Stop();
        Assert.False(b.IsPlaying);
        // Replacing the clip of a playing source stops it.
        b.Play();
        b.Clip = click;
        Assert.False(b.IsPlaying);
    }

    private sealed class ListLogger : ILogger
    {
        public List<string> Lines { get; } = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));
    }
}
