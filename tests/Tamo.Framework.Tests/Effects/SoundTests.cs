/*
 * Builds small sound bundles, serves them from a local content server and plays them by name
 * through the wav manager. A play request returns before its object exists, so the tests step the
 * fake clock until a CPlayWav shows up under the root node. A sound that ends, is stopped or is
 * handed back moves to the inactive pool node, and the tests tell playing from pooled by the
 * parent. InitializeAsync must finish its wiring before any play, and DisposeAsync takes it down
 * again because the module manager is reached through a shared instance.
 */
using System.Text;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Bundles;

namespace Tamo.Framework.Tests.Effects;

/// <summary>
/// Sounds and music played by name from real bundles on the silent audio device, which keeps a sound card's
/// time on the host's fake clock: a half-second clip ends half a second after it starts.
/// </summary>
public sealed class SoundTests : IAsyncLifetime
{
    /// <summary>
    /// The tests time themselves in multiples of this length, so changing it rescales the generated
    /// clip and the waits together.
    /// </summary>
    private const float ClipSeconds = 0.5f;
    /// <summary>
    /// These names serve as template root name, file name and play name at once, which is why tests
    /// can compare Node.Name with the name they asked for.
    /// </summary>
    private const string Once = "wav_once";
    private const string Loop = "wav_loop";
    private const string Music = "bgm_test";

    private readonly BundleWorld _world = new();
    private ContentServer _server = null!;
    private CAssetLoadManager _loader = null!;
    private CModuleManager _modules = null!;
    private CWavManager _wav = null!;
    private Node _root = null!;
    private Node _pool = null!;

    /// <summary>
    /// The doubled dollar sign makes only double braces insert values, so the single braces of the
    /// JSON stay literal. The templates share one clip and differ in name, mode and volume.
    /// </summary>
    private static string SoundTemplate(string name, string mode, float volume) => $$"""
        { "format": "tamo.tree", "version": 1, "roots": [ { "name": "{{name}}", "components": [
          { "type": "Tamo.Engine.AudioSource", "fields": { "_clip": { "asset": "assets/bundle/sound/tone.wav" } } },
          { "type": "Tamo.Framework.CPlayWav", "fields": { "PlayMode": "{{mode}}", "PlayAwake": true, "_defaultVolume": {{volume}} } } ] } ] }
        """;

    /// <summary>A silent 16-bit mono WAV of the given length.</summary>
    private static byte[] Wav(float seconds, int rate = 8000)
    {
        // Two bytes per sample: 0.5 s at 8000 samples a second is 4000 samples, or 8000 bytes.
        int data = (int)(seconds * rate) * 2;
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        // The u8 literals are written as raw bytes; a string would get a length prefix and spoil
        // the header. The size field leaves out the first 8 bytes: 4 for WAVE, 24 for the format
        // chunk and 8 for the data header make 36, plus the samples.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        // In order: chunk size 16, format 1 (PCM), one channel, sample rate, bytes per second,
        // bytes per sample frame, bits per sample. The rate is doubled because a mono 16-bit frame
        // takes 2 bytes.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return stream.ToArray();
    }

