/*
 * Tests the coins that fly into the counter and the counter itself. FlightScene boots a game,
 * finds the HUD canvas and the coin target, and runs the flight manager's Collect as a routine,
 * noting the time, amount and item of each launch and arrival in two lists. The flight tests move
 * time on and compare those lists for split, spacing, travel time and what happens after a clear
 * or without a canvas. The counter tests need no game and run on a bare UiScope.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Engine.UI;
using Fennoch.Tests.Flow;
using Fennoch.Tests.UI;
using Velm.Fennoch;
using Velm.UI.Accessory;

namespace Fennoch.Tests.Collect;

/// <summary>Hosts the routines a test starts.</summary>
internal sealed class RoutineHost : Component { }

/// <summary>
/// The whole game booted on the <see cref="GameHarness"/> (with its log kept), resting on its menu, and a flight
/// manager made on it as the success screen makes its own: the items fly on the HUD's canvas from the middle of
/// the screen into the HUD's coin counter. Without <c>withCanvas</c> the HUD canvas goes by another name, as in
/// a scene built without it.
/// </summary>
internal sealed class FlightScene : IDisposable
{
    public GameHarness Game { get; }
    public Canvas Canvas { get; }
    public RoutineHost Host { get; }
    public CollectManager Manager { get; }
    public Vector3 Start { get; }
    public Vector3 End { get; }
    public List<(double At, int Amount, ICollectedObject Item)> Created { get; } = new();
    public List<(double At, int Amount, ICollectedObject Item)> Arrived { get; } = new();

    public FlightScene(bool withCanvas = true)
    {
        Game = new GameHarness(logging: true);
        Canvas = Game.World.Find(CollectManager.CANVAS_NAME)?.GetComponent<Canvas>() ?? throw new InvalidOperationException("The game scene has no HUD canvas.");
        // Renamed after it was looked up, so Canvas still points to it while a search by name
        // finds nothing.
        if (!withCanvas) Canvas.SceneObject.Name = "Other";
        Start = new Vector3(Game.World.Screen.Width / 2f, Game.World.Screen.Height / 2f, 0);
        End = CoinCollectorTarget.Find(Game.World)?.Transform.Position ?? throw new InvalidOperationException("The HUD has no coin counter.");
        Host = new SceneObject("Host").AddComponent<RoutineHost>();
        // One frame passes before the manager is made and flights can start.
        Game.Tick();
        Manager = new CollectManager(Game.World);
    }

    public double Now => Game.World.Time.Time;

    /// <summary>
    /// Amounts are noted when the manager calls back, stamped with game time; the arrival callback
    /// comes before the creation callback in the argument list.
    /// </summary>
    public void Fly(int count) =>
        Host.StartRoutine(Manager.Collect<CoinCollectedBehaviour>(Start, End, count,
            item => Arrived.Add((Now, item.Amount, item)), item => Created.Add((Now, item.Amount, item))));

    public int Flying => Game.World.FindObjectsOfType<CoinCollectedBehaviour>().Count;

    public void Dispose() => Game.Dispose();
}

public class CollectTests
{
    /// <summary>
    /// Up to 10 coins fly singly. Above that there are ten items of count / 10 rounded down and the
    /// last takes the rest: 14 gives nine of 1 and a 5, 111 gives nine of 11 and a 12.
    /// </summary>
    public static TheoryData<int, int[]> Splits => new()
    {
        { 7, Enumerable.Repeat(1, 7).ToArray() },
        { 10, Enumerable.Repeat(1, 10).ToArray() },
        { 11, [1, 1, 1, 1, 1, 1, 1, 1, 1, 2] },
        { 14, [1, 1, 1, 1, 1, 1, 1, 1, 1, 5] },
        { 111, [11, 11, 11, 11, 11, 11, 11, 11, 11, 12] },
        { 1000, Enumerable.Repeat(100, 10).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void A_flight_launches_at_most_ten_items_whose_amounts_add_up_to_the_count(int count, int[] amounts)
    {
        using var scene = new FlightScene();
        scene.Fly(count);
        scene.Game.Seconds(3);

        Assert.Equal(amounts, scene.Created.Select(c => c.Amount));
        Assert.Equal(count, scene.Arrived.Sum(a => a.Amount));
        // Sorted on both sides, because flight times differ and items may land in another order
        // than they were launched.
        Assert.Equal(amounts.OrderBy(a => a), scene.Arrived.Select(a => a.Amount).OrderBy(a => a));
        Assert.Equal(0, scene.Flying);
    }

    [Fact]
    public void Items_launch_two_hundredths_apart_and_credit_only_as_each_arrives()
    {
        using var scene = new FlightScene();
        scene.Fly(10);
        // The first launches at once; the rest follow at least 0.02 s apart.
        Assert.Single(scene.Created);
        scene.Game.Seconds(0.5f);
        Assert.Equal(10, scene.Created.Count);
        // The tiny allowance is for rounding in the time values, not for a shorter gap.
        Assert.All(scene.Created.Zip(scene.Created.Skip(1)), p => Assert.True(p.Second.At - p.First.At >= 0.02 - 1e-6));
        // Still scattering: nothing has reached the counter yet.
        Assert.Empty(scene.Arrived);
        Assert.Equal(10, scene.Flying);

        // From then on the counter holds exactly what has landed: every coin is either flying or credited.
        int frames = 0;
        while (scene.Arrived.Count < 10 && frames++ < 120)
        {
            scene.Game.Tick();
            // An item can still be in the world after it has landed, so those marked as arrived
            // are left out to avoid counting them twice.
            var flying = scene.Game.World.FindObjectsOfType<CoinCollectedBehaviour>().Where(c => !c.HasArrived).Sum(c => c.Amount);
            Assert.Equal(10, scene.Arrived.Sum(a => a.Amount) + flying);
        }
        Assert.Equal(10, scene.Arrived.Count);
        // Each item lands 0.2 to 0.4 s after its 0.8 s scatter.
        foreach (var a in scene.Arrived)
        {
            var made = scene.Created.Single(c => ReferenceEquals(c.Item, a.Item)).At;
            // 0.8 + 0.2 gives 1.0 s and 0.8 + 0.4 gives 1.2 s; the margins absorb the frame steps.
            Assert.InRange(a.At - made, 1.0 - 0.02, 1.2 + 0.05);
        }
    }

    [Fact]
    public void A_flight_of_nothing_launches_and_reports_nothing()
    {
        using var scene = new FlightScene();
        scene.Fly(0);
        scene.Game.Seconds(2);
        Assert.Empty(scene.Created);
        Assert.Empty(scene.Arrived);
    }

    [Fact]
    public void Cleared_items_are_destroyed_and_never_report()
    {
        using var scene = new FlightScene();
        scene.Fly(5);
        // By 0.3 s the five items are launched but still scattering, so the clear catches them all
        // before any can pay.
        scene.Game.Seconds(0.3f);
        scene.Manager.Clear();
        scene.Game.Seconds(2);
        Assert.Equal(5, scene.Created.Count);
        Assert.Empty(scene.Arrived);
        Assert.Equal(0, scene.Flying);
    }

    [Fact]
    public void Items_fly_on_the_canvas_from_the_start_to_the_end()
    {
        using var scene = new FlightScene();
        scene.Fly(1);
        var item = scene.Game.World.FindObjectOfType<CoinCollectedBehaviour>()!;
        Assert.Same(scene.Canvas.Transform, item.Transform.Parent);
        // Only X and Y are compared; the depth on the canvas is not part of the rule.
        Assert.Equal(new Vector2(scene.Start.X, scene.Start.Y), new Vector2(item.Transform.Position.X, item.Transform.Position.Y));
        Assert.Equal(Vector3.Zero, item.Transform.LocalScale);
        scene.Game.Seconds(1.3f);
        Assert.Single(scene.Arrived);
        Assert.True(item.HasArrived);
    }

    [Fact]
    public void Without_the_canvas_the_items_still_pay_at_once()
    {
        using var scene = new FlightScene(withCanvas: false);
        scene.Fly(25);
        // Far less than the 1.0 s of the shortest flight, so the full amount can only have come
        // without flying.
        scene.Game.Seconds(0.3f);
        Assert.Equal(25, scene.Arrived.Sum(a => a.Amount));
        Assert.Contains(scene.Game.Lines(Engine.LogLevel.Warning), l => l.Contains("no scene object named \"Canvas\""));
    }
}

public class UICollectorTests
{
    [Fact]
    public void The_counter_counts_to_each_new_value_and_quick_changes_start_one_shake()
    {
        using var scope = new UiScope();
        var canvas = UiObject.CreateCanvas("Canvas");
        var collector = UICollector.Build(canvas.Transform, "Coins", Vector2.Zero);
        scope.Tick();
        collector.SetValue(10, false);
        Assert.Equal("10", collector.Counter!.Text);
        Assert.False(collector.IsShaking);

        collector.SetValue(20, true);
        scope.Tick();
        Assert.True(collector.IsShaking);
        // The number of tweens serves as the measure: a second shake would raise it.
        var shakes = scope.World.Tweens.Count;
        scope.Tick(3);
        // Changes keep coming while the 0.1 s shake runs; no second one starts.
        Assert.Equal(shakes, scope.World.Tweens.Count);
        scope.Seconds(1);
        // After a second the count has run up to 20, the shake has ended and the scale is back to
        // exactly one.
        Assert.Equal("20", collector.Counter.Text);
        Assert.False(collector.IsShaking);
        Assert.Equal(Vector3.One, collector.Transform.LocalScale);
    }

    [Fact]
    public void A_tappable_counter_reports_taps_and_the_target_sits_on_its_coin()
    {
        using var scope = new UiScope();
        var canvas = UiObject.CreateCanvas("Canvas");
        var collector = UICollector.Build(canvas.Transform, "Coins", Vector2.Zero, tappable: true);
        var taps = new List<UICollector>();
        collector.Click += taps.Add;
        scope.Tick();
        scope.Click(collector);
        Assert.Equal(new[] { collector }, taps);
        // Find must return the coin picture inside the counter, as its position is where flights
        // end.
        Assert.Equal("Coin", CoinCollectorTarget.Find(scope.World)!.Name);
        Assert.NotNull(collector.GetComponentInChildren<CounterText>());
    }
}
