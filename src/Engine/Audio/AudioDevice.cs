namespace Engine;

/// <summary>
/// The sound output the engine plays through. A voice is one playing instance of a clip, named by
/// the handle <see cref="CreateVoice"/> returns. Calls with a handle that is no longer alive do nothing.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for a device that only keeps time (no sound card, headless runs, tests).</summary>
    bool IsReal { get; }
    int CreateVoice(AudioClip clip);
    void DestroyVoice(int voice);
    /// <summary>Starts the voice from the beginning of its clip.</summary>
    void Play(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    /// <summary>0..1.</summary>
    void SetVolume(int voice, float volume);
    /// <summary>Playback speed factor, greater than 0; 2 plays an octave up in half the time.</summary>
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    /// <summary>True from Play until the clip ends (never for a looping voice) or Stop; false while paused.</summary>
    bool IsPlaying(int voice);
    /// <summary>Seconds into the clip.</summary>
    float GetPosition(int voice);
    /// <summary>Once per frame with the frame's unscaled duration.</summary>
    void Update(float unscaledDt);
}

/// <summary>What a voice of the null device is doing; for tests and diagnostics.</summary>
public readonly record struct VoiceState(AudioClip Clip, bool Playing, bool Paused, bool Loop, float Volume, float Pitch, float Position);

/// <summary>
/// A device without sound. Each voice keeps a playback clock advanced by the frame time × pitch, so a
/// clip ends, loops and reports its position as it would on a sound card.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private sealed class Voice(AudioClip clip)
    {
        public readonly AudioClip Clip = clip;
        public bool Playing, Paused, Loop;
        public float Volume = 1, Pitch = 1;
        public double Position;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;

    public bool IsReal => false;
    public int VoiceCount => _voices.Count;

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _voices[++_next] = new Voice(clip);
        return _next;
    }

    public void DestroyVoice(int voice) => _voices.Remove(voice);

    public void Play(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Playing = true; v.Paused = false; v.Position = 0;
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Playing = false; v.Paused = false; v.Position = 0;
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.Playing) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Pitch = AudioMath.ClampPitch(pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.Playing && !v.Paused;

    public float GetPosition(int voice) => _voices.TryGetValue(voice, out var v) ? (float)v.Position : 0f;

    public VoiceState? GetState(int voice) =>
        _voices.TryGetValue(voice, out var v) ? new VoiceState(v.Clip, v.Playing, v.Paused, v.Loop, v.Volume, v.Pitch, (float)v.Position) : null;

    public void Update(float unscaledDt)
    {
        if (unscaledDt <= 0) return;
        foreach (var v in _voices.Values)
        {
            if (!v.Playing || v.Paused) continue;
            double length = v.Clip.Length;
            v.Position += unscaledDt * (double)v.Pitch;
            if (v.Position < length) continue;
            if (v.Loop && length > 0) v.Position %= length;
            else { v.Playing = false; v.Position = 0; }
        }
    }

    public void Dispose() => _voices.Clear();
}

internal static class AudioMath
{
    public const float MinPitch = 0.01f, MaxPitch = 8f;
    public static float ClampPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;
}
