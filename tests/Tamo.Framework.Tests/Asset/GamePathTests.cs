/*
 * Checks how CGamePath turns bundle and asset names into disk paths and web addresses, and which
 * names it refuses. The constructor builds one path object over a temporary read-only and writable
 * folder and fills its version manager with local and server rows. Bundle paths join the name with
 * the digest from one of those lists, so a digest in an expected path shows which list was used.
 * Refusals come back as empty strings with a logged error, which LogCapture collects.
 */
using Tamo.Framework;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Framework.Tests.Asset;

public sealed class GamePathTests : IDisposable
{
    private readonly WritableTempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly CGamePath _path;

    public GamePathTests()
    {
        _path = new CGamePath("/app/base.apk", _folder.File("ro"), _folder.File("rw"))
        {
            AssetUrl = "http://127.0.0.1:9/cdn/",
            VersionManager = new CAssetFileVersionManager(),
        };
        // ui/main has a different digest in each list, and sound_fx has no server row. That lets
        // the tests tell the two lists apart and reach the case of a missing row.
        _path.VersionManager.LocalFileVersion["ui/main"] = new FileVersionData { BundleName = "ui/main", MD5 = "local1" };
        _path.VersionManager.LocalFileVersion["sound_fx"] = new FileVersionData { BundleName = "sound_fx", MD5 = "local2" };
        _path.VersionManager.WetFileVersion["ui/main"] = new FileVersionData { BundleName = "ui/main", MD5 = "web1" };
    }

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Folders_are_laid_out_and_the_writable_one_is_created()
    {
        Assert.Equal("jar:file:///app/base.apk!assets/AssetBundle/", _path.ApkBundlePath);
        Assert.Equal(_folder.File("ro") + "/", _path.ApkWebRequestPath);
        Assert.Equal(_folder.File("rw") + "/AssetBundle/", _path.UpdateBundelPath);
        // The test never creates this folder itself, and later tests write straight into it.
        Assert.True(Directory.Exists(_path.UpdateBundelPath));
        Assert.Equal(("", "", "ab"), (_path.CenterUrl, _path.BackupAssetUrl, _path.BundleEndName));
    }

    [Theory]
    [InlineData("ui/main", false, "apk", "ui/main_local1.ab")]
    [InlineData("ui/main", true, "rw", "ui/main_local1.ab")]
    [InlineData("sound_fx", true, "rw", "sound_fx_local2.ab")]
    [InlineData("missing", false, "", "")]
    public void GetBundlePath_uses_the_local_row_and_prefers_the_downloaded_file(string bundle, bool downloaded, string where, string file)
    {
        if (downloaded)
        {
            // A bundle name may hold a folder, as in ui/main_local1.ab, which must exist before
            // the file can be written.
            Directory.CreateDirectory(Path.GetDirectoryName(_path.UpdateBundelPath + file)!);
            File.WriteAllText(_path.UpdateBundelPath + file, "x");
        }
        string expected = where switch
        {
            "apk" => _path.ApkBundlePath + file,
            "rw" => _path.UpdateBundelPath + file,
            _ => "",
        };
        // The file name is the bundle name, an underscore, the local digest and the ending. The
        // server's web1 plays no part, and a bundle without a local row gives an empty string.
        Assert.Equal(expected, _path.GetBundlePath(bundle));
    }

    [Fact]
    public void GetNewVersionPath_uses_the_server_row()
    {
        Assert.Equal(_path.UpdateBundelPath + "ui/main_web1.ab", _path.GetNewVersionPath("ui/main"));
        Assert.Equal("", _path.GetNewVersionPath("sound_fx"));
        Assert.Equal(["GetNewVersionPath file(sound_fx) not find version"], _log.Errors);
        // GetWebUrl takes the digest from its caller instead of looking it up, and puts the result
        // behind AssetUrl.
        Assert.Equal("http://127.0.0.1:9/cdn/ui/main_web1.ab", _path.GetWebUrl("ui/main", "web1"));
    }

    [Theory]
    [InlineData("ui_main_0a1b2c.ab", true, "ui_main")]
    [InlineData("ui/sub/x_ff.ab", true, "ui/sub/x")]
    [InlineData("/other/place/a_b_c.ab", false, "/other/place/a_b")]
    [InlineData("noscore", true, "noscore")]
    public void LocalPathToBundleName(string file, bool underBundleFolder, string expected)
    {
        // The reverse of building a path: the bundle folder, the ending and the part from the last
        // underscore on are removed. So ui_main_0a1b2c.ab gives ui_main, with its first underscore
        // kept, and a path outside the bundle folder keeps its directories.
        string full = underBundleFolder ? _path.UpdateBundelPath + file : file;
        Assert.Equal(expected, _path.LocalPathToBundleName(full));
    }

