using Trivium.Engine.Core;

namespace Trivium.Game.App;

/// <summary>
/// The base of every screen. A screen is visible while its node is active; showing runs the screen's
/// OnEnable, hiding its OnDisable, and a hidden screen gets no Update.
/// </summary>
public abstract class BaseView : Behaviour
{
    public void ShowView() => Node.SetActive(true);

    public void HideView() => Node.SetActive(false);

    /// <summary>Whether the screen is shown (its node active in the scene).</summary>
    public bool IsShown => Node != null && Node.ActiveInHierarchy;
}
