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
    private Tween? _tween;

    public AudioSourceData(AudioSource? source)
    {
        _source = source;
        _volume = source?.Volume ?? 1f;
    }

    public AudioSource? Source => _source;

    public float Volume
    {
        get => _volume;
        set
        {
            // Asking again for the volume a fade is heading to keeps that fade: restarting it every frame
            // would stretch it out so it never arrived.
            if (value == (_tween is { IsActive: true } ? _target : _volume)) return;
            _target = value;
            if (_source == null || !_source.IsAlive) { _volume = value; return; }
            // One fade per channel: a newer target takes over from wherever the last fade had reached.
            _tween?.Kill();
            Tweens.Kill(_source);
            var source = _source;
            _tween = Tweens.To(() => source.Volume, v => { source.Volume = v; _volume = v; }, value, FADE_SECONDS)
                .SetEase(Ease.Linear).SetUnscaled().SetTarget(source);
        }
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
