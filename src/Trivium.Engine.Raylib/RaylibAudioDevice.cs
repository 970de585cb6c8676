using Microsoft.Extensions.Logging;
using Raylib_cs;
using Trivium.Engine.Audio;
using RL = Raylib_cs.Raylib;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Raylib;

/// <summary>
/// Audio through raylib (miniaudio). Short clips are loaded whole as sounds; each source plays its own
/// alias, so two sources can play one clip at once. Long pieces are streamed: each source opens its
/// own stream, fed once a frame by <see cref="Update"/>. Where no output device opens, the game runs
/// silent: one log line, and every source does nothing.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly ILogger _log;
    private readonly List<Source> _sources = new();
    private readonly List<SoundClip> _clips = new();
    private bool _disposed;

    public RaylibAudioDevice(ILogger log)
    {
        _log = log;
        // raylib would add its own warning line when no device opens; this class logs the one line.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        QuietAlsa(true);
        RL.InitAudioDevice();
        QuietAlsa(false);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        IsAvailable = RL.IsAudioDeviceReady();
        if (!IsAvailable) _log.LogWarning("Audio device not available; running silent");
    }

    public bool IsAvailable { get; private set; }

    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">raylib could not decode it.</exception>
    public IAudioClip Load(string path, bool stream = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!File.Exists(path)) throw new FileNotFoundException("No such sound file", path);
        var name = Path.GetFileNameWithoutExtension(path);
        if (!IsAvailable) return new SilentClip(name);
        if (stream)
        {
            // Open it once to check it decodes and learn its length; sources open their own streams.
            var music = RL.LoadMusicStream(path);
            if (!RL.IsMusicValid(music)) throw new InvalidDataException($"Cannot decode {path}");
            double length = RL.GetMusicTimeLength(music);
            RL.UnloadMusicStream(music);
            return new StreamClip(name, path, length);
        }
        var sound = RL.LoadSound(path);
        if (!RL.IsSoundValid(sound)) throw new InvalidDataException($"Cannot decode {path}");
        var clip = new SoundClip(name, sound, sound.Stream.SampleRate > 0 ? sound.FrameCount / (double)sound.Stream.SampleRate : 0);
        _clips.Add(clip);
        return clip;
    }

    public IAudioSource CreateSource()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var s = new Source(this);
        if (IsAvailable) _sources.Add(s);
        return s;
    }

    /// <summary>Feeds streams and restarts looping sounds; called once a frame.</summary>
    public void Update()
    {
        if (!IsAvailable || _disposed) return;
        foreach (var s in _sources) s.Tick();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsAvailable) return;
        foreach (var s in _sources) s.Release();
        _sources.Clear();
        foreach (var c in _clips) RL.UnloadSound(c.Sound);
        _clips.Clear();
        RL.CloseAudioDevice();
        IsAvailable = false;
    }

    /// <summary>
    /// While the device is being opened, libasound's own messages about missing cards (printed straight to
    /// stderr) are dropped; the outcome is logged here. Linux only; nothing happens where there is no ALSA.
    /// </summary>
    private static unsafe void QuietAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(quiet ? &IgnoreAlsaError : null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    private sealed record SilentClip(string Name) : IAudioClip
    {
        public double Length => 0;
    }

    private sealed record SoundClip(string Name, Sound Sound, double Length) : IAudioClip;

    private sealed record StreamClip(string Name, string Path, double Length) : IAudioClip;

    private sealed class Source(RaylibAudioDevice device) : IAudioSource
    {
        private IAudioClip? _clip;
        private float _volume = 1f;
        private bool _playing;
        private Sound? _alias;
        private Music? _music;

        public IAudioClip? Clip
        {
            get => _clip;
            set
            {
                if (ReferenceEquals(value, _clip)) return;
                Stop();
                Release();
                _clip = value;
            }
        }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
                if (_alias is { } a) RL.SetSoundVolume(a, _volume);
                if (_music is { } m) RL.SetMusicVolume(m, _volume);
            }
        }

        public bool Loop { get; set; }

        public bool IsPlaying
        {
            get
            {
                if (!_playing || !device.IsAvailable) return false;
                if (_music is { } m) return RL.IsMusicStreamPlaying(m);
                if (_alias is { } a) return Loop || RL.IsSoundPlaying(a);
                return false;
            }
        }

        public void Play()
        {
            if (!device.IsAvailable || device._disposed) return;
            switch (_clip)
            {
                case SoundClip sc:
                    _alias ??= RL.LoadSoundAlias(sc.Sound);
                    RL.SetSoundVolume(_alias.Value, _volume);
                    RL.StopSound(_alias.Value);
                    RL.PlaySound(_alias.Value);
                    _playing = true;
                    break;
                case StreamClip st:
                    if (_music == null)
                    {
                        var m = RL.LoadMusicStream(st.Path);
                        if (!RL.IsMusicValid(m))
                        {
                            device._log.LogWarning("Sound {Clip} could not be opened for streaming", st.Name);
                            return;
                        }
                        _music = m;
                    }
                    var music = _music.Value;
                    music.Looping = Loop;
                    _music = music;
                    RL.SetMusicVolume(music, _volume);
                    RL.StopMusicStream(music);
                    RL.PlayMusicStream(music);
                    _playing = true;
                    break;
            }
        }

        public void Stop()
        {
            _playing = false;
            if (!device.IsAvailable) return;
            if (_alias is { } a) RL.StopSound(a);
            if (_music is { } m) RL.StopMusicStream(m);
        }

        internal void Tick()
        {
            if (!_playing) return;
            if (_music is { } m)
            {
                if (m.Looping != Loop)
                {
                    m.Looping = Loop;
                    _music = m;
                }
                RL.UpdateMusicStream(m);
                if (!RL.IsMusicStreamPlaying(m)) _playing = false;
            }
            else if (_alias is { } a && !RL.IsSoundPlaying(a))
            {
                if (Loop) RL.PlaySound(a);
                else _playing = false;
            }
        }

        internal void Release()
        {
            if (!device.IsAvailable) return;
            if (_alias is { } a) RL.UnloadSoundAlias(a);
            if (_music is { } m) RL.UnloadMusicStream(m);
            _alias = null;
            _music = null;
        }
    }
}
