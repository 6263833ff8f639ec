using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamo.Engine.Raylib;

/// <summary>
/// Plays clips through raylib's audio. <see cref="Start"/> hands back a silent device when no sound card
/// starts; clips that can't be decoded play silently. Nothing here throws at the game.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly List<Voice> _voices = [];
    private readonly HashSet<AudioClip> _loaded = [];
    private bool _disposed;

    private RaylibAudioDevice() { }

    /// <inheritdoc/>
    public bool IsReady => !_disposed;

    /// <summary>Starts the sound card; a silent device when that fails.</summary>
    public static IAudioDevice Start()
    {
        (int Count, string? First) held;
        try
        {
            // The failure is reported below in one line, instead of raylib's and the sound library's own.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            held = SoundLibraryMessages.Quiet(RL.InitAudioDevice);
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (RL.IsAudioDeviceReady()) return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineFallback($"audio unavailable: {e.Message}");
            return new SilentAudioDevice();
        }
        string why = held.Count > 0 ? $" (the sound library reported {held.Count} errors, the first in {held.First})" : "";
        EngineFallback($"audio unavailable: no sound device started{why}; playing silently");
        return new SilentAudioDevice();
    }

    private static void EngineFallback(string message) => EngineLog.Warn(message);

    /// <inheritdoc/>
    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var sound = _disposed ? null : SoundOf(clip);
        if (sound == null) return new SilentAudioDevice().Play(clip, volume, loop);
        var alias = RL.LoadSoundAlias(sound.Value);
        var voice = new Voice(clip, alias) { Loop = loop, Volume = volume };
        RL.PlaySound(alias);
        _voices.Add(voice);
        return voice;
    }

    /// <inheritdoc/>
    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Finished) { _voices.RemoveAt(i); continue; }
            if (v.IsPaused || RL.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop && !v.Clip.IsDisposed) { RL.PlaySound(v.Sound); continue; }
            v.Finish();
            _voices.RemoveAt(i);
        }
    }

    /// <summary>Stops every voice and closes the sound card.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices) v.Finish();
        _voices.Clear();
        foreach (var clip in _loaded) clip.ReleaseNative();
        _loaded.Clear();
        _disposed = true;
        RL.CloseAudioDevice();
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (clip.Native is NativeSound n) return n.Sound;
        var ext = clip.Format == AudioClipFormat.Ogg ? ".ogg" : ".wav";
        var wave = RL.LoadWaveFromMemory(ext, clip.Data);
        if (!RL.IsWaveValid(wave)) return null;
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound)) return null;
        clip.Native = new NativeSound(sound);
        _loaded.Add(clip);
        return sound;
    }

    private sealed class NativeSound(Sound sound) : IDisposable
    {
        public Sound Sound { get; } = sound;
        public void Dispose() => RL.UnloadSound(Sound);
    }

    private sealed class Voice(AudioClip clip, Sound sound) : IAudioVoice
    {
        private float _volume = 1f;

        public AudioClip Clip { get; } = clip;
        public Sound Sound { get; } = sound;
        public bool Finished { get; private set; }
        public bool IsPlaying => !Finished && !IsPaused;
        public bool IsPaused { get; private set; }
        public bool Loop { get; set; }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                if (!Finished) RL.SetSoundVolume(Sound, _volume);
            }
        }

        public void Pause()
        {
            if (Finished || IsPaused) return;
            RL.PauseSound(Sound);
            IsPaused = true;
        }

        public void Resume()
        {
            if (Finished || !IsPaused) return;
            RL.ResumeSound(Sound);
            IsPaused = false;
        }

        public void Stop() => Finish();

        public void Finish()
        {
            if (Finished) return;
            Finished = true;
            RL.StopSound(Sound);
            RL.UnloadSoundAlias(Sound);
        }
    }
}
