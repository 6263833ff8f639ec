namespace Tamo.Engine;

/// <summary>Plays clips. The backend implements it; without one, or when the sound card can't start, audio is silent.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Whether sound actually comes out.</summary>
    bool IsReady { get; }

    /// <summary>Starts the clip. Never throws for a clip the device can't decode: the voice is then silent.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Called once per frame: restarts looping voices, forgets finished ones.</summary>
    void Update();
}

/// <summary>One playing clip.</summary>
public interface IAudioVoice
{
    AudioClip Clip { get; }
    bool IsPlaying { get; }
    bool IsPaused { get; }
    bool Loop { get; set; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }

    void Pause();
    void Resume();
    void Stop();
}
