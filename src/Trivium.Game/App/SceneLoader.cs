using Trivium.Engine.Core;

namespace Trivium.Game.App;

/// <summary>
/// The build's scene list. The desktop edition has one scene, the game, which serves every index:
/// loading a scene destroys everything under the root at the start of the next frame and builds the
/// game scene afresh (the player's data folder and services stay).
/// </summary>
public sealed class SceneLoader
{
    private readonly GameLoop _loop;
    private readonly Func<GameLoop, TriviumScene> _build;

    internal SceneLoader(GameLoop loop, Func<GameLoop, TriviumScene> build)
    {
        _loop = loop;
        _build = build;
    }

    /// <summary>The scene built last.</summary>
    public TriviumScene? Current { get; internal set; }

    /// <summary>Number of times a scene was built.</summary>
    public int Loads { get; private set; }

    public void LoadScene(int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        _loop.MainThread.Post(() =>
        {
            Current?.Destroy();
            Build();
        });
    }

    internal TriviumScene Build()
    {
        Loads++;
        Current = _build(_loop);
        return Current;
    }
}
