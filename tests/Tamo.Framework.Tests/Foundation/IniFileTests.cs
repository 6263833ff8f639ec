/*
 * Checks IniFile, a table of sections with text values that is read from text, files or streams
 * and written back. Opening adds to what is already in the table and remembers the file name,
 * which a later save without a path uses. Much of the care goes into failures: a failed read must
 * not lead to a save over a good file, and a failed save must leave the old file as it was. Errors
 * and warnings are read from a log capture, and files live in a temporary folder made for each
 * test.
 */
using Tamo.Framework;

namespace Tamo.Framework.Tests.Foundation;

public sealed class IniFileTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly WritableTempFolder _folder = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    // text, section, key, expected value (null: the key must be missing)
    public static TheoryData<string, string, string, string?> ParseCases => new()
    {
        { "[a]\nk=v # note", "a", "k", "v" },
        { "[a]\n# k=v", "a", "k", null },
        { "[a]\n   #k=v", "a", "k", null },
        { "[  app settings  ]\nk = v", "app settings", "k", "v" },
        { "[a]\n[broken\nk=v", "a", "k", "v" },
        { "[a]\n[broken\nk=v", "broken", "k", null },
        { "k=v\n[a]\nx=y", "a", "k", null },
        { "[]\nk=v\n[a]", "a", "k", null },
        { "[a]\nurl = http://h/p?x=1&y=2", "a", "url", "http://h/p?x=1&y=2" },
        { "[a]\nk=", "a", "k", "" },
        { "[a]\njust words", "a", "just words", null },
        { "[a]\nk=1\nk=2", "a", "k", "2" },
        { "[a]\nk=1\n[b]\nz=0\n[a]\nk=3", "a", "k", "3" },
        { "[a]\r\nk=v\r\n", "a", "k", "v" },
        { "[a]x]\nk=v", "a]x", "k", "v" },
        { "[Ab]\nk=v", "ab", "k", null },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void Parses_settings_text(string text, string section, string key, string? expected)
    {
        var ini = new IniFile();
        // The rows fix these rules: "#" starts a comment, the first "=" splits key from value, and
        // the last "]" closes a header. A header without "]" is skipped, so its keys stay in the
        // section before. Keys ahead of a named section are not put into the next one, and section
        // names are case-sensitive.
        ini.open_string(text);
        var section_ = ini.getSection(section);
        // Some rows ask for a section that does not exist, so getSection must give a usable empty
        // map rather than null.
        Assert.Equal(expected, section_.TryGetValue(key, out var value) ? value : null);
    }

    [Theory]
    [InlineData("12", 7, 12)]
    [InlineData("  -42  ", 7, -42)]
    [InlineData("+5", 7, 5)]
    [InlineData("12abc", 7, 0)]
    [InlineData("", 7, 0)]
    [InlineData("3.5", 7, 0)]
    [InlineData(null, 7, 7)]
    public void GetInt_parses_decimal_text(string? stored, int @default, int expected)
    {
        var ini = new IniFile();
        // Makes the section exist, so that the null row tests a missing key and not a missing
        // section.
        ini.setString("s", "other", "x");
        if (stored != null)
            ini.setString("s", "k", stored);
        // The default is for missing keys only. Text that is there but is no whole number, such as
        // "12abc" or "3.5", gives 0 and not 7.
        Assert.Equal(expected, ini.getInt("s", "k", @default));
    }

    [Fact]
    public void Missing_section_warns_on_every_call_and_gives_the_default()
    {
        var ini = new IniFile();
        Assert.Equal("d", ini.getString("nope", "k", "d"));
        Assert.Equal("d", ini.getString("nope", "k", "d"));
        Assert.Equal(new[] { "not contain section:nope", "not contain section:nope" }, _log.Warnings);

        ini.setString("yes", "a", "1");
        Assert.Equal("d", ini.getString("yes", "missing", "d"));
        // A missing key in a known section gives the default silently, so the count stays at 2.
        Assert.Equal(2, _log.Warnings.Count);
    }

    [Fact]
    public void Serializes_in_first_added_order_and_reads_back()
    {
        var ini = new IniFile();
        ini.setString("b", "x", "1");
        ini.setString("a", "y", "two = 2");
        ini.setInt("b", "z", -3);
        ini.setString("b", "x", "replaced");
        // Section b comes first because it was added first, and z joins it although a was added in
        // between. Replacing x changes its value but not its place.
        Assert.Equal("[b]\nx=replaced\nz=-3\n[a]\ny=two = 2\n", ini.serialize());

        var copy = new IniFile();
        copy.open_string(ini.serialize());
        // The value "two = 2" survives because reading splits at the first "=" only.
        Assert.Equal(ini.serialize(), copy.serialize());
    }

    [Fact]
    public void Sections_are_copied_out_but_set_in_by_reference()
    {
        var ini = new IniFile();
        ini.setString("s", "k", "v");
        var copy = ini.getSection("s");
        copy["k"] = "changed";
        Assert.Equal("v", ini.getString("s", "k", ""));

        var map = new OrderedDictionary<string, string> { ["a"] = "1" };
        // Replaces the whole section, which is why the old key k is gone below. The table keeps
        // this very map, so the change made to it afterwards shows through.
        ini.setSection("s", map);
        map["a"] = "2";
        Assert.Equal("2", ini.getString("s", "a", ""));
        Assert.Equal("", ini.getString("s", "k", ""));
    }

    [Fact]
    public void Open_adds_to_the_table_creates_a_missing_file_and_saves_back()
    {
        var path = _folder.File("settings.ini");
        var ini = new IniFile();
        ini.setString("kept", "k", "v");
        // The file does not exist yet: opening creates it, remembers its name for save() and
        // leaves the earlier entries in the table.
        ini.open(path);
        Assert.True(File.Exists(path));
        Assert.Equal("v", ini.getString("kept", "k", ""));

        ini.setString("new", "n", "1");
        ini.save();
        var reread = new IniFile();
        reread.open(path);
        Assert.Equal("1", reread.getString("new", "n", ""));
        Assert.Equal("v", reread.getString("kept", "k", ""));
    }

    [Fact]
    public void A_failed_read_keeps_what_was_parsed_and_forgets_the_file_so_save_cannot_overwrite_it()
    {
        var path = _folder.File("user.ini");
        File.WriteAllText(path, "[s]\nk=v\n");
        var ini = new IniFile();
        ini.open(path);
        Assert.Equal(path, ini.FileName);

        // The first read delivers the full 8 bytes and the second throws, so the section x has
        // already been read when the failure comes.
        ini.open(new FailingStream("[x]\na=1\n"u8.ToArray()));
        Assert.Single(_log.Errors);
        Assert.Equal("", ini.FileName);
        Assert.Equal("1", ini.getString("x", "a", ""));

        ini.setString("s", "k", "lost");
        // With the name forgotten, save() has no target and writes nothing, so the file on disk
        // keeps its old value.
        ini.save();
        Assert.Equal("[s]\nk=v\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_save_goes_through_a_temporary_file_and_a_failed_one_leaves_the_old_file_whole()
    {
        var path = _folder.File("s.ini");
        var ini = new IniFile();
        ini.setString("s", "k", "v");
        ini.save(path);
        Assert.Equal("[s]\nk=v\n", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));

        // The temporary name taken by a folder: the save fails, is logged, and the old file stays.
        Directory.CreateDirectory(path + ".tmp");
        // The folder made above holds the name that the save needs for its temporary file. The
        // failure thus comes before the real file is touched.
        ini.setString("s", "k", "changed");
        ini.save(path);
        Assert.Single(_log.Errors);
        Assert.Equal("[s]\nk=v\n", File.ReadAllText(path));
    }

    [Fact]
    public void Opening_a_folder_logs_the_error()
    {
        var ini = new IniFile();
        ini.open(_folder.Path);
        Assert.Single(_log.Errors);
        // A name that could not be opened is not kept as the target of a later save.
        Assert.Equal("", ini.FileName);
    }

    /// <summary>Hands out its bytes once, then fails like a broken disk.</summary>
    private sealed class FailingStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Shared by both Read overrides, so the failure comes on the second read whichever
        /// overload the reader calls.
        /// </summary>
        private bool _served;

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_served)
                throw new IOException("read failed");
            _served = true;
            return base.Read(buffer, offset, count);
        }

        public override int Read(Span<byte> buffer)
        {
            if (_served)
                throw new IOException("read failed");
            _served = true;
            return base.Read(buffer);
        }
    }

    [Fact]
    public void Clean_drops_sections_and_the_file_name()
    {
        var path = _folder.File("a.ini");
        File.WriteAllText(path, "[s]\nk=v\n");
        var ini = new IniFile();
        ini.open(path);
        // Forgets the file name along with the sections, so the save() below writes nothing and
        // the file keeps its text.
        ini.clean();
        Assert.False(ini.checkSection("s"));
        ini.setString("t", "x", "y");
        ini.save();
        Assert.Equal("[s]\nk=v\n", File.ReadAllText(path));
    }

    [Fact]
    public void Reads_from_a_stream_with_a_byte_order_mark()
    {
        // If the mark were taken as text, the first line would not start with "[" and the section
        // would be lost.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat("[s]\nk=v\n"u8.ToArray()).ToArray();
        var ini = new IniFile();
        ini.open(new MemoryStream(bytes));
        Assert.Equal("v", ini.getString("s", "k", ""));
    }
}