    public async Task InitializeAsync()
    {
        string content = Path.Combine(_world.Root, "content");
        string output = Path.Combine(_world.Root, "out");
        // Creates the parent folder first, since WriteAllBytes does not make missing folders.
        void Put(string rel, byte[] bytes) { Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, rel))!); File.WriteAllBytes(Path.Combine(content, rel), bytes); }
        Put("sound/tone.wav", Wav(ClipSeconds));
        Put("wav/wav_once.tmpl", Encoding.UTF8.GetBytes(SoundTemplate(Once, "ONCE", 0.8f)));
        Put("wav/wav_loop.tmpl", Encoding.UTF8.GetBytes(SoundTemplate(Loop, "LOOP", 1f)));
        Put("wav/bgm_test.tmpl", Encoding.UTF8.GetBytes(SoundTemplate(Music, "LOOP", 1f)));
        Put("wav/bgm_once.tmpl", Encoding.UTF8.GetBytes(SoundTemplate("bgm_once", "ONCE", 1f)));
        Put("wav/no_wav.tmpl", BundleWorld.TemplateBytes("no_wav"));
        // The tone lives in a different bundle from the templates that use it, so the wav bundle
        // names it as a dependency. Playing a sound therefore also exercises the loading of a
        // second bundle.
        Put("bundles.json", Encoding.UTF8.GetBytes("""
            { "bundles": [
              { "name": "wav/test", "folder": "wav", "assetPrefix": "assets/bundle/wav/", "dependencies": ["assets/bundle/sound/tone.wav"] },
              { "name": "sound/test", "folder": "sound", "assetPrefix": "assets/bundle/sound/" } ] }
            """));
        // The build has to finish before the server starts on its output folder and before the
        // version and dependency tables are read from it.
        new ContentBuilder(TextWriter.Null).Build(content, output, null);
        _server = await ContentServer.StartAsync(output, 0);

        _root = new Node("CRoot");
        var pools = _root.AddComponent<CAssetManager>();
        pools.InitManagerData(name => name);
        _loader = _root.AddComponent<CAssetLoadManager>();
        _loader.Init();
        _loader.DownLoadAsset = _root.AddComponent<CFileDownLoad>();
        // The pool holder is inactive, as in the boot scene.
        _pool = new Node("pool");
        // An object parked under an inactive node is inactive in the hierarchy whatever its own
        // flag says, which is why InPool tests ActiveSelf separately.
        _pool.SetActive(false);
        _loader.PoolTransform = _pool;
        var path = new CGamePath(Folders.DataPath, Folders.ReadOnlyAssets, Folders.Writable)
        {
            AssetUrl = _server.BaseAddress,
            VersionManager = _loader.VersionManager,
        };
        _loader.GamePath = path;
        pools.BundleDataManager!.GetBundlePath = path.GetBundlePath;
        var versionFile = new CVersionFile();
        // The tables are read straight from the build output rather than requested from the
        // server. RequestedPaths is thus still empty when a test begins, and the test that expects
        // no loading relies on that.
        _loader.VersionManager!.WetFileVersion = versionFile.ReadVersion(Path.Combine(output, "AssetVersion.byte"));
        _loader.AssetDependBundle!.SetAssetBundleData(versionFile.ReadAssetDepend(Path.Combine(output, "AssetDepend.byte")));
        _loader.VersionManager.SetLocalFilePath(path.UpdateBundelPath + "AssetVersion.byte");

        _modules = CModuleManager.Instance;
        _wav = _modules.WavManager!;
        _wav.GetWavPath = CAssetPath.GetWavPath;
        // Playing() looks for sounds among the children of this same node, so the two must stay in
        // step.
        _wav.GetRoot = () => _root;
    }

    public async Task DisposeAsync()
    {
        // The users of the server go first, then the server, and last the world whose Root holds
        // the served folder.
        _modules.Dispose();
        _loader.Dispose();
        await _server.DisposeAsync();
        _world.Dispose();
    }

    /// <summary>
    /// Looks at direct children only. OfType drops the nulls that GetComponent gives for nodes
    /// without a CPlayWav.
    /// </summary>
    private static IEnumerable<CPlayWav> WavsUnder(Node parent) =>
        Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GetComponent<CPlayWav>()).OfType<CPlayWav>();

    /// <summary>The sound objects delivered under the root and not handed back.</summary>
    private List<CPlayWav> Playing() => WavsUnder(_root).ToList();

    /// <summary>
    /// Plays a name and waits for its object. Comparing with the count taken beforehand lets it
    /// work while other sounds are playing; the new object is taken to be the last child of the
    /// root.
    /// </summary>
    private CPlayWav PlayOne(string name)
    {
        int before = Playing().Count;
        _wav.PlaySoundAuto(name);
        _world.StepUntil(() => Playing().Count > before);
        return Playing()[^1];
    }

    /// <summary>
    /// Needs both signs of a completed return: the object hangs under the pool node and its own
    /// active flag is off.
    /// </summary>
    private bool InPool(CPlayWav wav) => wav.Node.Parent == _pool && !wav.Node.ActiveSelf;

    [Fact]
    public void AOnceSoundPlaysAtItsVolumeUntilItsClipEndsThenGoesBackToItsPool()
    {
        _wav.SetSoundVolume(50);
        var wav = PlayOne(Once);
        var source = wav.AudioSource!;
        Assert.True(wav.IsPlaying && source.IsPlaying);
        // 50 % from the manager times the sound's own 0.8.
        Assert.Equal(0.4f, source.Volume, 3);
        Assert.Equal("tone", wav.getClipName());

        // 0.3 s into the 0.5 s clip, so the sound must still be running.
        _world.Advance(ClipSeconds * 0.6f);
        Assert.True(source.IsPlaying);
        _world.StepUntil(() => InPool(wav), ClipSeconds * 2);
        Assert.True(source.IsStopped);
        Assert.False(wav.IsPlaying);

        // The next play of the name takes the same object back from the pool and plays it again.
        var again = PlayOne(Once);
        Assert.Same(wav, again);
        Assert.True(again.AudioSource!.IsPlaying);
    }

    [Fact]
    public void TwoPlaysOfOneNameInAFramePlayTwoObjectsTogether()
    {
        // No step is made between the calls, so both requests are open before either object can be
        // delivered and neither can reuse the other's.
        _wav.PlaySoundAuto(Once);
        _wav.PlaySoundAuto(Once);
        _world.StepUntil(() => Playing().Count == 2);
        Assert.All(Playing(), w => Assert.True(w.AudioSource!.IsPlaying));
        Assert.NotSame(Playing()[0], Playing()[1]);
    }

    [Theory]
    [InlineData("", 100)]
    [InlineData(Once, 0)]
    public void NoNameOrASilencedSoundVolumeLoadsNothing(string name, int volume)
    {
        _wav.SetSoundVolume(volume);
        _wav.PlaySoundAuto(name);
        // Gives a wrongly started load a full second to show itself before the checks for nothing.
        _world.Advance(1f);
        Assert.Empty(Playing());
        Assert.Empty(_server.RequestedPaths);
    }

    [Fact]
    public void AnObjectWithoutCPlayWavIsLoggedAndNotPlayed()
    {
        _wav.PlaySoundAuto("no_wav");
        // Waiting for the log line first shows that the load has ended; checking for an empty root
        // straight away would pass even if the object were still on its way.
        _world.StepUntil(() => _world.Logged("file", "file not find CPlayWav no_wav"));
        Assert.Empty(Playing());
    }

    [Fact]
    public void APausedOnceSoundStaysPausedAndResumesWhereItWas()
    {
        var wav = PlayOne(Once);
        // 0.2 s are played here, leaving 0.3 s. The 2 s pause that follows is four clip lengths,
        // so a clip whose time ran on while paused would have ended.
        _world.Advance(ClipSeconds * 0.4f);
        wav.Pause();
        _world.Advance(ClipSeconds * 4);
        Assert.False(InPool(wav));
        Assert.True(wav.AudioSource!.IsPaused);
        Assert.False(wav.IsPlaying);

        wav.UnPause();
        Assert.True(wav.IsPlaying && wav.AudioSource.IsPlaying);
        // 0.2 s plus 0.15 s makes 0.35 s of 0.5 s, so the clip still has some way to go.
        _world.Advance(ClipSeconds * 0.3f);
        Assert.True(wav.AudioSource.IsPlaying);
        _world.StepUntil(() => InPool(wav), ClipSeconds);
    }

    [Fact]
    public void ALoopPlaysOnUntilStoppedAndSilencesWhenStoppedOrHandedBack()
    {
        var loop = PlayOne(Loop);
        // 2.5 s is five clip lengths; a sound played once would be back in the pool by now.
        _world.Advance(ClipSeconds * 5);
        Assert.True(loop.AudioSource!.IsPlaying);
        Assert.False(InPool(loop));
        loop.Stop();
        // No step lies between Stop and this check, so the return must happen within the call
        // itself.
        Assert.True(InPool(loop));
        Assert.True(loop.AudioSource.IsStopped);

        // Handed back by the manager rather than by itself, a loop stops playing too.
        var handed = PlayOne(Loop);
        Assert.Same(loop, handed);
        Assert.True(handed.AudioSource!.IsPlaying);
        _wav.StopWav(handed);
        Assert.True(InPool(handed));
        Assert.True(handed.AudioSource.IsStopped);
        // A second hand-back of the same object is ignored: the pool lends it out once.
        _wav.StopWav(handed);
        _wav.PlaySoundAuto(Loop);
        _wav.PlaySoundAuto(Loop);
        _world.StepUntil(() => Playing().Count == 2);
        Assert.NotSame(Playing()[0], Playing()[1]);
    }

    [Fact]
    public void SetModeTurnsAOnceSoundIntoALoopAndVolumeChangesApplyWhilePlaying()
    {
        var wav = PlayOne(Once);
        // The template was loaded as ONCE, so the change has to reach the audio source that is
        // already playing. The 1.5 s that follow, three clip lengths, show that the old end no
        // longer applies.
        wav.SetMode((int)PlayMode.LOOP);
        Assert.True(wav.AudioSource!.Loop);
        _world.Advance(ClipSeconds * 3);
        Assert.True(wav.AudioSource.IsPlaying);
        wav.SetVolume(0.25f);
        // The new 0.25 is multiplied by the sound's own 0.8, giving 0.2; the manager's volume is
        // left at its initial value.
        Assert.Equal(0.2f, wav.AudioSource.Volume, 3);
    }

    [Fact]
    public void MusicPlaysOneAtATimeAndAnEmptyNameHandsTheCurrentOneBack()
    {
        _wav.SetMusicVolume(40);
        _wav.PlayMusic(Music);
        _world.StepUntil(() => Playing().Count == 1);
        var music = Playing()[0];
        Assert.True(music.AudioSource!.IsPlaying);
        // The manager's 40 % times the template's own volume of 1.
        Assert.Equal(0.4f, music.AudioSource.Volume, 3);

        // The empty name acts as a stop: the track is back in the pool before any step is made.
        _wav.PlayMusic("");
        Assert.True(InPool(music));
        Assert.True(music.AudioSource.IsStopped);
        _world.Advance(1f);
        Assert.Empty(Playing());
    }

    [Fact]
    public void OfTwoMusicRequestsBeforeTheFirstArrivesOnlyTheLatestPlays()
    {
        // Nothing steps between the two calls, so the first track is still being loaded when the
        // second request replaces it.
        _wav.PlayMusic(Music);
        _wav.PlayMusic("bgm_once");
        _world.StepUntil(() => Playing().Any(w => w.Node.Name == "bgm_once"));
        // Leaves time for the outdated track to arrive late, yet stays below the 0.5 s after which
        // bgm_once would end by itself.
        _world.Advance(0.1f);
        var playing = Playing();
        Assert.Equal(["bgm_once"], playing.Select(w => w.Node.Name));
        // The outdated track may end up in the pool, but it must be silent there.
        Assert.DoesNotContain(WavsUnder(_pool), w => w.AudioSource!.IsPlaying);
    }

    [Fact]
    public void ANewMusicDoesNotHandBackAOnceTrackThatAlreadyWentHome()
    {
        _wav.PlayMusic("bgm_once");
        _world.StepUntil(() => Playing().Count == 1);
        var once = Playing()[0];
        // The track goes home on its own while the manager may still know it as the current music,
        // which is the state the next PlayMusic has to cope with.
        _world.StepUntil(() => InPool(once), ClipSeconds * 2);

        // Had the finished track been handed back twice, the pool would lend it to both of these.
        _wav.PlayMusic(Music);
        _wav.PlaySoundAuto("bgm_once");
        _wav.PlaySoundAuto("bgm_once");
        _world.StepUntil(() => Playing().Count == 3);
        Assert.Equal(3, Playing().Distinct().Count());
    }

    [Fact]
    public void AButtonClickPlaysItsSound()
    {
        // The hook sits on a shared object, so the finally block clears it; otherwise later tests
        // would call into this test's manager.
        CUIGlobal.GetInstance().PlaySound = name => _wav.PlaySoundAuto(name);
        try
        {
            var button = new Node("btn").AddComponent<CButton>();
            button.StrPlaySound = Once;
            button.BtnClick();
            _world.StepUntil(() => Playing().Count == 1);
            Assert.True(Playing()[0].AudioSource!.IsPlaying);
        }
        finally
        {
            CUIGlobal.GetInstance().PlaySound = null;
        }
    }

    [Fact]
    public void AnEffectPartPlaysItsSoundWhenItsEffectIsShown()
    {
        var effect = new Node("fx");
        // Switched off before the component is added, so that adding it cannot count as showing
        // the effect. The half second that follows must bring no sound.
        effect.SetActive(false);
        effect.AddComponent<EffectPlaySound>()._strName = Once;
        _world.Advance(0.5f);
        Assert.Empty(Playing());
        effect.SetActive(true);
        _world.StepUntil(() => Playing().Count == 1);
        Assert.Equal(Once, Playing()[0].Node.Name);
    }

    [Fact]
    public void ALuaScriptPlaysASoundByName()
    {
        using var lua = new LuaEnv();
        // The Lua colon call passes the manager as the receiver. The name is set into the script
        // text between single quotes, so it must not contain one.
        lua.DoString($"CModuleManager.Instance.WavManager:PlaySoundAuto('{Once}')");
        _world.StepUntil(() => Playing().Count == 1);
        Assert.Equal(Once, Playing()[0].Node.Name);
        // DoString gives the script's return values as a list, and the single result is at index
        // 0.
        Assert.Equal(true, lua.DoString("return WavType.MUSIC ~= nil and PlayMode.LOOP ~= nil")[0]);
    }
}
