using Velm.Media;

namespace Velm.Fennoch;

/// <summary>
/// The battle noise: a loop on its own channel that sounds while fight ticks keep coming and falls silent
/// about half a second after the last one (the loop keeps running, muted).
/// </summary>
public class WarSoundManager : SingletonBehaviour<WarSoundManager>
{
    public const float INTERVAL = 0.5f;

    private AudioSourceData? _fightingData;
    private float _interval = INTERVAL;

    protected override void OnCreated()
    {
        base.OnCreated();
        _fightingData = AudioService.GetSource(AudioManager.FIGHTING_CHANNEL);
    }

    public void Play()
    {
        _fightingData ??= AudioService.GetSource(AudioManager.FIGHTING_CHANNEL);
        if (_fightingData == null) return;
        _fightingData.Volume = 1f;
        if (!_fightingData.IsPlaying)
        {
            AudioService.Play((int)AudioType.Fighting, 1f);
            return;
        }
        _interval = INTERVAL;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_fightingData is not { IsPlaying: true }) return;
        _interval -= World.Time.DeltaTime;
        if (_interval <= 0) _fightingData.Volume = 0f;
    }
}
