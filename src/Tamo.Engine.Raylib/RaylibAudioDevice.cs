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
    private float _masterVolume = 1f;

    private RaylibAudioDevice() { }

    /// <summary>Until disposed.</summary>
    public bool IsReady => !_disposed;

    /// <summary>The sound card's master volume.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            if (!_disposed) RL.SetMasterVolume(_masterVolume);
        }
    }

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

    /// <summary>Starts an alias of the clip's decoded sound, so the same clip can sound several times at once.</summary>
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

    /// <summary>Restarts looping voices that reached their end and forgets finished ones.</summary>
    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Finished) { _voices.RemoveAt(i); continue; }
            if (v.IsPaused || RL.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop && !v.Clip.IsDisposed) { RL.PlaySound(v.Sound); v.Restarted(); continue; }
            if (!v.IsOver) continue;
            v.Finish();
            _voices.RemoveAt(i);
        }
    }

    /// <summary>Stops every voice, frees the decoded sounds and closes the sound card.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices) v.Finish();
        _voices.Clear();
        foreach (var clip in _loaded.ToArray()) clip.ReleaseNative();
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
        clip.Native = new NativeSound(this, clip, sound);
        _loaded.Add(clip);
        return sound;
    }

    // Voices are aliases of their clip's samples: they stop before the samples are freed, or the sound
    // card's thread goes on reading freed memory.
    private void Unload(AudioClip clip, Sound sound)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_voices[i].Clip, clip)) continue;
            _voices[i].Finish();
            _voices.RemoveAt(i);
        }
        RL.UnloadSound(sound);
        _loaded.Remove(clip);
    }

    private sealed class NativeSound(RaylibAudioDevice device, AudioClip clip, Sound sound) : IDisposable
    {
        public Sound Sound { get; } = sound;
        public void Dispose() => device.Unload(clip, Sound);
    }

    private sealed class Voice(AudioClip clip, Sound sound) : IAudioVoice
    {
        private float _volume = 1f;
        private float _pitch = 1f;
        // The play position is kept here from the clock (raylib reports none for a sound): seconds of clip
        // played up to _since, plus what the pitch made of the time after it.
        private double _position;
        private double _since = Now;

        private static double Now => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

        public AudioClip Clip { get; } = clip;
        public Sound Sound { get; } = sound;
        public bool Finished { get; private set; }
        public bool IsPlaying => !Finished && !IsPaused && (Loop || !ReachedEnd);
        public bool IsPaused { get; private set; }
        public bool IsOver => Finished || (!IsPaused && !Loop && ReachedEnd);

        // By the clip's length on the clock, as the silent device counts, so both agree on when a sound ends
        // (the sound library may run ahead of the clock on a device that plays nowhere).
        private bool ReachedEnd => Clip.Length > 0 ? Time >= Clip.Length : !RL.IsSoundPlaying(Sound);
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

        public float Pitch
        {
            get => _pitch;
            set
            {
                Mark();
                _pitch = Math.Clamp(value, 0.1f, 4f);
                if (!Finished) RL.SetSoundPitch(Sound, _pitch);
            }
        }

        public float Time
        {
            get
            {
                Mark();
                double length = Clip.Length;
                if (Loop && length > 0) return (float)(_position % length);
                return (float)(length > 0 ? Math.Min(_position, length) : _position);
            }
        }

        public void Pause()
        {
            if (Finished || IsPaused) return;
            Mark();
            RL.PauseSound(Sound);
            IsPaused = true;
        }

        public void Resume()
        {
            if (Finished || !IsPaused) return;
            _since = Now;
            RL.ResumeSound(Sound);
            IsPaused = false;
        }

        public void Stop() => Finish();

        public void Restarted()
        {
            _position = 0;
            _since = Now;
        }

        public void Finish()
        {
            if (Finished) return;
            Mark();
            Finished = true;
            RL.StopSound(Sound);
            RL.UnloadSoundAlias(Sound);
        }

        private void Mark()
        {
            double now = Now;
            if (!Finished && !IsPaused) _position += (now - _since) * _pitch;
            _since = now;
        }
    }
}
