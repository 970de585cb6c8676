using System.Numerics;
using Trivium.Engine.Core;

namespace Trivium.Engine.Widgets;

/// <summary>Inner margins of a layout group, in design units.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Where a group's children sit when they do not fill it.</summary>
public enum ChildAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Per-child layout settings: a preferred size, or left out of the group entirely.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    public float? PreferredWidth { get; set; }
    public float? PreferredHeight { get; set; }
}

/// <summary>
/// Places the active children of its node in the layout pass by setting their anchors and offsets
/// (top-left anchored), and optionally fits its own node to the content (<see cref="FitWidth"/>,
/// <see cref="FitHeight"/>), which is how a scroll view's content gets its size.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; }
    public ChildAlignment ChildAlignment { get; set; } = ChildAlignment.UpperLeft;

    /// <summary>Resizes the node to the width of its content plus padding.</summary>
    public bool FitWidth { get; set; }

    /// <summary>Resizes the node to the height of its content plus padding.</summary>
    public bool FitHeight { get; set; }

    /// <summary>Width and height the content needs, padding included, as of the last layout.</summary>
    public Vector2 PreferredSize { get; protected set; }

    protected float AlignX => (int)ChildAlignment % 3 / 2f;
    protected float AlignY => (int)ChildAlignment / 3 / 2f;

    protected internal sealed override void OnLayout()
    {
        var size = Node.LayoutSize;
        PreferredSize = Arrange(size);
        if (!FitWidth && !FitHeight) return;
        var target = new Vector2(FitWidth ? PreferredSize.X : size.X, FitHeight ? PreferredSize.Y : size.Y);
        if (target == size) return;
        // Grow from the top-left corner so that the children placed above stay where they are.
        var d = target - size;
        Node.OffsetMax += d;
        float s = Node.WorldScale;
        var r = Node.Rect;
        Node.Rect = new RectF(r.X, r.Y, target.X * s, target.Y * s);
        Node.LayoutSize = target;
        Arrange(target);
    }

    /// <summary>Places the children inside <paramref name="size"/>; returns the size the content needs.</summary>
    protected abstract Vector2 Arrange(Vector2 size);

    protected static bool Included(Node child) =>
        child.ActiveSelf && child.Get<LayoutElement>() is not { IgnoreLayout: true };

    /// <summary>
    /// A child's own size: its preferred size, else the size its anchors and offsets give it inside
    /// <paramref name="parent"/> (a fixed size for point anchors).
    /// </summary>
    protected static Vector2 SizeOf(Node child, Vector2 parent)
    {
        var size = parent * (child.AnchorMax - child.AnchorMin) + (child.OffsetMax - child.OffsetMin);
        if (child.Get<LayoutElement>() is { } le)
        {
            if (le.PreferredWidth is { } w) size.X = w;
            if (le.PreferredHeight is { } h) size.Y = h;
        }
        return Vector2.Max(size, Vector2.Zero);
    }

    protected static void Put(Node child, float x, float y, float w, float h)
    {
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.OffsetMin = new Vector2(x, y);
        child.OffsetMax = new Vector2(x + w, y + h);
    }
}

/// <summary>Children in a row or a column, with spacing, optional stretching across the axis.</summary>
public abstract class LinearLayout : LayoutGroup
{
    private readonly bool _vertical;

    protected LinearLayout(bool vertical) => _vertical = vertical;

    public float Spacing { get; set; }

    /// <summary>Children fill the group across the axis (the width of a column, the height of a row).</summary>
    public bool StretchChildren { get; set; }

    protected override Vector2 Arrange(Vector2 size)
    {
        var children = Node.ChildArray;
        float main = 0, cross = 0;
        int count = 0;
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            if (!Included(c)) continue;
            var s = SizeOf(c, size);
            main += _vertical ? s.Y : s.X;
            cross = MathF.Max(cross, _vertical ? s.X : s.Y);
            count++;
        }
        if (count > 1) main += Spacing * (count - 1);

        float innerMain = _vertical ? size.Y - Padding.Vertical : size.X - Padding.Horizontal;
        float innerCross = _vertical ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        float mainAlign = _vertical ? AlignY : AlignX;
        float crossAlign = _vertical ? AlignX : AlignY;
        float pos = (_vertical ? Padding.Top : Padding.Left) + MathF.Max(0, innerMain - main) * mainAlign;
        float crossStart = _vertical ? Padding.Left : Padding.Top;

        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            if (!Included(c)) continue;
            var s = SizeOf(c, size);
            float len = _vertical ? s.Y : s.X;
            float thick = StretchChildren ? innerCross : (_vertical ? s.X : s.Y);
            float at = crossStart + (StretchChildren ? 0 : (innerCross - thick) * crossAlign);
            if (_vertical) Put(c, at, pos, thick, len);
            else Put(c, pos, at, len, thick);
            pos += len + Spacing;
        }

        return _vertical
            ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
            : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
    }
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayout : LinearLayout
{
    public VerticalLayout() : base(vertical: true) { }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayout : LinearLayout
{
    public HorizontalLayout() : base(vertical: false) { }
}

/// <summary>
/// Children in equal cells, filling rows left to right (or columns top to bottom with
/// <see cref="FillColumns"/>); <see cref="Constraint"/> fixes the number of columns (rows), 0 takes as many as fit.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public int Constraint { get; set; }
    public bool FillColumns { get; set; }

    protected override Vector2 Arrange(Vector2 size)
    {
        var children = Node.ChildArray;
        int count = 0;
        for (int i = 0; i < children.Length; i++) if (Included(children[i])) count++;

        float innerW = size.X - Padding.Horizontal, innerH = size.Y - Padding.Vertical;
        int lines; // cells per row (or per column when filling columns)
        if (Constraint > 0) lines = Constraint;
        else if (!FillColumns) lines = Math.Max(1, (int)((innerW + Spacing.X) / (CellSize.X + Spacing.X)));
        else lines = Math.Max(1, (int)((innerH + Spacing.Y) / (CellSize.Y + Spacing.Y)));
        int across = count == 0 ? 0 : Math.Min(lines, count);
        int down = count == 0 ? 0 : (count + lines - 1) / lines;
        int cols = FillColumns ? down : across, rows = FillColumns ? across : down;

        float contentW = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        float contentH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float x0 = Padding.Left + MathF.Max(0, innerW - contentW) * AlignX;
        float y0 = Padding.Top + MathF.Max(0, innerH - contentH) * AlignY;

        int k = 0;
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            if (!Included(c)) continue;
            int col = FillColumns ? k / lines : k % lines;
            int row = FillColumns ? k % lines : k / lines;
            Put(c, x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
            k++;
        }
        return new Vector2(contentW + Padding.Horizontal, contentH + Padding.Vertical);
    }
}
