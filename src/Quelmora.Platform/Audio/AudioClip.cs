namespace Quelmora.Platform.Audio;

/// <summary>
/// Interleaved float sample data with a name, channel count and sample rate.
/// Sample data is written on the main thread (or a loader thread before the clip is published)
/// and read by voices on the audio thread.
/// </summary>
public sealed class AudioClip
{
    private float[] data;

    private AudioClip(string name, int frames, int channels, int frequency, bool stream)
    {
        Name = name;
        Frames = frames;
        Channels = channels;
        Frequency = frequency;
        IsStream = stream;
        data = new float[checked(frames * channels)];
    }

    public string Name { get; set; }

    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int Frames { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    public bool IsStream { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Frames / Frequency : 0f;

    /// <summary>The interleaved samples; voices read this directly on the audio thread.</summary>
    internal float[] Samples => data;

    public static AudioClip Create(string name, int frames, int channels, int frequency, bool stream)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, frames, channels, frequency, stream);
    }

    /// <summary>Copies interleaved samples into the clip starting at a frame offset; returns false when out of range.</summary>
    public bool SetData(ReadOnlySpan<float> samples, int offsetFrames)
    {
        long start = (long)offsetFrames * Channels;
        if (offsetFrames < 0 || start + samples.Length > data.Length)
        {
            return false;
        }

        samples.CopyTo(data.AsSpan((int)start));
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip starting at a frame offset; returns false when out of range.</summary>
    public bool GetData(Span<float> destination, int offsetFrames)
    {
        long start = (long)offsetFrames * Channels;
        if (offsetFrames < 0 || start + destination.Length > data.Length)
        {
            return false;
        }

        data.AsSpan((int)start, destination.Length).CopyTo(destination);
        return true;
    }
}
