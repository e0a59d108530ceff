/*
 * Plays levels in a LevelHarness and checks what surrounds the fight: lanes and their paths,
 * cameras, turrets, the trails from board to lane, and effects such as confetti and rising labels.
 * A test builds its own harness, with begin false when play should not have started, then moves
 * simulated time on with Tick, Seconds or TickUntil before it reads the result. Tests of the
 * trails look at the manager's Tweeners, the trails in use, and at FreeCount, those back in the
 * pool.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Velm.Fennoch;
using Velm.Media;

namespace Fennoch.Tests.Battle;

public class ArmyBattlefieldTests
{
    [Fact]
    public void The_lanes_follow_the_colour_order_under_the_board_columns_from_the_gate_to_the_far_end()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), begin: false);
        var lanes = h.Battlefield.Lanes;

        Assert.Equal(Enum.GetValues<ColorType>(), lanes.Select(l => l.Type));
        // The index serves as both lane and board column, so this also proves that lane n lies in
        // line with column n.
        for (int column = 0; column < lanes.Count; column++)
        {
            var lane = lanes[column];
            var box = h[column, 0]!;
            Assert.Equal(box.Transform.Position.X, lane.X, 3);
            Assert.Equal(lane.X, lane.Spawn.Position.X, 3);
            // Along Z the order is entrance, gate, spawn, destination, with more than 20 units
            // between the last two.
            Assert.True(lane.Spawn.Position.Z > h.Gate.Transform.Position.Z);
            Assert.True(lane.Destination.Position.Z > lane.Spawn.Position.Z + 20f);
            Assert.True(lane.Entrance.Transform.Position.Z < h.Gate.Transform.Position.Z, "the entrance faces the board");
            Assert.Same(lane.Spawn, h.Battlefield.Spawners!.GetFirst(lane.Type));
            Assert.Same(lane.Destination, h.Battlefield.Spawners.GetLast(lane.Type));
        }
    }

    [Fact]
    public void Each_lane_is_walkable_on_its_own_and_never_joined_to_another()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), begin: false);
        var nav = h.World.Navigation;
        // One list serves all the path queries, so corners left over from the lane before would
        // fail the range check below.
        var corners = new List<Vector3>();
        foreach (var lane in h.Battlefield.Lanes)
        {
            Assert.True(nav.IsWalkable(new Vector3(lane.X, 0, 20)));
            // Half a spacing from a lane's centre line is the middle of the gap to its neighbour.
            Assert.False(nav.IsWalkable(new Vector3(lane.X + Battlefield.LANE_SPACING / 2, 0, 20)), "the hedge between lanes");
            Assert.True(nav.CalculatePath(lane.Spawn.Position, lane.Destination.Position, corners));
            Assert.All(corners, c => Assert.InRange(c.X, lane.X - Battlefield.WALK_WIDTH / 2, lane.X + Battlefield.WALK_WIDTH / 2));
        }
        // No way from one lane to the next, even in front of the gate: the best path ends in its own lane.
        nav.CalculatePath(h.Lane(ColorType.Yellow).Spawn.Position, h.Lane(ColorType.Blue).Spawn.Position, corners);
        // Only the last corner counts: it must stay within half the walk width of yellow's centre
        // line although blue was asked for.
        Assert.InRange(corners[^1].X, h.Lane(ColorType.Yellow).X - Battlefield.WALK_WIDTH / 2, h.Lane(ColorType.Yellow).X + Battlefield.WALK_WIDTH / 2);
    }

    public static TheoryData<string> Cameras => new() { "menu", "battle" };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Both_cameras_show_the_whole_board_at_the_bottom_and_the_battlefield_above_it(string which)
    {
        // Play begins only for the battle case; otherwise the menu camera stays live.
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), begin: which == "battle");
        h.Seconds(1.5f);
        var camera = h.World.Cameras.Main!;
        Assert.Same(which == "battle" ? h.Battlefield.BattleCamera : h.Battlefield.MenuCamera, h.World.Cameras.Live);

        Vector3 Screen(Vector3 p) => camera.WorldToScreenPoint(p);
        var boxes = h.Mode.Items.Values.Select(b => b!.GetComponent<Collider>()!.Bounds).ToList();
        // Samples three corners of each box, lowest, highest and the upper one at the smallest X
        // and Z, in screen pixels.
        var screenBoxes = boxes.SelectMany(b => new[] { Screen(b.Min), Screen(b.Max), Screen(new Vector3(b.Min.X, b.Max.Y, b.Min.Z)) }).ToList();
        Assert.All(screenBoxes, p => { Assert.InRange(p.X, 0, 540); Assert.InRange(p.Y, 0, 960); });
        // The points lie 1.4 to either side of each destination and 1.5 beyond it, so the lane's
        // end is measured with some width and depth.
        var farEnd = h.Battlefield.Lanes.SelectMany(l => new[] { Screen(l.Destination.Position + new Vector3(-1.4f, 0, 1.5f)), Screen(l.Destination.Position + new Vector3(1.4f, 0, 1.5f)) }).ToList();
        // The lower bound of 120 keeps the far end out of the top strip of the 960 pixel high
        // screen.
        Assert.All(farEnd, p => { Assert.InRange(p.X, 0, 540); Assert.InRange(p.Y, 120, 960); });

        var boardTop = screenBoxes.Min(p => p.Y);
        var label = Screen(h.Gate.Text!.Transform.Position);
        // Screen Y grows downwards, so the smaller value is the higher one in the picture.
        Assert.True(farEnd.Max(p => p.Y) < label.Y && label.Y < boardTop, "far end, gate, board from top to bottom");
        // The lowest sampled point must lie below pixel 768 of 960, and on the next line the board
        // must span more than 405 of 540 pixels.
        Assert.True(screenBoxes.Max(p => p.Y) > 960 * 0.8f, "the board sits at the bottom");
        Assert.True(screenBoxes.Max(p => p.X) - screenBoxes.Min(p => p.X) > 540 * 0.75f, "the board fills the width");
    }

    [Fact]
    public void The_battle_camera_takes_over_when_play_begins_and_the_menu_camera_at_the_next_prepare()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), begin: false);
        var menu = h.Battlefield.MenuCamera!;
        var battle = h.Battlefield.BattleCamera!;
        var keeper = VirtualCameraManager.Instance!;
        h.Tick();
        Assert.Same(menu, h.World.Cameras.Live);

        h.Mode.Begin();
        h.Tick();
        Assert.Same(battle, h.World.Cameras.Live);
        Assert.Same(battle, keeper.Current);

        keeper.Menu();
        h.Tick();
        Assert.Same(menu, h.World.Cameras.Live);
        keeper.Battle();
        // Asked for twice on purpose: a second request must leave the battle camera live, not
        // switch back.
        keeper.Battle();
        h.Tick();
        Assert.Same(battle, h.World.Cameras.Live);
    }

    [Fact]
    public void An_enemy_at_the_gate_shakes_the_battle_camera_for_a_moment()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour());
        ArmyLevels.KillAll(h, ColorType.Yellow, ColorType.Blue, ColorType.Pink, ColorType.Orange);
        var battle = h.Battlefield.BattleCamera!;
        // Noise above zero is the sign that the shake has begun; until then the camera is still.
        Assert.True(h.TickUntil(() => battle.NoiseAmplitude > 0, 60f, 0.02f));

        Assert.Equal(Gate.SHAKE_INTENSITY * Battlefield.SHAKE_AMPLITUDE, battle.NoiseAmplitude, 3);
        // Runs just past the shake's length; the extra 0.05 is more than two steps of 0.02.
        h.Seconds(Gate.SHAKE_TIME + 0.05f, 0.02f);
        Assert.Equal(0f, battle.NoiseAmplitude);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_turrets_show_and_shoot_only_when_the_configuration_has_them(bool turrets)
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), setup: _ => GameConfiguration.Instance.IsTurrets = turrets);

        Assert.All(h.Gate.Turrets, t => Assert.Equal(turrets, t.SceneObject.ActiveInHierarchy));
        // The result of the wait is not checked here because Single below fails if no level was
        // completed.
        h.TickUntil(() => h.Completed.Count > 0, 60f, 0.02f);
        Assert.Equal(turrets, h.Audio.CountOf(AudioType.Shot) > 0);
        // Shot enemies reach the gate weaker, so the gate keeps more.
        Assert.True(h.Completed.Single().Succeed);
    }

    [Fact]
    public void A_match_sends_its_trails_through_its_door_to_its_lane_and_they_go_two_seconds_later()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour());
        h.Layout(ArmyLevels.Yellow5);
        var lane = h.Lane(ColorType.Yellow);
        var manager = h.Battlefield.Trails!;

        h.Tap(0, 0);
        // Copied to a list because Tweeners is empty once the trails have gone, and the same
        // trails are checked again later.
        var trails = manager.Tweeners.Keys.ToList();
        Assert.Equal(5, trails.Count);
        Assert.True(lane.Door.Transform.LocalScale.X > 1.05f, "the door pulses");
        // Another lane's door keeps its scale of 1, so the pulse belongs to the matched colour
        // alone.
        Assert.Equal(1f, h.Lane(ColorType.Blue).Door.Transform.LocalScale.X);

        h.Seconds(0.5f);
        Assert.All(trails, t => Assert.True(Vector3.Distance(lane.Target.Position, t.Transform.Position) < 0.01f));
        // With the half second above this makes 2.6 seconds since the tap, enough for the flight
        // and the two seconds of rest.
        h.Seconds(2.1f);
        Assert.All(trails, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Empty(manager.Tweeners);
        Assert.Equal(5, manager.FreeCount);
    }

    [Fact]
    public void A_trail_back_from_its_pool_flies_again_clean_in_the_colour_of_its_new_match()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour());
        var manager = h.Battlefield.Trails!;
        h.Layout(ArmyLevels.Yellow5);
        h.Tap(0, 0);
        var first = manager.Tweeners.Keys.ToList();
        // Longer than the 2.6 seconds a trail needs to fly, rest and return to the pool.
        h.Seconds(2.8f);
        Assert.Equal(5, manager.FreeCount);
        // The trails are inactive by now, so the search has to include inactive objects. Particles
        // left here would show the old colour on the next flight.
        Assert.All(first, t => Assert.Equal(0, t.GetComponentInChildren<ParticleSystem>(true)!.ParticleCount));

        // The same board with blue where yellow was: a blue match of five at the bottom left.
        h.Layout("YPOGY", "OGYPO", "BPOGY", "BBBBP");
        h.Tap(0, 0);
        var again = manager.Tweeners.Keys.ToList();

        Assert.Equal(5, again.Count);
        // Five trails in use and none free means the pool was emptied; the next check shows that
        // they are the very same objects.
        Assert.Equal(0, manager.FreeCount);
        Assert.All(again, t => Assert.Contains(t, first));
        var blue = BoardContent.Colors[ColorType.Blue];
        Assert.All(again, t =>
        {
            Assert.True(t.SceneObject.ActiveInHierarchy);
            Assert.Equal(ColorType.Blue, t.Type);
            // The colour is held in three places, the trail's type, its mesh material and its
            // particles' start colour, and a reused trail must change them all.
            Assert.Equal(blue, t.GetComponent<MeshRenderer>()!.Material.Color);
            Assert.Equal(blue, t.GetComponentInChildren<ParticleSystem>()!.StartColor.Min);
            // Sent from the board, not from the yellow target where it rested.
            Assert.True(Vector3.Distance(h.Lane(ColorType.Yellow).Target.Position, t.Transform.Position) > 5f);
        });
        h.Seconds(0.5f);
        var target = h.Lane(ColorType.Blue).Target.Position;
        Assert.All(again, t => Assert.True(Vector3.Distance(target, t.Transform.Position) < 0.01f, $"{t.Name} is at {t.Transform.Position}"));
        h.Seconds(2.1f);
        Assert.Equal(5, manager.FreeCount);
    }

    [Fact]
    public void Trails_in_flight_go_with_the_game_mode()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour());
        h.Layout(ArmyLevels.Yellow5);
        h.Tap(0, 0);
        var trails = h.Battlefield.Trails!.Tweeners.Keys.ToList();

        // Destruct comes straight after the tap, so the trails are still on their way and have to
        // be returned without arriving.
        h.Mode.Destruct();
        h.Tick();

        Assert.All(trails, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Empty(h.Battlefield.Trails.Tweeners);
        Assert.Equal(5, h.Battlefield.Trails.FreeCount);
    }
}

/// <summary>
/// Covers the effects and small behaviours around the battle, in levels where play has not begun,
/// so that only the object under test matters.
/// </summary>
public class ArmyPresentationTests
{
    [Fact]
    public void Confetti_plays_by_number_where_asked_and_clears_itself_away()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), begin: false);
        var confetti = ConfettiManager.Instance!;
        // The count of root objects shows that a refused number leaves nothing behind in the
        // world.
        var before = h.World.Roots.Count;

        // Count is one past the last valid index and -1 one before the first; both give null
        // instead of throwing.
        Assert.Null(confetti.Play(confetti.Items.Count));
        Assert.Null(confetti.Play(-1));
        Assert.Equal(before, h.World.Roots.Count);

        var burst = confetti.Play((int)ConfettiType.Burst, new Vector3(1, 2, 3), MathUtil.Euler(0, 90, 0))!;
        Assert.Equal(new Vector3(1, 2, 3), burst.Transform.Position);
        h.Tick(2);
        Assert.True(burst.Particles!.ParticleCount > 0);
        h.Seconds(4f);
        // The burst has to remove itself within the four seconds; nothing here destroys it.
        Assert.False(burst.IsAlive);
    }

    [Fact]
    public void Every_confetti_point_of_the_win_plays()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), begin: false);
        Assert.NotEmpty(h.Battlefield.ConfettiDatas);
        // Play returns null for a number it has no confetti for, so this catches a win point whose
        // type is missing from the manager's items.
        foreach (var data in h.Battlefield.ConfettiDatas)
            Assert.NotNull(ConfettiManager.Instance!.Play(data.type, data.transform!.Position, data.transform.Rotation));
    }

    [Fact]
    public void An_unscaled_effect_keeps_playing_while_the_game_is_paused()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), begin: false);
        SceneObject Effect(bool unscaled)
        {
            using (h.World.Defer())
            {
                var obj = SceneObject.Create("Effect");
                var p = obj.AddComponent<ParticleSystem>();
                p.RateOverTime = 50f;
                p.StartLifetime = new FloatRange(5f);
                if (unscaled) obj.AddComponent<UnscaledTimeParticle>();
                return obj;
            }
        }
        var plain = Effect(false).GetComponent<ParticleSystem>()!;
        var kept = Effect(true).GetComponent<ParticleSystem>()!;

        // Scaled time stands still from here, while Seconds goes on advancing unscaled time.
        h.World.Time.TimeScale = 0f;
        h.Seconds(1f);

        Assert.Equal(0, plain.ParticleCount);
        // 50 particles a second for one second gives about 50, and none has died yet with a
        // lifetime of 5 seconds; the range allows for uneven steps.
        Assert.InRange(kept.ParticleCount, 40, 60);
    }

    [Fact]
    public void A_rotator_turns_its_y_amount_per_second()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), begin: false);
        var obj = SceneObject.Create("Spinner");
        obj.AddComponent<Rotator>().Speed = 90f;

        h.Seconds(0.5f);

        // 90 degrees a second for half a second is 45, compared to the whole degree.
        Assert.Equal(45f, obj.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void A_facing_label_turns_its_front_to_the_camera_and_returns_to_its_pool_when_it_has_risen()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), begin: false);
        LookAtBehaviour label;
        using (h.World.Defer())
        {
            var obj = SceneObject.Create("Label", new Vector3(0, 2, 20));
            obj.AddComponent<Label3D>();
            obj.AddComponent<RisingBehaviour>().Duration = 0.5f;
            label = obj.AddComponent<LookAtBehaviour>();
        }
        label.Text = "+2";
        // Half of the 0.5 second rise, so the label is still alive and on its way up.
        h.Seconds(0.25f);

        var toCamera = Vector3.Normalize(h.World.Cameras.Main!.Transform.Position - label.Transform.Position);
        // A dot product below -0.99 means Forward points away from the camera to within about 8
        // degrees.
        Assert.True(Vector3.Dot(label.Transform.Forward, toCamera) < -0.99f, "its back to the camera, so the text reads");
        // It started at height 2, so it must have climbed more than 0.2 by now.
        Assert.True(label.Transform.Position.Y > 2.2f);
        Assert.Equal("+2", label.Text);
        // Brings the total to 0.75 seconds, past the rise's duration of 0.5.
        h.Seconds(0.5f);
        Assert.False(label.IsAlive); // not from a pool, so it is destroyed
    }
}
