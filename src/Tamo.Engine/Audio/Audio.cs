namespace Tamo.Engine;

/// <summary>The process's audio device: silent until a backend installs a working one.</summary>
public static class Audio
{
    private static IAudioDevice _device = new SilentAudioDevice();

    /// <summary>The device that plays sound: silent until the backend installs one.</summary>
    public static IAudioDevice Device => _device;

    /// <summary>Whether sound actually comes out.</summary>
    public static bool IsReady => _device.IsReady;

    /// <summary>Installs a device (the previous one is disposed); none brings back silence.</summary>
    public static void SetDevice(IAudioDevice? device)
    {
        if (ReferenceEquals(device, _device)) return;
        var old = _device;
        _device = device ?? new SilentAudioDevice();
        old.Dispose();
    }

    /// <summary>Plays a clip at a volume of 0..1; a missing clip plays nothing.</summary>
    public static IAudioVoice? Play(AudioClip? clip, float volume = 1f, bool loop = false) =>
        clip is null || clip.IsDisposed ? null : _device.Play(clip, Math.Clamp(volume, 0f, 1f), loop);
}
