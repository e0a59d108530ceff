using Engine;

namespace Velm.Media;

/// <summary>One effect table entry: the channel that plays it and its clips (only the first is played).</summary>
public struct AudioData
{
    public int index;
    public List<AudioClip>? clips;

    public AudioData(int index, params AudioClip[] clips)
    {
        this.index = index;
        this.clips = clips.ToList();
    }

    public readonly AudioClip? Clip => clips is { Count: > 0 } ? clips[0] : null;
}

public interface IAudioService
{
    bool MuteSfx { get; set; }
    bool MuteMaster { get; set; }
    float MasterVolume { get; set; }
    int CurrentMasterIndex { get; set; }
    int MasterLength { get; }
    void PlayOneShot(int index, float pitch);
    void Play(int index, float pitch);
    void PlayMaster();
    void StopMaster();
    AudioSourceData? GetSource(int index);
    AudioSourceData GetMaster();
    AudioData GetAudio(int index);
}

/// <summary>A caller's handle on one channel; volume changes fade over a second of real time.</summary>
public sealed class AudioSourceData
{
    public const float FADE_SECONDS = 1f;

    private readonly AudioSource? _source;
    private float _volume;
    private float _target;
    private float _pitch = 1f;
    // One fade per channel, made once and paused between fades: the battle noise comes and goes with every
    // exchange, and a new tween with its closures each time was garbage on every frame of a fight.
    private ValueTween<float>? _fade;
    private readonly Action<float> _step;
    private float _from, _elapsed;
    private bool _fading;

    public AudioSourceData(AudioSource? source)
    {
        _source = source;
        _volume = source?.Volume ?? 1f;
        _step = Step;
    }

    public AudioSource? Source => _source;

    public float Volume
    {
        // Between fades the channel's own volume, which others may have set.
        get => !_fading && _source is { IsAlive: true } ? _source.Volume : _volume;
        set
        {
            // Asking again for the volume a fade is heading to keeps that fade: restarting it every frame
            // would stretch it out so it never arrived.
            if (value == (_fading && _fade is { IsActive: true } ? _target : Volume)) return;
            _target = value;
            if (_source == null || !_source.IsAlive) { _volume = value; return; }
            // A newer target takes over from wherever the last fade had reached.
            _from = _source.Volume;
            _elapsed = 0;
            _fading = true;
            if (_fade is { IsActive: true }) _fade.Play();
            else _fade = Tweens.Value(0f, 1f, FADE_SECONDS, _step).SetEase(Ease.Linear).SetUnscaled().SetLoops(-1).SetTarget(_source);
        }
    }

    private void Step(float _)
    {
        if (!_fading || _source is not { IsAlive: true } source) return;
        _elapsed += source.World.Time.UnscaledDeltaTime;
        float t = Math.Clamp(_elapsed / FADE_SECONDS, 0f, 1f);
        _volume = _from + (_target - _from) * t;
        source.Volume = _volume;
        if (t < 1f) return;
        _fading = false;
        _fade?.Pause();
    }

    public float Pitch { get => _pitch; set => _pitch = value; }
    public bool IsPlaying => _source is { IsAlive: true } && _source.IsPlaying;

    public void Play() { if (_source is { IsAlive: true }) _source.Play(); }
    public void Stop() { if (_source is { IsAlive: true }) _source.Stop(); }
}

/// <summary>Stands in when the scene has no audio manager: only logs.</summary>
public sealed class DummyAudio : IAudioService, IDestructible
{
    public bool MuteSfx { get; set; }
    public bool MuteMaster { get; set; }
    public float MasterVolume { get; set; }
    public int CurrentMasterIndex { get; set; }
    public int MasterLength => 0;

    public void PlayOneShot(int index, float pitch) => Logger.Log($"DummyAudioService PlayOneShot index = {index}.");
    public void Play(int index, float pitch) => Logger.Log($"DummyAudioService Play index = {index}.");
    public void PlayMaster() => Logger.Log("DummyAudioService PlayMaster.");
    public void StopMaster() => Logger.Log("DummyAudioService StopMaster.");

    public AudioSourceData? GetSource(int index)
    {
        Logger.Log($"DummyAudioService GetSource index = {index}.");
        return new AudioSourceData(null);
    }

    public AudioSourceData GetMaster()
    {
        Logger.Log("DummyAudioService GetSource.");
        return new AudioSourceData(null);
    }

    public AudioData GetAudio(int index)
    {
        Logger.Log($"DummyAudioService GetAudio index = {index}.");
        return default;
    }

    public void Destruct() => Logger.Log("DummyAudioService Destroy.");
}

/// <summary>The game's way to sound: the scene's audio manager, else a substitute that only logs.</summary>
public static class AudioService
{
    private static readonly SceneService<IAudioService> _service =
        new(static world => world.FindObjectOfType<AudioManager>(), static () => new DummyAudio());

    private static IAudioService Service => _service.Current;

    public static bool MuteSfx { get => Service.MuteSfx; set => Service.MuteSfx = value; }
    public static bool MuteMaster { get => Service.MuteMaster; set => Service.MuteMaster = value; }
    public static float MasterVolume { get => Service.MasterVolume; set => Service.MasterVolume = value; }
    public static int CurrentMasterIndex { get => Service.CurrentMasterIndex; set => Service.CurrentMasterIndex = value; }
    public static int MasterLength => Service.MasterLength;
    public static void PlayOneShot(int index, float pitch) => Service.PlayOneShot(index, pitch);
    public static void Play(int index, float pitch) => Service.Play(index, pitch);
    public static void PlayMaster() => Service.PlayMaster();
    public static void StopMaster() => Service.StopMaster();
    public static AudioSourceData? GetSource(int index) => Service.GetSource(index);
    public static AudioSourceData GetMaster() => Service.GetMaster();
    public static AudioData GetAudio(int index) => Service.GetAudio(index);}
