namespace Tamo.Engine;

/// <summary>
/// Plays its clip through <see cref="Audio.Device"/>. One main voice at a time: <see cref="Play"/> restarts it;
/// <see cref="PlayOneShot"/> plays clips over it that end on their own. A paused source is not stopped:
/// <see cref="IsPaused"/> is true and <see cref="UnPause"/> goes on where it was. Disabling or destroying the
/// component stops every sound it started.
/// </summary>
public sealed class AudioSource : Component
{
    [Stored] private AudioClip? _clip;
    [Stored] private float _volume = 1f;
    [Stored] private float _pitch = 1f;
    [Stored] private bool _loop;
    [Stored] private bool _mute;
    [Stored] private bool _playOnEnable;
    private IAudioVoice? _voice;
    private readonly List<IAudioVoice> _oneShots = [];

    /// <summary>The clip <see cref="Play"/> plays.</summary>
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
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            ApplyVolume();
        }
    }

    /// <summary>Speed and pitch, 0.1..4 (1 = as recorded); applies to the playing sound at once.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 4f) : 1f;
            if (_voice != null) _voice.Pitch = _pitch;
        }
    }

    /// <summary>Silences the source's sounds without stopping them.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Restart the clip at its end until stopped.</summary>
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

    /// <summary>True while the main sound plays (not while paused, not after it ended or was stopped).</summary>
    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Paused: neither playing nor stopped.</summary>
    public bool IsPaused => _voice is { IsPaused: true };

    /// <summary>Nothing to resume: never played, ended or stopped.</summary>
    public bool IsStopped => _voice is null or { IsOver: true };

    /// <summary>Seconds into the main sound's clip.</summary>
    public float Time => _voice?.Time ?? 0f;

    /// <summary>How many one-shots are still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            _oneShots.RemoveAll(static v => v.IsOver);
            return _oneShots.Count;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start, ending the main sound before (one-shots go on).</summary>
    public void Play()
    {
        _voice?.Stop();
        _voice = Audio.Play(_clip, EffectiveVolume(1f), _loop);
        if (_voice != null) _voice.Pitch = _pitch;
    }

    /// <summary>Plays a clip once over whatever plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        _oneShots.RemoveAll(static v => v.IsOver);
        var v = Audio.Play(clip, EffectiveVolume(Math.Clamp(volumeScale, 0f, 1f)));
        if (v == null) return;
        v.Pitch = _pitch;
        _oneShots.Add(v);
    }

    /// <summary>Holds the main sound where it is.</summary>
    public void Pause() => _voice?.Pause();

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause() => _voice?.Resume();

    /// <summary>Ends the main sound and every one-shot.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (_playOnEnable) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Stop();

    private float EffectiveVolume(float scale) => _mute ? 0f : Math.Clamp(_volume * scale, 0f, 1f);

    private void ApplyVolume()
    {
        if (_voice != null) _voice.Volume = EffectiveVolume(1f);
    }
}
