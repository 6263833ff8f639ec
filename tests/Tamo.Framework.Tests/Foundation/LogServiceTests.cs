/*
 * Exercises LogService, which queues lines from any thread and writes them to a file on a thread
 * of its own. Tests queue lines before or after start, then call StopAndReadLines, which ends the
 * thread and returns the messages without their time stamps. The failure tests call WritePass on
 * the test's own thread instead, so that the failing write happens at a known moment.
 */
using Tamo.Framework;

namespace Tamo.Framework.Tests.Foundation;

public sealed class LogServiceTests : IDisposable
{
    private readonly WritableTempFolder _folder = new();
    private readonly LogService _service = new();

    /// <summary>
    /// The thread must end before the folder is deleted, since it may still be writing there. It is
    /// null when a test never called start.
    /// </summary>
    public void Dispose()
    {
        _service.stop();
        _service.LogThread?.Join(TimeSpan.FromSeconds(5));
        _folder.Dispose();
    }

    /// <summary>
    /// Stops the service and waits for its thread before reading, so lines still queued at the stop
    /// are in the file. Needs a started service.
    /// </summary>
    private string[] StopAndReadLines(string path)
    {
        _service.stop();
        Assert.True(_service.LogThread!.Join(TimeSpan.FromSeconds(5)), "the logging thread did not end");
        // The time stamp takes 23 characters and " : " three, so the message begins at index 26.
        return File.ReadAllLines(path).Select(line => line[26..]).ToArray();
    }

    [Fact]
    public void Lines_queued_before_the_thread_starts_are_written_in_order()
    {
        var path = _folder.File("msg.log");
        // These lines are queued before init has named a file, so the queue must hold them until
        // there is one.
        for (var i = 0; i < 50; i++)
            _service.log(CLogFile.LOGLEVEL_INFO, "line " + i);
        Assert.True(_service.init(path, 5242880));
        _service.start();
        _service.log(CLogFile.LOGLEVEL_ERROR, "after start");

        var expected = Enumerable.Range(0, 50).Select(i => "line " + i).Append("after start");
        Assert.Equal(expected, StopAndReadLines(path));
    }

    [Fact]
    public void Level_two_drops_info_lines_and_keeps_warnings_and_errors()
    {
        var path = _folder.File("msg.log");
        _service.init(path, 5242880);
        _service.setLogLevel(2);
        // The plain numbers rise with severity: 1 is below the level of 2 and is dropped, while 2
        // and 3 pass.
        _service.log(1, "info");
        _service.log(2, "warn");
        _service.log(3, "error");
        _service.start();
        Assert.Equal(new[] { "warn", "error" }, StopAndReadLines(path));
    }

    [Fact]
    public void Lines_from_many_threads_all_arrive()
    {
        var path = _folder.File("msg.log");
        _service.init(path, 5242880);
        _service.start();
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 200; i++)
                _service.log(1, $"t{t} {i}");
        });
        var lines = StopAndReadLines(path);
        for (var t = 0; t < 8; t++)
        {
            // Lines of different threads may interleave, so order is checked within each thread.
            // The space after the number ends the prefix.
            var own = lines.Where(l => l.StartsWith($"t{t} ")).ToArray();
            Assert.Equal(Enumerable.Range(0, 200).Select(i => $"t{t} {i}"), own);
        }
    }

    [Fact]
    public void A_failing_pass_drops_the_pending_lines_and_the_thread_goes_on()
    {
        var blocked = _folder.File("msg.log");
        // A folder at the log's path makes opening the file fail, whatever rights the test runs
        // with.
        Directory.CreateDirectory(blocked);
        _service.init(blocked, 5242880);
        _service.log(1, "lost");
        // The failed pass uses up "lost". With the folder gone, the later pass writes only "kept",
        // which shows that the line is not tried again.
        _service.WritePass();
        Directory.Delete(blocked);

        _service.log(1, "kept");
        _service.start();
        Assert.Equal(new[] { "kept" }, StopAndReadLines(blocked));
    }

    [Fact]
    public void An_unwritable_log_prints_the_reason_to_the_terminal()
    {
        var blocked = _folder.File("msg.log");
        Directory.CreateDirectory(blocked);
        _service.init(blocked, 5242880);
        _service.log(1, "lost");
        var terminal = new StringWriter();
        var before = Console.Out;
        // Console output is shared by the whole process, so the finally block restores it even
        // when the pass throws.
        Console.SetOut(terminal);
        try
        {
            _service.WritePass();
        }
        finally
        {
            Console.SetOut(before);
        }
        Assert.Contains($"the log file {blocked} cannot be written", terminal.ToString());
        Assert.Contains("Access to the path", terminal.ToString());
    }

    [Fact]
    public void A_second_start_joins_the_first_thread_and_no_line_is_lost()
    {
        var path = _folder.File("msg.log");
        _service.init(path, 5242880);
        _service.start();
        var first = _service.LogThread!;
        _service.log(1, "from the first run");
        _service.start();
        // The second start waits for the first thread to end, so two threads never write the same
        // file and the first run's line comes first.
        Assert.False(first.IsAlive);
        _service.log(1, "from the second run");
        Assert.Equal(new[] { "from the first run", "from the second run" }, StopAndReadLines(path));
    }

    [Fact]
    public void Debug_lines_are_dropped_at_the_default_level_and_kept_once_it_is_lowered()
    {
        var path = _folder.File("msg.log");
        _service.init(path, 5242880);
        // The level is applied when a line is queued: lowering it afterwards does not bring
        // "hidden" back, though nothing has been written yet.
        _service.log(CLogFile.LOGLEVEL_DEBUG, "hidden");
        _service.setLogLevel(CLogFile.LOGLEVEL_DEBUG);
        _service.log(CLogFile.LOGLEVEL_DEBUG, "shown");
        _service.start();
        Assert.Equal(new[] { "shown" }, StopAndReadLines(path));
    }
}
