using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// What the menu's settings need of the game: the player's switches, the admin mode flag of the flow
/// manager (writing it stores it and shows an alert) and loading a level by number.
/// </summary>
public interface IMenuSettingsHost
{
    ISettings Settings { get; }
    bool AdminMode { get; set; }
    void LoadLevel(int level);
}

/// <summary>
/// The settings popup as the menu runs it: the switches write the player's settings; ten taps on the hidden
/// zone switch admin mode (on only after the password); in admin mode the popup opens the admin panel,
/// whose load button loads a level. Each popup's handlers go when it closes.
/// </summary>
public sealed class SettingsController
{
    private readonly IMenuSettingsHost _host;
    private SettingsPopupView? _settingsPopupView;
    private AdminPanelPopupView? _adminPanel;
    private AdminPasswordPopupView? _passwordView;

    public SettingsController(IMenuSettingsHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
    }

    public SettingsPopupView? SettingsPopup => _settingsPopupView;
    public AdminPanelPopupView? AdminPanel => _adminPanel;
    public AdminPasswordPopupView? PasswordView => _passwordView;

    /// <summary>Opens the settings popup (closed by a tap outside) unless one is open.</summary>
    public SettingsPopupView? Open()
    {
        if (_settingsPopupView != null) return _settingsPopupView;
        var popup = PopupService.Show<SettingsPopupView>(true);
        if (popup == null) return null;
        _settingsPopupView = popup;
        var settings = _host.Settings;
        if (popup.MusicSwitch != null)
        {
            popup.MusicSwitch.IsOn = !settings.MuteMaster;
            popup.MusicSwitch.Changed += MusicSwitch_Changed;
        }
        if (popup.SoundSwitch != null)
        {
            popup.SoundSwitch.IsOn = !settings.MuteSfx;
            popup.SoundSwitch.Changed += SoundSwitch_Changed;
        }
        if (popup.HapticSwitch != null)
        {
            popup.HapticSwitch.IsOn = settings.Vibration;
            popup.HapticSwitch.Changed += HapticSwitch_Changed;
        }
        popup.ShowAdminPanelButton(_host.AdminMode);
        if (popup.AdminPanelButton != null) popup.AdminPanelButton.Click += AdminPanelButton_Click;
        if (popup.AdminButton != null)
        {
            popup.AdminButton.IsAdminModeActivated = _host.AdminMode;
            popup.AdminButton.ModeActivated += AdminButton_ModeActivated;
        }
        popup.Closed += SettingsPopup_Closed;
        return popup;
    }

    /// <summary>Forgets every popup of the settings and removes their handlers (the menu is leaving).</summary>
    public void CloseOut()
    {
        CloseOutPassword();
        CloseOutAdminPanel();
        CloseOutSettings();
    }

    private void MusicSwitch_Changed(SwitchButton sender, bool isOn) => _host.Settings.MuteMaster = !isOn;
    private void SoundSwitch_Changed(SwitchButton sender, bool isOn) => _host.Settings.MuteSfx = !isOn;
    private void HapticSwitch_Changed(SwitchButton sender, bool isOn) => _host.Settings.Vibration = isOn;

    private void SettingsPopup_Closed(IPopupView view) => CloseOutSettings();

    private void CloseOutSettings()
    {
        var popup = _settingsPopupView;
        if (popup == null) return;
        if (popup.MusicSwitch != null) popup.MusicSwitch.Changed -= MusicSwitch_Changed;
        if (popup.SoundSwitch != null) popup.SoundSwitch.Changed -= SoundSwitch_Changed;
        if (popup.HapticSwitch != null) popup.HapticSwitch.Changed -= HapticSwitch_Changed;
        if (popup.AdminPanelButton != null) popup.AdminPanelButton.Click -= AdminPanelButton_Click;
        if (popup.AdminButton != null) popup.AdminButton.ModeActivated -= AdminButton_ModeActivated;
        popup.Closed -= SettingsPopup_Closed;
        _settingsPopupView = null;
    }

    // ---- admin mode --------------------------------------------------------------------------------

    private void AdminButton_ModeActivated(bool on)
    {
        if (!on)
        {
            ApplyAdminMode(false);
            return;
        }
        if (_passwordView != null) return;
        _passwordView = PopupService.Show<AdminPasswordPopupView>(true);
        if (_passwordView == null) return;
        _passwordView.Submitted += PasswordView_Submitted;
        _passwordView.Closed += PasswordView_Closed;
    }

    private void PasswordView_Submitted()
    {
        var view = _passwordView;
        if (view == null) return;
        if (!GameConfiguration.Instance.IsAdminModePassword(view.Text))
        {
            view.Refuse();
            return;
        }
        CloseOutPassword();
        PopupService.Close();
        ApplyAdminMode(true);
    }

    // Closed without the password: the tap zone goes back to the real mode, so ten taps ask again.
    private void PasswordView_Closed(IPopupView view)
    {
        CloseOutPassword();
        if (_settingsPopupView?.AdminButton is { } zone) zone.IsAdminModeActivated = _host.AdminMode;
    }

    private void CloseOutPassword()
    {
        if (_passwordView == null) return;
        _passwordView.Submitted -= PasswordView_Submitted;
        _passwordView.Closed -= PasswordView_Closed;
        _passwordView = null;
    }

    private void ApplyAdminMode(bool value)
    {
        _settingsPopupView?.ShowAdminPanelButton(value);
        _host.AdminMode = value;
        MessageAggregator.Instance.Publish(new AdminModeMessage(value));
    }

    // ---- admin panel -------------------------------------------------------------------------------

    private void AdminPanelButton_Click()
    {
        if (_adminPanel != null) return;
        _adminPanel = PopupService.Show<AdminPanelPopupView>(true);
        if (_adminPanel == null) return;
        _adminPanel.Loaded += AdminPanel_Loaded;
        _adminPanel.Closed += AdminPanel_Closed;
    }

    private void AdminPanel_Loaded(int level) => _host.LoadLevel(level);

    private void AdminPanel_Closed(IPopupView view) => CloseOutAdminPanel();

    private void CloseOutAdminPanel()
    {
        if (_adminPanel == null) return;
        _adminPanel.Loaded -= AdminPanel_Loaded;
        _adminPanel.Closed -= AdminPanel_Closed;
        _adminPanel = null;
    }
}
