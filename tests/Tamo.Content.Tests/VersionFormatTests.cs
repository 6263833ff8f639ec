/*
 * Pins the formats of bundle version rows and asset tables: the gzip-packed binary lists read by
 * CVersionFile, the semicolon lines of the local list, and the text rows of CAssetSequence. Most
 * binary tests follow one path: Row builds a version row, Pack lets a callback write into a memory
 * stream and gzips the bytes, and the reader under test gets the result. Duplicates, odd lines and
 * damaged input matter as much as good data here, because the readers answer them differently:
 * some log and carry on, others throw.
 */
using Tamo.Content;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Content.Tests;

public class VersionFormatTests
{
    /// <summary>
    /// The callback writes the whole payload, its leading row count included, so a test can state a
    /// count that does not match the rows. The 0 means no raw prefix: all of the output is gzip.
    /// </summary>
    private static byte[] Pack(Action<GameMemoryStream> write)
    {
        using var stream = new GameMemoryStream();
        write(stream);
        return ZlibFile.CompressBytes(stream.ToArray(), 0)!;
    }

    /// <summary>
    /// Dependencies stay null unless given, which lets a test tell a missing list from an empty
    /// one.
    /// </summary>
    private static FileVersionData Row(string name, uint version = 1, string md5 = "m", long size = 10, int level = 1, string[]? deps = null) =>
        new() { BundleName = name, Version = version, MD5 = md5, Size = size, LoadLevel = level, Dependencies = deps };

    [Fact]
    public void Version_row_has_the_exact_binary_layout()
    {
        using var s = new GameMemoryStream();
        CAssetSequence.WriteVersionByte(s, Row("ab", 2, "c", 3, 4, ["d"]));
        // Strings are a two-byte length and then their bytes, numbers are little-endian: name (4
        // bytes here), version (4), digest (3), size (8), load level (4), dependency count (4) and
        // one dependency (3), 30 bytes in all.
        Assert.Equal(new byte[]
        {
            2, 0, (byte)'a', (byte)'b', 2, 0, 0, 0, 1, 0, (byte)'c', 3, 0, 0, 0, 0, 0, 0, 0,
            4, 0, 0, 0, 1, 0, 0, 0, 1, 0, (byte)'d',
        }, s.ToArray());
    }

    [Fact]
    public void Format1_without_dependencies_becomes_an_empty_field_that_reads_back_as_one_empty_name()
    {
        byte[] list = Pack(s =>
        {
            s.WriteInt(1, false);
            CAssetSequence.WriteVersionByte(s, Row("ui/main", 7, "0a1b", 1234, 2, null));
        });
        FileVersionData row = new CVersionFile().ReadVersion(list)["ui/main"];
        Assert.Empty(row.Dependencies!);
        // The local line puts dependencies before the load level, so a row without any shows as
        // two adjacent semicolons between size and level.
        Assert.Equal("ui/main;7;0a1b;1234;;2", row.Serial());

        var back = new FileVersionData();
        Assert.True(back.Unserial(row.Serial()));
        // The trip through text is not exact: an empty array goes out and an array holding one
        // empty name comes back. Code that walks the dependencies of a local row has to expect
        // that name.
        Assert.Equal([""], back.Dependencies!);
        Assert.Equal((7u, "0a1b", 1234L, 2), (back.Version, back.MD5, back.Size, back.LoadLevel));
    }

    [Fact]
    public void Both_cursors_read_a_version_row_alike()
    {
        using var w = new GameMemoryStream();
        // The largest size and a negative level exercise the full width and the sign of both
        // fields, and the empty middle name shows that neither reader may drop empty dependencies.
        CAssetSequence.WriteVersionByte(w, Row("b", 3, "f0", long.MaxValue, -1, ["x.tmpl", "", "y"]));
        byte[] bytes = w.ToArray();
        using var m = new GameMemoryStream(bytes);
        // The cursor gets its own copy because disposing a WebStream zeroes the array it was
        // given.
        using var ws = new WebStream((byte[])bytes.Clone());
        foreach (FileVersionData r in new[] { CAssetSequence.ReadVersionByte(m), CAssetSequence.ReadVersionByte(ws) })
        {
            Assert.Equal(("b", 3u, "f0", long.MaxValue, -1), (r.BundleName, r.Version, r.MD5, r.Size, r.LoadLevel));
            Assert.Equal(["x.tmpl", "", "y"], r.Dependencies!);
        }
    }

