/*
 * Picks a command by the first argument, hands it the remaining ones and returns its result as the
 * exit code. Names must match exactly, case included; a missing or unknown one prints the usage to
 * standard error and returns 2.
 */
namespace Tamo.ContentTool;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0)
            return Usage();
        string[] rest = args[1..];
        return args[0] switch
        {
            "build" => BuildCommand.Run(rest),
            "serve" => await ServeCommand.RunAsync(rest),
            "preview" => PreviewCommand.Run(rest),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Tamo.ContentTool build CONTENT_DIR OUT_DIR [--app-assets DIR] [--components DLL]...");
        Console.Error.WriteLine("       Tamo.ContentTool serve OUT_DIR --port P [--fault PATTERN:KIND[=VALUE]]...");
        Console.Error.WriteLine("       Tamo.ContentTool preview TEMPLATE [--size WxH] [--screenshot FILE] [--components DLL]...");
        return 2;
    }
}
