using System.Collections;
using Trivium.Engine.Core;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Api;

public sealed partial class ApiManager
{
    /// <summary>
    /// Shows another player's picture value in <paramref name="img"/>: empty is built-in avatar 0, one
    /// digit is that built-in avatar, anything longer is an address whose download starts without being
    /// waited for (as "OtherProfilePic", so the widget is enlarged by the picture's aspect ratio). The
    /// download runs on the screen that holds the widget, so hiding that screen ends it. Ends after one frame.
    /// </summary>
    public IEnumerator Waits(string path, Image img)
    {
        ArgumentNullException.ThrowIfNull(img);
        path ??= "";
        if (path.Length <= 1)
        {
            // A single character that is not a digit, or a digit past the last avatar, shows avatar 0.
            var avatars = DataManager.instance?.Avaters ?? App.AvatarSet.Empty;
            int index = UserDetail.AvatarIndex(path) ?? 0;
            if (index >= avatars.Length) index = 0;
            if (avatars.Length > 0)
            {
                img.Texture = avatars[index];
                img.SourceRect = null;
            }
        }
        else if (UIManager.instance is { } ui)
        {
            Behaviour owner = img.Node.GetInParents<BaseView>() is { IsActiveAndEnabled: true } screen ? screen : this;
            owner.StartRoutine(ui.LoadImg(path, img, UIManager.OtherProfilePicType));
        }
        yield return null;
    }
}
