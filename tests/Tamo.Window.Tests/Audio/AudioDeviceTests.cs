using System.Diagnostics;
using System.Text;
using Tamo.Engine;
using Tamo.Engine.Raylib;

namespace Tamo.Window.Tests.Audio;

/// <summary>The sound card through raylib (CI gives it a null ALSA device), or the silent fallback where none starts.</summary>
public sealed class AudioDeviceTests : IDisposable
{
    private readonly IAudioDevice _device = RaylibAudioDevice.Start();

    public void Dispose() => _device.Dispose();

    // A mono 16-bit PCM WAV of that many seconds of a quiet tone.
    private static byte[] Wav(double seconds, int rate = 22050)
    {
        int samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 0.05) * 2000));
        w.Flush();
        return ms.ToArray();
    }

    private void PumpUntil(Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            _device.Update();
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void A_clip_plays_to_its_end_and_a_looping_one_until_stopped()
    {
        var clip = AudioClip.FromBytes(Wav(0.05), "beep");
        var once = _device.Play(clip, 0.5f, loop: false);
        var looping = _device.Play(clip, 0.5f, loop: true);
        // Without a sound card the silent device stands in, and keeps the same time.
        if (!_device.IsReady) Assert.IsType<SilentAudioDevice>(_device);
        Assert.True(once.IsPlaying && looping.IsPlaying);
        PumpUntil(() => !once.IsPlaying, 5);
        Assert.False(once.IsPlaying, "a 50 ms clip still plays after 5 s");
        Assert.True(looping.IsPlaying, "the looping voice stopped with the other");
        Assert.True(once.IsOver);
        looping.Pause();
        Assert.True(looping.IsPaused);
        Assert.False(looping.IsPlaying || looping.IsOver, "a paused voice counts as playing or over");
        looping.Resume();
        looping.Stop();
        _device.Update();
        Assert.False(looping.IsPlaying);
    }

    // A bundle unloaded at quit or restart disposes its clips while music still plays: the voices must stop
    // first, or the sound card's thread reads the freed samples and the process dies.
    [Fact]
    public void Disposing_a_clip_that_is_playing_stops_its_voices_first()
    {
        var clip = AudioClip.FromBytes(Wav(2), "music");
        var voices = new[] { _device.Play(clip, 0.5f, loop: true), _device.Play(clip, 0.5f, loop: false) };
        var other = _device.Play(AudioClip.FromBytes(Wav(2), "other"), 0.5f, loop: true);
        PumpUntil(() => false, 0.2);
        clip.Dispose();
        PumpUntil(() => false, 0.3);
        Assert.All(voices, v => Assert.False(v.IsPlaying));
        Assert.True(other.IsPlaying, "a voice of another clip stopped too");
        other.Stop();
    }

    [Fact]
    public void A_clip_that_does_not_decode_plays_silently()
    {
        var broken = AudioClip.FromBytes("RIFF\0\0\0\0WAVEjunkjunkjunk"u8.ToArray(), "broken");
        var voice = _device.Play(broken, 1f, loop: false);
        Assert.False(voice.IsPlaying);
        voice.Stop();
        _device.Update();
    }
}
