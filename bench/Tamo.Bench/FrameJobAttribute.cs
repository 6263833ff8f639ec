using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Tamo.Bench;

/// <summary>
/// The job of the benchmarks that draw a frame: 5 warm-up and 15 measured iterations of 32 frames each, unless
/// the command line gives a job of its own (--job, or its counts), which then is the only job run.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class FrameJobAttribute : Attribute, IConfigSource
{
    public IConfig Config { get; } = Program.JobGiven
        ? ManualConfig.CreateEmpty()
        : ManualConfig.CreateEmpty().AddJob(Job.Default.WithWarmupCount(5).WithIterationCount(15).WithInvocationCount(32));
}
