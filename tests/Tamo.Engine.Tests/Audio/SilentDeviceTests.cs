/*
 * Checks the parts of audio playback that depend on time passing, plus clip header reading and the
 * limits on volume and pitch. Frames steps the engine a number of times with a given frame length,
 * and that is what moves a sound forward here. The half-second clip lasts 25 frames of 0.02 s, so
 * the frame counts are picked to land clearly before or after its end.
 */
using Tamo.Engine.Tests.Bundles;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Sounds;

/// <summary>The headless device keeps time on the host's fake clock as a sound card would.</summary>
public sealed class SilentDeviceTests : EngineTest
{
    // Half a second at 22050 samples a second.
    private readonly AudioClip _halfSecond = AudioClip.FromBytes(TestMedia.Wav(11025), "half");

    [Theory]
    [InlineData("wav", 22050, 1, 11025L, 0.5f)]
    [InlineData("ogg", 44100, 2, 88200L, 2f)]
    [InlineData("ogg-truncated", 0, 0, 0L, 0f)]
    public void Clips_know_their_rate_channels_and_length(string kind, int rate, int channels, long samples, float seconds)
    {
        // The last case keeps only the first 30 bytes of the Ogg headers. Such a clip is still
        // created, but reports zero for rate, channels, samples and length instead of throwing.
        var bytes = kind switch
        {
            "wav" => TestMedia.Wav(11025),
            "ogg" => TestMedia.OggHeaders(44100, 2, 88200),
            _ => TestMedia.OggHeaders(44100, 2, 88200)[..30],
        };
        var clip = AudioClip.FromBytes(bytes, kind);
        Assert.Equal((rate, channels, samples), (clip.Frequency, clip.Channels, clip.Samples));
        Assert.Equal(seconds, clip.Length, 4);
    }

    [Fact]
    public void A_one_shot_ends_when_its_clip_ends_not_at_once()
    {
        var source = new Node("sfx").AddComponent<AudioSource>();
        // The one-shot brings its own clip, so it can start before Clip is set. It then runs
        // beside the main sound and is counted separately.
        source.PlayOneShot(_halfSecond);
        source.Clip = _halfSecond;
        source.Play();
        Frames(20, 0.02f); // 0.4 s
        Assert.True(source.IsPlaying);
        Assert.Equal(1, source.OneShotCount);
        Assert.Equal(0.4f, source.Time, 3);
        Frames(6, 0.02f); // 0.52 s
        Assert.False(source.IsPlaying);
        Assert.True(source.IsStopped);
        Assert.Equal(0, source.OneShotCount);
    }

    [Fact]
    public void Pause_is_not_stopped_and_resumes_where_it_was()
    {
        var source = new Node("music").AddComponent<AudioSource>();
        source.Clip = _halfSecond;
        source.Play();
        Frames(10, 0.02f);
        source.Pause();
        // These 100 frames are 2 s, four times the clip's length, so a pause that let time run on
        // would end the sound.
        Frames(100, 0.02f);
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        Assert.False(source.IsStopped, "a paused sound counts as stopped");
        Assert.Equal(0.2f, source.Time, 3);
        source.UnPause();
        // Playback goes on from 0.2 s to 0.4 s, still inside the clip; the six frames after that
        // reach 0.52 s and end it.
        Frames(10, 0.02f);
        Assert.True(source.IsPlaying);
        Frames(6, 0.02f);
        Assert.True(source.IsStopped);
    }

    [Fact]
    public void A_looping_sound_plays_until_stopped_and_pitch_shortens_a_clip()
    {
        var loop = new Node("loop").AddComponent<AudioSource>();
        loop.Clip = _halfSecond;
        loop.Loop = true;
        loop.Play();
        var fast = new Node("fast").AddComponent<AudioSource>();
        fast.Clip = _halfSecond;
        fast.Pitch = 2f;
        fast.Play();
        Frames(15, 0.02f); // 0.3 s: the fast one has played 0.6 s of a 0.5 s clip
        Assert.True(fast.IsStopped);
        // With the 15 frames before, 2 s have passed, or four rounds of the loop, yet Time stays
        // within one clip length.
        Frames(85, 0.02f);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0f, 0.5f);
        loop.Stop();
        Assert.True(loop.IsStopped);
    }

    [Fact]
    public void The_listener_volume_reaches_the_device_and_bad_values_are_refused()
    {
        Audio.ListenerVolume = 0.3f;
        Assert.Equal(0.3f, Audio.Device.MasterVolume);
        // A newly installed device takes over the listener volume already set.
        Audio.SetDevice(new SilentAudioDevice());
        Assert.Equal(0.3f, Audio.Device.MasterVolume);
        // NaN falls back to full volume; below, an infinite pitch becomes 1 and a negative volume
        // becomes 0.
        Audio.ListenerVolume = float.NaN;
        Assert.Equal(1f, Audio.ListenerVolume);
        var source = new Node("s").AddComponent<AudioSource>();
        source.Pitch = float.PositiveInfinity;
        source.Volume = -2f;
        Assert.Equal((1f, 0f), (source.Pitch, source.Volume));
    }
}
