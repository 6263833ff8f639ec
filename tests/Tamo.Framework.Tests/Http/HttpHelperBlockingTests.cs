/*
 * Checks the blocking calls of CHttpHelper against a loopback server. The calls return only once
 * the reply or the failure is in, so a test can look at the result, the callback and the server's
 * record straight afterwards. The failures tested here surface as empty text, as code -1 where a
 * code is handed out, and as captured error lines, not as exceptions.
 */
using System.Net;
using System.Net.Sockets;
using Tamo.Framework;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Framework.Tests.Http;

public sealed class HttpHelperBlockingTests : IAsyncLifetime
{
    private LoopbackHttpServer _server = null!;
    private readonly LogCapture _log = new();
    private readonly CHttpHelper _http = new();

    public async Task InitializeAsync() => _server = await LoopbackHttpServer.StartAsync();

    public async Task DisposeAsync()
    {
        _log.Dispose();
        await _server.DisposeAsync();
    }

    private LoopbackHttpServer.Seen Last() => _server.Requests.Last();

    [Fact]
    public void Get_carries_the_cache_parameter_then_the_parameters()
    {
        string? called = null;
        string reply = _http.getRequest(_server.BaseUrl + "/echo", "a=1&b=x y", text => called = text, 5);

        LoopbackHttpServer.Seen seen = Last();
        Assert.Equal("GET", seen.Method);
        // The cache parameter opens the query and the caller's parameters follow, with the space
        // in the value sent as %20.
        Assert.Matches(@"^/echo\?rndParam=[0-9]+&a=1&b=x%20y$", seen.PathAndQuery);
        // The echo is method and path, content type, then body; a GET has neither of the last two,
        // hence the bare "||".
        Assert.Equal($"GET {seen.PathAndQuery}||", reply);
        Assert.Equal(reply, called);

        // An address that already has a query gets the cache parameter appended with '&' instead
        // of '?'.
        _http.getRequest(_server.BaseUrl + "/echo?x=1");
        Assert.Matches(@"^/echo\?x=1&rndParam=[0-9]+$", Last().PathAndQuery);
    }

    [Fact]
    public void Post_sends_the_form_body_with_values_encoded()
    {
        string reply = _http.getPost(_server.BaseUrl + "/echo", "name=a b&lang=zh", null, 5);
        LoopbackHttpServer.Seen seen = Last();
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/x-www-form-urlencoded; charset=UTF-8", seen.ContentType);
        // Only the values are encoded; the '=' and '&' that structure the form stay. The cache
        // parameter goes into the address, not the body.
        Assert.Equal("name=a%20b&lang=zh", seen.Body);
        Assert.Matches(@"^/echo\?rndParam=[0-9]+$", seen.PathAndQuery);
        Assert.EndsWith("|name=a%20b&lang=zh", reply);
    }

    [Fact]
    public void Post_with_empty_parameters_goes_out_as_a_get()
    {
        _http.getPost(_server.BaseUrl + "/echo", "");
        LoopbackHttpServer.Seen seen = Last();
        Assert.Equal(("GET", ""), (seen.Method, seen.Body));
    }

    [Fact]
    public void Not_found_logs_and_calls_back_with_empty_text()
    {
        string? called = null;
        // The callback runs on failure as well, so a caller waiting for it is not left hanging.
        string reply = _http.getRequest(_server.BaseUrl + "/status/404", "", text => called = text, 5);
        Assert.Equal("", reply);
        Assert.Equal("", called);
        Assert.Contains(_log.Errors, e => e.StartsWith("Http error:", StringComparison.Ordinal) && e.Contains("404"));
        // This line carries -1, not the status; the 404 is found only in the "Http error:" line.
        Assert.Contains($"HTTP 1 ERROR: -1 Url:{_server.BaseUrl}/status/404", _log.Errors);
    }

    /// <summary>
    /// /slow holds back the whole answer, while /stall sends "partial" at once and then pauses. The
    /// second case shows that the limit covers reading the body too, and that text already received
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData("/slow")]
    [InlineData("/stall")]
    public void A_slow_server_runs_into_the_time_out(string path)
    {
        // The server would answer (or finish its body) after 3 s; a code of -1 means the 1 s limit cut it off.
        _http.SynWebRequest(_server.BaseUrl + path, "", CHttpHelper.HTTP_GET, 1, out int code, out string reply);
        Assert.Equal((-1, ""), (code, reply));
        Assert.Contains(_log.Errors, e => e.StartsWith("Http error:", StringComparison.Ordinal) && e.Contains("1 s"));
    }

    [Fact]
    public void A_refused_connection_is_code_minus_one()
    {
        // Binding to port 0 yields a free port; once the listener stops, nothing listens there and
        // the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        _http.SynWebRequest($"http://127.0.0.1:{port}/x", "", CHttpHelper.HTTP_GET, 5, out int code, out string reply);
        Assert.Equal((-1, ""), (code, reply));
        Assert.Single(_log.Errors, e => e.StartsWith("Http error:", StringComparison.Ordinal));
    }
}
