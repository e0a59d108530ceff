using System.ComponentModel;
using System.Runtime.CompilerServices;
using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>The switches a screen may change.</summary>
public interface ISettings
{
    bool MuteSfx { get; set; }
    bool MuteMaster { get; set; }
    bool Vibration { get; set; }
}

/// <summary>
/// The player's switches. Every change is announced and saved at once, so the level manager can push
/// it into audio and haptics and nothing is lost if the game stops.
/// </summary>
public sealed class SettingsPrefsData : PrefsData, INotifyPropertyChanged, ISettings
{
    private bool _muteSfx;
    private bool _muteMaster;
    private bool _vibration;
    private bool _adminMode;
    private int _masterAudioIndex;

    public event PropertyChangedEventHandler? PropertyChanged;

    public bool MuteSfx { get => _muteSfx; set => Set(ref _muteSfx, value); }
    public bool MuteMaster { get => _muteMaster; set => Set(ref _muteMaster, value); }
    public bool Vibration { get => _vibration; set => Set(ref _vibration, value); }
    public bool AdminMode { get => _adminMode; set => Set(ref _adminMode, value); }
    public int MasterAudioIndex { get => _masterAudioIndex; set => Set(ref _masterAudioIndex, value); }

    protected override void OnReset()
    {
        MuteSfx = false;
        MuteMaster = false;
        Vibration = true;
        AdminMode = false;
        MasterAudioIndex = 0;
    }

    private void Set<T>(ref T field, T value, [CallerMemberName] string name = "")
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (IsReading) return;
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(name));
        JsonPrefs.Save(this);
    }
}
