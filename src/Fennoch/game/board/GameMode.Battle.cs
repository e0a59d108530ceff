using System.Collections;
using System.Numerics;
using Engine;
using Velm.Media;
using Velm.Vibration;

namespace Velm.Fennoch;

// The game mode's side of the battle: soldiers from matches, the level's enemy lines, deaths and the
// coins they earn, the gate and the trails.
public abstract partial class GameMode
{
    public const float HERO_SPAWN_INTERVAL = 0.05f;
    public const float ENEMY_SPAWN_INTERVAL = 0.3f;
    public const float SPAWN_RANGE = 1f;
    public const int NAV_MESH_ATTEMPTS = 30;
    public const float SUCCEED_COMPLETING_DELAY = 1f;
    public const string COLLECT_COIN = "CollectCoin";

    private static readonly Quaternion EnemyRotation = MathUtil.Euler(0, 180, 0);

    private readonly ArmyRoster<Hero, Enemy> _army = new();
    private CoinInventory? _inventory;
    private CharactersSpawnerAndDestionation? _charactersSpawners;
    private CharacterManager? _characterManager;
    private Gate? _gate;
    private TrailManager? _trailManager;

    /// <summary>Raised for each enemy a line sends, once it is on its way.</summary>
    public event Action<Enemy>? EnemySpawned;

    /// <summary>The armies' bookkeeping; the units themselves are made and moved here.</summary>
    public ArmyRoster<Hero, Enemy> Army => _army;

    /// <summary>The living soldiers by colour.</summary>
    public IReadOnlyDictionary<ColorType, List<Hero>> Heros => _army.Heroes;

    /// <summary>The living enemies by colour; a colour's entry goes once it has no enemy alive or still to come.</summary>
    public IReadOnlyDictionary<ColorType, List<Enemy>> Enemies => _army.Enemies;

    public Gate? Gate => _gate;

    /// <summary>Soldiers and enemies alive now, counted without allocating (read every frame by the statistics).</summary>
    public int LivingUnits => _army.Living;

    /// <summary>How many enemies of <paramref name="type"/> the level has yet to send.</summary>
    public int GetEnemiesToSpawn(ColorType type) => _army.Due(type);

    /// <summary>
    /// While set, the first enemy of every group stands at its lane head and the rest of the line waits
    /// behind it; clearing it sends them all on. The first-time guide holds the lines until the first tap.
    /// </summary>
    public bool HoldEnemies { get; set; }

    /// <summary>How many enemies the level sends in all.</summary>
    public int EnemyCount => ArmyRoster<Hero, Enemy>.CountEnemies(_dataSource?.Datas);

    /// <summary>The enemies still alive or still to come; all of them until the level begins.</summary>
    public int EnemiesLeft => IsStarted ? _army.Left : EnemyCount;

    private CharacterManager Characters => _characterManager
        ?? throw new InvalidOperationException("The scene has no CharacterManager, so no soldiers can be made.");

    private CharactersSpawnerAndDestionation Spawners => _charactersSpawners
        ?? throw new InvalidOperationException("The scene has no CharactersSpawnerAndDestionation, so the lanes have no ends.");

    private int CoinAmount => ArmyRoster<Hero, Enemy>.CoinsPerKill(DataSource.Income);

    /// <summary>Where earned coins go.</summary>
    protected void InitializeInventory() => _inventory = InventorySystem.Instance?.Get<CoinInventory>();

    /// <summary>Finds the trail manager and lets it follow this game mode's matches.</summary>
    protected void InitializeTrailManager()
    {
        _trailManager = World.FindObjectOfType<TrailManager>();
        _trailManager?.Initialize(this);
    }

    /// <summary>Finds the spawn points and the unit factory of the scene.</summary>
    protected void FindCharacterFactories()
    {
        _charactersSpawners = World.FindObjectOfType<CharactersSpawnerAndDestionation>();
        _characterManager = World.FindObjectOfType<CharacterManager>();
    }

    /// <summary>One empty enemy list per colour.</summary>
    protected void CreateEnemiesCache() => _army.ResetEnemies();

    /// <summary>One empty hero list per colour.</summary>
    protected void CreateHerosCache() => _army.ResetHeroes();

    /// <summary>Whether the enemy map still has an entry for <paramref name="type"/>: matches of it make soldiers.</summary>
    protected bool HasEnemies(ColorType type) => _army.IsFought(type);

    // ---- soldiers ----------------------------------------------------------------------------------

    /// <summary>A group was taken: soldiers of its colour while that colour is fought, coins otherwise.</summary>
    private void Board_Matched(List<Box> group)
    {
        if (HasEnemies(group[0].Type))
        {
            CheckHerosCoroutineDatas();
            var data = new CoroutineData(CreateHeros(group));
            data.Start();
            _heroCoroutineDatas.Add(data);
        }
        else
        {
            EarnCoins(group);
        }
    }

