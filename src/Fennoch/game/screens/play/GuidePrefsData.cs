using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>Whether the first-time guide is over (won through, or turned away); stored as {"Done":..}.</summary>
public sealed class GuidePrefsData : PrefsData
{
    private bool _done;

    public bool Done
    {
        get => _done;
        set
        {
            if (_done == value) return;
            _done = value;
            if (!IsReading) JsonPrefs.Save(this);
        }
    }

    protected override void OnReset() => _done = false;
}
