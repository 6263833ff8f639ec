/*
 * Tests the file functions scripts use through PatchDLL: decrypting, patching and reading or
 * extracting zip archives. ZqPatch makes the sealed data and patches that PatchDLL then consumes,
 * all inside a temporary folder. Archive tests follow a fixed order: zq_unzip_init gives a handle,
 * lookups, reads or batches use it, and zq_unzip_cleanup ends it. Failures come back as codes,
 * null or empty text, with the reason available from a separate error call or the log.
 */
using System.IO.Compression;
using System.Text;
using Tamo.Framework;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Framework.Tests.Lua;

public sealed class PatchDLLTests : IDisposable
{
    private readonly LuaLog _log = new();
    private readonly WritableTempFolder _dir = new();

    public void Dispose()
    {
        // The PatchDLL functions are static, so what they hold does not go away with the test
        // instance; this call comes before the folder is removed.
        PatchDLL.free_allmem();
        _dir.Dispose();
        _log.Dispose();
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Decryption_round_trips_text_and_refuses_wrong_keys_and_damage()
    {
        byte[] sealedText = ZqPatch.zq_encrypt("key-1", Utf8("秘密 config = 1"));
        // Three bytes in front and one behind make the test depend on the offset and length being
        // honoured.
        byte[] framed = [1, 2, 3, .. sealedText, 9];
        Assert.Equal("秘密 config = 1", PatchDLL.zq_decrypt_mem("key-1", framed, 3, sealedText.Length));
        Assert.Null(PatchDLL.zq_decrypt_mem("key-2", framed, 3, sealedText.Length));
        // The error text belongs to the call just before, so it has to be read before another one
        // is made.
        Assert.Equal("wrong key or damaged data", PatchDLL.geterror_msg_wrap());
        // Index 10 is byte 7 of the sealed text, and flipping one bit there must make even the
        // right key fail.
        framed[10] ^= 0x40;
        Assert.Null(PatchDLL.zq_decrypt_mem("key-1", framed, 3, sealedText.Length));
        // Counted from offset 3, the full buffer length runs three bytes past the end; the answer
        // is null, not an exception.
        Assert.Null(PatchDLL.zq_decrypt_mem("key-1", framed, 3, framed.Length));

        File.WriteAllBytes(_dir.File("cfg.enc"), sealedText);
        Assert.Equal("秘密 config = 1", PatchDLL.zq_decrypt_file("key-1", _dir.File("cfg.enc")));
        // The file variant signals failure with an empty string, where the memory variant gives
        // null.
        Assert.Equal("", PatchDLL.zq_decrypt_file("key-2", _dir.File("cfg.enc")));
        Assert.Equal("", PatchDLL.zq_decrypt_file("key-1", _dir.File("missing")));
    }

    /// <summary>
    /// Each edit makes the new file from 12000 old bytes. The first swaps 7 bytes for 7, so later
    /// offsets hold; the second drops 1000 bytes and adds 4 and 700, giving 11704 and shifting what
    /// follows; the last changes every byte, so no byte stays the same in its place.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Edits => new()
    {
        { "middle changed", old => [.. old[..5000], .. Utf8("CHANGED"), .. old[5007..]] },
        { "bytes inserted and removed", old => [.. Utf8("head"), .. old[..3000], .. old[4000..9000], .. Utf8(new string('x', 700)), .. old[9000..]] },
        { "blocks swapped", old => [.. old[6000..], .. old[..6000]] },
        { "emptied", _ => [] },
        { "unrelated", old => old.Select(b => (byte)(b ^ 0x5A)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_patch_turns_the_old_file_into_the_new_one(string edit, Func<byte[], byte[]> change)
    {
        // The fixed seed repeats the same bytes on each run of a given runtime. Random data hardly
        // compresses, so a small patch has to come from matches with the old file.
        var random = new Random(7);
        byte[] old = new byte[12000];
        random.NextBytes(old);
        byte[] updated = change(old);
        File.WriteAllBytes(_dir.File("old"), old);
        File.WriteAllBytes(_dir.File("new.expected"), updated);
        Assert.Equal(0, ZqPatch.zq_makepatch(_dir.File("old"), _dir.File("new.expected"), _dir.File("p")));
        Assert.Equal(0, PatchDLL.patch_file(_dir.File("old"), _dir.File("new"), _dir.File("p")));
        Assert.True(File.ReadAllBytes(_dir.File("new")).AsSpan().SequenceEqual(updated), edit);
        // Only this edit has a size limit: under 500 bytes for a file of 12000.
        if (edit == "middle changed") Assert.True(new FileInfo(_dir.File("p")).Length < 500, "a small change makes a small patch");

        // The same patch, sealed as a whole, must give the same result through patch_encfile with
        // its key.
        File.WriteAllBytes(_dir.File("p.enc"), ZqPatch.zq_encrypt("pk", File.ReadAllBytes(_dir.File("p"))));
        Assert.Equal(0, PatchDLL.patch_encfile(_dir.File("old"), _dir.File("new2"), _dir.File("p.enc"), "pk"));
        Assert.True(File.ReadAllBytes(_dir.File("new2")).AsSpan().SequenceEqual(updated));
    }

    [Fact]
    public void A_patch_for_another_file_or_a_damaged_patch_fails_and_leaves_the_target_alone()
    {
        // Both versions are 4004 bytes long and differ only in the last four, so the patch is
        // valid but bound to this old file.
        File.WriteAllBytes(_dir.File("old"), Utf8(new string('a', 4000) + "tail"));
        File.WriteAllBytes(_dir.File("new.expected"), Utf8(new string('a', 4000) + "TAIL"));
        File.WriteAllBytes(_dir.File("other"), Utf8("something else"));
        File.WriteAllText(_dir.File("target"), "keep me");
        ZqPatch.zq_makepatch(_dir.File("old"), _dir.File("new.expected"), _dir.File("p"));

        Assert.Equal(ZqPatch.ERR_FORMAT, PatchDLL.patch_file(_dir.File("other"), _dir.File("target"), _dir.File("p")));
        Assert.Contains("another old file", PatchDLL.geterror_msg());
        byte[] whole = File.ReadAllBytes(_dir.File("p"));
        // Keeps half of the patch plus 40 bytes, so it is shortened only if it is longer than 80:
        // 200 bytes would become 140.
        byte[] cut = whole[..(whole.Length / 2 + 40)];
        File.WriteAllBytes(_dir.File("cut"), cut);
        Assert.NotEqual(0, PatchDLL.patch_file(_dir.File("old"), _dir.File("target"), _dir.File("cut")));
        // An unsealed patch given to patch_encfile counts as a key or data error, not as a format
        // error.
        Assert.Equal(ZqPatch.ERR_KEY_OR_DATA, PatchDLL.patch_encfile(_dir.File("old"), _dir.File("target"), _dir.File("p"), "k"));
        Assert.Equal(ZqPatch.ERR_NOT_FOUND, PatchDLL.patch_file(_dir.File("nope"), _dir.File("target"), _dir.File("p")));
        // Checked after all four failed attempts, so none of them may have written to the target.
        Assert.Equal("keep me", File.ReadAllText(_dir.File("target")));
    }

    /// <summary>
    /// Writes the entries in the order given, which the index and progress checks rely on.
    /// </summary>
    private string Zip(string name, params (string Entry, byte[] Data)[] entries)
    {
        string path = _dir.File(name);
        // The block closes the archive before the path is returned; the zip directory is written
        // only then, so the file could not be read earlier.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            foreach (var (entry, data) in entries)
            {
                using Stream s = zip.CreateEntry(entry).Open();
                // Each entry's stream is closed at the end of its loop pass, because an archive in
                // Create mode allows one open entry at a time.
                s.Write(data);
            }
        return path;
    }

    [Fact]
    public void Archives_are_read_by_name_and_range_and_extracted_in_batches_with_progress()
    {
        string path = Zip("a.zip", ("conf/a.txt", Utf8("alpha")), ("conf/B.txt", Utf8("0123456789")), ("lua/x.lua", Utf8("return 1")),
            ("sealed.bin", ZqPatch.zq_encrypt("k", Utf8("inner secret"))));
        string dest = _dir.File("out");
        long p = PatchDLL.zq_unzip_init(path, dest, "", 4096, true);
        // A handle of 0 means the archive could not be opened.
        Assert.NotEqual(0, p);

        // The result is the entry's position counted from 0, or -1 if there is none. The last
        // argument makes the match case-sensitive.
        Assert.Equal(1, PatchDLL.zq_unzip_find(p, "conf/B.txt", true));
        Assert.Equal(-1, PatchDLL.zq_unzip_find(p, "conf/b.txt", true));
        Assert.Equal(1, PatchDLL.zq_unzip_find(p, "conf/b.txt", false));
        Assert.Equal("alpha", PatchDLL.zq_unzip_mem(p, "", "conf/a.txt"));
        // The success message with code 0 also lands in Errors, so a filled error list does not by
        // itself mean that a read failed.
        Assert.Contains("---zq_unzip_mem code = 0 result = 5 bytes", _log.Errors);
        Assert.Equal("", PatchDLL.zq_unzip_mem(p, "", "none.txt"));
        Assert.Contains(_log.Errors, e => e.StartsWith("zq_unzip_mem code = -"));
        Assert.Equal("inner secret", PatchDLL.zq_decrypt_fileEx("k", p, "sealed.bin"));
        Assert.Equal("", PatchDLL.zq_decrypt_fileEx("bad", p, "sealed.bin"));
        Assert.Contains("zq_decrypt_fileEx err = wrong key or damaged data", _log.Errors);

        long file = PatchDLL.zq_unzipfile_init(p, "conf/B.txt", true, out long size);
        Assert.Equal(10, size);
        byte[] buffer = new byte[8];
        // Copies 4 bytes from position 3 of the entry, "3456", to index 2 of the buffer. The other
        // bytes stay zero, as the next check shows; in C# the escape \0 is a single character, so
        // the 3 after it is a digit.
        Assert.Equal(4, PatchDLL.zq_unzipfile_membyte(p, file, 3, 4, buffer, 2));
        Assert.Equal("\0\03456\0\0", Encoding.ASCII.GetString(buffer));
        // Only 2 bytes remain after position 8, so a request for 5 gives a short count.
        Assert.Equal(2, PatchDLL.zq_unzipfile_membyte(p, file, 8, 5, buffer, 0));
        // Ten bytes do not fit the buffer of 8, which is refused with -1.
        Assert.Equal(-1, PatchDLL.zq_unzipfile_membyte(p, file, 0, 10, buffer, 0));

        var progress = new List<string>();
        // With batches of 3, the first call extracts three entries and returns 0 for more to come;
        // the second takes the fourth and returns UNZIP_DONE. The progress count runs on across
        // batches.
        Assert.Equal(0, PatchDLL.zq_unzip_init_next(p, 3));
        Assert.Equal(0, PatchDLL.zq_unzip_next_wrap(p, (done, all, name) => progress.Add($"{done}/{all} {name}")));
        Assert.Equal(ZqPatch.UNZIP_DONE, PatchDLL.zq_unzip_next_wrap(p, (done, all, name) => progress.Add($"{done}/{all} {name}")));
        Assert.Equal(["1/4 conf/a.txt", "2/4 conf/B.txt", "3/4 lua/x.lua", "4/4 sealed.bin"], progress);
        Assert.Equal("return 1", File.ReadAllText(Path.Combine(dest, "lua", "x.lua")));
        PatchDLL.zq_unzip_cleanup(p);
        // After cleanup the handle is no longer valid, and a lookup with it gives -1.
        Assert.Equal(-1, PatchDLL.zq_unzip_find(p, "conf/a.txt", true));
    }

    [Fact]
    public void An_entry_that_would_land_outside_the_folder_stops_the_extraction()
    {
        string path = Zip("evil.zip", ("ok.txt", Utf8("fine")), ("../../escaped.txt", Utf8("bad")));
        string dest = _dir.File("out");
        long p = PatchDLL.zq_unzip_init(path, dest, "", 0, false);
        // A batch of 10 covers both entries, so a single call meets the good one and then the bad
        // one.
        PatchDLL.zq_unzip_init_next(p, 10);
        Assert.True(PatchDLL.zq_unzip_next(p, null) < 0);
        Assert.Contains("outside", PatchDLL.zq_unzip_get_errmsg_wrap());
        // GetFullPath resolves the two parent steps, so this looks at the real place the entry
        // points to, above the output folder.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(dest, "../../escaped.txt"))));
        PatchDLL.zq_unzip_cleanup(p);
    }

    [Fact]
    public void A_password_sealed_archive_opens_only_with_its_password()
    {
        string plain = Zip("plain.zip", ("a.txt", Utf8("A")));
        // The archive file is sealed as a whole, so without the password not even its entry list
        // can be read, and both failed opens give handle 0.
        File.WriteAllBytes(_dir.File("sealed.zip"), ZqPatch.zq_encrypt("pw", File.ReadAllBytes(plain)));
        Assert.Equal(0, PatchDLL.zq_unzip_init(_dir.File("sealed.zip"), "", "wrong", 0, false));
        Assert.Contains("password", PatchDLL.zq_unzip_get_errmsg());
        Assert.Equal(0, PatchDLL.zq_unzip_init(_dir.File("sealed.zip"), "", "", 0, false));
        long p = PatchDLL.zq_unzip_init(_dir.File("sealed.zip"), "", "pw", 0, false);
        Assert.Equal("A", PatchDLL.zq_unzip_mem(p, "pw", "a.txt"));
        PatchDLL.zq_unzip_cleanup(p);
    }

    [Fact]
    public void Scripts_reach_the_wrappers_with_lua_strings_and_functions()
    {
        using var env = new LuaEnv();
        // The byte array reaches Lua as a string, so #sealed is its length in bytes.
        env.SetGlobal("sealed", ZqPatch.zq_encrypt("k", Utf8("from lua")));
        env.SetGlobal("zip", Zip("l.zip", ("a", Utf8("1")), ("b", Utf8("2"))));
        env.SetGlobal("dest", _dir.File("lua-out"));
        // The batch of 5 is larger than the two entries, so one call finishes the work and returns
        // 1. The Lua function serves as the progress callback and gets the same three values as
        // the C# one.
        var result = env.DoString("""
            local text = PatchDLL.zq_decrypt_mem(CSecure.getUserKey() .. 'k', sealed, 0, #sealed)
            local p = PatchDLL.zq_unzip_init(zip, dest, '', 0, false)
            local names = {}
            PatchDLL.zq_unzip_init_next(p, 5)
            local status = PatchDLL.zq_unzip_next_wrap(p, function(done, all, name) names[#names + 1] = done .. '/' .. all .. name end)
            PatchDLL.zq_unzip_cleanup(p)
            return text, status, table.concat(names, ' ')
            """);
        // The chunk's three results fill the array in order; the status is a Lua integer and so
        // arrives as long.
        Assert.Equal(["from lua", 1L, "1/2a 2/2b"], result);
    }
}
