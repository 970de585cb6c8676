using System.Collections;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Media;
using Trivium.Engine.Widgets;

namespace Trivium.Game.App;

public sealed partial class UIManager
{
    /// <summary>Picture type of the player's own picture: its aspect ratio becomes <see cref="scale"/>.</summary>
    public const string ProfilePicType = "ProfilePic";

    /// <summary>Picture type of another player's picture: the widget is enlarged by the picture's aspect ratio.</summary>
    public const string OtherProfilePicType = "OtherProfilePic";

    /// <summary>
    /// A picture address as the server sends it, made fetchable: every backslash goes (escaped JSON
    /// delivers "https:\/\/..."), and an address longer than 4 characters that names neither "https://" nor
    /// "http://" gets "https://" in front.
    /// </summary>
    public static string NormaliseAddress(string? address)
    {
        var text = (address ?? "").Replace("\\", "", StringComparison.Ordinal);
        if (text.Length > 4 && !text.Contains("https://", StringComparison.Ordinal) && !text.Contains("http://", StringComparison.Ordinal))
            text = "https://" + text;
        return text;
    }

    /// <summary>The longer side of a picture divided by its shorter side (1 for a square or an empty picture).</summary>
    public static float AspectScale(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        var ratio = width > height ? width / (float)height : height / (float)width;
        return Math.Min(ratio, MaxAspectScale);
    }

    /// <summary>
    /// The most a picture enlarges its widget: a strip of a picture (1 x 4000) would otherwise blow an
    /// avatar up thousands of times over the screen.
    /// </summary>
    public const float MaxAspectScale = 4f;

    /// <summary>
    /// The largest a picture of <paramref name="imgType"/> is drawn anywhere, in design units (the texture
    /// travels: a quiz icon of the home list heads the play screen, the player's own picture fills the
    /// profile screen), or the widget's own size when that is larger; a question's picture is drawn only in
    /// its widget, so its widget's size once laid out; zero (the picture at its own size) for kinds not
    /// listed and a question widget not laid out yet. The loader keeps the picture no larger than this at
    /// the window's largest scale.
    /// </summary>
    public static System.Numerics.Vector2 LargestDrawn(string imgType, Image? img = null)
    {
        System.Numerics.Vector2 largest = imgType switch
        {
            "Category" => new(40, 40),
            "Quiz" => new(160, 160),
            "Slider" => new(656, 300),
            ProfilePicType or OtherProfilePicType => new(200, 200),
            _ => System.Numerics.Vector2.Zero,
        };
        if (imgType == Play.PlayScreenPanel.QuestionPicType)
            return img?.Node is { } widget && widget.LayoutSize is { X: > 0, Y: > 0 } size ? size * widget.WorldScale : largest;
        if (largest == System.Numerics.Vector2.Zero || img?.Node is not { } node) return largest;
        var drawn = node.LayoutSize * node.WorldScale;
        return System.Numerics.Vector2.Max(largest, drawn);
    }

    /// <summary>
    /// Downloads the picture at <paramref name="imageurl"/> and shows it in <paramref name="img"/>. The
    /// busy indicator shows while it loads. The picture is applied only when the widget showed a picture
    /// before (its placeholder), still exists and the load gave a picture; otherwise the placeholder stays.
    /// Own pictures ("ProfilePic") set and store <see cref="scale"/>; other players' pictures
    /// ("OtherProfilePic") enlarge the widget by the picture's aspect ratio. Decoding runs off the loop's
    /// thread, the upload on it (the engine's picture loader).
    /// </summary>
    public IEnumerator LoadImg(string imageurl, Image img, string imgType)
    {
        var placeholder = img?.Texture;
        var address = NormaliseAddress(imageurl);

        PictureResult? result = null;
        var loader = Loop.Services.Find<PictureLoader>();
        if (loader == null)
        {
            Log.LogWarning("Picture {Type} not loaded: no picture loader", imgType);
        }
        else
        {
            var load = loader.LoadAsync(address, LargestDrawn(imgType, img));
            // A picture already in memory (or an address refused at once) is done within this frame:
            // showing the busy indicator for it would only take the keyboard focus away.
            if (!load.IsCompleted)
            {
                EnablePreloader();
                yield return load;
            }
            result = load.Result;
        }

        DisablePreloader();
        // The loader has logged the reason of a failed load.
        if (placeholder == null || img == null || img.Node == null || img.Node.IsDestroyed || result?.Picture is not { } picture)
            yield break;

        if (imgType == ProfilePicType)
        {
            scale = AspectScale(picture.Width, picture.Height);
            _prefs.SetFloat("scale", scale);
            IsProfileImageChange = false;
        }
        else if (imgType == OtherProfilePicType)
        {
            img.Node.Scale = AspectScale(picture.Width, picture.Height);
        }
        CresteSprite(picture.Texture).ApplyTo(img);
    }
}
