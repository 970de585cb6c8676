namespace Trivium.Game.App;

/// <summary>Where the game's shipped files (fonts, pictures, sounds, language tables) are read from.</summary>
public sealed class GameAssets(string root)
{
    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>The full path of a file given relative to the assets folder ("Lang/ENG.xml").</summary>
    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
}
