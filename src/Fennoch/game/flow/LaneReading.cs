using Engine;

namespace Velm.Fennoch;

/// <summary>The health of a soldier and of an enemy by power: a fight trades health 1:1, so it is their strength.</summary>
public sealed class UnitStrengths
{
    // Only the ratios matter to a choice; used where the world has no soldier values (board-only tests).
    private static readonly UnitStrengths Fallback = new([1, 3, 5], [1, 3, 5]);

    public UnitStrengths(float[] hero, float[] enemy)
    {
        Hero = hero;
        Enemy = enemy;
    }

    public float[] Hero { get; }
    public float[] Enemy { get; }

    // Read once per world: a choice is made on every tap.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, UnitStrengths> Loaded = new();

    /// <summary>The world's shipped soldier values.</summary>
    public static UnitStrengths For(World world) => Loaded.GetValue(world, static w =>
        w.Assets.Exists(UnitsData.ASSET_NAME) && UnitsData.Load(w.Assets) is { } data
            ? new UnitStrengths(data.HeroHealth, data.EnemyHealth)
            : Fallback);

    /// <summary>The health of the soldiers a match of <paramref name="size"/> boxes makes.</summary>
    public float OfMatch(int size)
    {
        float sum = 0;
        foreach (var power in MatchHeroCalculator.Get(size)) sum += At(Hero, power);
        return sum;
    }

    public float OfEnemy(int power) => At(Enemy, power);

    private static float At(float[] values, int power) => values.Length == 0 ? 1f : values[Math.Clamp(power, 0, values.Length - 1)];
}

/// <summary>
/// What a player sees of the battle, lane by lane: the enemy strength still to beat (alive and still to
/// come) less the soldiers' strength already on the lane, and how near the lane's front enemy is to the
/// gate. <see cref="Read"/> takes a fresh look.
/// </summary>
public sealed class LaneReading
{
    // How much more an unanswered enemy at the gate counts than one just setting off.
    public const float NEAR_WEIGHT = 3f;
    // Soldiers beyond what a lane needs still count this much: the reading is only an estimate.
    public const float SURPLUS_WEIGHT = 0.1f;
    // A colour with no enemies left pays only coins.
    public const float COIN_WEIGHT = 0.01f;
    // The gate is in danger when the lanes whose front enemy is this near (0 far end, 1 the gate)...
    public const float DANGER_NEAR = 0.7f;
    // ...lack soldiers for at least this share of the gate's health.
    public const float DANGER_SHARE = 0.2f;

    private readonly GameMode _mode;
    private readonly UnitStrengths _strengths;
    private readonly Dictionary<ColorType, float> _pendingStrength = new();
    private readonly CharactersSpawnerAndDestionation? _ends;
    private readonly Dictionary<ColorType, float> _laneLength = new();
    private readonly Dictionary<ColorType, (float Need, float Near)> _lanes = new();

    public LaneReading(GameMode mode, UnitStrengths strengths)
    {
        _mode = mode;
        _strengths = strengths;
        _ends = mode.World.FindObjectOfType<CharactersSpawnerAndDestionation>();
        // The mean strength of an enemy each colour has yet to send, from the level's lines.
        var totals = new Dictionary<ColorType, (float Health, int Count)>();
        if (mode.IsInitialize && mode.DataSource.Datas is { } lines)
            foreach (var line in lines)
            {
                if (line?.Enemies == null) continue;
                foreach (var enemy in line.Enemies)
                {
                    if (enemy == null || enemy.Count <= 0) continue;
                    var t = totals.GetValueOrDefault(line.Type);
                    totals[line.Type] = (t.Health + enemy.Count * strengths.OfEnemy(enemy.Type), t.Count + enemy.Count);
                }
            }
        foreach (var (type, t) in totals) _pendingStrength[type] = t.Health / t.Count;
    }

    /// <summary>The lanes whose front enemy nears the gate lack soldiers, by enough to hurt it.</summary>
    public bool GateInDanger { get; private set; }

    /// <summary>Some living enemy stands frozen.</summary>
    public bool AnyFrozen { get; private set; }

    /// <summary>The enemy strength of <paramref name="type"/>'s lane that no soldier answers yet (below 0 when outnumbered).</summary>
    public float Need(ColorType type) => _lanes.TryGetValue(type, out var lane) ? lane.Need : 0f;

    /// <summary>How near the lane's front enemy is to the gate: 0 at the far end (or none), 1 at the gate.</summary>
    public float Near(ColorType type) => _lanes.TryGetValue(type, out var lane) ? lane.Near : 0f;

    /// <summary>Whether <paramref name="type"/> still has enemies alive or to come.</summary>
    public bool IsFought(ColorType type) => _lanes.ContainsKey(type);

    public void Read()
    {
        _lanes.Clear();
        GateInDanger = false;
        AnyFrozen = false;
        float gate = _mode.Gate?.Health ?? 0f;
        float unanswered = 0f;
        foreach (var (type, enemies) in _mode.Enemies)
        {
            float need = _mode.GetEnemiesToSpawn(type) * _pendingStrength.GetValueOrDefault(type, _strengths.OfEnemy(0));
            float nearest = float.PositiveInfinity;
            foreach (var enemy in enemies)
            {
                if (enemy.IsDead || !enemy.IsAlive) continue;
                need += enemy.Health;
                AnyFrozen |= enemy.IsFrozen;
                if (enemy.Target is { } gateEnd)
                    nearest = MathF.Min(nearest, (enemy.Transform.Position - gateEnd.Position).Length());
            }
            if (_mode.Heros.TryGetValue(type, out var heros))
                foreach (var hero in heros)
                    if (!hero.IsDead && hero.IsAlive) need -= hero.Health;
            float near = 0f;
            if (float.IsFinite(nearest))
            {
                var length = LaneLength(type, nearest);
                near = length > 0 ? Math.Clamp(1f - nearest / length, 0f, 1f) : 1f;
            }
            _lanes[type] = (need, near);
            if (need > 0 && near >= DANGER_NEAR) unanswered += need;
        }
        GateInDanger = unanswered > 0 && unanswered >= DANGER_SHARE * gate;
    }

    // From the lane's two ends; without them, the farthest front seen, since enemies set off from the far end.
    private float LaneLength(ColorType type, float front)
    {
        if (!_laneLength.TryGetValue(type, out var length))
        {
            length = 0f;
            if (_ends != null && _ends.Datas.Any(d => d.type == type && d.spawn != null && d.destination != null))
                length = (_ends.GetLast(type).Position - _ends.GetFirst(type).Position).Length();
            _laneLength[type] = length;
        }
        if (_ends == null || length <= 0f) _laneLength[type] = length = MathF.Max(length, front);
        return length;
    }

    /// <summary>What a match of <paramref name="size"/> boxes of <paramref name="type"/> is worth to the battle now.</summary>
    public float ValueOf(ColorType type, int size)
    {
        var soldiers = _strengths.OfMatch(size);
        if (!_lanes.TryGetValue(type, out var lane)) return COIN_WEIGHT * soldiers;
        var answered = Math.Clamp(lane.Need, 0f, soldiers);
        return (1f + NEAR_WEIGHT * lane.Near) * answered + SURPLUS_WEIGHT * (soldiers - answered);
    }
}
