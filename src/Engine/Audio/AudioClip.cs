namespace Engine;

/// <summary>A sound held in memory as interleaved float PCM samples in -1..1.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    /// <summary>Interleaved samples: frame 0 channel 0, frame 0 channel 1, frame 1 channel 0, ...</summary>
    public ReadOnlySpan<float> Samples => _samples;
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Samples per channel.</summary>
    public int FrameCount => _samples.Length / Channels;
    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)((double)FrameCount / SampleRate);

    /// <summary>Makes a clip from a copy of <paramref name="samples"/> (interleaved when stereo).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip '{name}': channels must be 1 (mono) or 2 (stereo).");
        if (sampleRate is < 1000 or > 384000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip '{name}': sample rate must be between 1000 and 384000 Hz.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"Clip '{name}': {samples.Length} samples do not divide into {channels} channels.", nameof(samples));
        var copy = samples.ToArray();
        for (int i = 0; i < copy.Length; i++)
            if (!float.IsFinite(copy[i]))
                throw new ArgumentException($"Clip '{name}': sample {i} is not a finite number.", nameof(samples));
        return new AudioClip(name, copy, channels, sampleRate);
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
