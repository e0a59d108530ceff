using Velm.Localization;
using Velm.UI;

namespace Velm.Advertisement;

/// <summary>Warns the player every <see cref="Cooldown"/> seconds of play while the device has no network.</summary>
public class ConnectionManager : BaseBehaviour
{
    private float _cooldown = 55f;
    private float _counter;

    /// <summary>Seconds of game time between two checks; set in the scene.</summary>
    public float Cooldown { get => _cooldown; set => _cooldown = value; }

    public bool IsConnect => World.App.IsNetworkReachable;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        _counter += World.Time.DeltaTime;
        if (_counter < _cooldown) return;
        _counter = 0;
        if (!IsConnect) AlertService.Show(LocalizationManager.Terms[LocalizationKeys.NoInternetConnection], AlertType.Warning);
    }
}
