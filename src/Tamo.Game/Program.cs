/*
 * Turns the command line into the process exit code: arguments that do not parse put the message
 * and usage on stderr and return 1, help goes to stdout and returns 0, and otherwise GameApp.Run
 * decides.
 */
namespace Tamo.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (AppOptionsException e)
        {
            Console.Error.WriteLine($"Tamo: {e.Message}");
            Console.Error.WriteLine(AppOptions.Usage());
            return GameApp.ExitStartFailed;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage());
            return GameApp.ExitOk;
        }
        return new GameApp(options).Run();
    }
}