    /// <summary>
    /// The names cover steps to a parent folder, rooted paths, drive prefixes, backslashes, a NUL
    /// character and the empty name.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../escape")]
    [InlineData("ui/../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil")]
    [InlineData("c:/windows/x")]
    [InlineData("ui\\..\\x")]
    [InlineData("ui\0x")]
    [InlineData("")]
    public void Unsafe_bundle_names_never_become_paths(string bad)
    {
        var vm = _path.VersionManager!;
        // The bad name gets a row in both lists, so an empty answer must come from the name check
        // and not from a failed lookup.
        vm.LocalFileVersion[bad] = new FileVersionData { BundleName = bad, MD5 = "m" };
        vm.WetFileVersion[bad] = new FileVersionData { BundleName = bad, MD5 = "m" };
        Assert.Equal("", _path.GetBundlePath(bad));
        Assert.Equal("", _path.GetNewVersionPath(bad));
        Assert.Equal("", _path.GetWebUrl(bad, "m"));
        // One error for each of the three calls.
        Assert.Equal(3, _log.Errors.Count(e => e.StartsWith("unsafe bundle name", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("/../../../tmp/x")]
    [InlineData("a/../../..")]
    [InlineData("x\\y")]
    public void An_unsafe_digest_is_refused_too(string md5)
    {
        // The digest becomes part of the file name, so separators in it could lead out of the
        // folder even when the bundle name is fine.
        _path.VersionManager!.WetFileVersion["ui/main"].MD5 = md5;
        Assert.Equal("", _path.GetNewVersionPath("ui/main"));
        Assert.Single(_log.Errors);
    }

    /// <summary>
    /// Two dots are refused only as a whole path segment: a..b passes, and so does a single dot
    /// between slashes.
    /// </summary>
    [Theory]
    [InlineData("ui/main")]
    [InlineData("a..b")]
    [InlineData("lua/start")]
    [InlineData("x/./y")]
    public void Ordinary_names_pass(string name) => Assert.True(BundlePathGuard.IsSafeFileName(name, "0a1b", "ab"));

    [Theory]
    [InlineData("{asset_url=\"http://a/\",unknown=\"z\"}", "C0", "http://a/", "B0")]
    [InlineData("{center_url=\"c\",asset_url=\"a\",backup_asset_url=\"b\"}", "c", "a", "b")]
    [InlineData("{asset_url=\"one\",asset_url=\"two\"}", "C0", "two", "B0")]
    [InlineData("{asset_url=\"http://h/p?x=1\"}", "C0", "http://h/p?", "B0")] // a value holding "=" is cut there (and loses a character)
    [InlineData("{asset_url=\"a,b\"}", "C0", "", "B0")] // and one holding "," too
    [InlineData("{asset_url,center_url=x}", "C0", "A0", "B0")] // no value: skipped
    public void AnalyzePathConf(string answer, string center, string asset, string backup)
    {
        // Marker values tell an address that was left alone from one that was set to empty.
        _path.CenterUrl = "C0";
        _path.AssetUrl = "A0";
        _path.BackupAssetUrl = "B0";
        _path.AnalyzePathConf(answer);
        Assert.Equal((center, asset, backup), (_path.CenterUrl, _path.AssetUrl, _path.BackupAssetUrl));
    }

    [Fact]
    public void CheckFileUpatePath_looks_in_the_writable_bundle_folder()
    {
        Assert.False(_path.CheckFileUpatePath("AssetVersion.byte"));
        // An empty file is enough: only its existence counts.
        File.WriteAllText(_path.UpdateBundelPath + "AssetVersion.byte", "");
        Assert.True(_path.CheckFileUpatePath("AssetVersion.byte"));
    }

    /// <summary>
    /// The part before the first underscore picks the folder: ava leads to avatar, obj to obj, and
    /// an unknown prefix gives an empty path. A name without an underscore is its own prefix.
    /// </summary>
    [Theory]
    [InlineData("ava_1001", "assets/bundle/avatar/ava_1001.tmpl")]
    [InlineData("obj_box", "assets/bundle/obj/obj_box.tmpl")]
    [InlineData("npc_7", "")]
    [InlineData("ava", "assets/bundle/avatar/ava.tmpl")]
    public void Asset_path_of_a_spawned_object(string objectName, string expected) =>
        Assert.Equal(expected, CGamePath.GetAssetPathOfName(objectName));

    [Fact]
    public void Short_name_rules()
    {
        Assert.Equal("assets/bundle/data/d.json", CGamePath.GetConfigDataPath("d"));
        Assert.Equal("assets/bundle/atlas/d.spriteatlas", CAssetPath.GetAtlasPath("d"));
        Assert.Equal("assets/bundle/ui/d.tmpl", CAssetPath.GetUIPath("d"));
        // Image and Lua paths carry no extension, unlike the others here.
        Assert.Equal("assets/bundle/image/d", CAssetPath.GetImagePath("d"));
        Assert.Equal("assets/bundle/wav/d.tmpl", CAssetPath.GetWavPath("d"));
        Assert.Equal("assets/bundle/lua/d", CGamePath.GetLuaPath("d"));
        Assert.Equal("assets/bundle/font/d.ttf", CGamePath.GetFontPath("d"));
        Assert.Equal("assets/bundle/scene/d.stage", CGamePath.GetScenePath("d"));
        Assert.Equal("assets/bundle/efx/d.tmpl", CGamePath.GetEffectPath("d"));
    }
}
