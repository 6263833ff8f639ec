namespace Tamo.Engine;

/// <summary>
/// The device used headless and when no sound card starts. It makes no sound but keeps time as a sound card
/// would, on <see cref="Clock.RealTimeSinceStartupAsDouble"/> (the fake clock in tests): a voice plays for its
/// clip's length divided by its pitch, pausing holds it, and a looping voice plays until stopped.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>False: nothing is heard.</summary>
    public bool IsReady => false;

    /// <summary>Kept, though nothing is heard.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>A voice keeping the clip's time.</summary>
    public IAudioVoice Play(AudioClip clip, float volume, bool loop) => new SilentVoice(clip) { Volume = volume, Loop = loop };

    /// <summary>Nothing to do: voices read the clock when asked.</summary>
    public void Update() { }

    /// <summary>Nothing to free.</summary>
    public void Dispose() { }

    private sealed class SilentVoice(AudioClip clip) : IAudioVoice
    {
        private double _lastNow = Now;
        private double _position;
        private bool _stopped;
        private float _pitch = 1f;
        private float _volume;

        private static double Now => Clock.RealTimeSinceStartupAsDouble;

        public AudioClip Clip { get; } = clip;
        public bool IsPlaying { get { Advance(); return !_stopped && !IsPaused; } }
        public bool IsPaused { get; private set; }
        public bool IsOver { get { Advance(); return _stopped; } }
        public bool Loop { get; set; }
        public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

        public float Pitch
        {
            get => _pitch;
            set { Advance(); _pitch = Math.Clamp(value, 0.1f, 4f); }
        }

        public float Time { get { Advance(); return (float)_position; } }

        public void Pause()
        {
            Advance();
            if (!_stopped) IsPaused = true;
        }

        public void Resume()
        {
            Advance();
            IsPaused = false;
        }

        public void Stop()
        {
            _stopped = true;
            IsPaused = false;
        }

        // Moves the play position by the clock time since last asked (none while paused or over).
        private void Advance()
        {
            double now = Now, elapsed = now - _lastNow;
            _lastNow = now;
            if (_stopped || IsPaused) return;
            double length = Clip.Length;
            if (elapsed > 0) _position += elapsed * _pitch;
            if (_position < length) return;
            if (Loop && length > 0) _position %= length;
            else { _position = length; _stopped = true; }
        }
    }
}
