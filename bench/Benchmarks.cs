using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Scamperoo.Bench;

/// <summary>Short runs: a few warm-up and measured iterations, one launch, with the memory diagnoser.</summary>
public sealed class ShortConfig : ManualConfig
{
    public ShortConfig()
    {
        // Every method compiled once with full optimisation, as in the ahead-of-time build the game ships as; the
        // read-me says what tiered compilation costs a process as short as these.
        AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(5).WithLaunchCount(1)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
        AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default);
        AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median, BenchmarkDotNet.Columns.StatisticColumn.P95,
            BenchmarkDotNet.Columns.StatisticColumn.Max);
    }
}

/// <summary>
/// Frames of a run on the shipped content at dt 1/60 s, past the 240 s speed ramp, the pilot steering. One operation
/// is one frame; the pilot's look-ahead is part of it (about 2 µs).
/// </summary>
[Config(typeof(ShortConfig))]
public class SteadyStateFrame
{
    const int FramesPerInvoke = 600;
    RunDriver m_Driver = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Capture = false;
        m_Driver = RunDriver.StartRun();
        m_Driver.PastSpeedRamp();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Frame() => m_Driver.Frames(FramesPerInvoke);
}

/// <summary>
/// The worst frames, one at a time: each iteration plays on to the frame before the event and then times that frame
/// alone.
/// </summary>
[Config(typeof(ShortConfig))]
public class WorstFrames
{
    RunDriver m_Driver = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Capture = false;
        m_Driver = RunDriver.StartRun();
        m_Driver.PastSpeedRamp();
    }

    [IterationSetup(Target = nameof(CellChange))]
    public void BeforeCellChange() => m_Driver.AdvanceUntilNext(d => d.NextIsCellChange());

    [IterationSetup(Target = nameof(AreaTransition))]
    public void BeforeAreaTransition() => m_Driver.AdvanceUntilNext(d => d.NextIsAreaTransition());

    [IterationSetup(Target = nameof(CoinSprintRing))]
    public void BeforeRing()
    {
        if (TempData.CoinSprintTime < 2f) { m_Driver.StartCoinSprint(); m_Driver.Frames(2); }
        m_Driver.AdvanceUntilNext(d => d.NextIsRing());
    }

    /// <summary>Cells behind released, the queued segment attached and furnished.</summary>
    [Benchmark, InvocationCount(1)]
    public void CellChange() => m_Driver.Frame();

    /// <summary>A cell change that builds an area transition: the cells not yet built are dropped and rebuilt.</summary>
    [Benchmark, InvocationCount(1)]
    public void AreaTransition() => m_Driver.Frame();

    /// <summary>A coin-sprint frame that places a ring of coins.</summary>
    [Benchmark, InvocationCount(1)]
    public void CoinSprintRing() => m_Driver.Frame();
}

/// <summary>Start-up: the main scene loaded into a fresh engine up to a started run, and the level documents' load.</summary>
[Config(typeof(ShortConfig))]
public class StartUp
{
    [GlobalSetup(Target = nameof(MainSceneToRun))]
    public void Setup() => Log.Capture = false;

    /// <summary>Fresh engine, the main scene's start steps (documents, missions, 300 coins, first cells), a run started.</summary>
    [Benchmark]
    public object MainSceneToRun() => RunDriver.StartRun();

    [GlobalSetup(Target = nameof(LoadingSceneToHub))]
    public void SetupBoot() => Log.Capture = false;

    /// <summary>Fresh engine, the loading scene and its loader, the main scene, up to the hub on screen.</summary>
    [Benchmark]
    public int LoadingSceneToHub() => RunDriver.LoadingToHub();

    [GlobalSetup(Target = nameof(LevelDocumentsLoad))]
    public void SetupDocuments()
    {
        Log.Capture = false;
        RunDriver.StartRun(seed: 1);
    }

    /// <summary>The shipped tiles and segments documents read into tile records and segment tables.</summary>
    [Benchmark]
    public void LevelDocumentsLoad() => LevelDocuments.Load();
}

/// <summary>
/// The autopilot from start-up through one simulated minute, invincible. Simulated seconds per wall second is 60
/// divided by the time of one operation.
/// </summary>
[Config(typeof(ShortConfig))]
public class Autopilot
{
    [GlobalSetup]
    public void Setup() => Log.Capture = false;

    [Benchmark]
    public float OneSimulatedMinute()
    {
        var d = RunDriver.StartRun(seed: 7);
        d.Frames(60 * 60);
        return Time.time;
    }
}
