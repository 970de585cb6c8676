/*
 * Supplies the value types for geometry and colour. Both are immutable, so each operation that
 * changes one returns a new value. Rectangles store a corner and a size and derive the far edges,
 * which the hit and overlap tests compare. Colours keep whole bytes per channel, so blends compute
 * in floating point and convert back, while contrast builds on luminance.
 */
using System.Globalization;
using System.Numerics;

namespace Trivium.Engine;

/// <summary>An axis-aligned rectangle in design units, origin top-left, y growing downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// The left and top edges count as inside, the right and bottom do not, so a point on the
    /// border between two adjoining rectangles belongs to one of them.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public bool Intersects(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    /// <summary>
    /// Disjoint rectangles give a zero width or height instead of a negative one: x 0 to 10 against
    /// x 20 to 25 yields X 20, Width 0.
    /// </summary>
    public RectF Intersect(RectF o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }

    public RectF Inflate(float d) => new(X - d, Y - d, Width + 2 * d, Height + 2 * d);

    public RectF Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    /// <summary>Scales the rectangle about its centre.</summary>
    public RectF ScaleAboutCenter(float s)
    {
        if (s == 1f) return this;
        var c = Center;
        return new RectF(c.X - Width * s / 2f, c.Y - Height * s / 2f, Width * s, Height * s);
    }

    public static RectF FromEdges(float left, float top, float right, float bottom) => new(left, top, right - left, bottom - top);
}

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException($"Not a colour: {hex}");
        // The length check above keeps these two-digit slices in range; a non-hex digit throws
        // FormatException here.
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    /// <summary>
    /// Multiplies the present alpha rather than replacing it: 128 at 0.5 becomes 64.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255) };

    /// <summary>Darkens (negative) or lightens (positive) the colour by a fraction.</summary>
    public Color Shade(float amount)
    {
        // Negative amounts scale towards 0, positive ones close the gap to 255; the cast drops the
        // fraction, so 100 at 0.5 gives 177.
        static byte S(byte c, float a) => (byte)Math.Clamp(a < 0 ? c * (1 + a) : c + (255 - c) * a, 0, 255);
        return new Color(S(R, amount), S(G, amount), S(B, amount), A);
    }

    /// <summary>Relative luminance of the colour's sRGB value, 0 (black) to 1 (white); alpha is ignored.</summary>
    public double Luminance
    {
        get
        {
            static double L(byte c)
            {
                double v = c / 255.0;
                // Undoes the sRGB curve, because the weights below apply to linear light.
                return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            }
            return 0.2126 * L(R) + 0.7152 * L(G) + 0.0722 * L(B);
        }
    }

    /// <summary>Contrast ratio between two colours, 1 (same) to 21 (black on white); alpha is ignored.</summary>
    public static double Contrast(Color a, Color b)
    {
        double x = a.Luminance, y = b.Luminance;
        // Ordering by brightness makes the arguments interchangeable, and 0.05 keeps the divisor
        // above zero: white on black is 1.05 / 0.05 = 21.
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}
