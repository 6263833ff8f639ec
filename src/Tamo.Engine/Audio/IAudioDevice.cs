namespace Tamo.Engine;

/// <summary>Plays clips. The backend implements it; without one, or when the sound card can't start, audio is silent.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Whether sound actually comes out.</summary>
    bool IsReady { get; }

    /// <summary>Scales every voice's volume (the listener's volume), 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts the clip. Never throws for a clip the device can't decode: the voice is then silent.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Called once per frame: restarts looping voices, forgets finished ones.</summary>
    void Update();
}

/// <summary>
/// One playing clip. It is playing from <see cref="IAudioDevice.Play"/> until its clip ends (never, when looping)
/// or it is stopped; a paused voice is neither playing nor over, and <see cref="Resume"/> goes on where it paused.
/// </summary>
public interface IAudioVoice
{
    /// <summary>The clip it plays.</summary>
    AudioClip Clip { get; }

    /// <summary>Sound is coming out: started, not paused, not ended, not stopped.</summary>
    bool IsPlaying { get; }

    /// <summary>Paused by <see cref="Pause"/> (and not stopped since).</summary>
    bool IsPaused { get; }

    /// <summary>Ended or stopped; nothing brings it back.</summary>
    bool IsOver { get; }

    /// <summary>Start again at the end, until stopped.</summary>
    bool Loop { get; set; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }

    /// <summary>Speed and pitch together, 0.1..4 (1 = as recorded); a higher pitch ends the clip sooner.</summary>
    float Pitch { get; set; }

    /// <summary>Seconds into the clip.</summary>
    float Time { get; }

    /// <summary>Holds the sound where it is.</summary>
    void Pause();

    /// <summary>Goes on from where it was paused.</summary>
    void Resume();

    /// <summary>Ends the sound for good.</summary>
    void Stop();
}
