namespace Velm.Fennoch;

/// <summary>Hands out a new integer on every call, starting from a random point below 1000.</summary>
public static class Seed
{
    private static int _counter = Draw();

    public static int Get()
    {
        if (_counter == int.MaxValue) _counter = Draw();
        return ++_counter;
    }

    private static int Draw() => (int)(new SeededRandom().NextDouble() * 1000);

    /// <summary>For tests that need the counter at a chosen value.</summary>
    internal static int Counter
    {
        get => _counter;
        set => _counter = value;
    }
}
