using System.Numerics;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Audio;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Platform;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Hosting;

/// <summary>
/// Runs a scene without a window, on a manual clock. Tests build the real scene in it and drive it by
/// node path: click, type, press keys, step frames, read labels. Creating the host, and every step,
/// make its game's context current for the calling flow, so the code a test calls between steps
/// reaches this game's single instances (see <see cref="GameContext"/>).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrame = 1.0 / 60.0;

    public HeadlessHost(ILoggerFactory? loggers = null, bool draw = false)
    {
        Clock = new ManualClock();
        Loop = new GameLoop(Clock, loggers);
        DrawEachFrame = draw;
        Renderer = new RecordingRenderer(Loop.TextMeasurer);
        Loop.Services.Set<ITextureFactory>(new HeadlessTextureFactory());
        Loop.Services.Set<IAudioDevice>(Audio);
        Loop.Services.Set<IClipboard>(Clipboard);
        Loop.Services.Set<IUrlOpener>(Urls);
        Loop.Context.MakeCurrent();
    }

    public GameContext Context => Loop.Context;

    public ManualClock Clock { get; }
    public GameLoop Loop { get; }
    public Node Root => Loop.Root;
    public SilentAudioDevice Audio { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public RecordingRenderer Renderer { get; }

    /// <summary>Draw into <see cref="Renderer"/> after every frame (off by default: faster tests).</summary>
    public bool DrawEachFrame { get; set; }

    /// <summary>Advances the clock by one frame and runs it.</summary>
    public void Step(int frames = 1, double frameSeconds = DefaultFrame)
    {
        Loop.Context.MakeCurrent();
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds);
            Loop.RunFrame();
            if (DrawEachFrame)
            {
                Renderer.Clear();
                Loop.Draw(Renderer);
            }
        }
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(double seconds, double frameSeconds = DefaultFrame)
    {
        int frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-9);
        Step(Math.Max(frames, 0), frameSeconds);
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void StepUntil(Func<bool> condition, double maxSeconds = 30, string? what = null)
    {
        double end = Clock.Now + maxSeconds;
        while (!condition())
        {
            if (Clock.Now >= end) throw new TimeoutException($"Condition not met within {maxSeconds} s of game time: {what ?? "(unnamed)"}");
            Step();
        }
    }

    /// <summary>Steps frames (each also sleeping briefly in real time) until a condition that depends on other threads holds.</summary>
    public void StepUntilReal(Func<bool> condition, TimeSpan timeout, string? what = null)
    {
        var end = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow >= end) throw new TimeoutException($"Condition not met within {timeout}: {what ?? "(unnamed)"}");
            Step();
            Thread.Sleep(2);
        }
    }

    public Node Get(string path)
    {
        var n = Loop.Find(path);
        if (n == null) throw new InvalidOperationException($"No node at '{path}'.");
        return n;
    }

    public bool IsActive(string path) => Loop.Find(path)?.ActiveInHierarchy ?? false;

    /// <summary>Clicks the centre of the node at <paramref name="path"/> (press and release within one frame).</summary>
    public void Click(string path)
    {
        Loop.Layout();
        var node = Get(path);
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"Cannot click '{path}': it is not active.");
        ClickAt(node.Rect.Center);
    }

    public void ClickAt(Vector2 p)
    {
        Loop.Input.Enqueue(InputEvent.Move(p));
        Loop.Input.Enqueue(InputEvent.Down(p));
        Loop.Input.Enqueue(InputEvent.Up(p));
        Step();
    }

    /// <summary>Presses at a point, moves by <paramref name="delta"/> over <paramref name="frames"/> frames, and releases.</summary>
    public void Drag(Vector2 from, Vector2 delta, int frames = 10, bool release = true)
    {
        Loop.Input.Enqueue(InputEvent.Move(from));
        Loop.Input.Enqueue(InputEvent.Down(from));
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Loop.Input.Enqueue(InputEvent.Move(from + delta * (i / (float)frames)));
            Step();
        }
        if (release)
        {
            Loop.Input.Enqueue(InputEvent.Up(from + delta));
            Step();
        }
    }

    public void Drag(string path, Vector2 delta, int frames = 10, bool release = true)
    {
        Loop.Layout();
        Drag(Get(path).Rect.Center, delta, frames, release);
    }

    public void Wheel(string path, float amount)
    {
        Loop.Layout();
        var p = Get(path).Rect.Center;
        Loop.Input.Enqueue(InputEvent.Move(p));
        Loop.Input.Enqueue(InputEvent.Scroll(p, amount));
        Step();
    }

    /// <summary>Types text into the focused widget, one frame for the whole text.</summary>
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes()) Loop.Input.Enqueue(InputEvent.Char(rune.Value));
        Step();
    }

    /// <summary>Presses and releases a key within one frame.</summary>
    public void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Loop.Input.Enqueue(InputEvent.KeyPress(key, modifiers));
        Loop.Input.Enqueue(InputEvent.KeyRelease(key));
        Step();
    }

    /// <summary>Drops files on the window, as a desktop does when files are dragged onto it; one frame.</summary>
    public void DropFiles(params string[] paths)
    {
        Loop.Input.Enqueue(InputEvent.Dropped(paths));
        Step();
    }

    /// <summary>The text shown by the first text-bearing behaviour of the node at <paramref name="path"/>.</summary>
    public string Read(string path)
    {
        var node = Get(path);
        return node.Get<IHasText>()?.Text ?? throw new InvalidOperationException($"'{path}' shows no text.");
    }

    public void Dispose() => Loop.Dispose();
}

/// <summary>A texture that only knows its size.</summary>
public sealed class HeadlessTexture(int width, int height) : ITexture
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public bool Disposed { get; private set; }
    public void Dispose() => Disposed = true;
}

public sealed class HeadlessTextureFactory : ITextureFactory
{
    public int Created { get; private set; }

    /// <summary>Textures created without mipmaps.</summary>
    public int WithoutMipmaps { get; private set; }

    /// <inheritdoc/>
    /// <remarks>0 (the default): pictures keep their own size, as on a host that does not say.</remarks>
    public float LargestScale { get; init; }

    public ITexture Create(int width, int height, ReadOnlySpan<byte> rgba) => Create(width, height, rgba, mipmaps: true);

    public ITexture Create(int width, int height, ReadOnlySpan<byte> rgba, bool mipmaps)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Not enough pixel data.", nameof(rgba));
        Created++;
        if (!mipmaps) WithoutMipmaps++;
        return new HeadlessTexture(width, height);
    }
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>Records the text drawn in a frame, so tests can check what the player would read.</summary>
public sealed class RecordingRenderer(ITextMeasurer text) : IRenderer
{
    public List<string> Texts { get; } = new();
    public int Calls { get; private set; }
    public ITextMeasurer Text { get; } = text;

    public void Clear()
    {
        Texts.Clear();
        Calls = 0;
    }

    public void FillRect(RectF rect, Color color, float radius = 0) => Calls++;
    public void StrokeRect(RectF rect, Color color, float thickness, float radius = 0) => Calls++;
    public void FillGradient(RectF rect, Color top, Color bottom, float radius = 0) => Calls++;
    public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) => Calls++;
    public void DrawTexture(ITexture texture, RectF dest, Color tint, RectF? source = null, bool circleMask = false) => Calls++;

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, FontFace face, float size, Color color)
    {
        Calls++;
        Texts.Add(text.ToString());
    }

    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
