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
    /// <summary>The clip being played.</summary>
    AudioClip Clip { get; }
    /// <summary>True until the clip ended (without a loop) or was stopped.</summary>
    bool IsPlaying { get; }
    /// <summary>True while held by <see cref="Pause"/>.</summary>
    bool IsPaused { get; }
    /// <summary>Whether the clip starts over when it ends.</summary>
    bool Loop { get; set; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }

    /// <summary>Holds the clip where it is.</summary>
    void Pause();
    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    void Resume();
    /// <summary>Stops the clip for good.</summary>
    void Stop();
}
