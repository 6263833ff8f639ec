/*
 * Drives AudioSource against a fake device that keeps every voice it hands out, so a test can look
 * at a voice after the source has let go of it. The constructor installs the fake through
 * Audio.SetDevice, and sources created in a test body then play through it. Tests change the
 * source or its node and read the effect from Voices, whose index is the order of play. The fake
 * has no clock, so a voice ends only through Stop.
 */
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Sounds;

public sealed class AudioSourceTests : EngineTest, IDisposable
{
    // Stands in for the sound card: records what was played and how each voice was treated.
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<Voice> Voices { get; } = [];
        public bool IsReady => true;
        public float MasterVolume { get; set; } = 1f;
        public IAudioVoice Play(AudioClip clip, float volume, bool loop)
        {
            var v = new Voice(clip) { Volume = volume, Loop = loop };
            Voices.Add(v);
            return v;
        }
        public void Update() { }
        public void Dispose() { }

        public sealed class Voice(AudioClip clip) : IAudioVoice
        {
            public AudioClip Clip { get; } = clip;
            public bool Stopped { get; private set; }
            public bool IsPlaying => !Stopped && !IsPaused;
            public bool IsPaused { get; private set; }
            /// <summary>
            /// Pausing does not count as over: a paused voice has both IsPlaying and IsOver false,
            /// which keeps paused and finished apart.
            /// </summary>
            public bool IsOver => Stopped;
            public bool Loop { get; set; }
            public float Volume { get; set; }
            public float Pitch { get; set; } = 1f;
            public float Time => 0f;
            public void Pause() => IsPaused = true;
            public void Resume() => IsPaused = false;
            public void Stop() => Stopped = true;
        }
    }

    private readonly RecordingDevice _device = new();
    private readonly AudioClip _clip = AudioClip.FromBytes("RIFF\0\0\0\0WAVE"u8.ToArray(), "beep");

    public AudioSourceTests() => Audio.SetDevice(_device);

    /// <summary>
    /// Being explicit, this is reached only through IDisposable. The plain Dispose() call below
    /// therefore binds to the inherited member and does not call itself.
    /// </summary>
    void IDisposable.Dispose()
    {
        Audio.SetDevice(null);
        Dispose();
    }

    [Fact]
    public void Play_restarts_with_the_settings_and_changes_reach_the_playing_sound()
    {
        var source = new Node("sound").AddComponent<AudioSource>();
        source.Clip = _clip;
        source.Volume = 0.5f;
        source.Play();
        source.Play();
        Assert.Equal(2, _device.Voices.Count);
        Assert.True(_device.Voices[0].Stopped, "the first voice goes on under the second");
        var voice = _device.Voices[1];
        Assert.Equal((0.5f, false), (voice.Volume, voice.Loop));
        // The fake stores any volume it is given, so the 1 read below shows that 2 was limited
        // before it reached the voice.
        source.Volume = 2f;
        source.Loop = true;
        Assert.Equal((1f, true), (voice.Volume, voice.Loop));
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        source.UnPause();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Enabling_plays_when_asked_and_disabling_or_destroying_stops()
    {
        var node = new Node("music");
        // The node is inactive before the component is added, so PlayOnEnable can be set ahead of
        // the first enabling.
        node.SetActive(false);
        var source = node.AddComponent<AudioSource>();
        source.Clip = _clip;
        source.PlayOnEnable = true;
        Assert.Empty(_device.Voices);
        node.SetActive(true);
        Assert.True(source.IsPlaying);
        node.SetActive(false);
        Assert.True(_device.Voices.Single().Stopped);
        // Enabling again opens a second voice, hence index 1 below.
        node.SetActive(true);
        Node.DestroyImmediate(node);
        Assert.True(_device.Voices[1].Stopped);
    }

    [Fact]
    public void Without_a_clip_nothing_plays()
    {
        var source = new Node("empty").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Empty(_device.Voices);
    }
}
