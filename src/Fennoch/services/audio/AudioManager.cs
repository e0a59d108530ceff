using Engine;
using Velm.Fennoch;

namespace Velm.Media;

/// <summary>
/// Plays one looping music track and effects by number on a fixed set of channels. Kept across scene
/// loads; the settings are pushed in by the level manager.
/// </summary>
public class AudioManager : BaseBehaviour, IAudioService
{
    /// <summary>Channel of the battle noise loop.</summary>
    public const int FIGHTING_CHANNEL = 1;

    private AudioSource? _master;
    private readonly List<AudioSource> _sources = new();
    private float _masterVolume = 1f;
    private readonly List<AudioData> _datas = new();
    private readonly List<AudioClip> _masterAudioClips = new();
    private bool _muteSfx;
    private bool _muteMaster;
    private int _currentIndex;

    /// <summary>The music channel.</summary>
    public AudioSource? Master { get => _master; set => _master = value; }
    /// <summary>Effect channels.</summary>
    public List<AudioSource> Sources => _sources;
    /// <summary>The effect table, indexed by effect number.</summary>
    public List<AudioData> Datas => _datas;
    /// <summary>Music tracks.</summary>
    public List<AudioClip> MasterAudioClips => _masterAudioClips;

    private bool HasTracks => _masterAudioClips.Count > 0;

    protected override void OnCreated()
    {
        base.OnCreated();
        World.KeepAcrossLoads(SceneObject);
    }

    // The channels are enabled only after every creation step of the object tree, so music starts here.
    protected override void OnStarted()
    {
        base.OnStarted();
        if (!HasTracks) return;
        // Muted first, so the log of the first track tells whether it is heard.
        if (_master != null) _master.Mute = _muteMaster;
        PlayMaster();
    }

    public bool MuteSfx
    {
        get => _muteSfx;
        set
        {
            _muteSfx = value;
            foreach (var s in _sources) if (s.IsAlive) s.Mute = value;
        }
    }

    public bool MuteMaster
    {
        get => _muteMaster;
        set
        {
            _muteMaster = value;
            if (!HasTracks || _master is not { IsAlive: true } || _master.Mute == value) return;
            _master.Mute = value;
            if (_master.IsPlaying) LogMusic();
        }
    }

    public float MasterVolume
    {
        get => HasTracks && _master != null ? _master.Volume : _masterVolume;
        set
        {
            if (HasTracks && _master != null) _master.Volume = value;
            else _masterVolume = value;
        }
    }

    public int CurrentMasterIndex
    {
        get => _currentIndex;
        set
        {
            if (value == _currentIndex) return;
            // A stored choice may name a track this build no longer has: keep playing the current one.
            if (value < 0 || value >= _masterAudioClips.Count)
            {
                Logger.LogWarning($"AudioManager has no music track {value}.");
                return;
            }
            _currentIndex = value;
            StopMaster();
            PlayMaster();
        }
    }

    public int MasterLength => _masterAudioClips.Count;

    public void PlayOneShot(int index, float pitch)
    {
        if (!TryChannel(index, out var channel, out var clip)) return;
        LogEffect(channel, "one-shot", index);
        channel.Pitch = pitch;
        channel.PlayOneShot(clip);
    }

    public void Play(int index, float pitch)
    {
        if (!TryChannel(index, out var channel, out var clip)) return;
        LogEffect(channel, "play", index);
        channel.Pitch = pitch;
        channel.Clip = clip;
        channel.Play();
    }

    public void PlayMaster()
    {
        if (!HasTracks || _master is not { IsAlive: true } || _master.IsPlaying) return;
        _master.Clip = _masterAudioClips[Math.Clamp(_currentIndex, 0, _masterAudioClips.Count - 1)];
        _master.Loop = true;
        if (!_master.IsActiveAndEnabled) return;
        _master.Play();
        LogMusic();
    }

    public void StopMaster()
    {
        if (HasTracks && _master is { IsAlive: true }) _master.Stop();
    }

    // One handle per channel, so that a channel has one fade whoever asks for it.
    private readonly Dictionary<AudioSource, AudioSourceData> _handles = new();

    public AudioSourceData? GetSource(int index) =>
        index >= 0 && index < _sources.Count ? HandleOf(_sources[index]) : null;

    private AudioSourceData HandleOf(AudioSource source)
    {
        if (!_handles.TryGetValue(source, out var handle)) _handles.Add(source, handle = new AudioSourceData(source));
        return handle;
    }

    public AudioSourceData GetMaster() => _master == null ? new(null) : HandleOf(_master);

    public AudioData GetAudio(int index) => index >= 0 && index < _datas.Count ? _datas[index] : default;

    // The log tells what the player hears: a sound on a muted channel is written as not heard.
    private void LogEffect(AudioSource channel, string how, int index)
    {
        if (!Logger.Enabled) return;
        var type = (AudioType)index;
        Logger.Log(channel.Mute ? $"Audio: {type} not heard: effects are muted." : $"Audio: {how} {type} on channel {_datas[index].index}.");
    }

    private void LogMusic()
    {
        if (!Logger.Enabled || _master?.Clip is not { } clip) return;
        Logger.Log(_master.Mute ? $"Audio: music {clip.Name} not heard: music is muted." : $"Audio: music track {clip.Name}.");
    }

    private bool TryChannel(int index, out AudioSource channel, out AudioClip clip)
    {
        channel = null!;
        clip = null!;
        if (index < 0 || index >= _datas.Count) { Logger.LogWarning($"AudioManager has no effect {index}."); return false; }
        var data = _datas[index];
        if (data.Clip is not { } c) { Logger.LogWarning($"AudioManager effect {index} has no clip."); return false; }
        if (data.index < 0 || data.index >= _sources.Count || !_sources[data.index].IsActiveAndEnabled)
        {
            Logger.LogWarning($"AudioManager effect {index} names channel {data.index}, which is not playing.");
            return false;
        }
        channel = _sources[data.index];
        clip = c;
        return true;
    }

    /// <summary>
    /// Builds the game's audio object: a music channel with the synthesised tracks, three effect channels
    /// (0 general, 1 the battle loop, 2 shots) and an entry for every effect.
    /// </summary>
    public static AudioManager Create(World world, Transform? parent = null)
    {
        using (world.Defer())
        {
            var root = new SceneObject(world, "AudioManager", true, null, parent);
            var music = new SceneObject(world, "Music", true, null, root.Transform).AddComponent<AudioSource>();
            var manager = root.AddComponent<AudioManager>();
            manager.Master = music;
            for (int i = 0; i < 3; i++)
            {
                var channel = new SceneObject(world, "Sfx " + i, true, null, root.Transform).AddComponent<AudioSource>();
                channel.Loop = i == FIGHTING_CHANNEL;
                manager.Sources.Add(channel);
            }
            manager.MasterAudioClips.AddRange(SoundSynth.MusicTracks);
            foreach (var type in Enum.GetValues<AudioType>())
            {
                var channel = type switch { AudioType.Fighting => FIGHTING_CHANNEL, AudioType.Shot => 2, _ => 0 };
                manager.Datas.Add(new AudioData(channel, SoundSynth.Effect(type)));
            }
            return manager;
        }
    }
}
