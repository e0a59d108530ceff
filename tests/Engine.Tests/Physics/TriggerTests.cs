/*
 * Checks which colliders count as touching and which enter, stay and exit callbacks follow. A
 * scenario places colliders, often spheres of radius 0.5 that touch up to a centre distance of 1,
 * steps the world and reads the journal or the contact count. The single-case tests pin timing,
 * layers, leaving and failing callbacks; the shape table checks the geometry; the two crowd tests
 * compare the engine with a plain check of all pairs. Contacts persist between steps, so a test
 * clears the journal when only later lines matter.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    private static readonly Vector3 Far = new(10, 0, 0);

    [Fact]
    public void Pair_gets_enter_then_stay_each_step_then_exit_on_both_sides()
    {
        using var world = PhysicsFixture.NewWorld();
        var log = new List<string>();
        PhysicsFixture.Sphere("gate", Vector3.Zero, trigger: true, journal: log);
        var unit = PhysicsFixture.Sphere("unit", Far, journal: log);

        world.Step();
        Assert.Empty(log);

        // The centres are now 0.8 apart, less than the radii's sum of 1. The first touching step
        // gives enter alone, and stay starts on the next.
        unit.Transform.Position = new Vector3(0.8f, 0, 0);
        world.Step();
        Assert.Equal(new[] { "gate.enter(unit)", "unit.enter(gate)" }, log);

        log.Clear();
        world.Step();
        world.Step();
        Assert.Equal(new[] { "gate.stay(unit)", "unit.stay(gate)", "gate.stay(unit)", "unit.stay(gate)" }, log);

        log.Clear();
        unit.Transform.Position = Far;
        world.Step();
        // A second step after parting shows that exit is sent once.
        world.Step();
        Assert.Equal(new[] { "gate.exit(unit)", "unit.exit(gate)" }, log);
    }

    [Fact]
    public void Frames_without_a_physics_step_send_nothing_and_a_long_frame_sends_one_stay_per_step()
    {
        using var world = PhysicsFixture.NewWorld();
        var log = new List<string>();
        PhysicsFixture.Sphere("a", Vector3.Zero, trigger: true, journal: log);
        PhysicsFixture.Sphere("b", new Vector3(0.5f, 0, 0));
        // A step is due for each 0.02 of frame time gathered. The first 0.01 falls short, the
        // second completes one step, and 0.06 then yields three.
        world.Tick(0.01f);
        Assert.Empty(log);
        world.Tick(0.01f);
        Assert.Equal(new[] { "a.enter(b)" }, log);
        log.Clear();
        world.Tick(0.06f);
        Assert.Equal(new[] { "a.stay(b)", "a.stay(b)", "a.stay(b)" }, log);
    }

    /// <summary>
    /// The spheres overlap in all rows, so only the trigger flags and the layer rule decide the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]   // trigger meets a solid
    [InlineData(true, true, false, true)]    // two triggers
    [InlineData(false, false, false, false)] // two solids: no trigger, no contact
    [InlineData(true, false, true, false)]   // layers set to ignore each other
    public void Contact_needs_a_trigger_and_layers_that_collide(bool firstTrigger, bool secondTrigger, bool ignoreLayers, bool expected)
    {
        using var world = PhysicsFixture.NewWorld();
        var log = new List<string>();
        if (ignoreLayers) world.Physics.IgnoreLayerCollision(3, 7);
        PhysicsFixture.Sphere("a", Vector3.Zero, trigger: firstTrigger, layer: 3, journal: log);
        PhysicsFixture.Sphere("b", new Vector3(0.5f, 0, 0), trigger: secondTrigger, layer: 7, journal: log);
        world.Step();
        Assert.Equal(expected, log.Count > 0);
    }

    [Fact]
    public void Layer_matrix_is_symmetric_and_a_change_mid_contact_ends_or_starts_it()
    {
        using var world = PhysicsFixture.NewWorld();
        var log = new List<string>();
        PhysicsFixture.Sphere("a", Vector3.Zero, trigger: true, layer: 2, journal: log);
        var b = PhysicsFixture.Sphere("b", new Vector3(0.5f, 0, 0), layer: 5);
        world.Step();
        Assert.Equal(new[] { "a.enter(b)" }, log);

        // Set as (5, 2) but read back as (2, 5), since one setting serves both orders. The spheres
        // have not moved, so the exit comes from the rule alone.
        world.Physics.IgnoreLayerCollision(5, 2);
        Assert.True(world.Physics.GetIgnoreLayerCollision(2, 5));
        world.Step();
        Assert.Equal(new[] { "a.enter(b)", "a.exit(b)" }, log);

        log.Clear();
        // Layers 2 and 6 still collide, so this brings the contact back while 2 and 5 go on
        // ignoring each other.
        b.SceneObject.Layer = 6;
        world.Step();
        Assert.Equal(new[] { "a.enter(b)" }, log);

        // Passing false as the third argument lifts the ignore rule again.
        world.Physics.IgnoreLayerCollision(2, 5, false);
        Assert.False(world.Physics.GetIgnoreLayerCollision(5, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.IgnoreLayerCollision(0, 32));
    }

    /// <summary>
    /// Each row pairs a label for the failure message with an action applied to the touching unit.
    /// The casts are needed because a lambda with an untyped parameter has no type of its own in an
    /// object array.
    /// </summary>
    public static IEnumerable<object[]> WaysToLeave() => new[]
    {
        new object[] { "collider disabled", (Action<Collider>)(c => c.Enabled = false) },
        new object[] { "object deactivated", (Action<Collider>)(c => c.SceneObject.SetActive(false)) },
        new object[] { "parent deactivated", (Action<Collider>)(c => c.Transform.Parent!.SceneObject.SetActive(false)) },
        new object[] { "destroyed at end of frame", (Action<Collider>)(c => c.SceneObject.Destroy()) },
        new object[] { "destroyed now", (Action<Collider>)(c => c.World.DestroyImmediate(c.SceneObject)) },
        new object[] { "collider component destroyed", (Action<Collider>)(c => c.World.DestroyImmediate(c)) },
    };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void Collider_that_leaves_the_world_gives_exit_to_the_survivor_only(string how, Action<Collider> leave)
    {
        using var world = PhysicsFixture.NewWorld();
        var log = new List<string>();
        PhysicsFixture.Sphere("gate", Vector3.Zero, trigger: true, journal: log);
        var holder = SceneObject.Create("holder");
        var unit = PhysicsFixture.Sphere("unit", new Vector3(0.5f, 0, 0), journal: log);
        // The row that deactivates the parent reads Transform.Parent, so the unit needs one.
        unit.Transform.SetParent(holder.Transform);
        world.Step();
        // Drops the enter lines, leaving just what the departure causes.
        log.Clear();

        leave(unit);
        world.Tick(0f); // a frame with no physics step, so an end-of-frame destroy lands first
        // Two steps show that exit comes only once. The unit has a journal as well, so an exit
        // sent to it would show up in the list.
        world.Step();
        world.Step();

        Assert.True(log.SequenceEqual(new[] { "gate.exit(unit)" }), $"{how}: {string.Join(", ", log)}");
        Assert.Equal(0, world.Physics.ContactCount);
    }

    [Fact]
    public void Collider_disabled_and_enabled_again_between_steps_exits_then_enters()
    {
        using var world = PhysicsFixture.NewWorld();
        var log = new List<string>();
        PhysicsFixture.Sphere("gate", Vector3.Zero, trigger: true, journal: log);
        var unit = PhysicsFixture.Sphere("unit", new Vector3(0.5f, 0, 0));
        world.Step();
        // The overlap is the same before and after, so comparing shapes alone would give stay.
        // Switching the collider off must break the contact, and by the end of the next step both
        // its end and a new start are reported.
        unit.Enabled = false;
        unit.Enabled = true;
        world.Step();
        Assert.Equal(new[] { "gate.enter(unit)", "gate.exit(unit)", "gate.enter(unit)" }, log);
    }

    [Fact]
    public void Object_destroyed_by_a_callback_is_never_called_again()
    {
        using var world = PhysicsFixture.NewWorld();
        var log = new List<string>();
        var gate = PhysicsFixture.Sphere("gate", Vector3.Zero, trigger: true, journal: log);
        PhysicsFixture.Sphere("unit", new Vector3(0.5f, 0, 0), journal: log);
        // The unit and this sphere are both solid, so only their pairs with the gate matter.
        PhysicsFixture.Sphere("other", new Vector3(-0.5f, 0, 0), journal: log);
        // The gate kills whatever enters it, at once.
        gate.GetComponent<TriggerLog>()!.OnEnter = c => world.DestroyImmediate(c.SceneObject);

        world.Step();
        world.Step();

        // The order in which the two pairs are handled is left open, so the lines are searched for
        // and not compared as a list.
        Assert.Contains("gate.enter(unit)", log);
        Assert.Contains("gate.enter(other)", log);
        // The gate destroys its visitor during its own enter callback, so the visitor's enter must
        // be dropped. The gate itself still gets one exit for each visitor.
        Assert.DoesNotContain(log, e => e.StartsWith("unit.", StringComparison.Ordinal) || e.StartsWith("other.", StringComparison.Ordinal));
        Assert.Equal(2, log.Count(e => e.StartsWith("gate.exit(", StringComparison.Ordinal)));
        Assert.Equal(0, world.Physics.ContactCount);
    }

    private sealed class Faulty : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Failing_callback_is_reported_and_the_rest_still_run()
    {
        // With rethrow on, the exception would come out of Step and end the test before the
        // checks.
        using var world = PhysicsFixture.NewWorld(rethrow: false);
        var log = new List<string>();
        var a = PhysicsFixture.Sphere("a", Vector3.Zero, trigger: true);
        // Faulty goes on the object ahead of the log, which is why the sphere was made without a
        // journal. The two log lines then prove that a failure stops neither the other components
        // of a nor the callback to b.
        a.SceneObject.AddComponent<Faulty>();
        a.SceneObject.AddComponent(new TriggerLog { Journal = log, Tag = "a" });
        PhysicsFixture.Sphere("b", new Vector3(0.5f, 0, 0), journal: log);
        world.Step();
        Assert.Equal(1, world.ErrorCount);
        Assert.Equal(new[] { "a.enter(b)", "b.enter(a)" }, log);
    }

    [Fact]
    public void Only_active_enabled_components_of_the_object_are_called()
    {
        using var world = PhysicsFixture.NewWorld();
        var log = new List<string>();
        var a = PhysicsFixture.Sphere("a", Vector3.Zero, trigger: true, journal: log);
        var muted = a.SceneObject.AddComponent(new TriggerLog { Journal = log, Tag = "muted" });
        // Both logs sit on one object and share the list, so a call to the disabled one would add
        // a line tagged muted.
        muted.Enabled = false;
        PhysicsFixture.Sphere("b", new Vector3(0.5f, 0, 0));
        world.Step();
        Assert.Equal(new[] { "a.enter(b)" }, log);
    }

    [Fact]
    public void Colliders_of_one_body_do_not_pair()
    {
        using var world = PhysicsFixture.NewWorld();
        var log = new List<string>();
        var unit = PhysicsFixture.Sphere("unit", Vector3.Zero, journal: log);
        // The area is a child of unit and its trigger sits on unit's solid sphere, yet only the
        // enemy is reported. The unit's own log stays silent too, so the child's callbacks are not
        // passed up to the parent.
        var area = SceneObject.Create("area", unit.Transform);
        area.AddComponent(new TriggerLog { Journal = log, Tag = "area" });
        area.AddComponent<SphereCollider>().IsTrigger = true;
        PhysicsFixture.Sphere("enemy", new Vector3(0.9f, 0, 0));
        world.Step();
        Assert.Equal(new[] { "area.enter(enemy)" }, log);
    }

    /// <summary>
    /// Each row holds a label, a factory, the probe's position, its radius and the expected
    /// contact. Factories delay creation until the test has its world. The turned unit box reaches
    /// 0.707 along x and z, but its faces are 0.5 from the centre: (0.6, 0, 0.6) lies 0.85 out
    /// along a face's normal, a gap of 0.35 against a radius of 0.1. The scaled sphere uses its
    /// largest axis in all directions, so its radius is 0.5 * 3 = 1.5 and covers x = 1.4.
    /// </summary>
    public static IEnumerable<object[]> Shapes() => new[]
    {
        // A box turned 45° about Y: a sphere off its corner is inside the axis-aligned bounds but not the box.
        new object[] { "sphere off a turned box's corner", (Func<Collider>)(() => PhysicsFixture.Box("b", Vector3.Zero, Vector3.One, rotation: MathUtil.Euler(0, 45, 0))), new Vector3(0.6f, 0, 0.6f), 0.1f, false },
        new object[] { "sphere on a turned box's face", (Func<Collider>)(() => PhysicsFixture.Box("b", Vector3.Zero, Vector3.One, rotation: MathUtil.Euler(0, 45, 0))), new Vector3(0.75f, 0, 0), 0.1f, true },
        new object[] { "sphere near a scaled sphere", (Func<Collider>)(() => { var s = PhysicsFixture.Sphere("s", Vector3.Zero); s.Transform.LocalScale = new Vector3(1, 3, 1); return s; }), new Vector3(1.4f, 0, 0), 0.1f, true },
        new object[] { "sphere beside an offset centre", (Func<Collider>)(() => { var s = PhysicsFixture.Sphere("s", Vector3.Zero); s.Center = new Vector3(0, 0, 5); return s; }), new Vector3(0, 0, 5.5f), 0.1f, true },
        new object[] { "box touching a turned box", (Func<Collider>)(() => PhysicsFixture.Box("b", Vector3.Zero, Vector3.One, rotation: MathUtil.Euler(0, 45, 0))), new Vector3(1.2f, 0, 0), -1f, true },
        new object[] { "box clear of a turned box", (Func<Collider>)(() => PhysicsFixture.Box("b", Vector3.Zero, Vector3.One, rotation: MathUtil.Euler(0, 45, 0))), new Vector3(1.3f, 0, 0), -1f, false },
    };

    /// <summary>A negative radius stands for a unit box trigger at the point instead of a sphere.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Trigger_contact_follows_the_true_shapes(string what, Func<Collider> make, Vector3 at, float radius, bool expected)
    {
        using var world = PhysicsFixture.NewWorld();
        make();
        var log = new List<string>();
        // The unit box probe reaches 0.5 back towards the origin: placed at x = 1.2 its face is at
        // 0.7, inside the turned box's edge at 0.707, and placed at 1.3 it is at 0.8, outside.
        var probe = radius > 0
            ? (Collider)PhysicsFixture.Sphere("probe", at, radius, trigger: true, journal: log)
            : PhysicsFixture.Box("probe", at, Vector3.One, trigger: true);
        // Box takes no journal, so the log is attached by hand.
        if (radius <= 0) probe.SceneObject.AddComponent(new TriggerLog { Journal = log, Tag = "probe" });
        world.Step();
        // Reads as expected == (log.Count > 0), since > binds tighter than ==.
        Assert.True(expected == log.Count > 0, what);
    }

    /// <summary>Fields stretched along each axis, so the sweep runs along each of them.</summary>
    [Theory]
    [InlineData(20f, 1f, 20f)]
    [InlineData(3f, 1f, 80f)]
    [InlineData(80f, 1f, 3f)]
    [InlineData(3f, 80f, 3f)]
    public void Contacts_across_a_moving_crowd_match_a_brute_force_count(float width, float height, float depth)
    {
        using var world = PhysicsFixture.NewWorld();
        // The fixed seed makes a failure repeatable; adding or moving a draw changes all values
        // after it.
        var rnd = new Random(7);
        var colliders = new List<SphereCollider>();
        // Even indices are triggers, so a pair of two odd ones is solid on both sides and does not
        // count.
        for (int i = 0; i < 200; i++)
            colliders.Add(PhysicsFixture.Sphere($"u{i}", new Vector3(rnd.NextSingle() * width, rnd.NextSingle() * height, rnd.NextSingle() * depth), 0.5f, trigger: i % 2 == 0));
        for (int frame = 0; frame < 60; frame++)
        {
            foreach (var c in colliders) c.Transform.Position += new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) * 0.3f;
            world.Step();
            // With j above i each pair is counted once, 19,900 pairs for 200 spheres. The limit of
            // 1 is the sum of two radii of 0.5, so the two must change together.
            int expected = 0;
            for (int i = 0; i < colliders.Count; i++)
                for (int j = i + 1; j < colliders.Count; j++)
                    if ((colliders[i].IsTrigger || colliders[j].IsTrigger) &&
                        Vector3.Distance(colliders[i].Transform.Position, colliders[j].Transform.Position) <= 1f) expected++;
            Assert.Equal(expected, world.Physics.ContactCount);
        }
    }

    /// <summary>
    /// Random crowds on six layers with a random collision matrix, some colliders changing layer on the way:
    /// every step's enter, stay and exit callbacks are exactly those an all-pairs check predicts.
    /// </summary>
    [Theory]
    [InlineData(20f, 1f, 20f, 1)]
    [InlineData(3f, 1f, 60f, 2)]
    [InlineData(60f, 1f, 3f, 3)]
    [InlineData(3f, 60f, 3f, 4)]
    public void Callbacks_over_layered_moving_crowds_match_an_all_pairs_check(float width, float height, float depth, int seed)
    {
        using var world = PhysicsFixture.NewWorld();
        var rnd = new Random(seed);
        // Since b starts at a, a layer's rule against itself is drawn too: 21 pairs, each ignored
        // with a chance of one in three.
        for (int a = 0; a < 6; a++)
            for (int b = a; b < 6; b++)
                if (rnd.Next(3) == 0) world.Physics.IgnoreLayerCollision(a, b);
        var log = new List<string>();
        var colliders = new List<SphereCollider>();
        // Radii differ here, from 0.2 up to 1.5, so the check below has to add the two radii and
        // cannot use a fixed limit. Every collider has a journal, so both sides of a contact are
        // logged.
        for (int i = 0; i < 150; i++)
            colliders.Add(PhysicsFixture.Sphere($"u{i}", new Vector3(rnd.NextSingle() * width, rnd.NextSingle() * height, rnd.NextSingle() * depth),
                0.2f + rnd.NextSingle() * 1.3f, trigger: rnd.Next(3) > 0, layer: rnd.Next(6), journal: log));

        // Pairs that touched in the previous step, as indices with the smaller first, so one pair
        // has one key. It starts empty, so the first frame expects only enters.
        var touching = new HashSet<(int, int)>();
        for (int frame = 0; frame < 50; frame++)
        {
            foreach (var c in colliders) c.Transform.Position += new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) * 0.4f;
            // A layer change can start or end a contact without the movement doing so. One
            // collider may be picked more than once.
            for (int n = 0; n < 5; n++) colliders[rnd.Next(colliders.Count)].SceneObject.Layer = rnd.Next(6);
            log.Clear();
            world.Step();

            var now = new HashSet<(int, int)>();
            var expected = new List<string>();
            for (int i = 0; i < colliders.Count; i++)
                for (int j = i + 1; j < colliders.Count; j++)
                {
                    var (a, b) = (colliders[i], colliders[j]);
                    if (!a.IsTrigger && !b.IsTrigger) continue;
                    if (world.Physics.GetIgnoreLayerCollision(a.SceneObject.Layer, b.SceneObject.Layer)) continue;
                    // Spheres that touch exactly at the sum of their radii count as in contact, so
                    // only a greater distance is skipped.
                    if (Vector3.Distance(a.Transform.Position, b.Transform.Position) > a.Radius + b.Radius) continue;
                    now.Add((i, j));
                }
            // The union also holds pairs that have just parted. A pair only in now gives enter, in
            // both sets stay, and only in touching exit: (3, 8) in touching alone expects
            // u3.exit(u8) and u8.exit(u3).
            foreach (var (i, j) in now.Union(touching))
            {
                var kind = !touching.Contains((i, j)) ? "enter" : now.Contains((i, j)) ? "stay" : "exit";
                expected.Add($"u{i}.{kind}(u{j})");
                expected.Add($"u{j}.{kind}(u{i})");
            }
            // The old set may go only after the loop above has compared against it.
            touching = now;
            // Callback order within a step is not checked, so both lists are sorted the same way.
            // A missing or doubled callback still makes them differ.
            expected.Sort(StringComparer.Ordinal);
            log.Sort(StringComparer.Ordinal);
            Assert.Equal(expected, log);
        }
    }
}
