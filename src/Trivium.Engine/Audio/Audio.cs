namespace Trivium.Engine.Audio;

/// <summary>A loaded piece of sound.</summary>
public interface IAudioClip
{
    string Name { get; }
    double Length { get; }
}

/// <summary>Something that plays one clip at a time, like a speaker in the scene.</summary>
public interface IAudioSource
{
    IAudioClip? Clip { get; set; }
    float Volume { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
}

/// <summary>The host's audio: clip loading and sources. Silent where no device exists.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>Loads a clip from a file; <paramref name="stream"/> for long pieces that are streamed.</summary>
    IAudioClip Load(string path, bool stream = false);

    IAudioSource CreateSource();

    /// <summary>Called once a frame by the host to keep streams fed.</summary>
    void Update() { }
}

/// <summary>Audio that plays nothing but remembers what it was asked to play (headless host, no device).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

    public List<string> Played { get; } = new();

    public IAudioClip Load(string path, bool stream = false) => new Clip(System.IO.Path.GetFileNameWithoutExtension(path));

    public IAudioSource CreateSource() => new Source(this);

    private sealed record Clip(string Name) : IAudioClip
    {
        public double Length => 0;
    }

    private sealed class Source(SilentAudioDevice device) : IAudioSource
    {
        public IAudioClip? Clip { get; set; }
        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }
        public bool IsPlaying { get; private set; }

        public void Play()
        {
            IsPlaying = Clip != null;
            if (Clip != null) device.Played.Add(Clip.Name);
        }

        public void Stop() => IsPlaying = false;
    }
}
