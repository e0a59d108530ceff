using Engine;

namespace Velm.Fennoch;

/// <summary>
/// Stops every enemy where it stands, under a frost tint, for a few seconds of game time (a pause
/// stops the count too). Enemies that appear meanwhile freeze as well. The booster completes at once;
/// the freeze outlives that and ends early when the level is torn down.
/// </summary>
[BoosterButton(typeof(FreezeBoosterButton))]
[BoosterPopupView(typeof(FreezeBoosterPopupView))]
public class FreezeBooster : Booster, IDestructible
{
    private readonly BoosterTuningData _tuning;
    private readonly List<FrostTint> _frosts = new();
    private GameMode? _watched;
    private float _remaining;
    private bool _active;

    public FreezeBooster(GameMode? gameMode) : this(gameMode, null) { }

    public FreezeBooster(GameMode? gameMode, BoosterTuningData? tuning) : base(gameMode)
    {
        _tuning = tuning ?? BoosterTuningData.Load();
    }

    public bool IsActive => _active;

    /// <summary>Seconds of game time until the thaw.</summary>
    public float Remaining => _active ? _remaining : 0f;

    public override bool IsAvailable() => true;

    protected override IBoosterResponse OnExecute()
    {
        OnCompleted();
        _remaining = _tuning.FreezeSeconds;
        _active = true;
        if (GameMode is { IsAlive: true } mode)
        {
            foreach (var list in mode.Enemies.Values)
                foreach (var enemy in list) Freeze(enemy);
            _watched = mode;
            mode.EnemySpawned += GameMode_EnemySpawned;
        }
        return new BoosterResponse(true);
    }

    protected override void OnUpdated()
    {
        if (!_active) return;
        // Scaled time, so a paused level keeps its freeze.
        _remaining -= (GameMode is { IsAlive: true } mode ? mode.World : World.Current).Time.DeltaTime;
        if (_remaining <= 0) Thaw();
    }

    /// <summary>Lets every unit this freeze holds go again.</summary>
    public void Thaw()
    {
        _active = false;
        if (_watched != null) _watched.EnemySpawned -= GameMode_EnemySpawned;
        _watched = null;
        foreach (var frost in _frosts) frost.Release();
        _frosts.Clear();
    }

    public void Destruct() => Thaw();

    private void GameMode_EnemySpawned(Enemy enemy) => Freeze(enemy);

    private void Freeze(IFreezable unit)
    {
        if (unit is not Component { IsAlive: true } component) return;
        var frost = BoosterTint.On<FrostTint>(component.SceneObject);
        frost.Frost = _tuning.Frost;
        frost.Strength = _tuning.FrostStrength;
        frost.Hold();
        _frosts.Add(frost);
    }
}
