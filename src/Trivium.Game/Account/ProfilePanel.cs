using Trivium.Engine.Widgets;
using Trivium.Game.App;

namespace Trivium.Game.Account;

/// <summary>The profile editor; it sits on the settings screen.</summary>
public sealed class ProfilePanel : BaseView
{
    /// <summary>The new e-mail address being typed; the code screen verifies an e-mail change for it.</summary>
    public InputField? editEmail;
}
