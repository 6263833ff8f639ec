namespace Tamo.Engine;

/// <summary>
/// Plays its clip through <see cref="Audio.Device"/>. One voice at a time: <see cref="Play"/> restarts it.
/// Disabling or destroying the component stops the sound.
/// </summary>
public sealed class AudioSource : Component
{
    [Stored] private AudioClip? _clip;
    [Stored] private float _volume = 1f;
    [Stored] private bool _loop;
    [Stored] private bool _playOnEnable;
    private IAudioVoice? _voice;

    /// <summary>The clip the next <see cref="Play"/> plays; a clip already playing goes on.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    /// <summary>0..1; applies to the playing sound at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != null) _voice.Volume = _volume;
        }
    }

    /// <summary>Whether the clip starts over when it ends; applies to the playing voice at once.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    /// <summary>Play whenever the component becomes enabled on an active node.</summary>
    public bool PlayOnEnable
    {
        get => _playOnEnable;
        set => _playOnEnable = value;
    }

    /// <summary>True while the sound plays (not while paused, not after it ended).</summary>
    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Whether the clip is paused (playing but held).</summary>
    public bool IsPaused => _voice is { IsPaused: true };

    /// <summary>Plays the clip from its start, stopping what this source played before.</summary>
    public void Play()
    {
        Stop();
        _voice = Audio.Play(_clip, Math.Clamp(_volume, 0f, 1f), _loop);
    }

    /// <summary>Holds the playing clip where it is.</summary>
    public void Pause() => _voice?.Pause();

    /// <summary>Goes on from where <see cref="Pause"/> held the clip.</summary>
    public void UnPause() => _voice?.Resume();

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (_playOnEnable) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Stop();
}
