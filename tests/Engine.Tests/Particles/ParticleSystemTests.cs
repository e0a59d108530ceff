/*
 * Checks when a ParticleSystem emits, how its particles move, age and die, and how playing,
 * stopping and restarting behave. Make builds a system with quiet defaults, and a test then
 * advances it in one of two ways: Run ticks the whole world frame by frame, while Simulate moves
 * one system forward by itself. Simulate restarts the system unless told otherwise, so tests that
 * place particles with Emit pass restart: false to keep them. Tests that drive a system by hand
 * also turn PlayOnEnable off, so that nothing is emitted on its own.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Particles;

public class ParticleSystemTests
{
    private const float Frame = 1f / 60;

    private static World NewWorld() => new(new WorldOptions { RethrowErrors = true });

    private static void Run(World world, float seconds)
    {
        // Rounded, not cut off, because the division can land just below a whole number and lose a
        // frame. 1.05 s gives 63 frames.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) world.Tick(Frame);
    }

    // Built the way a template is: settings first, then the enable hooks (and play on enable) run.
    private static ParticleSystem Make(World world, Action<ParticleSystem> configure, Transform? parent = null, string name = "fx")
    {
        using (world.Defer())
        {
            var ps = SceneObject.Create(name, parent).AddComponent<ParticleSystem>();
            // No emission, a long life and a fixed seed: a test gets only the particles it asks
            // for, they outlast its run, and random values repeat. These come before configure so
            // that a test can override them.
            ps.RateOverTime = 0;
            ps.StartLifetime = 10;
            ps.Seed = 1;
            configure(ps);
            // The using block ends before the caller gets the result, so the system it receives
            // has already been enabled.
            return ps;
        }
    }

    [Fact]
    public void An_unseen_effect_lives_and_dies_on_the_same_frames_as_a_seen_one()
    {
        static List<(int Count, bool Alive)> Trace(bool drawn)
        {
            using var world = NewWorld();
            world.Drawn = drawn;
            var ps = Make(world, p =>
            {
                p.Looping = false;
                p.Duration = 0.5f;
                p.RateOverTime = 40;
                p.StartLifetime = new FloatRange(0.2f, 0.9f);
                p.StartSpeed = new FloatRange(1f, 3f);
                p.Gravity = 2f;
                p.Drag = 1f;
                p.SetBursts(new ParticleBurst(0.1f, 12));
                p.SetSizeOverLifetime(1f, 0f);
            });
            var trace = new List<(int, bool)>();
            // Two seconds are enough for the whole life of the effect: emission ends at 0.5 s and
            // the longest particle life is 0.9 s, so all are gone by about 1.4 s.
            for (int i = 0; i < 120; i++) { world.Tick(Frame); trace.Add((ps.ParticleCount, ps.IsAlive())); }
            return trace;
        }

        var seen = Trace(drawn: true);
        // Guards against two empty traces, which would also compare as equal.
        Assert.Contains(seen, f => f.Count > 10);
        Assert.False(seen[^1].Alive);
        Assert.Equal(seen, Trace(drawn: false));
    }

    [Theory]
    [InlineData(false, 0.4f, 5)]
    [InlineData(false, 0.6f, 25)]
    [InlineData(false, 1.6f, 25)]
    [InlineData(true, 1.6f, 50)]
    public void Bursts_emit_their_count_at_their_time_in_every_cycle(bool looping, float seconds, int expected)
    {
        using var world = NewWorld();
        var ps = Make(world, p =>
        {
            p.Duration = 1;
            p.Looping = looping;
            // Given out of time order on purpose of the check: 5 are due at 0 s and 20 at 0.5 s.
            // By 1.6 s a looping system has run both again, at 1.0 and 1.5 s, which makes 50,
            // while a single cycle stays at 25.
            p.SetBursts(new ParticleBurst(0.5f, 20), new ParticleBurst(0f, 5));
        });
        Run(world, seconds);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Theory]
    [InlineData(0f, 10)]
    [InlineData(0.5f, 5)]
    public void Rate_emits_steadily_after_the_start_delay(float delay, int expected)
    {
        using var world = NewWorld();
        var ps = Make(world, p => { p.RateOverTime = 10; p.StartDelay = delay; p.PlayOnEnable = false; });
        // At 10 a second, 1.05 s yields 10.5 and so 10 whole particles; after a delay of 0.5 s,
        // 5.5 and so 5. The extra 0.05 s keeps the count clear of a rounding edge.
        ps.Simulate(1.05f);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_the_system_is_then_dead()
    {
        using var world = NewWorld();
        var ps = Make(world, p => { p.StartLifetime = 1; p.Duration = 0.2f; p.Looping = false; p.SetBursts(new ParticleBurst(0, 10)); });
        Run(world, 0.9f);
        Assert.Equal(10, ps.ParticleCount);
        // Emission ended at 0.2 s, yet the system counts as alive for as long as it has particles.
        Assert.True(ps.IsAlive());
        Run(world, 0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        // A system that does not loop also stops playing by itself, without a call to Stop.
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Gravity_pulls_down_by_the_exact_fall()
    {
        using var world = NewWorld();
        var ps = Make(world, p => { p.StartSpeed = 0; p.Gravity = 2; p.Shape = ParticleShape.Point(); p.PlayOnEnable = false; });
        // Moved before Emit, since the particle starts from where the object is at that moment.
        ps.Transform.Position = new Vector3(1, 10, 0);
        ps.Emit(1);
        Run(world, 0.5f);
        var particle = ps.Particles[0];
        // The fall is ½ * 19.62 * 0.5² = 2.4525, so the height is 7.5475. Adding up velocity frame
        // by frame would be off by about 0.08, far more than three decimals allow.
        Assert.Equal(10 - 0.5f * 9.81f * 2 * 0.25f, particle.Position.Y, 3);
        Assert.Equal(1f, particle.Position.X, 5);
        Assert.Equal(-9.81f, particle.Velocity.Y, 3);
    }

    [Fact]
    public void Drag_slows_particles_towards_a_standstill()
    {
        using var world = NewWorld();
        var ps = Make(world, p => { p.StartSpeed = 10; p.Drag = 2; p.Shape = ParticleShape.Cone(0); p.PlayOnEnable = false; });
        ps.Emit(1);
        // A restart would discard the particle that was just emitted.
        ps.Simulate(1f, restart: false);
        // Drag k makes speed decay as 10 * e^(-k*t), here to about 1.353 after 1 s. The distance
        // is the integral of that, 10 * (1 - e^-2) / 2, about 4.323. A cone of angle 0 sends the
        // particle straight along Y.
        Assert.Equal(10 * MathF.Exp(-2), ps.Particles[0].Velocity.Y, 3);
        Assert.Equal(10 * (1 - MathF.Exp(-2)) / 2, ps.Particles[0].Position.Y, 3);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_lifetime()
    {
        using var world = NewWorld();
        var ps = Make(world, p =>
        {
            p.StartLifetime = 2;
            p.StartSize = 0.4f;
            p.StartColor = new Color(0.5f, 1, 1, 1);
            p.SetSizeOverLifetime(1, 0);
            p.ColorOverLifetime = new Gradient(Color.White, new Color(1, 0, 0, 0));
            p.PlayOnEnable = false;
        });
        ps.Emit(1);
        Assert.Equal(0.4f, ps.Particles[0].Size, 5);
        ps.Simulate(1f, restart: false);
        // Age 1 of 2 is halfway: the size is 0.4 * 0.5, and the gradient stands at (1, 0.5, 0.5,
        // 0.5). It multiplies the start colour, so red becomes 0.5 * 1 and green 1 * 0.5, while
        // StartColor itself stays as it was.
        var mid = ps.Particles[0];
        Assert.Equal(0.2f, mid.Size, 4);
        Assert.Equal(0.5f, mid.Color.R, 4);
        Assert.Equal(0.5f, mid.Color.G, 4);
        Assert.Equal(0.5f, mid.Color.A, 4);
        Assert.Equal(new Color(0.5f, 1, 1, 1), mid.StartColor);
    }

    [Fact]
    public void Is_alive_while_a_child_system_still_plays()
    {
        using var world = NewWorld();
        // Only the child plays at first. Parent and grandchild are idle and have a rate of 0, so
        // whatever life the parent reports comes from below it.
        var parent = Make(world, p => { p.PlayOnEnable = false; });
        var child = Make(world, p => { p.RateOverTime = 5; }, parent.Transform, "child");
        var grandchild = Make(world, p => { p.PlayOnEnable = false; }, child.Transform, "grandchild");
        Run(world, 0.5f);
        Assert.True(parent.IsAlive());
        Assert.False(parent.IsAlive(withChildren: false));
        // Stop reaches the children by default; without that the child would keep the parent
        // alive.
        parent.Stop(clear: true);
        Assert.False(parent.IsAlive());
        parent.Play();
        // Play goes down the whole tree, not just to direct children.
        Assert.True(grandchild.IsPlaying);
        grandchild.Stop();
        // The child is stopped alone, which is why the grandchild was stopped separately before.
        child.Stop(clear: true, withChildren: false);
        parent.Stop();
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void Simulate_gives_the_same_particles_as_frame_by_frame_play()
    {
        using var world = NewWorld();
        // Shared by both systems so that they differ only in name and in how they are advanced.
        // The seed has to match, because lifetimes, speeds, sizes and rotation speeds are drawn
        // from ranges.
        void Configure(ParticleSystem p)
        {
            p.Seed = 7;
            p.RateOverTime = 23;
            p.SetBursts(new ParticleBurst(0.31f, 12));
            p.StartLifetime = new FloatRange(0.6f, 1.4f);
            p.StartSpeed = new FloatRange(2, 6);
            p.StartSize = new FloatRange(0.1f, 0.3f);
            p.RotationSpeed = new FloatRange(-90, 90);
            p.Gravity = 1;
            p.Drag = 0.5f;
            p.Shape = ParticleShape.Cone(30, 0.2f);
            p.SetSizeOverLifetime(1, 0.5f);
        }
        var stepped = Make(world, Configure, name: "stepped");
        // Not played on enable, so the ticks of Run leave it to Simulate.
        var simulated = Make(world, p => { Configure(p); p.PlayOnEnable = false; }, name: "simulated");
        Run(world, 1.5f);
        simulated.Simulate(1.5f);

        // Sorting by the particle's own seed pairs up the same particles whatever order the two
        // systems store them in.
        var a = stepped.Particles.ToArray().OrderBy(p => p.RandomSeed).ToArray();
        var b = simulated.Particles.ToArray().OrderBy(p => p.RandomSeed).ToArray();
        // Makes sure that there is something to compare, as two empty systems would match too.
        Assert.True(a.Length > 20);
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i].RandomSeed, b[i].RandomSeed);
            Assert.True(Vector3.Distance(a[i].Position, b[i].Position) < 1e-3f, $"particle {i}: {a[i].Position} vs {b[i].Position}");
            Assert.Equal(a[i].Age, b[i].Age, 3);
            Assert.Equal(a[i].Size, b[i].Size, 3);
            Assert.Equal(a[i].Rotation, b[i].Rotation, 1);
        }
    }

    [Theory]
    [InlineData(SimulationSpace.Local, 5f)]
    [InlineData(SimulationSpace.World, 0f)]
    public void Local_particles_follow_their_object_and_world_ones_stay(SimulationSpace space, float expectedX)
    {
        using var world = NewWorld();
        var ps = Make(world, p => { p.StartSpeed = 0; p.Shape = ParticleShape.Point(); p.SimulationSpace = space; p.PlayOnEnable = false; });
        ps.Emit(3);
        world.Tick(Frame);
        // No Tick follows the move: local particles must show the new position as soon as they are
        // read. With no speed and a point shape, the object's position is the only thing that can
        // set X.
        ps.Transform.Position = new Vector3(5, 0, 0);
        foreach (var p in ps.Particles) Assert.Equal(expectedX, p.Position.X, 4);
    }

    [Fact]
    public void Unscaled_systems_keep_playing_at_time_scale_zero()
    {
        using var world = NewWorld();
        var scaled = Make(world, p => p.RateOverTime = 10);
        var unscaled = Make(world, p => { p.RateOverTime = 10; p.UseUnscaledTime = true; });
        // Set before the first Tick, so the scaled system never gets any time. The unscaled one
        // sees 63 full frames, worth 10.5 and so 10 particles.
        world.Time.TimeScale = 0;
        Run(world, 1.05f);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.Equal(10, unscaled.ParticleCount);
    }

    [Fact]
    public void Max_particles_caps_the_count()
    {
        using var world = NewWorld();
        var ps = Make(world, p => { p.MaxParticles = 10; p.SetBursts(new ParticleBurst(0, 50)); });
        world.Tick(Frame);
        // A burst of 50 is cut to the room available, and Emit on a full system adds nothing and
        // does not throw.
        Assert.Equal(10, ps.ParticleCount);
        ps.Emit(5);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void An_enabled_system_is_drawn_and_a_re_enabled_one_starts_over_clean()
    {
        using var world = NewWorld();
        var ps = Make(world, p => { p.Looping = false; p.Duration = 0.1f; p.SetBursts(new ParticleBurst(0, 4)); });
        // Registered for drawing as soon as it is enabled, before any frame has run.
        Assert.True(world.Renderables.Particles.Contains(ps));
        Run(world, 0.5f);
        // Emission ended at 0.1 s, but the particles live for 10 s.
        Assert.Equal(4, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.SceneObject.SetActive(false);
        Assert.False(world.Renderables.Particles.Contains(ps));
        // Disabling clears the particles at once. Otherwise the burst after enabling again would
        // bring the count to 8 and not 4.
        Assert.Equal(0, ps.ParticleCount);
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsEmitting);
        world.Tick(Frame);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void A_seeded_system_repeats_its_pattern_on_every_restart()
    {
        using var world = NewWorld();
        var ps = Make(world, p => { p.Seed = 99; p.StartSpeed = new FloatRange(1, 9); p.PlayOnEnable = false; p.SetBursts(new ParticleBurst(0, 8)); });
        ps.Simulate(0.3f);
        // Copied out before the second Simulate, which restarts the system, so two separate sets
        // of positions are compared.
        var first = ps.Particles.ToArray().Select(p => p.Position).ToArray();
        ps.Simulate(0.3f);
        Assert.Equal(first, ps.Particles.ToArray().Select(p => p.Position).ToArray());
    }

    /// <summary>
    /// The messages show the limits: a rate or simulated time of 0 is allowed, a lifetime or
    /// duration of 0 is not.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, string> BadSettings() => new()
    {
        { "zero lifetime", p => p.StartLifetime = 0, "above 0 seconds" },
        { "zero duration", p => p.Duration = 0, "above 0 seconds" },
        { "negative rate", p => p.RateOverTime = -1, "zero or more" },
        { "no room", p => p.MaxParticles = 0, "at least one" },
        { "negative burst", p => p.SetBursts(new ParticleBurst(0, -3)), "negative" },
        { "negative emit", p => p.Emit(-1), "negative" },
        { "negative simulate", p => p.Simulate(-1), "zero or more" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_are_refused_with_a_clear_message(string name, Action<ParticleSystem> act, string fragment)
    {
        using var world = NewWorld();
        var ps = Make(world, _ => { });
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        var e = Assert.ThrowsAny<ArgumentException>(() => act(ps));
        Assert.True(e.Message.Contains(fragment), $"{name}: {e.Message}");
    }

    [Fact]
    public void Simulating_particles_allocates_nothing_per_step()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var ps = SceneObject.Create("fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = 200;
        ps.Gravity = 1;
        ps.SetSizeOverLifetime(1, 0);
        ps.ColorOverLifetime = new Gradient(Color.White, Color.Clear);
        ps.SimulationSpace = SimulationSpace.Local;
        // Warm-up: the simulated second and the first read of Particles get one-time allocations
        // done before counting starts.
        ps.Simulate(1f);
        _ = ps.Particles.Length;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            ps.Simulate(0.016f, withChildren: true, restart: false);
            // Moving the object gives local particles a new place at each read, so that work is
            // measured as well. Nothing in this loop may assert or format text, since that could
            // allocate.
            ps.Transform.Position = new Vector3(i, 0, 0);
            _ = ps.Particles.Length;
            _ = ps.IsAlive();
        }
        // The counter covers this thread only, and it has to be exactly 0 over the 200 steps.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