    // Units are sent by the hundred a level: one wait and one death handler serve them all.
    private static readonly WaitSeconds HeroSpawnWait = new(HERO_SPAWN_INTERVAL), EnemySpawnWait = new(ENEMY_SPAWN_INTERVAL);
    private Action<Player>? _heroDead, _enemyDead;

    /// <summary>Soldiers from a match, spawned one after another at the colour's end of the lane.</summary>
    protected IEnumerator CreateHeros(List<Box> items)
    {
        if (items.Count == 0) yield break;
        var type = items[0].Type;
        var powers = MatchHeroCalculator.Get(items.Count);
        var spawn = Spawners.GetFirst(type);
        var destination = Spawners.GetLast(type);
        foreach (var power in powers)
        {
            var position = GetRandomNavMeshPosition(spawn.Position, SPAWN_RANGE);
            if (!HasEnemies(type))
            {
                // The colour's last enemy fell while this match was still sending soldiers: the rest are coins.
                EarnCoin(position + Vector3.UnitY, false);
                continue;
            }
            var hero = Characters.GetHero(type, position, Quaternion.Identity, power);
            hero.Dead += _heroDead ??= Hero_Dead;
            hero.Run(destination);
            AudioService.PlayOneShot((int)(power != 0 ? AudioType.Treasure : AudioType.Blop), 1f);
            _army.AddHero(type, hero);
            yield return HeroSpawnWait;
        }
    }

    protected void Hero_Dead(Player player)
    {
        player.Dead -= _heroDead;
        if (player is Hero hero && _army.RemoveHero(hero.Type, hero))
            VibrationService.Selection();
    }

    // ---- enemies -----------------------------------------------------------------------------------

    /// <summary>Starts every group of every enemy line at once, each at its own pace.</summary>
    protected void CreateEnemies()
    {
        // The battle camera takes over from the menu's as the lines set off.
        World.FindObjectOfType<VirtualCameraManager>()?.Battle();
        var lines = DataSource.Datas ?? new List<LineData>();
        // Counted before any group starts, since each group sends its first enemy at once.
        if (!_army.Muster(lines))
        {
            // As after the last kill: won while there is a gate standing.
            if (GetGateHealth() > 0 && !IsCompleted && IsAlive) StartRoutine(GameSucceed(SUCCEED_COMPLETING_DELAY));
            return;
        }
        foreach (var line in lines)
        {
            if (line?.Enemies == null) continue;
            var origin = Spawners.GetLast(line.Type).Position;
            var destination = Spawners.GetFirst(line.Type);
            foreach (var enemy in line.Enemies)
                if (enemy != null) _enemyCoroutines.Add(StartRoutine(CreateLineEnemies(enemy, line.Type, origin, destination)));
        }
    }

    /// <summary>One group of a line: its enemies, 0.3 s apart, from the far end towards the gate.</summary>
    protected IEnumerator CreateLineEnemies(EnemyData enemy, ColorType lineType, Vector3 origin, Transform destination)
    {
        for (int i = 0; i < enemy.Count; i++)
        {
            var position = GetRandomNavMeshPosition(origin, SPAWN_RANGE);
            var unit = Characters.GetEnemy(lineType, position, EnemyRotation, enemy.Type);
            unit.Dead += _enemyDead ??= Enemy_Dead;
            _army.EnemySent(lineType, unit);
            if (HoldEnemies) yield return new WaitWhile(() => HoldEnemies);
            if (unit.IsAlive)
            {
                unit.Run(destination);
                // After it runs, so a freeze in force stops it where it stands.
                EnemySpawned?.Invoke(unit);
            }
            yield return EnemySpawnWait;
        }
    }

    protected void Enemy_Dead(Player player)
    {
        player.Dead -= _enemyDead;
        if (player is not Enemy enemy) return;
        var type = enemy.Type;
        if (_army.EnemyDied(type, enemy) is not { } death) return;
        if (death.Counted) _inventory?.Enqueue(new CoinData(CoinAmount));
        if (!death.ColourCleared) return;

        if (Heros.TryGetValue(type, out var heros) && heros.Count > 0)
        {
            HerosToCoinWithType(type);
            AudioService.PlayOneShot((int)AudioType.Coin, 1f);
        }

        if (!death.AllCleared || !(GetGateHealth() > 0)) return;
        RemoveHerosCoroutine();
        AllHerosToCoin();
        AudioService.PlayOneShot((int)AudioType.Coin, 1f);
        if (!IsCompleted && IsAlive) StartRoutine(GameSucceed(SUCCEED_COMPLETING_DELAY));
    }

    // ---- coins -------------------------------------------------------------------------------------

