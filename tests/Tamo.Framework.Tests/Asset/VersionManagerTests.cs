/*
 * Checks the version manager, which compares the local bundle list with the server's and keeps the
 * local one on disk. That file works as a journal: an update appends a line, a full save rewrites
 * one line per row, and on reading the last line of a bundle wins. SetLocalFilePath must come
 * before anything can be written. A bundle file that was replaced may be deleted only once the
 * saved list no longer names it, and several tests follow that order through success and failure.
 */
using Tamo.Framework;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Framework.Tests.Asset;

public sealed class VersionManagerTests : IDisposable
{
    private readonly WritableTempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly CAssetFileVersionManager _vm = new();

    public void Dispose()
    {
        // The manager may still hold the journal open inside the folder, so it is disposed before
        // the folder is removed.
        _vm.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// With these values a row is written as a;1;m1;1;;1, where the empty field is the empty
    /// dependency list.
    /// </summary>
    private static FileVersionData Row(string name, uint version, string md5) =>
        new() { BundleName = name, Version = version, MD5 = md5, Size = 1, LoadLevel = 1, Dependencies = [] };

    // local: version/md5 or null; server: version/md5 or null
    [Theory]
    [InlineData(null, null, 1u, "a", true)]       // not local yet
    [InlineData(1u, "a", null, null, false)]      // the server does not list it: never downloaded
    [InlineData(null, null, null, null, false)]
    [InlineData(1u, "a", 1u, "a", false)]
    [InlineData(1u, "a", 2u, "a", true)]
    [InlineData(1u, "a", 1u, "b", false)]         // digests are not compared
    public void FileNeedUpdate(uint? localVersion, string? localMd5, uint? webVersion, string? webMd5, bool expected)
    {
        // A null version leaves the row out of that list altogether.
        if (localVersion != null)
            _vm.LocalFileVersion["b"] = Row("b", localVersion.Value, localMd5!);
        if (webVersion != null)
            _vm.WetFileVersion["b"] = Row("b", webVersion.Value, webMd5!);
        Assert.Equal(expected, _vm.FileNeedUpdate("b"));
    }

    [Theory]
    [InlineData(1u, "a", 1u, "a", false)]
    [InlineData(1u, "a", 1u, "b", true)]  // same version, new digest: still replaced
    [InlineData(1u, "a", 2u, "a", true)]
    [InlineData(null, null, 2u, "a", true)]
    public void UpdateLocalToWebVersion_moves_the_server_row_unless_equal(uint? localVersion, string? localMd5, uint webVersion, string webMd5, bool moved)
    {
        string path = _folder.File("AssetVersion.byte");
        _vm.SetLocalFilePath(path);
        FileVersionData? local = localVersion == null ? null : Row("b", localVersion.Value, localMd5!);
        if (local != null)
            _vm.LocalFileVersion["b"] = local;
        FileVersionData web = Row("b", webVersion, webMd5);
        _vm.WetFileVersion["b"] = web;

        _vm.UpdateLocalToWebVersion("b", true);
        _vm.UpdateLocalToWebVersion("b", true); // the second finds the rows equal

        // Compares references: the server's row object itself moves into the local list.
        Assert.Same(moved ? web : local, _vm.GetLocalVersionData("b"));
        // The file is read while the manager still has it in use, so an appended line must already
        // be on disk. It must also exist when nothing moved, or the read would throw. One line
        // after two calls shows that the second wrote nothing.
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(moved ? [web.Serial()] : [], lines);
    }

    [Fact]
    public void UpdateLocalToWebVersion_of_an_unlisted_bundle_logs_to_the_file_channel()
    {
        _vm.UpdateLocalToWebVersion("ghost", true);
        Assert.Equal(["UpdateLocalToWebVersion not find file ghost"], _log.Errors);
        Assert.Null(_vm.GetLocalVersionData("ghost"));
    }

    [Fact]
    public void Without_a_path_appending_does_nothing()
    {
        // SetLocalFilePath is left out on purpose: the rows still change in memory, but no file
        // appears.
        _vm.WetFileVersion["b"] = Row("b", 1, "a");
        _vm.UpdateLocalToWebVersion("b", true);
        _vm.UpdateLocalFileVersion(Row("c", 1, "c"), true);
        Assert.NotNull(_vm.GetLocalVersionData("c"));
        Assert.Empty(Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void SaveFullLocalFile_rewrites_one_line_per_row_and_later_appends_follow()
    {
        string path = _folder.File("AssetVersion.byte");
        File.WriteAllText(path, "old;1;x;1;;1\nold;2;y;1;;1\n");
        _vm.SetLocalFilePath(path);
        _vm.SetLocalVersionData(new Dictionary<string, FileVersionData>
        {
            ["a"] = Row("a", 1, "m1"),
            ["b"] = Row("b", 2, "m2"),
        });
        _vm.SaveFullLocalFile();
        _vm.UpdateLocalFileVersion(Row("c", 3, "m3"), true);
        // A second version of row a is appended and not edited in place, so the file holds two
        // lines for it until the next full save.
        _vm.UpdateLocalFileVersion(Row("a", 4, "m4"), true);
        _vm.CloseLocalFile();

        Assert.Equal(["a;1;m1;1;;1", "b;2;m2;1;;1", "c;3;m3;1;;1", "a;4;m4;1;;1"], File.ReadAllLines(path));
        // A save goes through a side file, which must be gone afterwards.
        Assert.Single(Directory.GetFiles(_folder.Path));
        Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]); // no byte-order mark

        // Read back as the local list, the journal's last line wins.
        Dictionary<string, FileVersionData> back = new CVersionFile().ReadVersionFile(path);
        Assert.Equal([("a", 4u), ("b", 2u), ("c", 3u)], back.Values.Select(r => (r.BundleName, r.Version)).OrderBy(x => x.BundleName));
    }

    [Fact]
    public void Changing_the_path_closes_the_old_file()
    {
        _vm.SetLocalFilePath(_folder.File("one"));
        _vm.UpdateLocalFileVersion(Row("a", 1, "m"), true);
        _vm.SetLocalFilePath(_folder.File("two"));
        _vm.UpdateLocalFileVersion(Row("b", 1, "m"), true);
        File.Delete(_folder.File("one")); // not held open any more
        Assert.Equal(["b;1;m;1;;1"], File.ReadAllLines(_folder.File("two")));
    }

    [Fact]
    public void A_torn_last_line_is_dropped_on_reading_and_the_next_append_starts_on_a_new_line()
    {
        string path = _folder.File("AssetVersion.byte");
        // A crash cut the ui/main row short: no line feed after it.
        File.WriteAllText(path, "a;1;m1;1;;1\nui/main;2;0123");
        Assert.Equal(["a"], new CVersionFile().ReadVersionFile(path).Keys);
        Assert.Contains(_log.Errors, e => e.StartsWith("the local version list ends in a torn line, dropped: ui/main;2;0123"));

        _vm.SetLocalFilePath(path);
        // The torn text has no line feed. Appended straight after it, the new row would run into
        // "ui/main;2;0123" and be lost as well.
        _vm.UpdateLocalFileVersion(Row("ui/main", 3, "m3"), true);
        _vm.CloseLocalFile();
        var back = new CVersionFile().ReadVersionFile(path);
        Assert.Equal([("a", 1u), ("ui/main", 3u)], back.Values.Select(r => (r.BundleName, r.Version)).OrderBy(x => x.BundleName));
        Assert.Equal("m3", back["ui/main"].MD5);
    }

    [Fact]
    public void A_superseded_file_goes_at_once_when_the_journal_names_its_replacement()
    {
        string path = _folder.File("AssetVersion.byte");
        string old = _folder.File("b_old.ab");
        File.WriteAllText(old, "");
        _vm.SetLocalFilePath(path);
        _vm.WetFileVersion["b"] = Row("b", 2, "new");
        // Passing true writes the new row to the journal at once, so the file on disk already
        // names the new bundle when the old one is handed over for deletion.
        _vm.UpdateLocalToWebVersion("b", true);
        _vm.DeleteWhenSaved(old);
        Assert.False(File.Exists(old));
        Assert.Equal(["b;2;new;1;;1"], File.ReadAllLines(path));
    }

    [Fact]
    public void A_failed_save_keeps_the_superseded_file_and_a_later_save_lets_it_go()
    {
        string path = _folder.File("AssetVersion.byte");
        string old = _folder.File("b_old.ab");
        File.WriteAllText(old, "");
        File.WriteAllText(path, "b;1;old;1;;1\n");
        _vm.SetLocalFilePath(path);
        _vm.WetFileVersion["b"] = Row("b", 2, "new");
        _vm.UpdateLocalToWebVersion("b", false); // in memory only: the file still names the old one
        // The list on disk still names the old bundle. Deleting it now would leave the next start
        // with a row whose file is gone, so the deletion is kept waiting.
        _vm.DeleteWhenSaved(old);
        Assert.True(File.Exists(old));

        // The side file the save writes through cannot be made, as on a full disk.
        Directory.CreateDirectory(path + ".saving");
        Assert.False(_vm.SaveFullLocalFile());
        Assert.False(_vm.LocalFileSaved);
        Assert.True(File.Exists(old));
        // The failed save stopped at the side file, so the list itself still holds its former
        // content.
        Assert.Equal(["b;1;old;1;;1"], File.ReadAllLines(path));
        Assert.Contains(_log.Errors, e => e.StartsWith("cannot save the local version list " + path));

        Directory.Delete(path + ".saving");
        // The next save that succeeds also carries out the waiting deletion.
        Assert.True(_vm.SaveFullLocalFile());
        Assert.True(_vm.LocalFileSaved);
        Assert.False(File.Exists(old));
        Assert.Equal(["b;2;new;1;;1"], File.ReadAllLines(path));
    }

    [Fact]
    public void A_local_list_past_the_size_cap_is_refused_and_a_long_bad_line_is_logged_by_its_start()
    {
        string path = _folder.File("AssetVersion.byte");
        // SetLength gives the file its size without writing content. One byte past the cap is the
        // smallest size that has to be refused.
        using (var file = new FileStream(path, FileMode.Create))
            file.SetLength(CDownLoadLimits.MaxListBytes + 1);
        Assert.Throws<InvalidDataException>(() => new CVersionFile().ReadVersionFile(path));

        File.WriteAllText(path, new string('x', 100_000) + "\n");
        Assert.Empty(new CVersionFile().ReadVersionFile(path));
        string logged = Assert.Single(_log.Errors);
        // The log keeps only the start of the bad line and adds its full length, so a damaged file
        // cannot flood the log.
        Assert.True(logged.Length < 300, logged);
        Assert.EndsWith("(100000 characters)", logged);
    }
}
