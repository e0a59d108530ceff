using System.Collections;
using Engine;

namespace Velm.Fennoch;

// The game mode's side of the battle: armies, coins, gate and trails. Until the battle is built these
// keep the level honest without it: no enemy map entries (so every match earns coins, which earn nothing
// yet), no gate (its health reads 0) and no trails. The battle replaces this file as a whole.
public abstract partial class GameMode
{
    /// <summary>Where earned coins will go.</summary>
    protected void InitializeInventory() { }

    /// <summary>Finds the trail manager and lets it follow this game mode's matches.</summary>
    protected void InitializeTrailManager() { }

    /// <summary>Finds the spawn points and the unit factory of the scene.</summary>
    protected void FindCharacterFactories() { }

    /// <summary>One empty enemy list per colour; a colour's entry goes when its last enemy dies.</summary>
    protected void CreateEnemiesCache() { }

    /// <summary>One empty hero list per colour.</summary>
    protected void CreateHerosCache() { }

    /// <summary>Whether the enemy map still has an entry for <paramref name="type"/>: matches of it make soldiers.</summary>
    protected bool HasEnemies(ColorType type) => false;

    /// <summary>Starts the enemy lines of the level.</summary>
    protected void CreateEnemies() { }

    /// <summary>Soldiers from a match, spawned one after another.</summary>
    protected IEnumerator CreateHeros(List<Box> items) { yield break; }

    /// <summary>Coins for a match whose colour has no enemies left.</summary>
    protected void EarnCoins(List<Box> items) { }

    /// <summary>Drops the hero routines that have finished.</summary>
    protected void CheckHerosCoroutineDatas() => _heroCoroutineDatas.RemoveAll(static d => !d.IsPlaying);

    protected void RemoveHerosCoroutine()
    {
        foreach (var data in _heroCoroutineDatas) data.Destruct();
        _heroCoroutineDatas.Clear();
    }

    protected void RemoveHeros() { }

    protected void RemoveEnemyCoroutines()
    {
        foreach (var routine in _enemyCoroutines) routine.Stop();
        _enemyCoroutines.Clear();
    }

    protected void RemoveEnemies() => RemoveEnemyCoroutines();

    /// <summary>Summed health of the living enemies, for the level result.</summary>
    protected float GetEnemyTotalHealth() => 0f;

    /// <summary>The gate's health now, for the level result.</summary>
    protected float GetGateHealth() => 0f;

    /// <summary>Finds the gate, sets its health from the level and arms its turrets.</summary>
    public void InitializeGate() { }

    public void UpdateGateHealth(int health) { }

    /// <summary>The gate fell: the level is lost, unless it already ended.</summary>
    public void Gate_Dead(BaseBehaviour gate)
    {
        if (!IsCompleted && IsAlive) StartRoutine(GameFailed(0f));
    }

    public void RemoveGate() { }
}
