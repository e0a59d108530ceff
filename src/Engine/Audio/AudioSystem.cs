namespace Engine;

/// <summary>The ears of the scene: a global volume and a pause that holds every source.</summary>
public sealed class AudioListener
{
    private readonly AudioSystem _system;
    private float _volume = 1;
    private bool _paused;

    internal AudioListener(AudioSystem system) { _system = system; }

    /// <summary>0..1, multiplies every source.</summary>
    public float Volume
    {
        get => _volume;
        set { var v = AudioSystem.ClampVolume(value); if (v == _volume) return; _volume = v; _system.ApplyVolumes(); }
    }

    /// <summary>While set, every voice holds where it is; sources keep reporting that they play.</summary>
    public bool Paused
    {
        get => _paused;
        set { if (value == _paused) return; _paused = value; _system.ApplyListenerPause(value); }
    }
}

/// <summary>
/// Owns the audio device and the live sources. Audio runs on unscaled time, so sound goes on while
/// the game's time scale is 0.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> _sources = new();
    private float _masterVolume = 1;
    private bool _disposed;

    internal AudioSystem(World world, IAudioDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        Listener = new AudioListener(this);
    }

    public IAudioDevice Device { get; }
    public AudioListener Listener { get; }
    /// <summary>Sources that are active and enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;
    public bool IsDisposed => _disposed;

    /// <summary>0..1, the host's overall level (0 for --mute); multiplies the listener volume.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set { var v = ClampVolume(value); if (v == _masterVolume) return; _masterVolume = v; ApplyVolumes(); }
    }

    internal float VolumeFactor => _masterVolume * Listener.Volume;

    internal void Register(AudioSource source) => _sources.Add(source);
    internal void Unregister(AudioSource source) => _sources.Remove(source);

    internal void ApplyVolumes()
    {
        foreach (var s in _sources) s.ApplyVolume();
    }

    internal void ApplyListenerPause(bool paused)
    {
        foreach (var s in _sources) s.ApplyListenerPause(paused);
    }

    internal void Update(float unscaled)
    {
        if (_disposed) return;
        Device.Update(unscaled);
        foreach (var s in _sources) s.AfterDeviceUpdate();
    }

    internal static float ClampVolume(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _sources.ToArray()) s.ReleaseVoices();
        _sources.Clear();
        Device.Dispose();
    }
}
