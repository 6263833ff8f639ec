namespace Tamo.Engine;

/// <summary>The device used headless and when no sound card starts: voices finish at once and make no sound.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <inheritdoc/>
    public bool IsReady => false;

    /// <inheritdoc/>
    public IAudioVoice Play(AudioClip clip, float volume, bool loop) => new SilentVoice(clip) { Volume = volume, Loop = loop };

    /// <inheritdoc/>
    public void Update() { }

    /// <inheritdoc/>
    public void Dispose() { }

    private sealed class SilentVoice(AudioClip clip) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public bool IsPlaying => false;
        public bool IsPaused => false;
        public bool Loop { get; set; }
        public float Volume { get; set; }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
    }
}
