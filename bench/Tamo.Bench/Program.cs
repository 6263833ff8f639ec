namespace Tamo.Bench;

public static class Program
{
    // Options that shape the job; with any of them a class's own default job is not added beside it.
    private static readonly string[] JobOptions =
    [
        "-j", "--job", "--warmupCount", "--minWarmupCount", "--maxWarmupCount", "--iterationCount", "--minIterationCount",
        "--maxIterationCount", "--invocationCount", "--unrollFactor", "--launchCount", "--iterationTime", "--strategy", "--runOncePerIteration",
    ];

    /// <summary>Whether the command line gives a job.</summary>
    public static bool JobGiven { get; private set; }

    public static void Main(string[] args)
    {
        JobGiven = args.Any(a => JobOptions.Contains(a.Split('=')[0], StringComparer.OrdinalIgnoreCase));
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