    /// <summary>Coins for a match whose colour has no enemies left: one per box, then one sound.</summary>
    protected void EarnCoins(List<Box> items)
    {
        foreach (var box in items)
            EarnCoin(box.Transform.Position + 3 * box.Transform.Up, false);
        AudioService.PlayOneShot((int)AudioType.Coin, 1f);
    }

    /// <summary>One coin of ⌈income⌉, with its burst where it was earned.</summary>
    public void EarnCoin(Vector3 position, bool isPlaySound)
    {
        ParticleManager.Instance?.Create(COLLECT_COIN, position, null);
        _inventory?.Enqueue(new CoinData(CoinAmount));
        if (isPlaySound) AudioService.PlayOneShot((int)AudioType.Coin, 1f);
    }

    /// <summary>Every living soldier of <paramref name="type"/> becomes a coin where it stands.</summary>
    public void HerosToCoinWithType(ColorType type)
    {
        if (!Heros.TryGetValue(type, out var list)) return;
        foreach (var hero in list)
        {
            if (!hero.IsAlive) continue;
            hero.Dead -= Hero_Dead;
            EarnCoin(hero.Transform.Position + hero.Transform.Up, false);
            hero.Destruct();
        }
        list.Clear();
    }

    public void AllHerosToCoin()
    {
        foreach (var type in Heros.Keys) HerosToCoinWithType(type);
        _army.ClearHeroes();
    }

    /// <summary>A walkable point near <paramref name="origin"/>, or the origin itself when none is found.</summary>
    public Vector3 GetRandomNavMeshPosition(Vector3 origin, float range)
    {
        var navigation = World.Navigation;
        for (int i = 0; i < NAV_MESH_ATTEMPTS; i++)
        {
            var point = origin + InsideUnitSphere(World.Random) * range;
            if (navigation.SamplePosition(point, range, out var hit)) return hit;
        }
        return origin;
    }

    private static Vector3 InsideUnitSphere(Random rnd)
    {
        while (true)
        {
            var p = new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>Summed health of the living enemies, for the level result.</summary>
    protected float GetEnemyTotalHealth()
    {
        float total = 0;
        foreach (var list in Enemies.Values)
            foreach (var enemy in list)
                if (enemy.IsAlive) total += enemy.Health;
        return total;
    }

    // ---- tear-down ---------------------------------------------------------------------------------

    /// <summary>Drops the hero routines that have finished.</summary>
    protected void CheckHerosCoroutineDatas() => _heroCoroutineDatas.RemoveAll(static d => !d.IsPlaying);

    protected void RemoveHerosCoroutine()
    {
        foreach (var data in _heroCoroutineDatas) data.Destruct();
        _heroCoroutineDatas.Clear();
    }

    /// <summary>Destroys every soldier; no deaths are counted and no coins earned.</summary>
    protected void RemoveHeros()
    {
        foreach (var list in Heros.Values)
            foreach (var hero in list)
            {
                hero.Dead -= Hero_Dead;
                Withdraw(hero);
            }
        _army.ClearHeroes();
    }

    // Out of the battle at once, not only at the end of the frame: the next level may be built, its
    // gate filled again, in this same frame, and a unit still in its triggers would strike it.
    private static void Withdraw(Player unit)
    {
        if (!unit.IsAlive) return;
        unit.SceneObject.SetActive(false);
        unit.Destruct();
    }

    protected void RemoveEnemyCoroutines()
    {
        foreach (var routine in _enemyCoroutines) routine.Stop();
        _enemyCoroutines.Clear();
    }

    /// <summary>Stops the lines, then destroys every enemy; no deaths are counted and no coins earned.</summary>
    protected void RemoveEnemies()
    {
        RemoveEnemyCoroutines();
        foreach (var list in Enemies.Values)
            foreach (var enemy in list)
            {
                enemy.Dead -= Enemy_Dead;
                Withdraw(enemy);
            }
        _army.ClearEnemies();
    }

    // ---- gate --------------------------------------------------------------------------------------

    /// <summary>The gate's health now, for the level result.</summary>
    protected float GetGateHealth() => _gate?.Health ?? 0f;

    /// <summary>Finds the gate, sets its health from the level and arms its turrets.</summary>
    public void InitializeGate()
    {
        _gate = World.FindObjectOfType<Gate>();
        if (_gate == null) return;
        _gate.Dead += Gate_Dead;
        _gate.Health = DataSource.Health;
        _gate.Initialize(Configuration.IsTurrets);
    }

    public void UpdateGateHealth(int health)
    {
        if (_gate != null) _gate.Health = health;
    }

    /// <summary>The gate fell: the level is lost, unless it already ended.</summary>
    public void Gate_Dead(BaseBehaviour gate)
    {
        if (!IsCompleted && IsAlive) StartRoutine(GameFailed(0f));
    }

    public void RemoveGate()
    {
        if (_gate != null) _gate.Dead -= Gate_Dead;
        _gate = null;
    }
}
