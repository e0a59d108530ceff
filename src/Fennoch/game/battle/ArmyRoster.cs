namespace Velm.Fennoch;

/// <summary>
/// What one enemy's death changed: whether it was on the roster (a kill, worth coins), whether its colour
/// has nothing left to fight, and whether no colour has.
/// </summary>
public readonly record struct EnemyDeath(bool Counted, bool ColourCleared, bool AllCleared);

/// <summary>
/// The armies' bookkeeping: the living soldiers and enemies of each colour, the enemies each colour has yet
/// to send, and the kills. It holds the units without touching them, so the rules run without a world.
/// </summary>
public sealed class ArmyRoster<THero, TEnemy> where THero : class where TEnemy : class
{
    // The order the maps list their colours in; the hero map is turned into coins in this order.
    private static readonly ColorType[] CacheOrder =
        { ColorType.Yellow, ColorType.Blue, ColorType.Green, ColorType.Orange, ColorType.Pink };

    private readonly OrderedDictionary<ColorType, List<THero>> _heroes = new();
    private readonly OrderedDictionary<ColorType, List<TEnemy>> _enemies = new();
    // Enemies of each colour that their line has yet to send. A colour's entry stays while any are due,
    // so a colour whose living enemies all fell before the rest of its line arrived is still fought.
    private readonly Dictionary<ColorType, int> _due = new();

    /// <summary>The living soldiers by colour.</summary>
    public IReadOnlyDictionary<ColorType, List<THero>> Heroes => _heroes;

    /// <summary>The living enemies by colour; a colour's entry goes once it has no enemy alive or still to come.</summary>
    public IReadOnlyDictionary<ColorType, List<TEnemy>> Enemies => _enemies;

    /// <summary>Enemies killed since the enemy lists were last reset.</summary>
    public int Kills { get; private set; }

    /// <summary>Coins one kill is worth at <paramref name="income"/>: the income rounded up.</summary>
    public static int CoinsPerKill(float income) => (int)MathF.Ceiling(income);

    /// <summary>How many enemies the lines send in all.</summary>
    public static int CountEnemies(IReadOnlyList<LineData?>? lines)
    {
        int total = 0;
        // By index: the status bar asks every frame, and an enumerator through the interface is garbage.
        if (lines != null)
            for (int i = 0; i < lines.Count; i++)
                if (lines[i] is { Enemies: not null } line)
                    foreach (var enemy in line.Enemies)
                        if (enemy != null && enemy.Count > 0) total += enemy.Count;
        return total;
    }

    /// <summary>Soldiers and enemies alive now, counted without allocating (read every frame by the statistics).</summary>
    public int Living
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _heroes.Count; i++) n += _heroes.GetAt(i).Value.Count;
            for (int i = 0; i < _enemies.Count; i++) n += _enemies.GetAt(i).Value.Count;
            return n;
        }
    }

    /// <summary>The enemies still alive or still to come.</summary>
    public int Left
    {
        get
        {
            int left = 0;
            foreach (var list in _enemies.Values) left += list.Count;
            foreach (var n in _due.Values) left += n;
            return left;
        }
    }

    /// <summary>How many enemies of <paramref name="type"/> their line has yet to send.</summary>
    public int Due(ColorType type) => _due.TryGetValue(type, out var n) ? n : 0;

    /// <summary>Whether <paramref name="type"/> is still fought: matches of it make soldiers.</summary>
    public bool IsFought(ColorType type) => _enemies.ContainsKey(type);

    /// <summary>One empty enemy list per colour, nothing due, no kills.</summary>
    public void ResetEnemies()
    {
        _enemies.Clear();
        _due.Clear();
        Kills = 0;
        foreach (var type in CacheOrder) _enemies.Add(type, new List<TEnemy>());
    }

    /// <summary>One empty hero list per colour.</summary>
    public void ResetHeroes()
    {
        _heroes.Clear();
        foreach (var type in CacheOrder) _heroes.Add(type, new List<THero>());
    }

    /// <summary>
    /// Counts what every line will send, before any of it starts, and stops fighting the colours that send
    /// nothing (left in, such a colour would keep the level open for ever). Returns whether any is fought.
    /// </summary>
    public bool Muster(IEnumerable<LineData?> lines)
    {
        foreach (var line in lines)
        {
            if (line?.Enemies == null) continue;
            foreach (var enemy in line.Enemies)
                if (enemy != null && enemy.Count > 0) _due[line.Type] = Due(line.Type) + enemy.Count;
        }
        foreach (var type in CacheOrder)
            if (Due(type) == 0) _enemies.Remove(type);
        return _enemies.Count > 0;
    }

    public void AddHero(ColorType type, THero hero)
    {
        if (!_heroes.TryGetValue(type, out var list)) _heroes.Add(type, list = new List<THero>());
        list.Add(hero);
    }

    /// <summary>Takes a fallen soldier off the roster; false if it was not on it.</summary>
    public bool RemoveHero(ColorType type, THero hero) => _heroes.TryGetValue(type, out var list) && list.Remove(hero);

    /// <summary>A line sent <paramref name="enemy"/>: it is on the roster and one fewer is due.</summary>
    public void EnemySent(ColorType type, TEnemy enemy)
    {
        if (!_enemies.TryGetValue(type, out var list)) _enemies.Add(type, list = new List<TEnemy>());
        list.Add(enemy);
        _due[type] = Math.Max(0, Due(type) - 1);
    }

    /// <summary>
    /// An enemy fell. Its colour is cleared once none of it is alive or due; null when the colour was no
    /// longer fought, so the death changes nothing.
    /// </summary>
    public EnemyDeath? EnemyDied(ColorType type, TEnemy enemy)
    {
        if (!_enemies.TryGetValue(type, out var list)) return null;
        bool counted = list.Remove(enemy);
        if (counted) Kills++;
        if (list.Count > 0 || Due(type) > 0) return new EnemyDeath(counted, false, false);
        _enemies.Remove(type);
        return new EnemyDeath(counted, true, _enemies.Count == 0);
    }

    public void ClearHeroes() => _heroes.Clear();

    public void ClearEnemies()
    {
        _enemies.Clear();
        _due.Clear();
    }
}
