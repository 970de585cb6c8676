using Trivium.Engine.Core;

namespace Trivium.Engine.Widgets;

/// <summary>
/// Keeps a view laid out for the full design height inside a shorter parent (a content area that leaves
/// room for a banner at the bottom): when its children no longer fit, the node is scaled down about its
/// top centre, just enough that they do, so nothing of it ends up below the parent's bottom edge.
/// <para>
/// What needs room is read from the direct children: those anchored to the top (their lowest edge), and
/// those anchored to the bottom (their height above the bottom edge), with the gap between the two
/// groups kept up to <see cref="Gap"/>; children that stretch, or hang from one point of the height (a
/// centred box), follow the parent and are not counted. A child placed between two fractions of the
/// height keeps its place only at the full design height, so such a view is scaled as a whole. A child
/// anchored to the bottom stays at the bottom of the parent.
/// </para>
/// </summary>
public sealed class FitHeight : Behaviour
{
    /// <summary>Space kept below the lowest top-anchored child (and between the two groups), in design units.</summary>
    public float Gap { get; set; } = 24;

    /// <summary>The scale the last layout pass applied (1 while everything fits).</summary>
    public float AppliedScale { get; private set; } = 1f;

    /// <summary>Design height the children need, as the last layout pass measured it.</summary>
    public float NeededHeight { get; private set; }

    protected internal override void OnLayout()
    {
        var node = Node;
        float height = node.LayoutSize.Y, width = node.LayoutSize.X;
        NeededHeight = Needed(node, height);
        float s = height > 0 && NeededHeight > height ? height / NeededHeight : 1f;
        AppliedScale = s;
        if (s >= 1f) return;
        var r = node.Rect;
        float w = r.Width * s;
        // The node keeps its top and its height; its width shrinks about the centre, and its children
        // are placed at the smaller scale in a box as tall as the parent allows at that scale.
        node.Rect = new RectF(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        node.WorldScale *= s;
        node.LayoutSize = new System.Numerics.Vector2(width, height / s);
    }

    private float Needed(Node node, float height)
    {
        float top = 0, bottom = 0;
        bool any = false;
        foreach (var c in node.Children)
        {
            if (!c.ActiveSelf) continue;
            // A child placed between two fractions of the height keeps its place among the others only
            // when the whole design height is kept: then the view is scaled as a whole.
            bool stretched = c.AnchorMin.Y <= 0 && c.AnchorMax.Y >= 1;
            if (!stretched && c.AnchorMin.Y != c.AnchorMax.Y) return GameLoop.DesignSize.Y;
            if (c.AnchorMin.Y <= 0 && c.AnchorMax.Y <= 0)
            {
                top = MathF.Max(top, c.OffsetMax.Y);
                any = true;
            }
            else if (c.AnchorMin.Y >= 1 && c.AnchorMax.Y >= 1)
            {
                bottom = MathF.Max(bottom, -c.OffsetMin.Y);
                any = true;
            }
        }
        if (!any) return 0;
        // At the full design height the two groups leave a gap; a shorter parent closes it down to Gap.
        float gap = Math.Clamp(GameLoop.DesignSize.Y - top - bottom, 0, Gap);
        return top + bottom + gap;
    }
}
