/*
 * Covers both ways in which FileReader.ReadFileBytes gets a file: as a web request when the apk
 * flag is set, and directly from disk otherwise. Read runs the returned routine to its end and
 * hands back what the callback received, while LogCapture holds the lines the tests compare.
 */
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Framework.Tests.Startup;

public sealed class FileReaderTests : IDisposable
{
    private readonly EngineScope _engine = new();
    private readonly LogCapture _log = new();
    private readonly FileReader _reader = new();

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    private string InFolder(string name) => Path.Combine(_engine.WritablePath, name);

    private byte[]? Read(string path, bool apk)
    {
        // A marker that no test expects: if the callback never ran, the result would be this byte
        // and not null, and the missing-file test would fail.
        byte[]? result = [0xFF];
        TaskHost.Create().Run(_reader.ReadFileBytes(path, apk, bytes => result = bytes));
        return result;
    }

    [Fact]
    public void Reads_a_shipped_file_through_a_web_request_with_the_time_query()
    {
        // The space in the name checks that the path survives being turned into a request.
        var path = InFolder("base settings.ini");
        File.WriteAllText(path, "[a]\nk=v\n");
        var query = _reader.GetTimeParam();
        Assert.Matches(@"^time=\d+\.\d+$", query);

        Assert.Equal("[a]\nk=v\n"u8.ToArray(), Read(path + "?" + query, apk: true));
        Assert.Equal($"ReadFileBytes path={path}?{query} apk=True", _log.Infos[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_file_gives_no_bytes(bool apk)
    {
        var path = InFolder("missing.ini");
        Assert.Null(Read(path, apk));
        // Only the web request logs an error; the direct read reports a missing file by null
        // alone.
        if (apk)
        {
            var error = Assert.Single(_log.Errors);
            Assert.StartsWith("WebRequest error =", error);
            Assert.EndsWith(", path=" + path, error);
        }
        else
        {
            Assert.Empty(_log.Errors);
        }
    }

    [Fact]
    public void A_local_file_is_read_at_once()
    {
        var path = InFolder("local.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        byte[]? result = null;
        var routine = _reader.ReadFileBytes(path, false, bytes => result = bytes);
        // A single step, without a host to run the routine: the callback must have been called by
        // then.
        routine.MoveNext();
        Assert.Equal(new byte[] { 1, 2, 3 }, result);
        Assert.Equal("ReadFileBytes path=" + path + " apk=False", Assert.Single(_log.Infos));
    }
}
