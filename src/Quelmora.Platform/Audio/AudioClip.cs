namespace Quelmora.Platform.Audio;

/// <summary>How far a clip's sample data has arrived.</summary>
public enum AudioDataLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}

/// <summary>
/// Interleaved float sample data with a name, channel count and sample rate.
/// Sample data is written on the main thread (or a loader thread before, or while, the clip is
/// streamed in) and read by voices on the audio thread without locks: a voice reads only the frames
/// below <see cref="FramesAvailable"/>, which a streaming loader raises after writing them.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;
    private int frames;
    private int framesAvailable;
    private int loadState;

    private AudioClip(string name, float[] data, int frames, int channels, int frequency, bool stream, AudioDataLoadState state)
    {
        Name = name;
        this.data = data;
        this.frames = frames;
        Channels = channels;
        Frequency = frequency;
        IsStream = stream;
        loadState = (int)state;
        framesAvailable = state == AudioDataLoadState.Loaded ? frames : 0;
    }

    public string Name { get; set; }

    /// <summary>
    /// Length in sample frames (one frame holds one sample per channel). Fixed, except that a stream of estimated length
    /// shrinks to what actually decoded when it ends.
    /// </summary>
    public int Frames => Volatile.Read(ref frames);

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    public bool IsStream { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Frames / Frequency : 0f;

    public AudioDataLoadState LoadState => (AudioDataLoadState)Volatile.Read(ref loadState);

    /// <summary>Frames whose samples have arrived; equals <see cref="Frames"/> once loaded. Any thread.</summary>
    public int FramesAvailable => Volatile.Read(ref framesAvailable);

    /// <summary>The interleaved samples; voices read this directly on the audio thread.</summary>
    internal float[] Samples => data;

    public static AudioClip Create(string name, int frames, int channels, int frequency, bool stream)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, new float[checked(frames * channels)], frames, channels, frequency, stream, AudioDataLoadState.Loaded);
    }

    /// <summary>
    /// A loaded clip over interleaved samples, without copying them: the clip owns the array from now on and its giver
    /// must not write it again.
    /// </summary>
    public static AudioClip Wrap(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return FromSamples(name, samples, samples.Length / channels, channels, frequency);
    }

    /// <summary>Wraps decoded samples without copying; the array must not be written afterwards by its giver.</summary>
    internal static AudioClip FromSamples(string name, float[] samples, int frames, int channels, int frequency) =>
        new(name, samples, frames, channels, frequency, false, AudioDataLoadState.Loaded);

    /// <summary>A clip of known size whose samples a loader fills in later (<see cref="AppendStreamed"/>).</summary>
    internal static AudioClip CreateStreaming(string name, int frames, int channels, int frequency) =>
        new(name, new float[checked(frames * channels)], frames, channels, frequency, true, AudioDataLoadState.Loading);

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

    /// <summary>Loads the sample data if it is not there; decoded clips are always resident, so this reports whether data exist.</summary>
    public bool LoadAudioData() => LoadState is AudioDataLoadState.Loaded or AudioDataLoadState.Loading;

    /// <summary>Loader thread: writes the next frames of a streaming clip and makes them audible.</summary>
    internal void AppendStreamed(ReadOnlySpan<float> interleaved)
    {
        int at = framesAvailable;
        int frames = Math.Min(interleaved.Length / Channels, Frames - at);
        interleaved[..(frames * Channels)].CopyTo(data.AsSpan(at * Channels));
        Volatile.Write(ref framesAvailable, at + frames);
    }

    internal void MarkLoaded()
    {
        Volatile.Write(ref framesAvailable, Frames);
        Volatile.Write(ref loadState, (int)AudioDataLoadState.Loaded);
    }

    /// <summary>Loader thread: ends a stream whose length was an estimate at the frames that actually arrived.</summary>
    internal void FinishStream()
    {
        Volatile.Write(ref frames, Volatile.Read(ref framesAvailable));
        Volatile.Write(ref loadState, (int)AudioDataLoadState.Loaded);
    }

    internal void MarkFailed() => Volatile.Write(ref loadState, (int)AudioDataLoadState.Failed);
}