    [Fact]
    public void Format2_skips_empty_names_keeps_the_first_of_a_repeated_asset_and_logs_it()
    {
        using var log = new LogCapture();
        byte[] table = Pack(s =>
        {
            // The count covers all four written rows, including the two that the reader will leave
            // out; it still has to read past them to reach the last one.
            s.WriteInt(4, false);
            CAssetSequence.SerializeDependData(s, "assets/bundle/ui/a.tmpl", "ui/a");
            CAssetSequence.SerializeDependData(s, "", "ui/empty");
            CAssetSequence.SerializeDependData(s, "assets/bundle/ui/a.tmpl", "ui/other");
            CAssetSequence.SerializeDependData(s, "assets/bundle/image/b.png", "image");
        });
        Dictionary<string, AssetData> map = new CVersionFile().ReadAssetDepend(table);
        Assert.Equal(2, map.Count);
        Assert.Equal("ui/a", map["assets/bundle/ui/a.tmpl"].BundleName);
        // SerializeDependData is given no flag, only the two names, so Instantiate follows from
        // the asset name: true for the .tmpl asset, false for the .png.
        Assert.True(map["assets/bundle/ui/a.tmpl"].Instantiate);
        Assert.False(map["assets/bundle/image/b.png"].Instantiate);
        Assert.Equal(["Multi add name assets/bundle/ui/a.tmpl"], log.Infos);
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, false, false)]
    [InlineData(2, false, true)] // the stream reader wants exactly 1, the byte cursor any non-zero
    public void Table_flag_byte(byte flag, bool streamFlag, bool cursorFlag)
    {
        // Two strings of one character, each behind its two-byte length, then the flag as the last
        // byte.
        byte[] row = [1, 0, (byte)'a', 1, 0, (byte)'b', flag];
        using var m = new GameMemoryStream(row);
        CAssetSequence.UnSerializeDependData(m, out string asset, out string bundle, out bool viaStream);
        using var ws = new WebStream((byte[])row.Clone());
        CAssetSequence.UnSerializeDependData(ws, out _, out _, out bool viaCursor);
        Assert.Equal(("a", "b"), (asset, bundle));
        Assert.Equal(streamFlag, viaStream);
        Assert.Equal(cursorFlag, viaCursor);
    }

    public static TheoryData<string, byte[]> BrokenVersionLists()
    {
        byte[] good = Pack(s =>
        {
            s.WriteInt(2, false);
            CAssetSequence.WriteVersionByte(s, Row("a", deps: ["assets/x"]));
            CAssetSequence.WriteVersionByte(s, Row("b"));
        });
        // Unpacking first lets a case cut the payload and pack it again, so the gzip layer is
        // intact and the row parser has to notice. Dropping three bytes leaves one byte of the
        // last row's four-byte dependency count.
        byte[] plainGood = ZlibFile.DeCompressToBytes(good, 0)!;
        return new TheoryData<string, byte[]>
        {
            { "not gzip", [1, 2, 3, 4, 5, 6, 7, 8] },
            { "empty input", [] },
            { "gzip cut in half", good[..(good.Length / 2)] },
            { "payload cut inside a row", ZlibFile.CompressBytes(plainGood[..^3], 0)! },
            { "payload without a row count", ZlibFile.CompressBytes([1, 0], 0)! },
            { "row count 2^31-1", Pack(s => s.WriteInt(int.MaxValue, false)) },
            { "negative row count", Pack(s => s.WriteInt(-1, false)) },
            { "dependency count 2^31-1", Pack(s =>
                {
                    s.WriteInt(1, false);
                    // Written by hand in the field order of WriteVersionByte, because that method
                    // would take the dependency count from a real array.
                    s.WriteUTF8String("a"); s.WriteUInt(1); s.WriteUTF8String("m"); s.WriteLong(1); s.WriteInt(1, false);
                    s.WriteInt(int.MaxValue, false);
                    // Some bytes follow, so the data does not simply end at the count. As
                    // zero-length names they would make 32 entries, far below the count claimed.
                    s.Write(new byte[64]);
                }) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenVersionLists))]
    public void Broken_version_lists_fail_fast_with_a_clear_error(string what, byte[] input)
    {
        // The counter belongs to this thread, so tests running beside this one do not disturb it.
        // The 4 MiB bound fails a reader that sizes an array or map from a claimed count of 2^31-1
        // before comparing it with the bytes present.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => new CVersionFile().ReadVersion(input));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20, what);
        Assert.Contains("version", e.Message);
    }

    [Theory]
    [InlineData("row count 2^31-1")]
    [InlineData("cut inside a row")]
    public void Broken_asset_tables_fail_with_a_clear_error(string what)
    {
        // The cut row announces a bundle name of 9 bytes and then ends, so the failure comes in
        // the middle of a string.
        byte[] input = what == "cut inside a row"
            ? Pack(s => { s.WriteInt(1, false); s.WriteUTF8String("assets/a"); s.WriteUShort(9); })
            : Pack(s => s.WriteInt(int.MaxValue, false));
        var e = Assert.Throws<InvalidDataException>(() => new CVersionFile().ReadAssetDepend(input));
        Assert.Contains("asset table", e.Message);
    }

    [Fact]
    public void A_bundle_named_twice_in_the_server_list_keeps_the_first_row()
    {
        using var log = new LogCapture();
        byte[] list = Pack(s =>
        {
            s.WriteInt(2, false);
            CAssetSequence.WriteVersionByte(s, Row("a", version: 1));
            CAssetSequence.WriteVersionByte(s, Row("a", version: 2));
        });
        Assert.Equal(1u, new CVersionFile().ReadVersion(list)["a"].Version);
        // A repeated bundle is logged as an error, while a repeated asset in the asset table is
        // only an info.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Local_list_is_a_journal_the_last_line_wins_and_short_lines_are_skipped()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        string path = folder.File("AssetVersion.byte");
        // Fields are name, version, digest, size, dependencies and load level. A seventh field is
        // ignored, five fields are too few, and a version that is no number rejects its line. The
        // blank line is passed over without a log entry, so just two errors are expected.
        File.WriteAllText(path,
            "ui;1;aa;10;x,y;1\n" +
            "ui;2;bb;20;;2\n" +
            "\n" +
            "image;5;cc;30;z;3;extra field\n" +
            "broken;1;dd;40;w\n" +
            "ui;3;ee;30;assets/q;3\n" +
            "notanumber;x;ff;1;;1\n");
        Dictionary<string, FileVersionData> map = new CVersionFile().ReadVersionFile(path);

        Assert.Equal(["image", "ui"], map.Keys.Order());
        FileVersionData ui = map["ui"];
        Assert.Equal((3u, "ee", 30L, 3), (ui.Version, ui.MD5, ui.Size, ui.LoadLevel));
        Assert.Equal(["assets/q"], ui.Dependencies!);
        Assert.Equal(["z"], map["image"].Dependencies!);
        Assert.Equal(["Version data not right broken;1;dd;40;w", "Version data not right notanumber;x;ff;1;;1"], log.Errors);
    }

    [Fact]
    public void Tool_text_rows_round_trip_with_load_level_before_dependencies()
    {
        var writer = new StringWriter();
        CAssetSequence.WriteVersionFile(writer, Row("ui", 4, "ab", 99, 2, ["d1", "d2"]));
        CAssetSequence.WriteAssetDependBundle(writer, ["assets/bundle/ui/x.tmpl", "assets/bundle/image/y"], "ui");
        // Unlike the local list, this text has the load level before the dependencies, so the two
        // kinds of line cannot be swapped. Asset rows end in 1 for a template and 0 otherwise, and
        // lines end in a bare newline on any platform.
        Assert.Equal("ui;4;ab;99;2;d1,d2\nassets/bundle/ui/x.tmpl;ui;1\nassets/bundle/image/y;ui;0\n", writer.ToString());

        // One reader serves both row kinds, so the calls must follow the order of writing: the
        // version row, then two asset rows. At the end one method gives false and the other null.
        var reader = new StringReader(writer.ToString());
        FileVersionData row = CAssetSequence.ReadVersionFile(reader)!;
        Assert.Equal((4u, 99L, 2), (row.Version, row.Size, row.LoadLevel));
        Assert.Equal(["d1", "d2"], row.Dependencies!);
        var map = new Dictionary<string, AssetData>();
        Assert.True(CAssetSequence.ReadAssetDependBundle(reader, map));
        Assert.True(CAssetSequence.ReadAssetDependBundle(reader, map));
        Assert.False(CAssetSequence.ReadAssetDependBundle(reader, map));
        Assert.Null(CAssetSequence.ReadVersionFile(reader));
        Assert.True(map["assets/bundle/ui/x.tmpl"].Instantiate);
        // The map already holds this asset under ui, and a second bundle for it throws here,
        // whereas ReadAssetDepend keeps the first row and logs.
        Assert.Throws<InvalidDataException>(() =>
            CAssetSequence.ReadAssetDependBundle(new StringReader("assets/bundle/ui/x.tmpl;other;1"), map));
    }
}
