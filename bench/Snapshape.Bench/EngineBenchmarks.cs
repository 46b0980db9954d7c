using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Snapshape.Bench;

/// <summary>
/// BenchmarkDotNet's view of the engine's frame at three sizes, with its memory diagnoser: a cross-check of the
/// report's own harness, which times single frames. One operation is one frame; an invocation runs a whole pointer
/// cycle of 200 frames so presses, drags and releases are all in it.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    ScalingWorkload work = null!;

    [Params(100, 1000, 10000)]
    public int Balls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        work = new ScalingWorkload(Balls);
        for (int i = 0; i < 400; i++) work.Step();
    }

    [Benchmark(OperationsPerInvoke = 200)]
    public void Frame()
    {
        for (int i = 0; i < 200; i++) work.Step();
    }

    /// <summary>In this process (no separate build), short: about half a minute for the three sizes.</summary>
    public static int Run(string[] args)
    {
        var config = ManualConfig.Create(DefaultConfig.Instance)
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        BenchmarkRunner.Run<EngineFrameBenchmarks>(config, args);
        return 0;
    }
}
