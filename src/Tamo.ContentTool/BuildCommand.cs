/*
 * Parses the command line, loads the component DLLs, runs ContentBuilder and reports the outcome
 * as an exit code: 0 for success, 1 for a build or file error, 2 for wrong usage. Exceptions of
 * other kinds are not caught and reach the caller.
 */
namespace Tamo.ContentTool;

/// <summary>"build CONTENT_DIR OUT_DIR [--app-assets DIR] [--components DLL]...": checks and packs the content and writes the server files.</summary>
public static class BuildCommand
{
    public static int Run(string[] args)
    {
        var positional = new List<string>();
        string? appAssets = null;
        var components = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // An option takes the next argument as its value, whatever it looks like. As the last
            // argument it has none, so it drops to the "--" branch and is reported as unexpected.
            // A repeated --app-assets replaces the earlier one, while --components adds up.
            if (args[i] == "--app-assets" && i + 1 < args.Length)
                appAssets = args[++i];
            else if (args[i] == "--components" && i + 1 < args.Length)
                components.Add(args[++i]);
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
                return Usage($"unexpected option '{args[i]}'");
            else
                positional.Add(args[i]);
        }
        if (positional.Count != 2)
            return Usage("build needs CONTENT_DIR and OUT_DIR");
        try
        {
            ContentCheck.LoadComponents(components);
            var built = new ContentBuilder(Console.Out).Build(positional[0], positional[1], appAssets);
            Console.WriteLine($"built {built.Count} bundles, {built.Count(b => b.Changed)} changed");
            return 0;
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"error: {problem}");
        Console.Error.WriteLine("usage: build CONTENT_DIR OUT_DIR [--app-assets DIR] [--components DLL]...");
        return 2;
    }
}
