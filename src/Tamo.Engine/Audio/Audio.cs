namespace Tamo.Engine;

/// <summary>The process's audio device: silent until a backend installs a working one.</summary>
public static class Audio
{
    private static IAudioDevice _device = new SilentAudioDevice();
    private static float _listenerVolume = 1f;

    /// <summary>The device clips play on.</summary>
    public static IAudioDevice Device => _device;

    /// <summary>Whether sound actually comes out.</summary>
    public static bool IsReady => _device.IsReady;

    /// <summary>The listener's volume, 0..1: scales every sound, kept when the device changes.</summary>
    public static float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            _device.MasterVolume = _listenerVolume;
        }
    }

    /// <summary>Installs a device (the previous one is disposed); none brings back silence.</summary>
    public static void SetDevice(IAudioDevice? device)
    {
        if (ReferenceEquals(device, _device)) return;
        var old = _device;
        _device = device ?? new SilentAudioDevice();
        _device.MasterVolume = _listenerVolume;
        old.Dispose();
    }

    /// <summary>Plays a clip at a volume of 0..1; a missing clip plays nothing.</summary>
    public static IAudioVoice? Play(AudioClip? clip, float volume = 1f, bool loop = false) =>
        clip is null || clip.IsDisposed ? null : _device.Play(clip, Math.Clamp(volume, 0f, 1f), loop);

    /// <summary>Puts the listener back to full volume; part of the host's reset.</summary>
    internal static void Reset()
    {
        _listenerVolume = 1f;
        SetDevice(null);
    }
}
