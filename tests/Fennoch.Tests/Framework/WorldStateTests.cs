/*
 * Proves that the static facades keep their state per world, not per process. Each Case pairs a
 * change to one facade with a question whether that change is visible, and both act on whichever
 * world is current when they are called. The first test makes all changes in one world, then asks
 * again in a second world and once more back in the first. The other two cover a world on another
 * thread and the lifetime of the objects in a world's service bag.
 */
using Engine;
using Velm;
using Velm.Fennoch;
using Velm.Vibration;

namespace Fennoch.Tests.Framework;

/// <summary>
/// What a facade was told in one world stays in that world: a world made after it (or beside it, on another
/// thread) starts from the start-up state, and the first world still has its own when it is current again.
/// </summary>
public class WorldStateTests
{
    private sealed record Case(string Name, Action Change, Func<bool> IsChanged);

    /// <summary>
    /// Does nothing when called; the test only compares whether the very same device comes back.
    /// </summary>
    private sealed class Device : IHapticsDevice
    {
        public void Initialize() { }
        public void Release() { }
        public void Vibrate() { }
        public void Haptic(HapticPattern pattern) { }
    }

    private sealed class Disposable : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Held in static fields because Cases() is run anew for each round: the change and the later
    /// checks must refer to the same objects for ReferenceEquals to hold.
    /// </summary>
    private static readonly Device Haptics = new();
    private static readonly GameConfigurationData Configuration = new() { Speed = 123 };
    private static readonly MemoryLogSink Sink = new();

    /// <summary>
    /// To cover another facade, add a line whose question is false in a new world and true after
    /// its change; a value equal to the start-up state would fail the second round.
    /// </summary>
    private static IEnumerable<Case> Cases()
    {
        yield return new("logger switch", () => Logger.Enabled = true, () => Logger.Enabled);
        yield return new("log sink", () => PlatformLog.Sink = Sink, () => ReferenceEquals(PlatformLog.Sink, Sink));
        yield return new("log history", () => PlatformLog.Info("only here"), () => Lines().Contains("only here"));
        yield return new("timers paused", () => TimerManager.Paused = true, () => TimerManager.Paused);
        yield return new("haptics device", () => VibrationManager.Device = Haptics, () => ReferenceEquals(VibrationManager.Device, Haptics));
        yield return new("configuration", () => GameConfiguration.Reset(Configuration), () => ReferenceEquals(GameConfiguration.Instance, Configuration));
        yield return new("level folder", () => LevelManager.StreamingAssetsPath = "elsewhere", () => LevelManager.StreamingAssetsPath == "elsewhere");
        yield return new("seed counter", () => Seed.Counter = 5000, () => Seed.Counter == 5000);
        yield return new("remembered generator", () => RandomGenerator.GetRandom(987654), () => RandomGenerator.GetSeed() == 987654);
        yield return new("routine host", () => CoroutineManager.Initialize(SceneObject.Create("Host").AddComponent<Host>()), () => CoroutineManager.IsInitialized);
    }

    private sealed class Host : BaseBehaviour;

    /// <summary>
    /// A new world becomes the current one on its thread, which is why the tests use the facades
    /// right after this call without MakeCurrent.
    /// </summary>
    private static World NewWorld() => new(new WorldOptions { ServesOtherThreads = false });

    /// <summary>
    /// Copies the messages of the current world's log history. The list goes in as an argument, so
    /// the static lambda captures nothing.
    /// </summary>
    private static List<string> Lines()
    {
        var lines = new List<string>();
        PlatformLog.History.ForEach(lines, static (list, _, message) => list.Add(message));
        return lines;
    }

    [Fact]
    public void A_facade_changed_in_one_world_is_fresh_in_the_next_and_kept_in_the_first()
    {
        using var first = NewWorld();
        // All changes are made before any is checked, so a change that undoes an earlier one is
        // noticed as well.
        foreach (var c in Cases()) c.Change();
        foreach (var c in Cases()) Assert.True(c.IsChanged(), $"{c.Name}: not changed in its own world");

        using (var second = NewWorld())
            foreach (var c in Cases()) Assert.False(c.IsChanged(), $"{c.Name}: a new world sees the first world's");

        // The second world has been disposed by now, so this round also shows that its end leaves
        // the first world's state alone.
        first.MakeCurrent();
        foreach (var c in Cases()) Assert.True(c.IsChanged(), $"{c.Name}: the first world lost its own");
    }

    [Fact]
    public void A_world_on_another_thread_has_its_own_message_hub_and_booster_listeners()
    {
        using var world = NewWorld();
        var changes = 0;
        BoosterData.BoosterChanged += (_, _) => changes++;
        var hub = MessageAggregator.Instance;

        (MessageAggregator Hub, int Changes) other = default;
        // The thread only gathers values and leaves the assertions to the test's own thread, since
        // an exception that escapes a bare thread ends the whole process. Join makes the result
        // visible here before it is read.
        var thread = new Thread(() =>
        {
            using var beside = NewWorld();
            // This raises the booster event in the other world; if listeners were shared, the
            // handler added above would run and changes would be 1.
            BoosterData.AddBoosterCount<HintBooster>(1);
            other = (MessageAggregator.Instance, changes);
        });
        thread.Start();
        thread.Join();

        Assert.NotSame(hub, other.Hub);
        Assert.Equal(0, other.Changes);
        Assert.Same(hub, MessageAggregator.Instance);
    }

    [Fact]
    public void The_service_bag_makes_each_value_once_and_disposes_it_with_the_world()
    {
        // Declared outside the block so that it can still be examined after its world is disposed.
        Disposable kept;
        using (var world = NewWorld())
        {
            kept = world.Services.Get<Disposable>();
            Assert.Same(kept, world.Services.Get<Disposable>());
            Assert.False(kept.Disposed);
        }
        Assert.True(kept.Disposed);
    }
}
