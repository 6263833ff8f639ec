using System.Globalization;

namespace Tamo.GameServer;

/// <summary>The command line: "--tcp-port P --ws-port Q"; a missing port or 0 picks a free one.</summary>
public sealed record ServerOptions(int TcpPort, int WsPort)
{
    public const string Usage = "usage: Tamo.GameServer [--tcp-port P] [--ws-port Q]   (ports 0-65535, 0 picks a free port)";

    /// <summary>The options, or null with the reason in <paramref name="error"/>.</summary>
    public static ServerOptions? Parse(string[] args, out string error)
    {
        error = string.Empty;
        var tcp = 0;
        var ws = 0;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name != "--tcp-port" && name != "--ws-port")
            {
                error = $"unknown option '{name}'";
                return null;
            }
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
            {
                error = $"{name} needs a port from 0 to 65535";
                return null;
            }
            i++;
            if (name == "--tcp-port")
                tcp = port;
            else
                ws = port;
        }
        return new ServerOptions(tcp, ws);
    }
}
