/*
 * Starts the game server from the command line and keeps it up until SIGTERM or SIGINT arrives.
 * Main parses the options, starts the host on both ports, prints its banner, then waits on one
 * completion source that either signal handler completes; the host is disposed last. The exit code
 * is 2 for bad arguments, 1 for a failed bind and 0 after a signal.
 */
using System.Runtime.InteropServices;

namespace Tamo.GameServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = ServerOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }
        GameServerHost host;
        try
        {
            host = await GameServerHost.StartAsync(options.TcpPort, options.WsPort);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("cannot bind: " + e.Message);
            return 1;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine("cannot bind: " + e.Message);
            return 1;
        }
        Console.Out.WriteLine(host.Banner);
        Console.Out.Flush();

        var stop = new TaskCompletionSource();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            // Without this the runtime would end the process on the signal, before the host is
            // disposed.
            context.Cancel = true;
            stop.TrySetResult();
        });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });
        await stop.Task;
        await host.DisposeAsync();
        return 0;
    }
}
