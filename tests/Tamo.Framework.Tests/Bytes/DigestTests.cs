/*
 * Pins the MD5 helpers to known digests: text hashes come out in upper case, file hashes in lower
 * case, so the two cannot be compared directly without regard to case. A file that is missing or
 * cannot be read gives an empty string instead of an exception.
 */
using Tamo.Framework;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Framework.Tests.Bytes;

public class DigestTests
{
    /// <summary>
    /// "a" with "bc" hashes like "abc", so the parameter is appended to the text before hashing.
    /// </summary>
    [Theory]
    [InlineData("", "", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("a", "bc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("中", "", "AED1DFBC31703955E64806B799B67645")]
    public void Md5_of_text_is_upper_case_hex_of_its_utf8_with_the_parameter(string text, string param, string expected)
    {
        Assert.Equal(expected, FlieMD5.md5(text, param));
        if (param == "")
            Assert.Equal(expected, FlieMD5.md5(text));
    }

    [Fact]
    public void Md5_of_a_file_is_lower_case_and_empty_when_missing()
    {
        using var folder = new WritableTempFolder();
        File.WriteAllBytes(folder.File("empty"), []);
        File.WriteAllText(folder.File("abc"), "abc");
        // An empty file still has a digest, which keeps it distinct from a missing one.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", FlieMD5.GetMD5HashFromFile(folder.File("empty")));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FlieMD5.GetMD5HashFromFile(folder.File("abc")));
        Assert.Equal("", FlieMD5.GetMD5HashFromFile(folder.File("missing")));
    }

    [Fact]
    public void Md5_of_an_unreadable_path_logs_and_returns_empty()
    {
        using var folder = new WritableTempFolder();
        using var log = new LogCapture();
        File.WriteAllText(folder.File("locked"), "x");
        // Holding the file open with FileShare.None makes the helper's own open fail while the
        // file exists.
        using (new FileStream(folder.File("locked"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal("", FlieMD5.GetMD5HashFromFile(folder.File("locked")));
        string error = Assert.Single(log.Errors);
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", error);
    }
}
