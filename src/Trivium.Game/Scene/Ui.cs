using System.Numerics;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.I18n;

namespace Trivium.Game.Scene;

/// <summary>Small constructors the screen builders share: surfaces, texts, icons and pill buttons.</summary>
internal static class Ui
{
    /// <summary>A link colour that reads on white cards.</summary>
    public static readonly Color Link = Color.Hex("#6A2BB8");

    /// <summary>Dark translucent chip surface on the background.</summary>
    public static readonly Color Chip = Color.Hex("#1A0E3DAA");

    /// <summary>Caption size of pill buttons (the body face's size is its line box, so a little above the card title).</summary>
    public const float ButtonText = 36;

    /// <summary>Text size inside input fields.</summary>
    public const float FieldText = 32;

    /// <summary>
    /// A full-screen screen node with its view: a focus scope so Tab stays inside it, fading and rising
    /// into place each time it is shown. Screens are built hidden; the start-up routing shows one. Laid
    /// out for the whole design height, a screen whose controls no longer fit in the content area (a
    /// banner shows below it) is scaled down until they do.
    /// </summary>
    public static T Screen<T>(Node parent, T view) where T : Behaviour
    {
        var node = parent.Child(typeof(T).Name).Stretch();
        node.Add(new FitHeight());
        node.IsFocusScope = true;
        node.SetActive(false);
        node.Add(new ScreenTransition());
        node.Add(view);
        return view;
    }

    public static Node Box(Node parent, string name, float x, float y, float w, float h) =>
        parent.Child(name).SetRect(x, y, w, h);

    /// <summary>A plain or rounded surface filling its node.</summary>
    public static Image Surface(Node node, Color color, float radius = 0, bool shadow = false)
    {
        var img = node.Add(new Image(color) { Radius = radius, Shadow = shadow });
        return img;
    }

    public static Image Gradient(Node node, Color top, Color bottom, float radius = 0) =>
        node.Add(new Image { Gradient = new Gradient(top, bottom), Radius = radius });

    /// <summary>A picture filling its node, proportions kept.</summary>
    public static Image Picture(Node node, ITexture? texture, bool circle = false) =>
        node.Add(new Image(texture) { PreserveAspect = true, CircleMask = circle });

    /// <summary>
    /// A picture filling its node, proportions kept, loaded the first time the node shows (for parts
    /// built hidden, such as the full-screen advert: the start does not decode what it does not show).
    /// </summary>
    public static Image PictureOnShow(Node node, Func<ITexture?> texture, Color? tint = null, bool circle = false)
    {
        var image = node.Add(new Image { PreserveAspect = true, Tint = tint ?? Color.White, CircleMask = circle });
        node.Add(new LoadOnShow(image, texture));
        return image;
    }

    /// <summary>Gives its picture the texture the first time its node becomes active (before that frame is drawn).</summary>
    private sealed class LoadOnShow(Image image, Func<ITexture?> texture) : Behaviour
    {
        private Func<ITexture?>? _load = texture;

        protected override void OnEnable()
        {
            if (_load is not { } load) return;
            _load = null;
            image.Texture = load();
        }
    }

    /// <summary>A label showing data (names, numbers).</summary>
    public static Label Text(Node node, string text, float size, FontFace face, Color color,
        HorizontalAlign align = HorizontalAlign.Center, VerticalAlign valign = VerticalAlign.Middle, bool shrink = true) =>
        node.Add(new Label(text, size, color, face) { Align = align, VerticalAlign = valign, ShrinkToFit = shrink, Wrap = !shrink });

    /// <summary>A label whose text is the current language's text for <paramref name="key"/>.</summary>
    public static Label Translated(Node node, string key, float size, FontFace face, Color color,
        HorizontalAlign align = HorizontalAlign.Center, VerticalAlign valign = VerticalAlign.Middle, bool shrink = true)
    {
        var label = Text(node, "", size, face, color, align, valign, shrink);
        node.Add(new TranslatedText(key));
        return label;
    }

    /// <summary>A pill button with a translated caption in a child "Label".</summary>
    public static Button Pill(Node node, string key, Color fill, Color textColor, float textSize = ButtonText, bool shadow = true)
    {
        float radius = node.SizeDelta.Y / 2f;
        Surface(node, fill, radius, shadow);
        var button = node.Add(new Button());
        Translated(node.Child("Label").Stretch(24, 0, 24, 0), key, textSize, FontFace.BodyBold, textColor);
        return button;
    }

    /// <summary>A clickable text (links).</summary>
    public static Button LinkText(Node node, string key, float size, Color color, HorizontalAlign align = HorizontalAlign.Center)
    {
        var button = node.Add(new Button());
        Translated(node, key, size, FontFace.BodyBold, color, align);
        return button;
    }

    /// <summary>A soft decorative circle on the background.</summary>
    public static void Bubble(Node parent, string name, float cx, float cy, float r, Color color)
    {
        var n = parent.Child(name).SetRect(cx - r, cy - r, 2 * r, 2 * r);
        n.Add(new Image(color) { CircleMask = true });
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
