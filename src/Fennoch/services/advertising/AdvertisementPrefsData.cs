using System.ComponentModel;
using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>
/// When the last interstitial and the last rewarded video were closed, stored as
/// {"InterstitialDate":{..},"RewardedVideoDate":{..}}. A fresh record holds 1 January of year 1, so the first
/// interstitial is never held back by the cooldown. Each change is announced and saved.
/// </summary>
public sealed class AdvertisementPrefsData : PrefsData, INotifyPropertyChanged
{
    private Date _interstitialDate = new();
    private Date _rewardedVideoDate = new();

    public event PropertyChangedEventHandler? PropertyChanged;

    public Date InterstitialDate
    {
        get => _interstitialDate;
        set => Set(ref _interstitialDate, value, nameof(InterstitialDate));
    }

    public Date RewardedVideoDate
    {
        get => _rewardedVideoDate;
        set => Set(ref _rewardedVideoDate, value, nameof(RewardedVideoDate));
    }

    protected override void OnReset()
    {
        InterstitialDate = new Date();
        RewardedVideoDate = new Date();
    }

    private void Set(ref Date field, Date? value, string name)
    {
        // A stored null (a damaged record) reads as "long ago" rather than losing the member.
        value ??= new Date();
        if (field.Equals(value)) return;
        field = value;
        if (IsReading) return;
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(name));
        JsonPrefs.Save(this);
    }
}
