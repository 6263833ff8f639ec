/*
 * Runs a Lua script that builds and reads messages with CBufferFilter and exchanges them with an
 * in-process game server. InitializeAsync publishes the manager and the ports as Lua globals and
 * defines the script's functions; the test then calls start for one transport and pumps the socket
 * from C#. The connect callback sends a login and an echo request, and the message callback
 * decodes the replies. Results stay in the Lua tables codes and seen, which the test polls with
 * DoString.
 */
using Tamo.Framework;
using Tamo.GameServer;

namespace Tamo.Framework.Tests.Network;

/// <summary>A Lua script that talks to the game server the way the game does: codec, game socket, callbacks.</summary>
public sealed class LuaGameSocketTests : IAsyncLifetime
{
    private GameServerHost _host = null!;
    private LuaEnv _env = null!;
    private readonly CSocketManager _manager = new();
    private readonly LogCapture _log = new();

    public async Task InitializeAsync()
    {
        _host = await GameServerHost.StartAsync(0, 0);
        _env = new LuaEnv();
        _env.SetGlobal("manager", _manager);
        _env.SetGlobal("tcpPort", _host.TcpEndPoint.Port);
        _env.SetGlobal("wsPort", _host.WebSocketPort);
        // This only defines functions; nothing connects until start is called. A TCP body of 300
        // bytes gets the length bytes 1 and 44. Replies 101 and 102 answer requests 1 and 2. The
        // largest unsigned 64-bit value is written as text because it does not fit Lua's signed
        // integers.
        _env.DoString("""
            -- A TCP body goes out behind its 2-byte big-endian length; a WebSocket body goes alone.
            function send(body)
                local size = CBufferFilter.GetBufferSize(body)
                local bytes = CBufferFilter.ReadFixedbytes(body, size)
                if not framed then socket:SendMessage(bytes) return end
                local frame = CBytesBuffer()
                CBufferFilter.Writeuint8(frame, size // 256)
                CBufferFilter.Writeuint8(frame, size % 256)
                CBufferFilter.Writebytes(frame, bytes)
                socket:SendMessage(CBufferFilter.ReadFixedbytes(frame, size + 2))
            end

            function start(transport)
                framed = transport == 'tcp'
                codes, seen = {}, {}
                if framed then
                    socket = CGameSocket(manager)
                    port = tcpPort
                else
                    socket = CGameWebSocket()
                    port = wsPort
                end
                socket.LuaAnalyzeServant = function(body)
                    local r = CBytesBufferReader(body, #body)
                    local id = CBufferFilter.Readuint16(r)
                    if id == 101 then
                        seen[#seen + 1] = 'login ' .. CBufferFilter.Readuint32(r) .. ' ' .. CBufferFilter.Readstring(r)
                    elseif id == 102 then
                        local n = CBufferFilter.Readnumber(r)
                        local big = CBufferFilter.Readnumber(r)
                        local u64 = CBufferFilter.Readuint64(r)
                        seen[#seen + 1] = 'echo ' .. tostring(n) .. ' ' .. big .. ' ' .. u64 .. ' ' .. CBufferFilter.Readstring(r)
                    end
                end
                socket:ConnectSocket('127.0.0.1', port, function(code)
                    codes[#codes + 1] = code
                    if code ~= 0 then return end
                    local login = CBytesBuffer()
                    CBufferFilter.Writeuint16(login, 1)
                    CBufferFilter.Writestring(login, '\u{4f60}\u{597d} lua')
                    send(login)
                    local echo = CBytesBuffer()
                    CBufferFilter.Writeuint16(echo, 2)
                    CBufferFilter.Writenumber(echo, 70000)
                    CBufferFilter.Writenumber(echo, '18446744073709551615')
                    CBufferFilter.Writeuint64(echo, '4294967296')
                    CBufferFilter.Writestring(echo, 'ok')
                    send(echo)
                end)
            end
            """);
    }

    public async Task DisposeAsync()
    {
        // The socket lives in a Lua global, so it has to be disposed while the environment still
        // exists.
        _env.DoString("if socket then socket:Dispose() end");
        _env.Dispose();
        _manager.ClearSocket();
        _log.Dispose();
        await _host.DisposeAsync();
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void A_script_logs_in_and_reads_echoed_values_with_the_codec(string transport)
    {
        _env.DoString($"start('{transport}')");
        // The shared interface lets one loop pump either transport.
        var socket = (IGameSocket)_env.GetGlobal("socket")!;
        Wait.Until(() => (long)_env.DoString("return #seen")[0]! >= 2, () =>
        {
            // No socket thread runs here, so the TCP case depends on this call to connect, send
            // and receive.
            _manager.AnalyzeSocketData();
            socket.AnalyzeServant();
        }, "the replies in Lua");
        // A single 0 means one open and no later failure report.
        Assert.Equal("0", _env.DoString("return table.concat(codes, ',')")[0]);
        // The server picks the number, so any digits will do. The two non-ASCII characters show
        // that text survives the trip through the codec both ways.
        Assert.Matches(@"^login \d+ \u4f60\u597d lua$", (string)_env.DoString("return seen[1]")[0]!);
        Assert.Equal("echo 70000 18446744073709551615 4294967296 ok", _env.DoString("return seen[2]")[0]);
        // Errors inside Lua callbacks are looked for in the log, where their traceback gives them
        // away.
        Assert.DoesNotContain(_log.Errors, e => e.Contains("stack traceback", StringComparison.Ordinal));
    }
}
