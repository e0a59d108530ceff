/*
 * Picks a benchmark mode from the first argument and holds three of the BenchmarkDotNet classes
 * that run when no plain mode is named. Each of these classes creates a World in its setup, fills
 * a static manager with N items or a few subscribers, and disposes the World in its cleanup. The
 * measured methods then reach that work through the static managers or by ticking the World, so
 * the World has to exist first.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using Velm;
using Velm.Fennoch;
using Velm.Messaging;

namespace Fennoch.Bench;

public static class Program
{
    public const string HELP = """
        Usage: Fennoch.Bench [MODE]
          level [N]                             whole levels headless: level N (default 1) by the built-in player,
                                                then a crowded battle; real-time factor, update time, bytes per frame
          battle [--runs N] [--msaa N] [--size WxH]
                                                the windowed battle of level 1 against the bare raylib loop at the
                                                same unit count, runs alternating (default 3); prints the ratio
          save [--commits N] [--frame-ms F] [--dir D]
                                                the preference store's commit as a windowed run makes it, every frame
                                                (F ms apart, default 16.7; 0 back to back) changing one to three
                                                records; commit time (mean, median, p99, max) and bytes per commit
          --help                                this text
          anything else                         BenchmarkDotNet micro-benchmarks (e.g. --filter '*Timer*')

        """;

    // Short runs in process: the whole suite finishes in a couple of minutes.
    // "level [N]", "battle" and "save" run as plain timed programs instead.
    public static int Main(string[] args)
    {
        // Modes match only as the first argument and in exact lower case. Anything else, including
        // no arguments, reaches BenchmarkDotNet unchanged.
        if (args.Length > 0 && args[0] == "--help") { Console.Out.Write(HELP); return 0; }
        if (args.Length > 0 && args[0] == "level") return LevelRunBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "battle") return BattleFrameBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "save") return SaveCommitBench.Run(args[1..]);
        // The in-process toolchain runs the benchmarks inside this program instead of building a
        // separate one for each job. JoinSummary merges the classes' results into one table.
        var config = DefaultConfig.Instance
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.JoinSummary);
        // Receives the full argument list, so options such as --filter work; without arguments the
        // switcher asks which benchmarks to run.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        return 0;
    }
}

/// <summary>One pass of the timer manager over N running timers, as the level manager runs it each frame.</summary>
[MemoryDiagnoser]
public class TimerPassBenchmark
{
    private World _world = null!;

    /// <summary>
    /// Setup and Cleanup run anew for each value, so timers from the 100 case are not counted in
    /// the 1000 case.
    /// </summary>
    [Params(100, 1000)] public int N;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        for (int i = 0; i < N; i++) TimerManager.CreateTimer(1e9f, 0, 1).Start();
        _world.Tick(1f / 60);
        // Done here so that the first measured pass does not pay for the joining.
        TimerManager.Update(); // the started timers join the list
    }

    /// <summary>
    /// Leaves the world unticked, so the figure covers the timer pass alone and not the rest of a
    /// frame.
    /// </summary>
    [Benchmark]
    public void Pass() => TimerManager.Update();

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>Publishing N messages to a few subscribers and delivering them in the next frame.</summary>
[MemoryDiagnoser]
public class MessageDeliveryBenchmark
{
    public sealed class Ping { public int Value; }

    public sealed class Counter : ISubscriber<Ping>
    {
        /// <summary>
        /// Keeps growing across invocations, since nothing resets it; only the growth per call has
        /// meaning.
        /// </summary>
        public long Sum;
        public void OnReceiveMessage(Ping message) => Sum += message.Value;
    }

    private World _world = null!;
    private readonly Counter[] _subscribers = { new(), new(), new() };
    /// <summary>
    /// One object is published N times, so the allocation figure leaves out the cost of creating
    /// messages.
    /// </summary>
    private readonly Ping _message = new() { Value = 1 };

    [Params(100, 1000)] public int N;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        foreach (var s in _subscribers) MessageAggregator.Instance.Subscribe(s);
    }

    /// <summary>
    /// The tick belongs to the measurement because delivery waits for the next frame; without it,
    /// messages would pile up from one invocation to the next. Returning the sum keeps the result
    /// in use. With N = 100 and three subscribers, one call covers 300 deliveries.
    /// </summary>
    [Benchmark]
    public long PublishAndDeliver()
    {
        var hub = MessageAggregator.Instance;
        for (int i = 0; i < N; i++) hub.Publish(_message);
        _world.Tick(1f / 60);
        return _subscribers[0].Sum;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>A frame of a world in which N routines wait for the next frame.</summary>
[MemoryDiagnoser]
public class RoutineResumptionBenchmark
{
    /// <summary>
    /// Has no behaviour of its own; it only gives the coroutine manager a component to work with.
    /// </summary>
    private sealed class Host : BaseBehaviour { }

    private World _world = null!;

    [Params(100, 1000)] public int N;

    /// <summary>
    /// Never finishes, so the number of waiting routines stays at N however many frames are
    /// measured.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var host = SceneObject.Create("host").AddComponent<Host>();
        CoroutineManager.Initialize(host);
        for (int i = 0; i < N; i++) CoroutineManager.StartCoroutine(Forever());
        // Gets the first frame after the start out of the way before measuring.
        _world.Tick(1f / 60);
    }

    [Benchmark]
    public void Tick() => _world.Tick(1f / 60);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
