/*
 * Turns one frame's draw calls into a list of data and plays such lists back through raylib, so
 * both ways of drawing the same picture can be timed. On the recording side, Begin opens a frame,
 * the draw and clip methods append Call entries scaled by the letterbox, and Take hands the list
 * over. On the replay side, Replay loads the fonts the calls need, then sends each call through
 * Draw while reading the thread's clock. The call lists are all that passes between the two.
 * Raylib's window must be open for Replay and still open when the fonts are unloaded.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Trivium.Engine;
using Trivium.Engine.Raylib;
using Trivium.Engine.Rendering;
using EColor = Trivium.Engine.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Trivium.Bench.Draw;

/// <summary>
/// Records the calls the game's renderer gets in one frame, already in window units (through the window
/// renderer's letterbox), with clips turned into the scissor rectangles they end as.
/// </summary>
internal sealed class Recorder(RaylibRenderer window) : IRenderer
{
    public enum Kind { Rect, Gradient, Stroke, Circle, Ring, Texture, Text, Scissor }

    /// <summary>
    /// Kind decides which fields are filled; the rest keep their defaults. Centre is the middle of
    /// a circle or ring but the top left of a text run, and Radius is a corner radius for
    /// rectangles and the outer radius for rings.
    /// </summary>
    public sealed record Call(Kind Kind)
    {
        public RectF Rect;
        public RColor Color, Color2;
        public float Radius, Thickness, Inner, Start, End, Size;
        public Vector2 Centre;
        public RaylibTexture? Texture;
        public Rectangle Source;
        public bool CircleMask;
        public byte[]? Utf8;
        public FontFace Face;
        public int AtlasPixels;
    }

    /// <summary>
    /// A stack whose entries are already cut to the one below, so the top entry alone is the clip
    /// in force.
    /// </summary>
    private readonly List<RectF> _clips = new();
    private List<Call> _calls = new();

    public ITextMeasurer Text => window.Text;

    private Letterbox L => window.Letterbox;

    public void Begin()
    {
        // A new list, not a cleared one, because Take gives out the list itself and earlier frames
        // are still held by the caller.
        _calls = new List<Call>(_calls.Count + 16);
        _clips.Clear();
        _clips.Add(L.DrawArea(Engine.Core.GameLoop.DesignSize));
        // Added directly so that Scissor finds an earlier rectangle to compare with.
        _calls.Add(new Call(Kind.Scissor) { Rect = _clips[^1] });
    }

    public List<Call> Take() => _calls;

    private static RColor C(EColor c) => new(c.R, c.G, c.B, c.A);

    public void FillRect(RectF rect, EColor color, float radius = 0) => FillGradient(rect, color, color, radius);

    public void FillGradient(RectF rect, EColor top, EColor bottom, float radius = 0)
    {
        // Skipped only when both ends are transparent; a fade from clear to solid is still
        // recorded.
        if (top.A == 0 && bottom.A == 0) return;
        _calls.Add(new Call(top == bottom ? Kind.Rect : Kind.Gradient) { Rect = L.ToWindow(rect), Color = C(top), Color2 = C(bottom), Radius = radius * L.Scale });
    }

    public void StrokeRect(RectF rect, EColor color, float thickness, float radius = 0)
    {
        if (color.A == 0 || thickness <= 0) return;
        _calls.Add(new Call(Kind.Stroke) { Rect = L.ToWindow(rect), Color = C(color), Thickness = thickness * L.Scale, Radius = radius * L.Scale });
    }

    public void FillCircle(Vector2 center, float radius, EColor color)
    {
        if (color.A == 0 || radius <= 0) return;
        _calls.Add(new Call(Kind.Circle) { Centre = L.ToWindow(center), Radius = radius * L.Scale, Color = C(color) });
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, EColor color)
    {
        if (color.A == 0 || outerRadius <= 0 || endAngle <= startAngle) return;
        // Taking off 90 degrees moves the zero angle from raylib's right-hand side to the top: a
        // sweep of 0 to 90 becomes -90 to 0, the upper right quarter.
        _calls.Add(new Call(Kind.Ring)
        {
            Centre = L.ToWindow(center), Inner = innerRadius * L.Scale, Radius = outerRadius * L.Scale,
            Start = startAngle - 90, End = endAngle - 90, Color = C(color),
        });
    }

    public void DrawTexture(ITexture texture, RectF dest, EColor tint, RectF? source = null, bool circleMask = false)
    {
        if (tint.A == 0 || texture is not RaylibTexture t || t.Disposed) return;
        // The source stays in texture pixels, so only the destination goes through the letterbox.
        var s = source ?? new RectF(0, 0, t.Width, t.Height);
        _calls.Add(new Call(Kind.Texture)
        {
            Texture = t, Rect = L.ToWindow(dest), Source = new Rectangle(s.X, s.Y, s.Width, s.Height), Color = C(tint), CircleMask = circleMask,
        });
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, FontFace face, float size, EColor color)
    {
        if (color.A == 0 || text.IsEmpty) return;
        // The extra byte stays zero and ends the string for raylib: "é" takes two bytes, so its
        // array has three.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        float px = size * L.Scale;
        _calls.Add(new Call(Kind.Text)
        {
            Utf8 = bytes, Centre = L.ToWindow(position), Face = face, Size = px,
            AtlasPixels = RaylibFonts.AtlasPixels(px * L.Density), Color = C(color),
        });
    }

    public void PushClip(RectF rect)
    {
        var w = L.ToWindow(rect);
        _clips.Add(_clips[^1].Intersect(w));
        Scissor();
    }

    public void PopClip()
    {
        // The bottom entry stays, so an unmatched pop falls back to the whole draw area.
        if (_clips.Count > 1) _clips.RemoveAt(_clips.Count - 1);
        Scissor();
    }

    /// <summary>A scissor change, as a plain program sets one: only when the rectangle differs from the current one.</summary>
    private void Scissor()
    {
        var r = _clips[^1];
        // Walks back to the latest scissor call, the one in force here. Pushing a clip that
        // already covers the current one, then popping it, therefore records nothing.
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            if (_calls[i].Kind != Kind.Scissor) continue;
            if (_calls[i].Rect == r) return;
            break;
        }
        _calls.Add(new Call(Kind.Scissor) { Rect = r });
    }

    public static string Describe(List<Call> calls) =>
        string.Join(", ", calls.GroupBy(c => c.Kind switch
        {
            Kind.Rect or Kind.Gradient => c.Radius > 0 ? "rounded " + c.Kind.ToString().ToLowerInvariant() : c.Kind.ToString().ToLowerInvariant(),
            Kind.Texture => c.CircleMask ? "masked texture" : "texture",
            _ => c.Kind.ToString().ToLowerInvariant(),
        }).OrderByDescending(g => g.Count()).Select(g => $"{g.Count()} {g.Key}"))
        + $"; {calls.Where(c => c.Kind == Kind.Text).Sum(c => c.Utf8!.Length - 1)} text bytes";
}

/// <summary>Replays recorded frames with raylib's own calls, as a plain raylib program draws.</summary>
internal sealed class Anchor(FontFiles files) : IDisposable
{
    /// <summary>
    /// Owns one loaded font per face and pixel size until Dispose.
    /// </summary>
    private readonly Dictionary<(FontFace, int), Font> _fonts = new();

    private string PathOf(FontFace face) => face switch
    {
        FontFace.BodyBold => files.BodyBold,
        FontFace.Display => files.Display,
        _ => files.Body,
    };

    private unsafe Font FontFor(FontFace face, int px)
    {
        if (_fonts.TryGetValue((face, px), out var f)) return f;
        var path = PathOf(face);
        var cps = RaylibFonts.WantedCodepoints(TtfMetrics.Load(path), px > RaylibFonts.LargeAtlasPixels);
        // Silences raylib's loading messages; the level is global and stays set afterwards.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        f = RL.LoadFontEx(path, px, cps, cps.Length);
        // Text is drawn at its window size, which can differ from the atlas size, so the glyphs
        // need smooth scaling.
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[(face, px)] = f;
        return f;
    }

    /// <summary>Draws every frame once; processor ms a frame up to the swap.</summary>
    public unsafe double Replay(List<List<Recorder.Call>> frames, EColor band, string? shots = null)
    {
        // Fonts load before the timed frames, as a plain program loads them at start.
        foreach (var frame in frames)
            foreach (var c in frame)
                if (c.Kind == Recorder.Kind.Text) FontFor(c.Face, c.AtlasPixels);
        var bandColour = new RColor(band.R, band.G, band.B, band.A);
        double total = 0, flush = 0;
        foreach (var frame in frames)
        {
            double start = DrawCost.ThreadMs();
            RL.BeginDrawing();
            RL.ClearBackground(bandColour);
            foreach (var c in frame) Draw(c);
            // Read before EndScissorMode, which flushes the batch itself, so that work counts as
            // flush time. Ending the scissor also lets the next frame's clear reach the whole
            // window.
            double f0 = DrawCost.ThreadMs();
            RL.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
            double end = DrawCost.ThreadMs();
            flush += end - f0;
            total += end - start;
            // Compares list references, so only the last frame matches. The picture is read after
            // timing ends and before EndDrawing swaps the buffer away.
            if (shots != null && frame == frames[^1])
            {
                var image = RL.LoadImageFromScreen();
                Directory.CreateDirectory(shots);
                RL.ExportImage(image, Path.Combine(shots, "anchor.png"));
                RL.UnloadImage(image);
            }
            RL.EndDrawing();
        }
        // With no frames the divisor is 1, so both results are 0 and not NaN.
        Flush = flush / Math.Max(1, frames.Count);
        return total / Math.Max(1, frames.Count);
    }

    /// <summary>Of the last replay, processor ms a frame in the final batch flush.</summary>
    public double Flush { get; private set; }

    private unsafe void Draw(Recorder.Call c)
    {
        var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        switch (c.Kind)
        {
            case Recorder.Kind.Rect:
            case Recorder.Kind.Gradient:
                // Radius is tested first, so a rounded gradient is filled with its top colour
                // alone. Zero segments lets raylib choose the count from the radius.
                if (c.Radius > 0) RL.DrawRectangleRounded(r, Roundness(c), 0, c.Color);
                else if (c.Kind == Recorder.Kind.Gradient) RL.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, c.Color, c.Color2);
                else RL.DrawRectangleRec(r, c.Color);
                break;
            case Recorder.Kind.Stroke:
                if (c.Radius > 0) RL.DrawRectangleRoundedLinesEx(r, Roundness(c), 0, c.Thickness, c.Color);
                else RL.DrawRectangleLinesEx(r, c.Thickness, c.Color);
                break;
            case Recorder.Kind.Circle:
                RL.DrawCircleV(c.Centre, c.Radius, c.Color);
                break;
            case Recorder.Kind.Ring:
                RL.DrawRing(c.Centre, c.Inner, c.Radius, c.Start, c.End, 0, c.Color);
                break;
            case Recorder.Kind.Texture:
                // Checked again because a texture can be disposed between recording and replay.
                if (c.Texture!.Disposed) break;
                RL.DrawTexturePro(c.Texture.Texture, c.Source, r, Vector2.Zero, 0, c.Color);
                break;
            case Recorder.Kind.Text:
                // The lookup throws for a font not yet loaded, so Replay's loading pass must come
                // first. The array is pinned while raylib reads it.
                fixed (byte* p = c.Utf8) RL.DrawTextEx(_fonts[(c.Face, c.AtlasPixels)], (sbyte*)p, c.Centre, c.Size, 0, c.Color);
                break;
            case Recorder.Kind.Scissor:
                RL.BeginScissorMode((int)MathF.Round(c.Rect.X), (int)MathF.Round(c.Rect.Y), (int)MathF.Round(c.Rect.Width), (int)MathF.Round(c.Rect.Height));
                break;
        }
    }

    /// <summary>
    /// Raylib takes roundness as a share of half the shorter side: radius 10 on a 100 by 40
    /// rectangle gives 2 * 10 / 40 = 0.5. The small floor avoids dividing by zero, and larger radii
    /// end at 1.
    /// </summary>
    private static float Roundness(Recorder.Call c) => Math.Clamp(2 * c.Radius / MathF.Max(1e-3f, MathF.Min(c.Rect.Width, c.Rect.Height)), 0, 1);

    public void Dispose()
    {
        foreach (var f in _fonts.Values) RL.UnloadFont(f);
        // Emptied so that a second Dispose does not unload the same fonts again.
        _fonts.Clear();
    }
}
