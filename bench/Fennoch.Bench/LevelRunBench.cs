using System.Diagnostics;
using System.Globalization;
using Engine;
using Velm;
using Velm.Fennoch;

namespace Fennoch.Bench;

/// <summary>
/// Whole levels, headless, timed as plain programs: `dotnet run -c Release --project bench/Fennoch.Bench -- level [N]`.
/// First level N (1 unless given) played by the built-in player to its end, then a crowded battle of a few
/// hundred enemies against the player's soldiers, timed only while at least <see cref="CROWD"/> units live.
/// Reports simulated seconds per real second, the cost of a frame's update and the bytes it allocates.
/// </summary>
public static class LevelRunBench
{
    public const float FRAME = 1f / 60;
    public const int CROWD = 150;
    private const float LIMIT = 180f;

    private sealed class Level(BattleRun run) : IDisposable
    {
        public World World => run.World;
        public GameMode Mode => run.Mode;
        public GameCompletedEventArgs? Result => run.Result;

        public int Living => Mode.Enemies.Values.Sum(l => l.Count) + Mode.Heros.Values.Sum(l => l.Count);

        public void Dispose() => run.Dispose();
    }

    public static int Run(string[] args)
    {
        int number = 1;
        if (args.Length > 0 && (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out number) || number < 1))
        {
            Console.Error.WriteLine($"level: expected a level number of 1 or more, got '{args[0]}'.");
            return 2;
        }

        // Warm the code paths up so the timed runs measure steady frames, not the JIT.
        using (var warm = Build(RandomLevel.Get(1), 100f))
            for (int i = 0; i < 600; i++) warm.World.Tick(FRAME);

        Console.WriteLine($"Level {number}, played by the built-in player:");
        using (var level = Build(RandomLevel.Get(number), GameConfiguration.Instance.Health.GetCurrent(0)))
        {
            var frames = Time(level, () => level.Result != null || level.World.Time.Time > LIMIT, _ => true);
            Report(level, frames);
            Console.WriteLine(level.Result == null ? "  did not end" : $"  {(level.Result.Succeed ? "won" : "lost")}, gate {level.Result.Health}, enemies left {level.Result.EnemyTotalHealth:0.#}");
        }

        Console.WriteLine($"A crowded battle (frames with at least {CROWD} living units):");
        using (var crowd = Build(Crowd(), 1_000_000f))
        {
            int peak = 0;
            var frames = Time(crowd, () => crowd.World.Time.Time > 40f || crowd.Result != null, l => { peak = Math.Max(peak, l.Living); return l.Living >= CROWD; });
            Report(crowd, frames);
            Console.WriteLine($"  peak {peak} living units");
            if (frames.Count == 0) { Console.Error.WriteLine($"The crowded battle never reached {CROWD} living units."); return 1; }
        }
        return 0;
    }

    // Five lanes of four groups each, all of them marching at once.
    private static LevelData Crowd() => new()
    {
        ID = 1,
        Lines = Enum.GetValues<ColorType>().Select(t => new LineData
        {
            Type = t,
            Enemies = new List<EnemyData>
            {
                new() { Type = 0, Count = 25 }, new() { Type = 0, Count = 25 },
                new() { Type = 1, Count = 12 }, new() { Type = 2, Count = 6 },
            },
        }).ToList(),
    };

    // Headless as `--headless` runs: nothing is drawn, so what only the eye needs is skipped.
    private static Level Build(LevelData data, float health)
    {
        var run = new BattleRun(data, health);
        run.World.Drawn = false;
        return new(run);
    }

    private readonly record struct Frame(double Seconds, long Bytes);

    private static List<Frame> Time(Level level, Func<bool> done, Func<Level, bool> counts)
    {
        var frames = new List<Frame>(1 << 14);
        var world = level.World;
        var clock = (ManualClock)world.Time.Clock;
        var watch = new Stopwatch();
        var total = Stopwatch.StartNew();
        var startTime = world.Time.Time;
        while (!done())
        {
            clock.Advance(FRAME);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            world.Tick(FRAME);
            watch.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (counts(level)) frames.Add(new Frame(watch.Elapsed.TotalSeconds, bytes));
        }
        total.Stop();
        var simulated = world.Time.Time - startTime;
        Console.WriteLine($"  {simulated:0.0} s simulated in {total.Elapsed.TotalSeconds:0.00} s: {simulated / total.Elapsed.TotalSeconds:0} simulated seconds per real second");
        return frames;
    }

    private static void Report(Level level, List<Frame> frames)
    {
        if (frames.Count == 0) return;
        var ms = frames.Select(f => f.Seconds * 1000).Order().ToArray();
        double Pct(double p) => ms[Math.Min(ms.Length - 1, (int)(p * ms.Length))];
        Console.WriteLine($"  {frames.Count} frames: update {ms.Average():0.000} ms mean, {Pct(0.5):0.000} median, {Pct(0.95):0.000} p95, {ms[^1]:0.000} max");
        Console.WriteLine($"  allocated {frames.Average(f => f.Bytes):0} bytes per frame on average, {frames.Select(f => f.Bytes).Order().ElementAt(frames.Count / 2)} median");
    }
}
