/*
 * Turns calls on a component into voice operations on the shared audio device. EngineEnabled
 * registers the source with the world's AudioSystem, and until then, or after ReleaseVoices,
 * settings are only stored. Play and PlayOneShot create voices and copy the stored settings onto
 * them; later setters push changes to live voices. After the device advances each update,
 * AudioSystem calls AfterDeviceUpdate, which brings _state and _oneShots in line with clips that
 * ended. The source's own pause and the listener's pause are tracked separately, and a voice
 * sounds only when neither holds it.
 */
namespace Engine;

/// <summary>
/// Plays a clip from a scene object: one main voice (Play/Stop/Pause, optionally looping) and any
/// number of overlapping one-shots. Voices end when the component is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots past this many on one source cut the oldest, so a burst of coins can't pile up voices.</summary>
    public const int MaxOneShots = 16;

    private enum State { Stopped, Playing, Paused }

    /// <summary>
    /// Oldest first, since new entries go to the end. Scale is kept so that a later volume or mute
    /// change can recompute each voice's level.
    /// </summary>
    private readonly List<(int Voice, float Scale)> _oneShots = new();
    private AudioClip? _clip;
    private float _volume = 1, _pitch = 1;
    private bool _loop, _mute, _registered, _oneShotsPaused;
    private int _voice;           // 0: none
    /// <summary>
    /// Playing and Paused imply a live _voice, which is why Pause and UnPause use the handle
    /// unchecked. Stopped may still hold a voice, kept for the next Play.
    /// </summary>
    private State _state;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            _clip = value;
            // The voice is bound to the old clip, so it has to go; the next Play creates another.
            // One-shots keep sounding.
            DestroyMainVoice();
        }
    }

    public float Volume
    {
        get => _volume;
        set { var v = AudioSystem.ClampVolume(value); if (v == _volume) return; _volume = v; ApplyVolume(); }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"AudioSource on '{Name}': pitch must be a positive number.");
            // Values out of range are stored clamped, so 20 reads back as 8 and 0.001 as 0.01.
            value = AudioMath.ClampPitch(value);
            if (value == _pitch) return;
            _pitch = value;
            if (!_registered) return;
            if (_voice != 0) Device.SetPitch(_voice, _pitch);
            foreach (var (v, _) in _oneShots) Device.SetPitch(v, _pitch);
        }
    }

    public bool Loop
    {
        get => _loop;
        set { if (value == _loop) return; _loop = value; if (_voice != 0) Device.SetLoop(_voice, value); }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set { if (value == _mute) return; _mute = value; ApplyVolume(); }
    }

    /// <summary>Starts the main clip each time the source becomes active and enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the main clip plays (held by a listener pause included); one-shots don't count.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_state != State.Playing || _voice == 0) return false;
            // The device reports a held voice as not playing, so during a listener pause _state
            // alone decides.
            return Audio.Listener.Paused || Device.IsPlaying(_voice);
        }
    }

    public bool IsPaused => _state == State.Paused;
    /// <summary>Seconds into the main clip; 0 when stopped.</summary>
    public float Time => _voice != 0 && _state != State.Stopped ? Device.GetPosition(_voice) : 0f;
    public int ActiveOneShots => _oneShots.Count;

    private AudioSystem Audio => World.Audio;
    private IAudioDevice Device => World.Audio.Device;

    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_clip == null) { PlatformLog.Warning($"AudioSource on '{Name}' has no clip to play."); return; }
        if (_voice == 0)
        {
            _voice = Device.CreateVoice(_clip);
            Device.SetLoop(_voice, _loop);
            Device.SetPitch(_voice, _pitch);
        }
        Device.SetVolume(_voice, EffectiveVolume(1));
        // Restarts from the beginning, even when the source was paused. The listener pause must be
        // applied after this call, because starting a voice clears its paused state.
        Device.Play(_voice);
        if (Audio.Listener.Paused) Device.Pause(_voice);
        _state = State.Playing;
        ResumeOneShots();
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        // The voice is stopped but not destroyed, so Play can reuse it.
        if (_voice != 0 && _registered) Device.Stop(_voice);
        _state = State.Stopped;
        StopOneShots();
    }

    public void Pause()
    {
        if (_state == State.Playing)
        {
            _state = State.Paused;
            Device.Pause(_voice);
        }
        // The flag is set only if one-shots exist; otherwise those started later would be held
        // too.
        if (_registered && !_oneShotsPaused && _oneShots.Count > 0)
        {
            _oneShotsPaused = true;
            foreach (var (v, _) in _oneShots) Device.Pause(v);
        }
    }

    public void UnPause()
    {
        if (_state == State.Paused)
        {
            _state = State.Playing;
            // Under a listener pause only _state changes here; ApplyListenerPause resumes the
            // voice when that pause lifts.
            if (!Audio.Listener.Paused) Device.Resume(_voice);
        }
        ResumeOneShots();
    }

    /// <summary>Plays <paramref name="clip"/> once on a voice of its own, over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) { PlatformLog.Warning($"AudioSource on '{Name}': PlayOneShot was given no clip."); return; }
        if (!CanPlay("PlayOneShot")) return;
        if (_oneShots.Count >= MaxOneShots)
        {
            Device.DestroyVoice(_oneShots[0].Voice);
            _oneShots.RemoveAt(0);
        }
        var scale = AudioSystem.ClampVolume(volumeScale);
        var voice = Device.CreateVoice(clip);
        Device.SetPitch(voice, _pitch);
        Device.SetVolume(voice, EffectiveVolume(scale));
        Device.Play(voice);
        if (Audio.Listener.Paused || _oneShotsPaused) Device.Pause(voice);
        _oneShots.Add((voice, scale));
    }

    // ---- engine side -------------------------------------------------------------------------
    internal override void EngineEnabled()
    {
        if (World.Audio.IsDisposed) return;
        // Must come before Play, because CanPlay refuses a source that is not registered.
        _registered = true;
        World.Audio.Register(this);
        if (PlayOnEnable && _clip != null) Play();
    }

    internal override void EngineDisabled()
    {
        // Read first, because ReleaseVoices clears the flag.
        bool registered = _registered;
        ReleaseVoices();
        if (registered) World.Audio.Unregister(this);
    }

    internal void ReleaseVoices()
    {
        // AudioSystem.Dispose marks itself disposed before calling this, so the device calls are
        // skipped and only the fields are reset; the device is disposed right after.
        if (_registered && !World.Audio.IsDisposed)
        {
            DestroyMainVoice();
            StopOneShots();
        }
        _voice = 0;
        _oneShots.Clear();
        _state = State.Stopped;
        _registered = false;
    }

    internal void ApplyVolume()
    {
        if (!_registered) return;
        if (_voice != 0) Device.SetVolume(_voice, EffectiveVolume(1));
        foreach (var (v, s) in _oneShots) Device.SetVolume(v, EffectiveVolume(s));
    }

    internal void ApplyListenerPause(bool paused)
    {
        if (_voice != 0 && _state == State.Playing)
        {
            if (paused) Device.Pause(_voice); else Device.Resume(_voice);
        }
        // One-shots held by this source's own Pause stay held when the listener resumes.
        if (_oneShotsPaused) return;
        foreach (var (v, _) in _oneShots)
            if (paused) Device.Pause(v); else Device.Resume(v);
    }

    /// <summary>Notes clips that ran out and frees finished one-shots.</summary>
    internal void AfterDeviceUpdate()
    {
        // Held voices look finished to the device, so checking them now would stop the main clip's
        // state and destroy paused one-shots.
        if (Audio.Listener.Paused) return;
        if (_state == State.Playing && _voice != 0 && !Device.IsPlaying(_voice)) _state = State.Stopped;
        if (_oneShotsPaused) return;
        // Runs backwards so that removing an entry does not shift those still to be visited.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i].Voice;
            if (Device.IsPlaying(v)) continue;
            Device.DestroyVoice(v);
            _oneShots.RemoveAt(i);
        }
    }

    /// <summary>
    /// With volume 0.5, scale 0.5, master 0.8 and listener 1, the result is 0.5 × 0.5 × 0.8 = 0.2.
    /// </summary>
    private float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale * Audio.VolumeFactor;

    private bool CanPlay(string what)
    {
        if (_registered && IsActiveAndEnabled) return true;
        PlatformLog.Warning($"AudioSource on '{Name}': {what} ignored, the source is not active and enabled.");
        return false;
    }

    private void ResumeOneShots()
    {
        if (!_oneShotsPaused) return;
        // Cleared even under a listener pause, so that ApplyListenerPause will resume these voices
        // later.
        _oneShotsPaused = false;
        if (Audio.Listener.Paused) return;
        foreach (var (v, _) in _oneShots) Device.Resume(v);
    }

    private void StopOneShots()
    {
        _oneShotsPaused = false;
        if (_registered) foreach (var (v, _) in _oneShots) Device.DestroyVoice(v);
        _oneShots.Clear();
    }

    private void DestroyMainVoice()
    {
        if (_voice != 0 && _registered) Device.DestroyVoice(_voice);
        _voice = 0;
        _state = State.Stopped;
    }
}
