/*
 * Tests the trigger volumes and the trails that fly from matched boxes to the lane of their
 * colour. The trigger tests drop bodies into a volume and compare the exact list of events. The
 * trail tests build a yellow and a blue lane, call the manager's match handler directly, and
 * follow the trails through its Tweeners table until they return to the pool.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Velm.Fennoch;
using Velm.Tweener;

namespace Fennoch.Tests.Battle;

public class TriggerTests
{
    /// <summary>
    /// The handlers write to one shared list, so tests can check the order of events as well as
    /// their number.
    /// </summary>
    private static (Trigger Trigger, List<string> Events) NewTrigger(int mask)
    {
        var obj = SceneObject.Create("Volume", Vector3.Zero);
        obj.Layer = Layers.Trigger;
        obj.AddComponent<SphereCollider>().IsTrigger = true;
        var trigger = obj.AddComponent<Trigger>();
        trigger.Mask = mask;
        var events = new List<string>();
        trigger.Enter += (t, c) => events.Add("enter " + c.SceneObject.Name);
        trigger.Stay += (t, c) => events.Add("stay " + c.SceneObject.Name);
        trigger.Exit += (t, c) => events.Add("exit " + c.SceneObject.Name);
        return (trigger, events);
    }

    private static SceneObject Body(string name, int layer, Vector3 at)
    {
        var obj = SceneObject.Create(name, at);
        obj.Layer = layer;
        obj.AddComponent<SphereCollider>().Radius = 0.3f;
        return obj;
    }

    [Fact]
    public void Reports_enter_stay_and_exit_only_for_layers_in_its_mask()
    {
        using var scope = new BattleScope();
        var (_, events) = NewTrigger(Layers.TRAIL_MASK);
        var inMask = Body("trail", Layers.Trail, Vector3.Zero);
        Body("box", Layers.Default, Vector3.Zero);

        // The first tick yields the enter and the second the stay; the move to x = 10 then gives
        // the exit on the third. The box on the default layer overlaps as well but must leave no
        // entry.
        scope.Tick(frames: 2);
        inMask.Transform.Position = new Vector3(10, 0, 0);
        scope.Tick();

        Assert.Equal(new[] { "enter trail", "stay trail", "exit trail" }, events);
    }

    [Fact]
    public void Switched_off_it_senses_nothing_and_its_collider_is_off()
    {
        using var scope = new BattleScope();
        var (trigger, events) = NewTrigger(LayerMask.Everything);
        trigger.Enabled = false;
        Body("unit", Layers.Enemy, Vector3.Zero);

        scope.Tick(frames: 2);

        Assert.Empty(events);
        Assert.False(trigger.Collider!.Enabled);
        // The body has been inside all along, yet switching the trigger on must report it as a
        // fresh enter.
        trigger.Enabled = true;
        scope.Tick();
        Assert.Equal(new[] { "enter unit" }, events);
    }
}

public class TrailManagerTests
{
    /// <summary>
    /// Pairs a lane's data with the tweener on its door, so a test can tell from IsPlaying which
    /// door reacted.
    /// </summary>
    private sealed record Lane(TrailData Data, ScaleTweener Door);

    private static Lane NewLane(ColorType type, float x)
    {
        var triggerObject = SceneObject.Create(type + "Entrance", new Vector3(x, 0, 10));
        triggerObject.Layer = Layers.Trigger;
        triggerObject.AddComponent<SphereCollider>().IsTrigger = true;
        var trigger = triggerObject.AddComponent<Trigger>();
        trigger.Mask = Layers.TRAIL_MASK;
        var target = SceneObject.Create(type + "Target", new Vector3(x, 0, 20)).Transform;
        var doorObject = SceneObject.Create(type + "Door", new Vector3(x, 0, 9));
        var tweener = doorObject.AddComponent<ScaleTweener>();
        tweener.To = new Vector3(1.3f);
        tweener.Duration = 0.2f;
        var door = doorObject.AddComponent<Door>();
        return new Lane(new TrailData(type, trigger, target, door), tweener);
    }

    private static (TrailManager Manager, Lane Yellow, Lane Blue) NewManager(BattleScope scope)
    {
        // Both lanes are registered within the deferral, so the manager has its data before the
        // world carries on.
        using (scope.World.Defer())
        {
            var yellow = NewLane(ColorType.Yellow, 0);
            var blue = NewLane(ColorType.Blue, 6);
            var manager = SceneObject.Create("TrailManager").AddComponent<TrailManager>();
            manager.Datas.Add(yellow.Data);
            manager.Datas.Add(blue.Data);
            return (manager, yellow, blue);
        }
    }

    private static List<Box> Boxes(ColorType type, int count, float x = 0) =>
        Enumerable.Range(0, count).Select(i =>
        {
            // Boxes stand 3 units apart at z = -10, well before the entrances at z = 10, so trails
            // start from different places but share a destination.
            var box = SceneObject.Create("Box" + i, new Vector3(x + i * 3, 0, -10)).AddComponent<Box>();
            box.Type = type;
            return box;
        }).ToList();

    [Fact]
    public void A_match_of_five_sends_five_trails_that_reach_their_lane_target_and_then_go()
    {
        using var scope = new BattleScope();
        var (manager, yellow, blue) = NewManager(scope);
        scope.Tick();

        manager.GameMode_Matched(Boxes(ColorType.Yellow, 5));

        Assert.True(yellow.Door.IsPlaying);
        Assert.False(blue.Door.IsPlaying);
        // The keys are copied because the manager empties Tweeners once the trails are done, and
        // the same trails are examined after that.
        var trails = manager.Tweeners.Keys.ToList();
        Assert.Equal(5, trails.Count);
        Assert.All(trails, t => Assert.Equal(ColorType.Yellow, t.Type));
        // The boxes lie at height 0, so the trails start 3 above them.
        Assert.All(trails, t => Assert.Equal(3f, t.Transform.Position.Y, 4));

        // After 25 ticks the trails have arrived but remain alive at the target; they are released
        // only later, within the next 105.
        scope.Tick(frames: 25);
        var target = yellow.Data._target!.Position;
        Assert.All(trails, t => Assert.True(Vector3.Distance(target, t.Transform.Position) < 1e-3f, $"{t.Name} is at {t.Transform.Position}"));
        Assert.All(trails, t => Assert.True(t.IsAlive));

        scope.Tick(frames: 105);
        Assert.All(trails, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Empty(manager.Tweeners);
        // All five trails are back in the pool, not just switched off.
        Assert.Equal(5, manager.FreeCount);
    }

    [Fact]
    public void A_trail_passes_through_the_entrance_of_another_colour()
    {
        using var scope = new BattleScope();
        var (manager, _, blue) = NewManager(scope);
        scope.Tick();
        // The blue box sits so that its trail flies through the yellow entrance on its way.
        var box = Boxes(ColorType.Blue, 1, x: -6)[0];
        // With the same lift of 3, a box at height -3 starts its trail at height 0, level with the
        // yellow entrance at (0, 0, 10). The blue entrance lies further along that line, at (6, 0,
        // 10).
        box.Transform.Position = new Vector3(-6, -3, 10);

        manager.GameMode_Matched(new List<Box> { box });
        var trail = manager.Tweeners.Keys.Single();
        scope.Tick(frames: 25);

        // Reaching the blue target shows that the yellow entrance neither stopped nor diverted the
        // trail.
        Assert.True(Vector3.Distance(blue.Data._target!.Position, trail.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Ending_the_game_mode_puts_the_trails_in_flight_back_in_the_pool()
    {
        using var scope = new BattleScope();
        var (manager, _, _) = NewManager(scope);
        scope.Tick();
        manager.GameMode_Matched(Boxes(ColorType.Blue, 3));
        // Three ticks leave the trails well short of the 25 after which arrival is checked above,
        // so the mode ends while they are still flying.
        scope.Tick(frames: 3);
        var trails = manager.Tweeners.Keys.ToList();

        manager.GameMode_Ended();
        scope.Tick();

        Assert.All(trails, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Empty(manager.Tweeners);
        Assert.Equal(3, manager.FreeCount);
    }
}
