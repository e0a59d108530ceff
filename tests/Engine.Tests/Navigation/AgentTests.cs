/*
 * Steps a world of flat rectangles at a fixed 1/60 s frame and checks how NavAgent components move
 * over it. A test makes its own world, adds the walkable regions, and only then creates agents,
 * because an agent is put on the ground as it is added. SetDestination merely files a request; the
 * path is found inside the next Tick, which also starts the movement, so path state and distances
 * are read after a Tick. Distances between agents and targets are measured in the XZ plane through
 * the fixture's Flat.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Navigation.NavFixture;

namespace Engine.Tests.Navigation;

public class AgentTests
{
    private const float Frame = 1f / 60;

    [Fact]
    public void Agent_walks_to_its_destination_and_stops_within_the_stopping_distance()
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 20, 4));
        var agent = Agent("unit", P(1, 2), a => a.StoppingDistance = 1f);
        var dest = P(15, 2);

        Assert.True(agent.SetDestination(dest));
        // The request only waits at this point. With no path yet, the remaining distance reads as
        // infinity and not 0, so code that compares it with a small limit does not take a fresh
        // request for an arrival.
        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        world.Tick(Frame);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(dest, agent.SteeringTarget);
        var remaining = agent.RemainingDistance;
        // The straight route is 15 - 1 = 14 long, and the Tick that found the path has already
        // moved the agent a little, hence slightly under 14.
        Assert.InRange(remaining, 13.9f, 14f);

        for (int i = 0; i < 600; i++)
        {
            // Asked again each frame, as a follower does: the path is kept, nothing goes pending.
            agent.Destination = dest;
            Assert.False(agent.PathPending);
            world.Tick(Frame);
            // The remaining distance may not grow from one frame to the next; 1e-4 only allows for
            // float rounding.
            Assert.True(agent.RemainingDistance <= remaining + 1e-4f, $"frame {i}: {agent.RemainingDistance} after {remaining}");
            remaining = agent.RemainingDistance;
        }

        var gap = Flat(agent.Transform.Position, dest);
        // After 10 s the agent stands inside the stopping distance of 1, but not far inside: below
        // 0.7 it would have braked too late.
        Assert.InRange(gap, 0.7f, 1f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Arriving does not drop the path, so the remaining distance still reports the real gap to
        // the target.
        Assert.True(agent.HasPath);
        Assert.Equal(gap, agent.RemainingDistance, 4);
    }

    [Theory]
    [InlineData(4f, 2f)]
    [InlineData(3.5f, 8f)]
    [InlineData(10f, 100f)]
    public void Speed_and_acceleration_bound_the_distance_covered(float speed, float acceleration)
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 200, 4));
        var agent = Agent("unit", P(1, 2), a => { a.Speed = speed; a.Acceleration = acceleration; });
        agent.SetDestination(P(199, 2));
        var start = agent.Transform.Position;
        // Three seconds cover at most 30 of the 198 units, so braking for the target never lowers
        // the speed. Reaching full speed takes 2 s at speed 4 and acceleration 2, so the slowest
        // row is at its limit by the end too.
        for (int n = 1; n <= 180; n++)
        {
            world.Tick(Frame); // the first frame finds the path and already moves
            var t = n * Frame;
            // After n frames the velocities add up to acceleration * Frame² * n(n+1)/2, which is
            // what the first bound expands to. At acceleration 2 the first frame gives 2/3600,
            // about 0.00056, from both.
            var covered = Vector3.Distance(start, agent.Transform.Position);
            // Stepping velocity then position runs half a frame of acceleration ahead of the exact curve.
            var bound = MathF.Min(0.5f * acceleration * t * t + 0.5f * acceleration * Frame * t, speed * t);
            Assert.True(covered <= bound + 1e-4f, $"frame {n}: {covered} > {bound}");
            Assert.True(agent.Velocity.Length() <= speed + 1e-4f);
        }
        Assert.Equal(speed, agent.Velocity.Length(), 3);
        Assert.Equal(speed, agent.DesiredVelocity.Length(), 3);
    }

    [Fact]
    public void Agent_follows_the_path_round_a_corner_without_leaving_the_area()
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 10, 2), (8, 2, 10, 10));
        var agent = Agent("unit", P(1, 1), a => a.Radius = 0.4f);
        agent.SetDestination(P(9, 9));
        // Stops early on arrival, otherwise after 10 s, when the distance check below the loop
        // fails.
        for (int i = 0; i < 600 && (agent.PathPending || agent.RemainingDistance > 0.01f); i++)
        {
            world.Tick(Frame);
            // Checked in every frame because cutting the inner corner at (8, 2) would leave the
            // area only briefly, and the final position would not show it.
            Assert.True(world.Navigation.IsWalkable(agent.Transform.Position), $"frame {i}: {agent.Transform.Position}");
        }
        Assert.True(Flat(agent.Transform.Position, P(9, 9)) < 0.05f);
    }

    [Fact]
    public void Agent_turns_towards_its_velocity_at_its_angular_speed()
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 20, 20));
        // High acceleration gives the agent a clear velocity in its first frame, so the turn
        // starts at once.
        var agent = Agent("unit", P(10, 10), a => { a.AngularSpeed = 90; a.Acceleration = 100; });
        agent.SetDestination(P(10, 1)); // straight behind: it faces +Z
        world.Tick(Frame);
        var turned = MathUtil.Angle(Quaternion.Identity, agent.Transform.Rotation);
        // 90 degrees a second is 1.5 degrees a frame. The lower limit proves that the turn has
        // begun, the upper one that it does not snap round.
        Assert.InRange(turned, 0.1f, 90 * Frame + 0.01f);
        // A half turn takes 2 s at this rate; these 120 frames and the one before allow 181.5
        // degrees. The dot product then accepts an error of about 2.5 degrees.
        for (int i = 0; i < 120; i++) world.Tick(Frame);
        Assert.True(Vector3.Dot(agent.Transform.Forward, -Vector3.UnitZ) > 0.999f);

        // This agent walks towards -X, so its rotation would change if the flag were ignored.
        var still = Agent("still", P(5, 5), a => a.UpdateRotation = false);
        still.SetDestination(P(1, 5));
        for (int i = 0; i < 30; i++) world.Tick(Frame);
        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
    }

    [Fact]
    public void Stopped_agent_brakes_and_keeps_its_path_and_a_paused_game_moves_nothing()
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 40, 4));
        var agent = Agent("unit", P(1, 2));
        agent.SetDestination(P(39, 2));
        // One second to gather speed, then one second stopped, by which time the velocity must be
        // exactly zero and not just small.
        for (int i = 0; i < 60; i++) world.Tick(Frame);
        agent.IsStopped = true;
        for (int i = 0; i < 60; i++) world.Tick(Frame);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        var held = agent.Transform.Position;

        agent.IsStopped = false;
        world.Time.TimeScale = 0;
        // A different point from the first one, so that this is a new request and there is a path
        // to find while time stands still.
        agent.SetDestination(P(30, 3));
        world.Tick(Frame);
        Assert.False(agent.PathPending); // the path is found even while paused
        Assert.Equal(held, agent.Transform.Position);

        world.Time.TimeScale = 1;
        world.Tick(Frame);
        // The path was found during the pause, so a single frame at normal speed is enough to
        // move.
        Assert.NotEqual(held, agent.Transform.Position);
    }

    [Fact]
    public void Agent_off_the_area_refuses_a_destination_and_one_near_it_is_set_on_the_ground()
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 10, 10));
        // Too far from the region to be placed: the agent stays where it was created, and
        // SetDestination reports the refusal by returning false, not by throwing.
        var lost = Agent("lost", P(50, 50));
        Assert.False(lost.IsOnNavMesh);
        Assert.False(lost.SetDestination(P(5, 5)));
        world.Tick(Frame);
        Assert.Equal(P(50, 50), lost.Transform.Position);

        // The point lies 0.5 beyond the edge at z = 10, near enough to be pulled back onto it.
        // That also puts the stranded agent back on the area.
        Assert.True(lost.Warp(P(9.5f, 10.5f)));
        Assert.Equal(P(9.5f, 10), lost.Transform.Position);
        Assert.True(lost.IsOnNavMesh);
        Assert.False(lost.Warp(P(30, 30)));

        var o = SceneObject.Create("near", new Vector3(5, 0.4f, -0.3f));
        // BaseOffset has to be set before AddComponent, which does the placing, so the Agent
        // helper with its later setup would not do. The object moves from z -0.3 to the edge at 0,
        // and its height becomes the ground's 0 plus the offset of 1.
        var near = new NavAgent { BaseOffset = 1 };
        o.AddComponent(near);
        Assert.Equal(new Vector3(5, 1, 0), o.Transform.Position);
        Assert.True(near.IsOnNavMesh);
        Assert.True(near.SetDestination(P(5, 8)));
        for (int i = 0; i < 300; i++) world.Tick(Frame);
        Assert.Equal(new Vector3(5, 1, 8), o.Transform.Position);
    }

    [Fact]
    public void Reset_path_and_bad_settings()
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 10, 10));
        var agent = Agent("unit", P(1, 1));
        agent.SetDestination(P(9, 9));
        world.Tick(Frame);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        // Without a path the distance is 0 here, unlike the infinity of a pending request, and the
        // old destination can still be read.
        Assert.Equal(0, agent.RemainingDistance);
        Assert.Equal(P(9, 9), agent.Destination);
        // The same point again is a new request after a reset.
        agent.SetDestination(P(9, 9));
        Assert.True(agent.PathPending);

        // Bad values throw and are not clamped. Assert.Throws wants the exact type, so the NaN
        // point must give a plain ArgumentException, not a class derived from it.
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Speed = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.AvoidancePriority = 100);
        Assert.Throws<ArgumentException>(() => agent.SetDestination(new Vector3(float.NaN, 0, 0)));
    }

    [Fact]
    public void Two_agents_meeting_head_on_do_not_overlap_and_both_get_through()
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 20, 6));
        var a = Agent("a", P(2, 3));
        var b = Agent("b", P(18, 3));
        a.SetDestination(P(18, 3));
        b.SetDestination(P(2, 3));
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 900; i++)
        {
            world.Tick(Frame);
            // The smallest gap is kept over the whole run, since the agents are close only while
            // they pass each other.
            closest = MathF.Min(closest, Flat(a.Transform.Position, b.Transform.Position));
        }
        Assert.True(closest >= a.Radius + b.Radius - 0.1f, $"closest {closest}");
        Assert.True(Flat(a.Transform.Position, P(18, 3)) < 0.3f, $"a at {a.Transform.Position}");
        Assert.True(Flat(b.Transform.Position, P(2, 3)) < 0.3f, $"b at {b.Transform.Position}");
    }

    [Fact]
    public void A_crowd_dropped_on_one_spot_spreads_out_and_priority_decides_who_gives_way()
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 30, 30));
        // The fixed seed gives the same starting crowd in each run.
        var rnd = new Random(3);
        var crowd = new List<NavAgent>();
        for (int i = 0; i < 80; i++)
            crowd.Add(Agent($"u{i}", new Vector3(15 + rnd.NextSingle() * 0.2f, 0, 15 + rnd.NextSingle() * 0.2f), a => a.Radius = 0.3f + (i % 3) * 0.2f));
        for (int i = 0; i < 600; i++) world.Tick(Frame);

        // Starting from 0 means that pairs with a gap, whose overlap is negative, do not count.
        float worst = 0;
        for (int i = 0; i < crowd.Count; i++)
            for (int j = i + 1; j < crowd.Count; j++)
            {
                var overlap = crowd[i].Radius + crowd[j].Radius - Flat(crowd[i].Transform.Position, crowd[j].Transform.Position);
                worst = MathF.Max(worst, overlap);
            }
        Assert.True(worst < 0.05f, $"worst overlap {worst}");

        // The pair starts 0.2 apart, well away from the crowd around (15, 15). The agent with
        // priority 0 must not shift at all, so the other one makes up the whole distance.
        var boss = Agent("boss", P(5, 5), a => a.AvoidancePriority = 0);
        var minion = Agent("minion", P(5.2f, 5));
        for (int i = 0; i < 30; i++) world.Tick(Frame);
        Assert.Equal(P(5, 5), boss.Transform.Position);
        Assert.True(Flat(minion.Transform.Position, boss.Transform.Position) >= 0.99f);
    }
}
