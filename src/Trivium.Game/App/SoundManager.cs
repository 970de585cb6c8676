using Microsoft.Extensions.Logging;
using Trivium.Engine.Audio;
using Trivium.Engine.Core;

namespace Trivium.Game.App;

/// <summary>
/// Owns the audio sources: the background track (one piece at a time) and the click, right, wrong and
/// applause effects. The pieces come from the assets' Audio folder through the host's audio device.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance => GameContext.Instance<SoundManager>();

    public IAudioSource bgSound = null!;
    public IAudioSource clickSound = null!;
    public IAudioSource rightSound = null!;
    public IAudioSource wrongSound = null!;
    public IAudioSource applauseSound = null!;

    public IAudioClip? bgClip;
    public IAudioClip? quizStartClip;
    public IAudioClip? waitClip;
    public IAudioClip? countClip;

    protected override void Awake()
    {
        var device = Loop.Services.Find<IAudioDevice>() ?? new SilentAudioDevice();
        var assets = Loop.Services.Find<GameAssets>() ?? new GameAssets(Path.Combine(AppContext.BaseDirectory, "Assets"));

        IAudioClip? Load(string file, bool stream)
        {
            try
            {
                return device.Load(assets.PathOf("Audio/" + file), stream);
            }
            catch (Exception e)
            {
                Log.LogWarning("Sound {File} could not be loaded: {Reason}", file, e.Message);
                return null;
            }
        }

        IAudioSource Source(IAudioClip? clip, bool loop)
        {
            var s = device.CreateSource();
            s.Clip = clip;
            s.Loop = loop;
            return s;
        }

        bgClip = Load("bg.wav", stream: true);
        quizStartClip = Load("quizStart.wav", stream: true);
        waitClip = Load("wait.wav", stream: true);
        countClip = Load("count.wav", stream: false);

        bgSound = Source(bgClip, loop: true);
        clickSound = Source(Load("click.wav", false), loop: false);
        rightSound = Source(Load("right.wav", false), loop: false);
        wrongSound = Source(Load("wrong.wav", false), loop: false);
        applauseSound = Source(Load("applause.wav", false), loop: false);
    }

    protected override void Start() => Loop.Context.Register(this);

    protected override void OnDestroy()
    {
        Loop.Context.Unregister(this);
        bgSound?.Stop();
    }

    /// <summary>The click of every button; heard only while sound effects are on.</summary>
    public void ClickPress()
    {
        if (UIManager.instance is { SfxOn: true }) clickSound.Play();
    }

    /// <summary>Puts a piece on the background source and restarts it at the given volume.</summary>
    public void PlayBackground(IAudioClip? clip, float volume)
    {
        bgSound.Stop();
        bgSound.Clip = clip;
        bgSound.Volume = volume;
        bgSound.Play();
    }
}
