using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Turns short sound names into sound objects through the load manager and its pools: any number of sounds at
/// once, one music object at a time. Volumes are percentages that apply to the next sound or music started.
/// </summary>
public class CWavManager
{
    public BaseFunc<string, string>? GetWavPath;

    /// <summary>The manager of this run, for sound objects and effect parts that play through it.</summary>
    internal static CWavManager? Current;

    /// <summary>Where delivered sound objects are parented: the root object, installed by the start-up.</summary>
    internal BaseFunc<Node?>? GetRoot;

    private int _musicVolume = 100;
    private int _soundVolume = 100;
    private CPlayWav? _playingMusic;
    // Counts music requests, so a load that arrives after a newer request is handed back instead of played.
    private int _musicRequest;

    public CWavManager() => Current = this;

    public void PlaySoundAuto(string soundName)
    {
        if (string.IsNullOrEmpty(soundName) || _soundVolume == 0)
            return;
        Load(soundName, _soundVolume, playNow: true, _ => true);
    }

    public void PlayMusic(string musicName)
    {
        int request = ++_musicRequest;
        if (_playingMusic != null)
            StopWav(_playingMusic);
        _playingMusic = null;
        if (string.IsNullOrEmpty(musicName))
            return;
        // The music starts through its own PlayAwake when its object is created or taken from the pool.
        Load(musicName, _musicVolume, playNow: false, wav =>
        {
            if (request != _musicRequest)
            {
                StopWav(wav);
                return false;
            }
            _playingMusic = wav;
            return true;
        });
    }

    public void SetMusicVolume(int value) => _musicVolume = value;

    public void SetSoundVolume(int value) => _soundVolume = value;

    /// <summary>Silences the object and hands it back to its pool, once: a second hand-back is ignored.</summary>
    public void StopWav(CPlayWav? playWav)
    {
        if (playWav == null || playWav.HandedBack)
            return;
        playWav.Silence();
        playWav.HandedBack = true;
        if (ReferenceEquals(playWav, _playingMusic))
            _playingMusic = null;
        string name = playWav.Node.Name;
        CAssetLoadManager.Instance?.UnuseSource(playWav.Node, GetWavPath?.Invoke(name) ?? name);
    }

    /// <summary>Forgets the music object.</summary>
    public void Dispose()
    {
        _playingMusic = null;
        if (ReferenceEquals(Current, this))
            Current = null;
    }

    private void Load(string name, int volume, bool playNow, Func<CPlayWav, bool> accept)
    {
        var loader = CAssetLoadManager.Instance;
        if (loader == null)
        {
            GameDebug.LogError?.Invoke("no load manager to play the sound " + name);
            return;
        }
        string path = GetWavPath?.Invoke(name) ?? name;
        loader.GetAssetAsync(path, (obj, param) =>
        {
            if (obj is not Node node)
                return;
            var wav = node.GetComponent<CPlayWav>();
            if (wav == null)
            {
                GameDebug.LogFile?.Invoke(string.Format("file not find CPlayWav {0}", node.Name));
                return;
            }
            wav.HandedBack = false;
            if (!accept(wav))
                return;
            if (GetRoot?.Invoke() is { } root)
                node.SetParent(root);
            wav.SetVolume(param * 0.01f);
            // An object taken back from its pool is still hidden: showing it starts it through PlayAwake.
            if (!node.ActiveSelf)
                node.SetActive(true);
            if (playNow && wav.PlayAwake)
                wav.Play();
        }, true, volume);
    }
}
