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
        FreezeNewcomers();
        return new BoosterResponse(true);
    }

    protected override void OnUpdated()
    {
        if (!_active) return;
        _remaining -= (GameMode is { IsAlive: true } mode ? mode.World : Engine.World.Current).Time.DeltaTime;
        if (_remaining <= 0)
        {
            Thaw();
            return;
        }
        FreezeNewcomers();
    }

    /// <summary>Lets every unit this freeze holds go again.</summary>
    public void Thaw()
    {
        _active = false;
        foreach (var frost in _frosts) frost.Release();
        _frosts.Clear();
    }

    public void Destruct() => Thaw();

    private void FreezeNewcomers()
    {
        var world = GameMode is { IsAlive: true } mode ? mode.World : Engine.World.Current;
        foreach (var freezable in world.FindObjectsOfType<IFreezable>())
        {
            if (freezable is not Engine.Component { IsAlive: true } unit) continue;
            var frost = BoosterTint.On<FrostTint>(unit.SceneObject);
            if (_frosts.Contains(frost)) continue;
            frost.Frost = _tuning.Frost;
            frost.Strength = _tuning.FrostStrength;
            frost.Hold();
            _frosts.Add(frost);
        }
        _frosts.RemoveAll(static f => !f.IsAlive);
    }
}
