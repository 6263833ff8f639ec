using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The component of an authored sound object: it owns the object's audio source, plays it at the manager's
/// volume times its own, and in <see cref="PlayMode.ONCE"/> hands the object back once the clip has ended.
/// </summary>
public class CPlayWav : Component
{
    public AudioSource? AudioSource;
    public PlayMode PlayMode = PlayMode.ONCE;
    public bool PlayAwake;

    private bool _isPlaying;
    [Stored] private float _defaultVolume = 1f;
    private float _settingVolume = 1f;

    /// <summary>Set while the object sits in its pool, so it is handed back once however many ask.</summary>
    internal bool HandedBack;

    public bool IsPlaying => _isPlaying;

    protected override void OnCreated()
    {
        if (AudioSource == null)
            AudioSource = Node.GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        AudioSource.PlayOnEnable = false;
        AudioSource.Loop = PlayMode == PlayMode.LOOP;
        if (PlayAwake)
            Play();
    }

    protected override void OnEnabled()
    {
        if (PlayAwake)
            Play();
    }

    public void Play()
    {
        try
        {
            if (!Node.ActiveSelf)
                Node.SetActive(true);
            AudioSource!.Volume = _settingVolume * _defaultVolume;
            AudioSource.Play();
            _isPlaying = true;
        }
        catch (Exception e)
        {
            GameDebug.LogError?.Invoke(string.Format("sound play| name = {0} error = {1}", getClipName(), e.Message));
        }
    }

    public void Pause()
    {
        _isPlaying = false;
        AudioSource?.Pause();
    }

    public void UnPause()
    {
        _isPlaying = true;
        AudioSource?.UnPause();
    }

    /// <summary>Silences the object and hands it back to its pool through the sound manager.</summary>
    public void Stop()
    {
        if (CWavManager.Current is { } manager)
            manager.StopWav(this);
        else
            Silence();
    }

    /// <summary>Stops the source and hides the object; what handing back needs before the pool takes it.</summary>
    internal void Silence()
    {
        _isPlaying = false;
        AudioSource?.Stop();
        if (Node.ActiveSelf)
            Node.SetActive(false);
    }

    public void SetVolume(float value)
    {
        _settingVolume = value;
        ResetVolume();
    }

    public void ResetVolume()
    {
        if (_isPlaying && AudioSource != null)
            AudioSource.Volume = _settingVolume * _defaultVolume;
    }

    public void SetMode(int mode)
    {
        PlayMode = (PlayMode)mode;
        if (AudioSource != null)
            AudioSource.Loop = PlayMode == PlayMode.LOOP;
    }

    public string getClipName() => AudioSource?.Clip?.Name ?? "";

    protected override void OnLateFrame()
    {
        // A paused source is not stopped: only a clip that ended (or never started) sends a once-sound home.
        if (PlayMode == PlayMode.ONCE && !HandedBack && AudioSource is { IsStopped: true })
            Stop();
    }
}
