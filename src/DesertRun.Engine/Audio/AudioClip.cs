namespace DesertRun.Engine;

/// <summary>
/// Interleaved 16-bit PCM with a name the trace and the host refer to: short clips as plain samples,
/// long ones (the music loops) packed losslessly and read as they play.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels)
        : this(name, sampleRate, channels, samples.Length / Math.Max(1, channels))
    {
        Samples = samples;
    }

    public AudioClip(string name, PackedPcm packed, int sampleRate)
        : this(name, sampleRate, packed.Channels, packed.Frames)
    {
        Packed = packed;
    }

    private AudioClip(string name, int sampleRate, int channels, int frames)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive and channels 1 or 2");
        }

        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
        Length = frames / (float)sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples of a plain clip; null for a packed one.</summary>
    public short[]? Samples { get; }

    /// <summary>The samples of a packed clip; null for a plain one.</summary>
    public PackedPcm? Packed { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public int Frames { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    /// <summary>Every sample, plain: the clip's own array, or a new one unpacked.</summary>
    public short[] ToSamples() => Samples ?? Packed!.Unpack();
}
