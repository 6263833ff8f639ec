using System.Diagnostics;

namespace Tamo.Window.Tests.App;

/// <summary>
/// Runs the built game as its own process, with a time limit, and captures its output. A run that names
/// no data folder or content server gets its own temporary folder and an empty content server on loopback,
/// so it never touches the player's data or whatever listens on the shipped address.
/// </summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(string[] args, bool withDisplay = true, int timeoutSeconds = 90, Action<Process>? whileRunning = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        string? data = args.Contains("--data") ? null : Directory.CreateTempSubdirectory("tamo-process-data-").FullName;
        using var content = args.Any(a => a.StartsWith("app settings/ASSET_URL=", StringComparison.Ordinal)) ? null : new Startup.EmptyContentServer();
        try
        {
            string[] own = [.. data == null ? [] : new[] { "--data", data }, .. content?.Options ?? []];
            return RunProcess([.. args, .. own], withDisplay, timeoutSeconds, whileRunning, environment);
        }
        finally
        {
            if (data != null) Directory.Delete(data, true);
        }
    }

    private static Result RunProcess(string[] args, bool withDisplay, int timeoutSeconds, Action<Process>? whileRunning,
        IReadOnlyDictionary<string, string>? environment)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Tamo.Game.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(process);
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result + stderr.Result);
    }
}
