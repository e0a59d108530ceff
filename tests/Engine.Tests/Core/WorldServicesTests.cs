using Engine;

namespace Engine.Tests.Core;

/// <summary>Which world a thread works in, and the state a world keeps for the facades.</summary>
public class WorldServicesTests
{
    private static World? SeenFromAnotherThread()
    {
        World? seen = null;
        var thread = new Thread(() => seen = World.HasCurrent ? World.Current : null);
        thread.Start();
        thread.Join();
        return seen;
    }

    [Fact]
    public void A_world_that_serves_only_its_own_thread_is_never_another_threads()
    {
        // Other tests' worlds may serve a worldless thread meanwhile; this one never does.
        using var own = new World(new WorldOptions { ServesOtherThreads = false });
        Assert.Same(own, World.Current);
        Assert.NotSame(own, SeenFromAnotherThread());
    }

    [Fact]
    public void Per_world_state_is_made_once_per_world_and_once_outside_any()
    {
        var made = 0;
        var state = new PerWorld<List<int>>(() => { made++; return new List<int>(); });
        using var a = new World(new WorldOptions { ServesOtherThreads = false });
        var ofA = state.Value;
        Assert.Same(ofA, state.Value);
        using (var b = new World(new WorldOptions { ServesOtherThreads = false }))
        {
            Assert.NotSame(ofA, state.Value);
            Assert.Same(ofA, state.For(a));
        }
        Assert.Equal(2, made);
    }
}
