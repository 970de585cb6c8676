using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;

namespace Trivium.Game.Play;

/// <summary>
/// A short shower of coins over the result screen after a win: a few coins fall from above the top edge
/// at their own speeds, wobbling in size, and fade out near the end. It takes no pointer input.
/// </summary>
public sealed class CoinRain : Behaviour
{
    /// <summary>Seconds the shower lasts.</summary>
    public const float Duration = 2.4f;

    public const int CoinCount = 14;

    private const float Size = 56;

    private readonly Node[] _coins = new Node[CoinCount];
    private readonly float[] _speed = new float[CoinCount];
    private readonly float[] _phase = new float[CoinCount];
    private float _elapsed;
    private ITexture? _texture;

    /// <summary>Whether the shower is falling now.</summary>
    public bool IsRaining => Node.ActiveSelf;

    /// <summary>Creates the coins under this node (hidden until <see cref="Play"/>).</summary>
    public void Build(ITexture? coin)
    {
        _texture = coin;
        for (int i = 0; i < CoinCount; i++)
        {
            var n = Node.Child("Coin" + i).SetRect(0, -Size, Size, Size);
            n.Add(new Image(_texture) { PreserveAspect = true });
            _coins[i] = n;
        }
        Node.SetActive(false);
    }

    /// <summary>Starts the shower from the top again.</summary>
    public void Play()
    {
        // A fixed seed: every win rains the same pleasant pattern, and tests see the same frames.
        var random = new Random(17);
        float width = 720f / CoinCount;
        for (int i = 0; i < _coins.Length; i++)
        {
            var coin = _coins[i];
            if (coin == null) continue;
            float x = i * width + (float)random.NextDouble() * (width - Size * 0.5f);
            float y = -Size - (float)random.NextDouble() * 420f;
            coin.SetRect(x, y, Size, Size);
            coin.Alpha = 1f;
            _speed[i] = 520f + (float)random.NextDouble() * 420f;
            _phase[i] = (float)random.NextDouble() * MathF.Tau;
        }
        _elapsed = 0;
        Node.SetActive(true);
    }

    /// <summary>Ends the shower at once.</summary>
    public void Stop() => Node.SetActive(false);

    protected override void Update()
    {
        float dt = (float)Time.DeltaTime;
        _elapsed += dt;
        if (_elapsed >= Duration)
        {
            Stop();
            return;
        }
        float fade = _elapsed > Duration - 0.5f ? (Duration - _elapsed) / 0.5f : 1f;
        for (int i = 0; i < _coins.Length; i++)
        {
            var coin = _coins[i];
            if (coin == null) continue;
            var step = new Vector2(0, _speed[i] * dt);
            coin.OffsetMin += step;
            coin.OffsetMax += step;
            // A flat coin turning over: its size swings between 60 % and 100 %.
            coin.Scale = 0.8f + 0.2f * MathF.Sin(_phase[i] + _elapsed * 9f);
            coin.Alpha = fade;
        }
    }
}
