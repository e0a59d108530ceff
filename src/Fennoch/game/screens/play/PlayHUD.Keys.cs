using Engine;

namespace Velm.Fennoch;

// The key indicator: parked above the top edge, it drops in under the level number when keys are earned.
public partial class PlayHUD
{
    private KeyCollector? _keyCollector;

    public KeyCollector? KeyCollector { get => _keyCollector; set => _keyCollector = value; }

    /// <summary>How far the indicator drops from its parking place above the screen.</summary>
    public const float KEY_DROP = 480;
    public const float LANDSCAPE_KEY_DROP = 300;

    private void BuildKeyCollector() =>
        _keyCollector = KeyCollector.Build(Transform, GameConfiguration.Instance.KeyTotalCount, KEY_DROP, LANDSCAPE_KEY_DROP);
}
