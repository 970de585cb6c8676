using Trivium.Engine.Core;

namespace Trivium.Game.App;

/// <summary>
/// Scene loading by build index. The desktop build has one scene, the game itself, at both indices:
/// loading it tears every node down at the start of the next frame and builds the scene afresh, so the
/// start-up routing runs again.
/// </summary>
public sealed class LoadLevel : Behaviour
{
    public void PlayButton() => Loop.Services.Get<SceneLoader>().LoadScene(1);

    public void ReturnButton() => Loop.Services.Get<SceneLoader>().LoadScene(0);
}
