using System.Collections;
using Trivium.Engine.Rendering;

namespace Trivium.Game.App;

/// <summary>
/// The built-in avatars, in index order. Each picture is decoded and uploaded the first time it is read,
/// so a start that shows one avatar pays for one. An avatar whose file cannot be decoded reads as null
/// (the widget then shows no picture), and the count stays that of the files shipped.
/// </summary>
public sealed class AvatarSet : IReadOnlyList<ITexture?>
{
    /// <summary>No avatars.</summary>
    public static readonly AvatarSet Empty = new(null, 0);

    private readonly GameArt? _art;

    internal AvatarSet(GameArt? art, int count)
    {
        _art = art;
        Length = count;
    }

    /// <summary>Number of avatars.</summary>
    public int Length { get; }

    public int Count => Length;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not an avatar's.</exception>
    public ITexture? this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Length);
            return _art?.Avatar(index);
        }
    }

    public IEnumerator<ITexture?> GetEnumerator()
    {
        for (int i = 0; i < Length; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
