using Engine;
using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>
/// The booster stock: one <see cref="BoosterPrefsData"/>, read the first time it is needed in a run (one
/// run per world) and kept. Every change is saved, raises <see cref="BoosterChanged"/> and publishes a
/// <see cref="BoosterUpdatedMessage"/>.
/// </summary>
public static class BoosterData
{
    internal const string NOT_BOOSTER = " must be Booster Type.";
    internal const string NOT_FOUND = "Not found enum. ";

    // The stock and its listeners belong to one world.
    private sealed class State
    {
        public BoosterPrefsData? Stock;
        public Action<Type, int>? Changed;
    }

    private static readonly PerWorld<State> _state = new(static () => new State());

    // Kept beside the stock rather than on the enumeration, so the levels and the configuration need not know
    // the booster classes. Declaration order decides which value a class maps back to.
    private static readonly (BoosterType Type, Type Class)[] Classes =
    [
        (BoosterType.Hint, typeof(HintBooster)),
        (BoosterType.Freeze, typeof(FreezeBooster)),
    ];

    /// <summary>A stock changed: the booster class and the new stock (or the amount of a first entry).</summary>
    public static event Action<Type, int>? BoosterChanged
    {
        add => _state.Value.Changed += value;
        remove => _state.Value.Changed -= value;
    }

    private static BoosterPrefsData Stock
    {
        get
        {
            var state = _state.Value;
            return state.Stock ??= JsonPrefs.Read<BoosterPrefsData>();
        }
    }

    /// <summary>The record shared by the run.</summary>
    public static BoosterPrefsData Record => Stock;

    /// <summary>Fails with "&lt;class&gt; must be Booster Type." unless <paramref name="type"/> derives from <see cref="Booster"/>.</summary>
    internal static void CheckBoosterClass(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Booster).IsAssignableFrom(type) || type == typeof(Booster)) throw new ArgumentException(type.Name + NOT_BOOSTER);
    }

    /// <summary>The first <see cref="BoosterType"/> (in declaration order) that names <paramref name="type"/>.</summary>
    public static BoosterType GetBoosterType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var (value, booster) in Classes)
            if (booster == type) return value;
        throw new ArgumentException(NOT_FOUND + type);
    }

    /// <summary>The booster class that <paramref name="type"/> names.</summary>
    public static Type GetBoosterClass(BoosterType type)
    {
        foreach (var (value, booster) in Classes)
            if (value == type) return booster;
        throw new ArgumentException($"{nameof(BoosterType)} {(int)type} names no booster class.");
    }

    /// <summary>The booster classes of the level's <see cref="LevelPrefsData.GetBoosterTypes"/>.</summary>
    public static List<Type> GetBoosters(this LevelPrefsData level) =>
        level.GetBoosterTypes().Select(t => Enum.IsDefined(t) ? GetBoosterClass(t) : throw new ArgumentException($"{nameof(BoosterType)} not found.")).ToList();

    /// <summary>The stock of a booster class; a kind never seen starts with its configured stock (1 when not configured).</summary>
    public static int GetBoosterCount(Type type)
    {
        CheckBoosterClass(type);
        var booster = GetBoosterType(type);
        var data = Stock;
        if (data.Boosters.TryGetValue(booster, out var count)) return count;
        count = GameConfiguration.GetInitialBoosterCount(booster);
        data.Boosters[booster] = count;
        JsonPrefs.Save(data);
        return count;
    }

    public static int GetBoosterCount<T>() where T : Booster => GetBoosterCount(typeof(T));

    /// <summary>Adds <paramref name="count"/> (negative to spend); the stock never goes below 0.</summary>
    public static void AddBoosterCount(Type type, int count)
    {
        CheckBoosterClass(type);
        var booster = GetBoosterType(type);
        var data = Stock;
        int value;
        if (data.Boosters.TryGetValue(booster, out var stored))
        {
            value = (int)Math.Clamp((long)stored + count, 0, int.MaxValue);
            data.Boosters[booster] = value;
        }
        else
        {
            value = count;
            data.Boosters[booster] = count;
        }
        _state.Value.Changed?.Invoke(type, value);
        JsonPrefs.Save(data);
        MessageAggregator.Instance.Publish(new BoosterUpdatedMessage());
    }

    public static void AddBoosterCount<T>(int count) where T : Booster => AddBoosterCount(typeof(T), count);

    /// <summary>The classes of every kind that has a stock entry, in the map's order.</summary>
    public static List<Type> GetUsedBoosterTypes()
    {
        var list = new List<Type>();
        foreach (var type in Stock.Boosters.Keys) list.Add(GetBoosterClass(type));
        return list;
    }

    /// <summary>The kind with the smallest stock; among equal stocks the later entry.</summary>
    public static BoosterType GetLeastBoosterType()
    {
        var boosters = Stock.Boosters;
        if (boosters.Count == 0) throw new InvalidOperationException("No booster has a stock yet, so none is the least.");
        BoosterType? least = null;
        int min = 0;
        foreach (var (type, count) in boosters)
        {
            if (least == null || count <= min)
            {
                least = type;
                min = count;
            }
        }
        return least!.Value;
    }

    /// <summary>Booster extra amount for one rewarded video, from the configuration (1 when missing).</summary>
    public static int GetExtraBoosterCount(Type type) => GameConfiguration.GetExtraBoosterCount(GetBoosterType(type));

    /// <summary>Coin price of one refill, from the configuration.</summary>
    public static int GetExtraBoosterCost(Type type) => GameConfiguration.GetExtraBoosterCost(GetBoosterType(type));

    /// <summary>Forgets the record of the current world and every listener (tests).</summary>
    internal static void Reset()
    {
        var state = _state.Value;
        state.Changed = null;
        state.Stock = null;
    }
}
