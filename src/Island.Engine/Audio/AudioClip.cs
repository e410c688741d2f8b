namespace Island.Engine.Audio;

/// <summary>
/// An immutable mono or stereo sound of 16-bit samples, shared by every source that plays it (and by
/// every engine in the process). The backend keeps its own copy, keyed by the clip.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, int channels, short[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (samples.Length % channels != 0)
            throw new ArgumentException("The samples do not fill whole frames.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Interleaved samples.</summary>
    public short[] Samples { get; }

    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Reads a 16-bit PCM WAV file.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav) => WavFile.Read(name, wav);

    public override string ToString() => $"{Name} ({Length:F2} s, {SampleRate} Hz, {Channels} ch)";
}
