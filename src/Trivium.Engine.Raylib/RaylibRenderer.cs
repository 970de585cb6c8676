using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Raylib;

/// <summary>
/// Draws the design space straight into the window: every primitive is transformed by the letterbox
/// and drawn at window resolution (no intermediate render texture), so edges and text stay sharp at
/// any window size. The whole frame is drawn with one shader (<see cref="ShapeShader"/>): textures and
/// text as raylib draws them, and filled rectangles, rounded rectangles and circles as at most nine
/// quads whose fragments compute their own distance to the shape's edge, anti-aliased over one pixel
/// whatever the size and radius; they share raylib's batch with text and textures. Strokes and rings,
/// and every shape when that shader is not available, are tessellated finely enough for their size
/// in pixels, with a soft rim of their own.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// Textures pass through; a vertex whose z is at least <see cref="ShapeMark"/> belongs to a shape: its
    /// texture coordinates are its offset outside the shape's inner rectangle (the rectangle inset by the
    /// corner radius, per axis, in window units; a large negative value for an axis it is well inside of)
    /// and z - ShapeMark is the corner radius. The fragment's signed distance to the rounded rectangle gives
    /// its coverage over one pixel (the uniform pixel: window units per pixel). A vertex whose z is at most
    /// -<see cref="MaskMark"/> belongs to a texture cut to the circle centred in its rectangle (the shorter
    /// side across): its normal is its place against that circle (x and y, -1 to 1 across the rectangle times
    /// the rectangle's aspect, so the circle is where their length is below 1) over 1 (raylib scales normals
    /// to length 1, the same for every corner, so x/z and y/z keep the place), and
    /// z = -MaskMark - 512 * the soft edge's width as a fraction of the radius.
    /// </summary>
    private const string ShapeVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragShape;
        out vec3 fragMask;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexPosition.z;
            fragMask = vertexNormal;
            float z = abs(vertexPosition.z) >= 1000.0 ? -1.0 : vertexPosition.z;
            gl_Position = mvp * vec4(vertexPosition.xy, z, 1.0);
        }
        """;

    private const string ShapeFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragShape;
        in vec3 fragMask;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float pixel;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (fragShape <= -1000.0)
            {
                float edge = (-fragShape - 1024.0) / 512.0;
                float m = 1.0 - smoothstep(1.0 - edge, 1.0, length(fragMask.xy / fragMask.z));
                vec4 c = texel * colDiffuse * fragColor;
                finalColor = vec4(c.rgb, c.a * max(m, 0.0));
                return;
            }
            if (fragShape < 1000.0)
            {
                finalColor = texel * colDiffuse * fragColor;
                return;
            }
            vec2 o = fragTexCoord;
            float d = length(max(o, 0.0)) + min(max(o.x, o.y), 0.0) - (fragShape - 1000.0);
            float a = clamp(0.5 - d / pixel, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    /// <summary>The z at and above which a vertex belongs to a distance-shaded shape (see the shader).</summary>
    private const float ShapeMark = 1000f;

    /// <summary>Minus the z of a vertex of a texture drawn inside an ellipse, less its soft edge (see the shader).</summary>
    private const float MaskMark = 1024f;

    /// <summary>Texture coordinate of an axis a vertex is well inside of.</summary>
    private const float Inside = -1e4f;

    private Shader _shapes;
    private bool _shapesReady;
    private int _pixelLoc;

    private readonly RaylibFonts _fonts;
    private readonly List<RectF> _clips = new();
    private const int MaxPoints = 4 * 49;
    private readonly Vector2[] _outer = new Vector2[MaxPoints];
    private readonly Vector2[] _inner = new Vector2[MaxPoints];
    private readonly Vector2[] _normals = new Vector2[MaxPoints];
    private readonly Vector2[] _rim = new Vector2[MaxPoints];
    private readonly Vector2[] _shrunk = new Vector2[MaxPoints];

    public RaylibRenderer(RaylibFonts fonts)
    {
        _fonts = fonts;
        Letterbox = Letterbox.Fit(Core.GameLoop.DesignSize, Core.GameLoop.DesignSize);
    }

    public ITextMeasurer Text => _fonts;

    /// <summary>Colour of the bands around the design area.</summary>
    public Color BandColor { get; set; } = Color.Hex("#2B1760");

    /// <summary>The current design-to-window mapping.</summary>
    public Letterbox Letterbox { get; private set; }

    /// <summary>
    /// Whether filled rectangles and circles are drawn by the shape shader (when it compiled); when false,
    /// or when it did not compile, they are tessellated like strokes and rings.
    /// </summary>
    public bool ShapeShader { get; set; } = true;

    private bool UseShapes => ShapeShader && _shapesReady;

    /// <summary>Whether shapes are being drawn by the shape shader (asked for, and it compiled).</summary>
    public bool ShapeShaderActive => UseShapes;

    /// <summary>
    /// One white pixel that shapes sample, with the filtering and wrapping of pictures: a software driver
    /// compiles the frame's shader once per kind of texture it samples, and raylib's own white texture
    /// (nearest, repeating) would be a kind of its own.
    /// </summary>
    private Texture2D _white;

    /// <summary>Loads the shape shader (shapes and circle-masked textures) and the white pixel; needs the window's GL context.</summary>
    public unsafe void Init()
    {
        _shapes = RL.LoadShaderFromMemory(ShapeVertexShader, ShapeFragmentShader);
        _shapesReady = RL.IsShaderValid(_shapes);
        if (_shapesReady) _pixelLoc = RL.GetShaderLocation(_shapes, "pixel");
        uint white = 0xFFFFFFFF;
        uint id = Rlgl.LoadTexture(&white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return;
        _white = new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(_white, TextureFilter.Bilinear);
        RL.SetTextureWrap(_white, TextureWrap.Clamp);
    }

    /// <summary>Starts a frame: clears to the band colour and clips to the design area.</summary>
    public void BeginFrame(Letterbox letterbox, double now) => BeginFrame(letterbox, now, null, false);

    /// <summary>
    /// Starts a frame. <paramref name="only"/> (window units): redraw only this part of a picture that is
    /// kept (it is cleared to the band colour, and every clip is intersected with it); null: clear all.
    /// <paramref name="intoTexture"/>: drawing goes to a render texture of the window's pixels, whose
    /// scissor rectangles are given in pixels.
    /// </summary>
    public void BeginFrame(Letterbox letterbox, double now, RectF? only, bool intoTexture)
    {
        Letterbox = letterbox;
        _scissorScale = intoTexture ? letterbox.Density : 1f;
        _fonts.BeginFrame(now);
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        var area = letterbox.DrawArea(Core.GameLoop.DesignSize);
        if (only is { } part)
        {
            // The part and its band: cleared under the scissor, then drawn again.
            _clips.Add(part);
            ApplyClip();
            RL.ClearBackground(ToRl(BandColor));
            _clips[0] = area.Intersect(part);
        }
        else
        {
            RL.ClearBackground(ToRl(BandColor));
            _clips.Add(area);
        }
        ApplyClip();
        BeginFrameShader();
    }

    private float _scissorScale = 1f;

    private unsafe void BeginFrameShader()
    {
        if (!UseShapes) return;
        float pixel = 1f / Letterbox.Density;
        RL.SetShaderValue(_shapes, _pixelLoc, &pixel, ShaderUniformDataType.Float);
        RL.BeginShaderMode(_shapes);
    }

    public void EndFrame()
    {
        if (UseShapes) RL.EndShaderMode();
        RL.EndScissorMode();
        _scissor = (-1, -1, -1, -1);
        _clips.Clear();
    }

    public void FillRect(RectF rect, Color color, float radius = 0) => FillGradient(rect, color, color, radius);

    public void FillGradient(RectF rect, Color top, Color bottom, float radius = 0)
    {
        if (top.A == 0 && bottom.A == 0) return;
        var r = Letterbox.ToWindow(rect);
        if (r.Width <= 0 || r.Height <= 0) return;
        float rad = ClampRadius(r, radius * Letterbox.Scale);
        if (UseShapes)
        {
            ShadedShape(r, rad, top, bottom);
            return;
        }
        int n = Outline(r, rad, _outer);
        MiterNormals(_outer, n, _normals);
        FillConvex(_outer, _normals, n, r.Center, r, top, bottom);
    }

    /// <summary>
    /// A rounded rectangle for the shape shader: a grid of up to three by three cells, the corners' cells
    /// reaching half a pixel inside the corner arcs' centres and one pixel outside the edges, so every
    /// fragment whose coverage is partial lies in a corner or edge cell and the middle cell is solid.
    /// </summary>
    private void ShadedShape(RectF r, float rad, Color top, Color bottom)
    {
        float px = 1f / Letterbox.Density;
        // The inner rectangle (inset by the radius) and the cells' edges.
        float ix0 = r.X + rad, iy0 = r.Y + rad, ix1 = r.Right - rad, iy1 = r.Bottom - rad;
        float b = 0.5f * px;
        Span<float> xs = [r.X - px, MathF.Min(ix0 + b, r.Center.X), MathF.Max(ix1 - b, r.Center.X), r.Right + px];
        Span<float> ys = [r.Y - px, MathF.Min(iy0 + b, r.Center.Y), MathF.Max(iy1 - b, r.Center.Y), r.Bottom + px];
        BeginQuads(36);
        float z = ShapeMark + rad;
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] <= ys[j]) continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i]) continue;
                ShapeVertex(xs[i], ys[j], i, j, ix0, iy0, ix1, iy1, z, r, top, bottom);
                ShapeVertex(xs[i], ys[j + 1], i, j, ix0, iy0, ix1, iy1, z, r, top, bottom);
                ShapeVertex(xs[i + 1], ys[j + 1], i, j, ix0, iy0, ix1, iy1, z, r, top, bottom);
                ShapeVertex(xs[i + 1], ys[j], i, j, ix0, iy0, ix1, iy1, z, r, top, bottom);
            }
        }
        Rlgl.End();
    }

    /// <summary>One vertex of cell (i, j): its offset outside the inner rectangle on the cell's sides.</summary>
    private void ShapeVertex(float x, float y, int i, int j, float ix0, float iy0, float ix1, float iy1, float z, RectF box, Color top, Color bottom)
    {
        float u = i == 0 ? ix0 - x : i == 2 ? x - ix1 : Inside;
        float v = j == 0 ? iy0 - y : j == 2 ? y - iy1 : Inside;
        var c = top == bottom ? top : Color.Lerp(top, bottom, Math.Clamp((y - box.Y) / box.Height, 0f, 1f));
        if (!_hasColor || c != _lastColor)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            _lastColor = c;
            _hasColor = true;
        }
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(x, y, z);
    }

    public void StrokeRect(RectF rect, Color color, float thickness, float radius = 0)
    {
        if (color.A == 0 || thickness <= 0) return;
        var r = Letterbox.ToWindow(rect);
        float t = MathF.Min(thickness * Letterbox.Scale, MathF.Min(r.Width, r.Height) / 2f);
        if (r.Width <= 0 || r.Height <= 0 || t <= 0) return;
        float rad = ClampRadius(r, radius * Letterbox.Scale);
        var inner = RectF.FromEdges(r.X + t, r.Y + t, r.Right - t, r.Bottom - t);
        int seg = SegmentsFor(rad);
        int n = Outline(r, rad, _outer, seg);
        int m = Outline(inner, MathF.Max(0, rad - t), _inner, seg);
        if (m != n) return;
        MiterNormals(_outer, n, _normals);
        Band(_outer, _inner, _normals, n, closed: true, color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (color.A == 0 || radius <= 0) return;
        var c = Letterbox.ToWindow(center);
        float r = radius * Letterbox.Scale;
        if (UseShapes)
        {
            ShadedShape(new RectF(c.X - r, c.Y - r, 2 * r, 2 * r), r, color, color);
            return;
        }
        int n = Math.Min(CircleSegments(r, 360), MaxPoints);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            _normals[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _outer[i] = c + _normals[i] * r;
        }
        var box = new RectF(c.X - r, c.Y - r, 2 * r, 2 * r);
        FillConvex(_outer, _normals, n, c, box, color, color);
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        if (color.A == 0 || outerRadius <= 0 || endAngle <= startAngle) return;
        var c = Letterbox.ToWindow(center);
        float ro = outerRadius * Letterbox.Scale, ri = Math.Clamp(innerRadius * Letterbox.Scale, 0, ro);
        float sweep = MathF.Min(endAngle - startAngle, 360f);
        bool full = sweep >= 359.999f;
        if (full && ri <= 0)
        {
            FillCircle(center, outerRadius, color);
            return;
        }
        // Ours: 0 at the top, clockwise; on screen (y down) increasing angles from -90 turn clockwise.
        int seg = Math.Clamp(CircleSegments(ro, sweep), 2, MaxPoints - 1);
        int n = full ? seg : seg + 1;
        float a0 = (startAngle - 90f) * MathF.PI / 180f, span = sweep * MathF.PI / 180f;
        for (int i = 0; i < n; i++)
        {
            float a = a0 + span * i / seg;
            _normals[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _outer[i] = c + _normals[i] * ro;
            _inner[i] = c + _normals[i] * ri;
        }
        if (ri <= 0)
        {
            var box = new RectF(c.X - ro, c.Y - ro, 2 * ro, 2 * ro);
            FillFan(_outer, _normals, n, c, box, color, color, closed: false);
        }
        else Band(_outer, _inner, _normals, n, closed: full, color);
    }

    public void DrawTexture(ITexture texture, RectF dest, Color tint, RectF? source = null, bool circleMask = false)
    {
        if (tint.A == 0 || texture is not RaylibTexture t || t.Disposed) return;
        var d = Letterbox.ToWindow(dest);
        if (d.Width <= 0 || d.Height <= 0) return;
        var s = source ?? new RectF(0, 0, t.Width, t.Height);
        var src = new Rectangle(s.X, s.Y, s.Width, s.Height);
        var dst = new Rectangle(d.X, d.Y, d.Width, d.Height);
        if (!circleMask || !_shapesReady)
        {
            RL.DrawTexturePro(t.Texture, src, dst, Vector2.Zero, 0, ToRl(tint));
            return;
        }
        float min = MathF.Min(d.Width, d.Height);
        float ax = d.Width / min, ay = d.Height / min;
        // About one and a half pixels of soft edge, as a fraction of the radius.
        float edge = MathF.Min(1f, 3f / MathF.Max(1f, min * Letterbox.Density));
        // Drawn with the shapes and text in the frame's shader, or in it alone when shapes are tessellated.
        if (!UseShapes) RL.BeginShaderMode(_shapes);
        float u0 = s.X / t.Width, v0 = s.Y / t.Height, u1 = s.Right / t.Width, v1 = s.Bottom / t.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(t.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // The corners in raylib's order for a textured quad: top-left, bottom-left, bottom-right, top-right.
        MaskVertex(d.X, d.Y, u0, v0, -ax, -ay, edge);
        MaskVertex(d.X, d.Bottom, u0, v1, -ax, ay, edge);
        MaskVertex(d.Right, d.Bottom, u1, v1, ax, ay, edge);
        MaskVertex(d.Right, d.Y, u1, v0, ax, -ay, edge);
        Rlgl.End();
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.SetTexture(0);
        if (!UseShapes) RL.EndShaderMode();
    }

    private static void MaskVertex(float x, float y, float u, float v, float mx, float my, float edge)
    {
        Rlgl.Normal3f(mx, my, 1f);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(x, y, -MaskMark - 512f * edge);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, FontFace face, float size, Color color)
    {
        if (color.A == 0 || text.IsEmpty) return;
        _fonts.Draw(text, Letterbox.ToWindow(position), face, size * Letterbox.Scale, Letterbox.Density, ToRl(color));
    }

    public void PushClip(RectF rect)
    {
        var w = Letterbox.ToWindow(rect);
        _clips.Add(_clips.Count > 0 ? _clips[^1].Intersect(w) : w);
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clips.Count > 1) _clips.RemoveAt(_clips.Count - 1);
        ApplyClip();
    }

    private void ApplyClip()
    {
        var c = _clips[^1];
        float k = _scissorScale;
        int x0 = (int)MathF.Round(c.X * k), y0 = (int)MathF.Round(c.Y * k);
        int x1 = (int)MathF.Round(c.Right * k), y1 = (int)MathF.Round(c.Bottom * k);
        var scissor = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        // Changing the scissor ends the batch (a draw call); an unchanged one is left alone.
        if (scissor == _scissor) return;
        _scissor = scissor;
        RL.BeginScissorMode(scissor.Item1, scissor.Item2, scissor.Item3, scissor.Item4);
    }

    private (int, int, int, int) _scissor = (-1, -1, -1, -1);

    public void Dispose()
    {
        if (_shapesReady) RL.UnloadShader(_shapes);
        _shapesReady = false;
        if (_white.Id != 0) RL.UnloadTexture(_white);
        _white = default;
    }

    private static float ClampRadius(RectF r, float radius) => Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2f);

    /// <summary>Steps per quarter circle for a corner of <paramref name="radius"/> window units.</summary>
    private int SegmentsFor(float radius)
    {
        if (radius <= 0) return 0;
        return Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radius * Letterbox.Density) * 1.6f), 3, 48);
    }

    private int CircleSegments(float radius, float degrees) =>
        Math.Clamp((int)MathF.Ceiling(SegmentsFor(radius) * 4 * degrees / 360f), 8, MaxPoints - 1);

    /// <summary>The outline of a rounded rectangle, clockwise on screen from the top-left corner's arc.</summary>
    private int Outline(RectF r, float rad, Vector2[] pts, int segments = -1)
    {
        int seg = segments >= 0 ? segments : SegmentsFor(rad);
        if (rad <= 0 && segments < 0) seg = 0;
        rad = MathF.Max(rad, 0);
        int n = 0;
        ReadOnlySpan<float> starts = [180, 270, 0, 90];
        Span<Vector2> centres = [new(r.X + rad, r.Y + rad), new(r.Right - rad, r.Y + rad), new(r.Right - rad, r.Bottom - rad), new(r.X + rad, r.Bottom - rad)];
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = (starts[k] + 90f * i / Math.Max(seg, 1)) * MathF.PI / 180f;
                pts[n++] = centres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                if (seg == 0) break;
            }
        }
        return n;
    }

    /// <summary>Outward miter normals of a closed clockwise outline (repeated points take their neighbours').</summary>
    private static void MiterNormals(Vector2[] p, int n, Vector2[] normals)
    {
        for (int i = 0; i < n; i++)
        {
            var prev = EdgeNormal(p, n, i, -1);
            var next = EdgeNormal(p, n, i, +1);
            var m = prev + next;
            float len = m.Length();
            if (len < 1e-4f) { normals[i] = next; continue; }
            m /= len;
            float d = Vector2.Dot(m, next);
            normals[i] = m / MathF.Max(d, 0.25f);
        }
    }

    /// <summary>The outward unit normal of the first non-degenerate edge from point i in direction dir.</summary>
    private static Vector2 EdgeNormal(Vector2[] p, int n, int i, int dir)
    {
        for (int step = 1; step < n; step++)
        {
            int j = ((i + dir * step) % n + n) % n;
            var e = dir > 0 ? p[j] - p[i] : p[i] - p[j];
            float len = e.Length();
            if (len > 1e-3f) return new Vector2(e.Y, -e.X) / len;
        }
        return Vector2.Zero;
    }

    /// <summary>Half the width of the soft edge every shape gets, in window units (half a pixel each side).</summary>
    private float Feather => 0.5f / Letterbox.Density;

    private void FillConvex(Vector2[] p, Vector2[] normals, int n, Vector2 centre, RectF box, Color top, Color bottom) =>
        FillFan(p, normals, n, centre, box, top, bottom, closed: true);

    /// <summary>A fan from <paramref name="centre"/> to the outline, shrunk half a pixel, with a fading rim half a pixel outside.</summary>
    private void FillFan(Vector2[] p, Vector2[] normals, int n, Vector2 centre, RectF box, Color top, Color bottom, bool closed)
    {
        float f = Feather;
        int edges = closed ? n : n - 1;
        for (int i = 0; i < n; i++)
        {
            _shrunk[i] = p[i] - normals[i] * f;
            _rim[i] = p[i] + normals[i] * f;
        }
        BeginQuads(edges * 4 + (edges / 2 + 1) * 4);
        // Body: two fan triangles per quad (centre, k, k+1, k+2).
        for (int k = 0; k < edges; k += 2)
        {
            int k1 = (k + 1) % n, k2 = k + 2 <= edges ? (k + 2) % n : k1;
            Vertex(centre, box, top, bottom, 1f);
            Vertex(_shrunk[k], box, top, bottom, 1f);
            Vertex(_shrunk[k1], box, top, bottom, 1f);
            Vertex(_shrunk[k2], box, top, bottom, 1f);
        }
        // Rim: from the shrunk outline (opaque) to the grown one (clear).
        for (int k = 0; k < edges; k++)
        {
            int j = (k + 1) % n;
            Vertex(_shrunk[k], box, top, bottom, 1f);
            Vertex(_rim[k], box, top, bottom, 0f);
            Vertex(_rim[j], box, top, bottom, 0f);
            Vertex(_shrunk[j], box, top, bottom, 1f);
        }
        Rlgl.End();
    }

    /// <summary>The band between two matching outlines, with soft rims on both sides.</summary>
    private void Band(Vector2[] outer, Vector2[] inner, Vector2[] normals, int n, bool closed, Color color)
    {
        float f = Feather;
        int edges = closed ? n : n - 1;
        var box = new RectF(0, 0, 1, 1);
        BeginQuads(edges * 12);
        for (int k = 0; k < edges; k++)
        {
            int i = k, j = (k + 1) % n;
            var oi = outer[i] - normals[i] * f; var oj = outer[j] - normals[j] * f;
            var ii = inner[i] + normals[i] * f; var ij = inner[j] + normals[j] * f;
            Vertex(oi, box, color, color, 1f); Vertex(ii, box, color, color, 1f); Vertex(ij, box, color, color, 1f); Vertex(oj, box, color, color, 1f);
            Vertex(oj, box, color, color, 1f); Vertex(outer[j] + normals[j] * f, box, color, color, 0f); Vertex(outer[i] + normals[i] * f, box, color, color, 0f); Vertex(oi, box, color, color, 1f);
            Vertex(ii, box, color, color, 1f); Vertex(inner[i] - normals[i] * f, box, color, color, 0f); Vertex(inner[j] - normals[j] * f, box, color, color, 0f); Vertex(ij, box, color, color, 1f);
        }
        Rlgl.End();
    }

    private void BeginQuads(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        // Same mode as text and textures, so they share draw calls; shapes sample the 1x1 white texture.
        Rlgl.SetTexture(_white.Id != 0 ? _white.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        _lastColor = default;
        _hasColor = false;
    }

    private Color _lastColor;
    private bool _hasColor;

    private void Vertex(Vector2 p, RectF box, Color top, Color bottom, float alpha)
    {
        var c = top == bottom ? top : Color.Lerp(top, bottom, (p.Y - box.Y) / box.Height);
        if (alpha < 1f) c = c with { A = (byte)(c.A * alpha) };
        if (!_hasColor || c != _lastColor)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            _lastColor = c;
            _hasColor = true;
        }
        Rlgl.Vertex2f(p.X, p.Y);
    }

    internal static RColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);
}
