using System.Collections;
using Engine;

namespace Velm.Fennoch;

/// <summary>The single access point of every screen state: the game, the player's records, the popup rules and the HUD.</summary>
public interface IWrapper
{
    /// <summary>The HUD's state machine; exists from one frame after the game scene starts.</summary>
    IHUDManager HUD { get; }
    GameManager Game { get; }
    ILevel Level { get; }
    ICustomization Customization { get; }
    ICollected Collected { get; }
    ISettings Settings { get; }
    ILevelPopupRules LevelRules { get; }
}

/// <summary>
/// The wrapper of the game scene. One frame after the scene starts it creates the HUD state machine and
/// enters the menu, so the HUD does not depend on the order in which the scene's components are created.
/// </summary>
public class Wrapper : BaseBehaviour, IWrapper
{
    private IHUDManager? _hud;
    private GameManager? _gameManager;
    private ILevelPopupRules? _levelPopupRules;

    public IHUDManager HUD => _hud ?? throw new InvalidOperationException("The HUD is not loaded yet: it starts one frame after the game scene.");

    /// <summary>True once the HUD loading routine has entered the first state.</summary>
    public bool IsHUDLoaded => _hud != null;

    /// <summary>Authored; the scene's game manager when not set.</summary>
    public GameManager Game
    {
        get => _gameManager is { IsAlive: true } ? _gameManager
            : (_gameManager = World.FindObjectOfType<GameManager>(includeInactive: true))
              ?? throw new InvalidOperationException("The game scene has no GameManager.");
        set => _gameManager = value;
    }

    /// <summary>Authored; the scene's level popup rules when not set.</summary>
    public ILevelPopupRules LevelRules
    {
        get => _levelPopupRules
            ?? (_levelPopupRules = World.FindObjectOfType<ILevelPopupRules>(includeInactive: true))
            ?? throw new InvalidOperationException("The game scene has no level popup rules.");
        set => _levelPopupRules = value;
    }

    public LevelPrefsData Level => PlayerData.Level;

    public CustomizationPrefsData Customization => PlayerData.Customization;

    public CollectedPrefsData Collected => PlayerData.Get<CollectedPrefsData>();

    public SettingsPrefsData Settings => PlayerData.SettingsData;

    ILevel IWrapper.Level => Level;
    ICustomization IWrapper.Customization => Customization;
    ICollected IWrapper.Collected => Collected;
    ISettings IWrapper.Settings => Settings;

    /// <summary>Makes the menu's state, the first the HUD enters; the screens' own, so the scene gives it.</summary>
    public Func<IWrapper, IState>? MenuState { get; set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        StartRoutine(LoadHUD());
    }

    private IEnumerator LoadHUD()
    {
        yield return null;
        var hud = new HUDStateManager();
        _hud = hud;
        hud.State = MenuState?.Invoke(this);
    }
}
