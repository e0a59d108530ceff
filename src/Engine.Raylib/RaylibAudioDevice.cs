using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Sound through raylib's mixer. A clip becomes one raylib sound; each voice plays an alias of it, so
/// one-shots overlap without copying samples. A looping voice plays a music stream over an in-memory
/// WAV of the clip instead, which raylib refills seamlessly at the loop point.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    // Sub-buffer of the music streams, in frames: ~170 ms at 48 kHz, so a slow frame can't starve a loop.
    private const int StreamBufferFrames = 8192;

    private static bool _open;

    private sealed class ClipData
    {
        public required float Length;
        public Sound Sound;
        public bool HasSound, MusicFailed;
        public byte* Wav;
        public int WavLength;
    }

    private sealed class Voice(ClipData clip)
    {
        public readonly ClipData Clip = clip;
        public Sound Alias;
        public bool HasAlias;
        public Music Music;
        public bool HasMusic, UsingMusic;
        public bool Playing, Paused, Loop;
        public float Volume = 1, Pitch = 1;
        public double Position;
    }

    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;
    private bool _disposed;

    private RaylibAudioDevice() { }

    public bool IsReal => true;

    /// <summary>
    /// Opens the sound card. On failure (no device, or one already open) logs one line and returns
    /// false, and the host goes on with <see cref="NullAudioDevice"/>.
    /// </summary>
    public static bool TryCreate(out IAudioDevice device)
    {
        device = null!;
        if (_open)
        {
            PlatformLog.Warning("Audio: the sound device is already open; using silent audio.");
            return false;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            PlatformLog.Warning("Audio: no playback device could be opened; using silent audio.");
            return false;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        _open = true;
        device = new RaylibAudioDevice();
        return true;
    }

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_clips.TryGetValue(clip, out var data)) _clips[clip] = data = LoadClip(clip);
        _voices[++_next] = new Voice(data);
        return _next;
    }

    public void DestroyVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void Play(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        StopNative(v);
        v.Playing = true; v.Paused = false; v.Position = 0;
        if (!v.Clip.HasSound) return;          // an empty clip ends on the next update
        if (v.Loop && EnsureMusic(v))
        {
            v.UsingMusic = true;
            v.Music.Looping = true;
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            EnsureAlias(v);
            v.UsingMusic = false;
            Raylib.PlaySound(v.Alias);
        }
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        StopNative(v);
        v.Playing = false; v.Paused = false; v.Position = 0;
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Playing || v.Paused) return;
        v.Paused = true;
        if (v.UsingMusic) { if (v.HasMusic) Raylib.PauseMusicStream(v.Music); }
        else if (v.HasAlias) Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.UsingMusic) { if (v.HasMusic) Raylib.ResumeMusicStream(v.Music); }
        else if (v.HasAlias) Raylib.ResumeSound(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0f, 1f);
        if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, v.Volume);
        if (v.HasMusic) Raylib.SetMusicVolume(v.Music, v.Volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.01f, 8f) : 1f;
        if (v.HasAlias) Raylib.SetSoundPitch(v.Alias, v.Pitch);
        if (v.HasMusic) Raylib.SetMusicPitch(v.Music, v.Pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Loop = loop;
        // A playing stream just changes its end; a playing sound that starts looping restarts itself in Update.
        if (v.HasMusic) v.Music.Looping = loop;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.Playing && !v.Paused;

    public float GetPosition(int voice) => _voices.TryGetValue(voice, out var v) ? (float)v.Position : 0f;

    /// <summary>
    /// Voices keep their own clock (frame time × pitch) and end by it, not by raylib's flag: a sink that
    /// drains faster than real time (the ALSA null device) would otherwise end every clip at once.
    /// </summary>
    public void Update(float unscaledDt)
    {
        if (_disposed) return;
        double dt = Math.Max(0f, unscaledDt);
        foreach (var v in _voices.Values)
        {
            if (!v.Playing || v.Paused) continue;
            double length = v.Clip.Length;
            if (!v.Clip.HasSound || length <= 0) { v.Playing = false; v.Position = 0; continue; }
            v.Position += dt * v.Pitch;
            if (v.UsingMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (v.Loop) v.Position %= length;
                else if (v.Position >= length || !Raylib.IsMusicStreamPlaying(v.Music)) End(v);
                continue;
            }
            if (v.Position < length)
            {
                // Looping switched on while the sound played: start over once raylib is done with it.
                if (v.Loop && !Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
                continue;
            }
            if (v.Loop)
            {
                v.Position %= length;
                if (!Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
            }
            else End(v);
        }
    }

    private static void End(Voice v)
    {
        StopNative(v);
        v.Playing = false;
        v.Position = 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var c in _clips.Values)
        {
            if (c.HasSound) Raylib.UnloadSound(c.Sound);
            if (c.Wav != null) NativeMemory.Free(c.Wav);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }

    // ---- native resources --------------------------------------------------------------------
    private static ClipData LoadClip(AudioClip clip)
    {
        var data = new ClipData { Length = clip.Length };
        if (clip.FrameCount == 0) return data;
        var samples = clip.Samples;
        var pcm = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (int i = 0; i < samples.Length; i++) pcm[i] = ToPcm16(samples[i]);
            var wave = new Wave
            {
                // raylib's frame count (samples per channel), whatever the binding calls it.
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = pcm,
            };
            // raylib converts the wave into the mixer's format and keeps its own copy.
            data.Sound = Raylib.LoadSoundFromWave(wave);
            data.HasSound = Raylib.IsSoundValid(data.Sound);
            if (!data.HasSound) PlatformLog.Warning($"Audio: clip '{clip.Name}' could not be loaded; it will be silent.");
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
        if (data.HasSound) BuildWav(clip, data);
        return data;
    }

    /// <summary>A 16-bit PCM WAV image of the clip, kept in native memory while any stream may read it.</summary>
    private static void BuildWav(AudioClip clip, ClipData data)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        int total = 44 + dataBytes;
        var p = (byte*)NativeMemory.Alloc((nuint)total);
        var span = new Span<byte>(p, total);
        "RIFF"u8.CopyTo(span);
        WriteInt(span, 4, total - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        WriteInt(span, 16, 16);
        WriteShort(span, 20, 1);                                   // PCM
        WriteShort(span, 22, (short)clip.Channels);
        WriteInt(span, 24, clip.SampleRate);
        WriteInt(span, 28, clip.SampleRate * clip.Channels * 2);   // byte rate
        WriteShort(span, 32, (short)(clip.Channels * 2));          // block align
        WriteShort(span, 34, 16);
        "data"u8.CopyTo(span[36..]);
        WriteInt(span, 40, dataBytes);
        for (int i = 0; i < samples.Length; i++) WriteShort(span, 44 + i * 2, ToPcm16(samples[i]));
        data.Wav = p;
        data.WavLength = total;

        static void WriteInt(Span<byte> s, int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[at..], v);
        static void WriteShort(Span<byte> s, int at, short v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[at..], v);
    }

    private static short ToPcm16(float s) => (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);

    private static void EnsureAlias(Voice v)
    {
        if (v.HasAlias) return;
        v.Alias = Raylib.LoadSoundAlias(v.Clip.Sound);
        v.HasAlias = true;
        Raylib.SetSoundVolume(v.Alias, v.Volume);
        Raylib.SetSoundPitch(v.Alias, v.Pitch);
    }

    /// <summary>False when no stream can be made; the voice then loops by restarting its sound.</summary>
    private static bool EnsureMusic(Voice v)
    {
        if (v.HasMusic) return true;
        if (v.Clip.Wav == null || v.Clip.MusicFailed) return false;
        Music music;
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, v.Clip.Wav, v.Clip.WavLength);
        if (!Raylib.IsMusicValid(music))
        {
            v.Clip.MusicFailed = true;
            PlatformLog.Warning("Audio: a looping clip could not be streamed; it will loop with a short gap.");
            return false;
        }
        v.Music = music;
        v.HasMusic = true;
        Raylib.SetMusicVolume(v.Music, v.Volume);
        Raylib.SetMusicPitch(v.Music, v.Pitch);
        return true;
    }

    private static void StopNative(Voice v)
    {
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        if (v.HasMusic) Raylib.StopMusicStream(v.Music);
    }

    private static void Release(Voice v)
    {
        StopNative(v);
        if (v.HasAlias) { Raylib.UnloadSoundAlias(v.Alias); v.HasAlias = false; }
        if (v.HasMusic) { Raylib.UnloadMusicStream(v.Music); v.HasMusic = false; }
    }
}
