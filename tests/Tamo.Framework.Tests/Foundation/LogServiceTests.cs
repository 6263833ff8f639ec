using Tamo.Framework;

namespace Tamo.Framework.Tests.Foundation;

public sealed class LogServiceTests : IDisposable
{
    private readonly TempFolder _folder = new(writable: true);
    private readonly LogService _service = new();

    public void Dispose()
    {
        _service.stop();
        _service.LogThread?.Join(TimeSpan.FromSeconds(5));
        _folder.Dispose();
    }

    private string[] StopAndReadLines(string path)
    {
        _service.stop();
        Assert.True(_service.LogThread!.Join(TimeSpan.FromSeconds(5)), "the logging thread did not end");
        return File.ReadAllLines(path).Select(line => line[26..]).ToArray();
    }

    [Fact]
    public void Lines_queued_before_the_thread_starts_are_written_in_order()
    {
        var path = _folder.File("msg.log");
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
            var own = lines.Where(l => l.StartsWith($"t{t} ")).ToArray();
            Assert.Equal(Enumerable.Range(0, 200).Select(i => $"t{t} {i}"), own);
        }
    }

    [Fact]
    public void A_failing_pass_drops_the_pending_lines_and_the_thread_goes_on()
    {
        var blocked = _folder.File("msg.log");
        Directory.CreateDirectory(blocked);
        _service.init(blocked, 5242880);
        _service.log(1, "lost");
        _service.WritePass();
        Directory.Delete(blocked);

        _service.log(1, "kept");
        _service.start();
        Assert.Equal(new[] { "kept" }, StopAndReadLines(blocked));
    }
}
