using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The settings popup: music, sound and haptics switches, the version, and a hidden tap zone over the
/// version that switches admin mode. In admin mode it also offers the admin panel. The menu wires it.
/// </summary>
public class SettingsPopupView : ClosedPopupView
{
    public const string VERSION_PREFIX = "v ";

    private SwitchButton? _soundSwitch;
    private SwitchButton? _musicSwitch;
    private SwitchButton? _hapticSwitch;
    private Text? _versionText;
    private AdminButton? _adminButton;
    private UIButton? _adminPanelButton;

    // Authored parts; set them before the object is created.
    public SwitchButton? SoundSwitch { get => _soundSwitch; set => _soundSwitch = value; }
    public SwitchButton? MusicSwitch { get => _musicSwitch; set => _musicSwitch = value; }
    public SwitchButton? HapticSwitch { get => _hapticSwitch; set => _hapticSwitch = value; }
    public Text? VersionText { get => _versionText; set => _versionText = value; }
    public AdminButton? AdminButton { get => _adminButton; set => _adminButton = value; }
    public UIButton? AdminPanelButton { get => _adminPanelButton; set => _adminPanelButton = value; }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_versionText != null) _versionText.Value = VERSION_PREFIX + World.App.Version;
    }

    /// <summary>Shows or hides the admin panel button.</summary>
    public void ShowAdminPanelButton(bool show) => _adminPanelButton?.SceneObject.SetActive(show);

    [UiTemplate(typeof(SettingsPopupView))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        const float width = 820;
        var frame = UiKit.Popup<SettingsPopupView>(world, parent, new Vector2(900, 1000), LocalizationKeys.Settings, LocalizationKeys.Settings, closeButton: true);
        var body = frame.Body;
        var view = frame.View;
        view.MusicSwitch = MenuWidgets.SwitchRow(body, "Music", UiIcon.Music, Color.Hex("#C48CFF"), LocalizationKeys.Music, new Vector2(0, 255), width - 60);
        view.SoundSwitch = MenuWidgets.SwitchRow(body, "Sound", UiIcon.Sound, Color.Hex("#5EC2FF"), LocalizationKeys.Sound, new Vector2(0, 80), width - 60);
        view.HapticSwitch = MenuWidgets.SwitchRow(body, "Vibration", UiIcon.Vibration, Color.Hex("#FF9F40"), LocalizationKeys.Vibration, new Vector2(0, -95), width - 60);

        view.AdminPanelButton = UiKit.Button(body, "AdminPanelButton", new Vector2(560, 140), new Vector2(0, -265), ButtonStyle.Purple, UiIcon.Gear,
            LocalizationKeys.AdminPanel, LocalizationKeys.AdminPanel, fontSize: 48);

        // The version line doubles as the hidden admin tap zone: a clear target a little larger than the text.
        var zone = UiObject.Create("AdminButton", body, new Vector2(0.5f, 0), new Vector2(420, 100), new Vector2(0, 45));
        var hit = zone.AddComponent<Image>();
        hit.Color = Color.Clear;
        var tap = zone.AddComponent<Engine.UI.Button>();
        tap.Transition = SelectionTransition.None;
        tap.PressedScale = 1;
        view.VersionText = UiKit.Label(zone.Transform, "Version", new Vector2(400, 70), Vector2.Zero, VERSION_PREFIX, 38, UiKit.TextMuted);
        var admin = zone.AddComponent<AdminButton>();
        admin.Button = tap;
        view.AdminButton = admin;
        return frame.Root;
    }
}
