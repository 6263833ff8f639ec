/*
 * Drives CLogFile directly, without the logging thread, and compares the bytes it leaves on disk.
 * One test covers the size limit, where a full log moves to a .swp file, and the other covers
 * level filtering and the line format.
 */
using System.Text.RegularExpressions;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Foundation;

public sealed class LogFileTests : IDisposable
{
    private const int MaxSize = 5242880;
    private readonly WritableTempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(MaxSize, false)]
    [InlineData(MaxSize + 1, true)]
    public void A_full_file_moves_to_swp_at_the_start_of_a_batch(int existingSize, bool moved)
    {
        var path = _folder.File("msg.log");
        // The file starts exactly at the limit or one byte above it; only a size greater than
        // MaxSize causes the move.
        File.WriteAllBytes(path, new byte[existingSize]);
        File.WriteAllText(path + ".swp", "older generation");

        var file = new CLogFile();
        file.init(path, MaxSize);
        file.beginWrite();
        file.log(CLogFile.LOGLEVEL_INFO, "first");
        file.log(CLogFile.LOGLEVEL_INFO, "second");
        file.commitWrite();

        var logText = File.ReadAllText(path);
        if (moved)
        {
            // The .swp file now has the full log's size, so the older generation was replaced and
            // the new log holds just this batch.
            Assert.Equal(existingSize, new FileInfo(path + ".swp").Length);
            Assert.Matches(new Regex(@"\A\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} : first\n\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} : second\n\z"), logText);
        }
        else
        {
            Assert.Equal("older generation", File.ReadAllText(path + ".swp"));
            // "first" makes a line of 23 + 3 + 5 + 1 = 32 bytes and "second" one byte more, so the
            // file grows by 2 * 32 + 1 = 65.
            Assert.Equal(existingSize + 2 * "2026-01-01 00:00:00.000 : first\n".Length + 1, new FileInfo(path).Length);
        }
    }

    [Fact]
    public void Lines_below_the_level_are_dropped_and_the_time_stamp_is_formatted()
    {
        var path = _folder.File("msg.log");
        var file = new CLogFile();
        file.init(path, MaxSize);
        file.setLogLevel(CLogFile.LOGLEVEL_WARN);
        var when = new DateTime(2026, 3, 4, 17, 5, 6, 78);
        file.log(CLogFile.LOGLEVEL_INFO, "info", when);
        file.log(CLogFile.LOGLEVEL_WARN, "warn", when);
        // A line break inside the message is written as it stands, and the second line gets no
        // time stamp of its own.
        file.log(CLogFile.LOGLEVEL_ERROR, "error\n  at stack", when);
        Assert.Equal(
            "2026-03-04 17:05:06.078 : warn\n2026-03-04 17:05:06.078 : error\n  at stack\n",
            File.ReadAllText(path));
    }
}
