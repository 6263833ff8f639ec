/*
 * Parses the arguments, starts the content server and waits for it to shut down. Bad arguments or
 * a missing folder return 2 before anything is started, an IOException while starting returns 1,
 * and a normal shutdown returns 0. Standard output carries just the address; the other messages go
 * to standard error.
 */
namespace Tamo.ContentTool;

/// <summary>"serve OUT_DIR --port P [--fault RULE]...": runs the content server until stopped.</summary>
public static class ServeCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        string? folder = null;
        // Stays -1 when no port is given, which the check after the loop rejects; 0 is valid and
        // lets the system choose.
        int port = -1;
        var faults = new List<FaultRule>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // With no value after it, the option fails this guard and falls to the default
                // case, which reports it as unexpected.
                case "--port" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], out port) || port < 0 || port > 65535)
                        return Usage($"bad port '{args[i]}'");
                    break;
                case "--fault" when i + 1 < args.Length:
                    try { faults.Add(FaultRule.Parse(args[++i])); }
                    catch (FormatException e) { return Usage(e.Message); }
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || folder != null)
                        return Usage($"unexpected argument '{args[i]}'");
                    folder = args[i];
                    break;
            }
        }
        if (folder == null || port < 0)
            return Usage("serve needs OUT_DIR and --port");
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"error: folder '{folder}' does not exist");
            return 2;
        }
        // Declared outside the try so that the catch covers starting alone; an IOException while
        // the server runs is not reported as a failure to listen.
        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(folder, port, faults);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"error: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        // Ties disposal to leaving the method, even when a later line throws.
        await using var running = server;
        // The address is the first line so scripts can read it when the port was picked by the system.
        Console.WriteLine(server.BaseAddress);
        Console.Error.WriteLine($"serving {Path.GetFullPath(folder)}; faults: {(faults.Count == 0 ? "none" : string.Join(", ", faults))}");
        await server.WaitForShutdownAsync();
        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"error: {problem}");
        Console.Error.WriteLine("usage: serve OUT_DIR --port P [--fault PATTERN:delay=MS|truncate=BYTES|status=CODE|reset|stall=BYTES|dribble=MS|chunked|bomb=MIB]...");
        return 2;
    }
}
