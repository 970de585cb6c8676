using Trivium.Engine.Core;
using Trivium.Engine.Widgets;

namespace Trivium.Game.Scene;

/// <summary>
/// Centres its labelled children side by side, each as wide as its text ("Don't have an account?  Sign up"),
/// whatever the language. When the texts are wider than the row, the widths are scaled down and the
/// labels shrink to fit.
/// </summary>
internal sealed class TextRow(float gap) : Behaviour
{
    private readonly List<(Node Node, float Width)> _items = new();

    protected override void OnLayout()
    {
        _items.Clear();
        float total = 0;
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf || child.Get<Label>() is not { } label) continue;
            float w = Loop.TextMeasurer.MeasureWidth(label.Text, label.FontFace, label.Size) + 4;
            _items.Add((child, w));
            total += w;
        }
        if (_items.Count == 0) return;
        float size = Node.LayoutSize.X, height = Node.LayoutSize.Y;
        float gaps = gap * (_items.Count - 1);
        float k = total + gaps > size ? Math.Max(0, size - gaps) / total : 1f;
        float x = (size - (total * k + gaps)) / 2f;
        foreach (var (node, w) in _items)
        {
            node.SetRect(x, 0, w * k, height);
            x += w * k + gap;
        }
    }
}
