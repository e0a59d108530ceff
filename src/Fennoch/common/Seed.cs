using Engine;

namespace Velm.Fennoch;

/// <summary>Hands out a new integer on every call, starting from a random point below 1000; one counter per world.</summary>
public static class Seed
{
    private sealed class State { public int Counter = Draw(); }

    private static readonly PerWorld<State> _state = new(static () => new State());

    public static int Get()
    {
        var state = _state.Value;
        if (state.Counter == int.MaxValue) state.Counter = Draw();
        return ++state.Counter;
    }

    private static int Draw() => (int)(new SeededRandom().NextDouble() * 1000);

    /// <summary>For tests that need the counter at a chosen value.</summary>
    internal static int Counter
    {
        get => _state.Value.Counter;
        set => _state.Value.Counter = value;
    }
}
