using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;

namespace Trivium.Game.Play;

/// <summary>
/// How an answer option looks: the pill's fill, its text, its letter badge and the mark shown at its
/// right end (a tick for the right option, a cross for a wrong one, none for a neutral one).
/// </summary>
public sealed record OptionSprite(Color Fill, Color Text, Color BadgeFill, Color BadgeText, ITexture? Mark);

/// <summary>
/// One answer option's background. Setting <see cref="Sprite"/> changes the look at once for the code
/// that reads it; on screen the colours and the mark cross-fade in <see cref="FadeSeconds"/>, so the
/// blinking marks pulse instead of jumping.
/// </summary>
public sealed class AnswerOption : Behaviour
{
    /// <summary>Seconds a change of look takes on screen.</summary>
    public const float FadeSeconds = 0.12f;

    private OptionSprite? _sprite;
    private OptionSprite? _from;
    private float _t = 1f;

    public Image background = null!;
    public Label text = null!;
    public Image badge = null!;
    public Label badgeText = null!;
    public Image mark = null!;

    /// <summary>The look the option has now (the one last set).</summary>
    public OptionSprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(value, _sprite)) return;
            _from = _sprite;
            _sprite = value;
            _t = _from == null ? 1f : 0f;
            if (_sprite?.Mark != null) mark.Texture = _sprite.Mark;
            Apply();
        }
    }

    /// <summary>Jumps to the look last set, without the fade (a new question is put up).</summary>
    public void Settle()
    {
        _t = 1f;
        Apply();
    }

    protected override void Update()
    {
        if (_t >= 1f) return;
        _t = MathF.Min(1f, _t + Time.DeltaTime / FadeSeconds);
        Apply();
    }

    private void Apply()
    {
        if (_sprite == null || background == null) return;
        var from = _from ?? _sprite;
        float k = _t;
        background.Color = Lerp(from.Fill, _sprite.Fill, k);
        if (text != null) text.Color = Lerp(from.Text, _sprite.Text, k);
        if (badge != null) badge.Color = Lerp(from.BadgeFill, _sprite.BadgeFill, k);
        if (badgeText != null) badgeText.Color = Lerp(from.BadgeText, _sprite.BadgeText, k);
        if (mark != null)
        {
            float a0 = from.Mark != null ? 1f : 0f, a1 = _sprite.Mark != null ? 1f : 0f;
            if (_sprite.Mark == null && from.Mark != null) mark.Texture = from.Mark;
            mark.Node.Alpha = a0 + (a1 - a0) * k;
        }
    }

    private static Color Lerp(Color a, Color b, float k)
    {
        if (k >= 1f) return b;
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Color(L(a.R, b.R, k), L(a.G, b.G, k), L(a.B, b.B, k), L(a.A, b.A, k));
    }
}
