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
/// Interleaved sample data with a name, channel count and sample rate, held as floats, or as 16-bit integers for a
/// clip made with <see cref="CreatePcm16"/> (half the memory; voices convert as they read).
/// Sample data is written on the main thread (or a loader thread before, or while, the clip is
/// streamed in) and read by voices on the audio thread without locks: a voice reads only the frames
/// below <see cref="FramesAvailable"/>, which a streaming loader raises after writing them. A streaming clip's storage
/// grows with what arrives (its length may be an estimate from a header that lies): a grown array is published before
/// the frames in it, so a voice that reads <see cref="FramesAvailable"/> first and then <see cref="Samples"/> never
/// indexes past the array it got.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Storage a stream starts with; it doubles as frames arrive, up to the clip's length.</summary>
    private const int InitialStreamFrames = 64 * 1024;

    /// <summary>A 16-bit sample s stands for s / 32767, so full scale reads back as exactly ±1.</summary>
    internal const float Pcm16Scale = 1f / 32767f;

    private float[] data;
    private readonly short[]? pcm16;
    private int frames;
    private int framesAvailable;
    private int loadState;

    private AudioClip(string name, float[] data, int frames, int channels, int frequency, bool stream, AudioDataLoadState state, short[]? pcm16 = null)
    {
        Name = name;
        this.data = data;
        this.pcm16 = pcm16;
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

    /// <summary>
    /// Whole bars the clip holds when it is a loop of known tempo (0 when unknown). A loop started while another such
    /// loop plays waits for that loop's next bar (<see cref="AudioSource.LockToBar"/>).
    /// </summary>
    public int Bars
    {
        get => Volatile.Read(ref bars);
        set => Volatile.Write(ref bars, Math.Max(0, value));
    }

    private int bars;

    /// <summary>
    /// A region a held note may repeat for as long as it is held (null when the clip has none). Set before the clip is
    /// first played; voices started with sustain read it on the audio thread.
    /// </summary>
    public SustainLoop? SustainLoop
    {
        get => Volatile.Read(ref sustainLoop);
        set
        {
            if (value is not null && (value.Channels != Channels || value.Start >= Frames))
            {
                throw new ArgumentException("The loop does not fit the clip.", nameof(value));
            }

            Volatile.Write(ref sustainLoop, value);
        }
    }

    private SustainLoop? sustainLoop;

    /// <summary>
    /// The interleaved float samples; voices read this directly on the audio thread. A stream's may be shorter than the
    /// clip; a 16-bit clip's is empty (see <see cref="Pcm16"/>).
    /// </summary>
    internal float[] Samples => Volatile.Read(ref data);

    /// <summary>The interleaved 16-bit samples of a clip made with <see cref="CreatePcm16"/>, else null. Never replaced.</summary>
    internal short[]? Pcm16 => pcm16;

    /// <summary>Bytes one sample takes in memory: 4 for float storage, 2 for 16-bit.</summary>
    public int BytesPerSample => pcm16 is null ? sizeof(float) : sizeof(short);

    /// <summary>Bytes the sample storage holds.</summary>
    public long StorageBytes => pcm16 is not null ? (long)pcm16.Length * sizeof(short) : (long)Samples.Length * sizeof(float);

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

    /// <summary>
    /// A loaded clip holding interleaved samples at 16-bit resolution (rounded to the nearest step, clipped to ±1): half
    /// the memory of floats, for sounds that are already final, such as rendered instrument notes.
    /// </summary>
    public static AudioClip CreatePcm16(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        int frames = samples.Length / channels;
        var pcm = new short[frames * channels];
        Quantise(samples[..pcm.Length], pcm);
        return new AudioClip(name, [], frames, channels, frequency, false, AudioDataLoadState.Loaded, pcm);
    }

    private static void Quantise(ReadOnlySpan<float> from, Span<short> to)
    {
        for (int i = 0; i < from.Length; i++)
        {
            to[i] = (short)Math.Clamp(MathF.Round(from[i] * 32767f), -32767f, 32767f);
        }
    }

    /// <summary>Wraps decoded samples without copying; the array must not be written afterwards by its giver.</summary>
    internal static AudioClip FromSamples(string name, float[] samples, int frames, int channels, int frequency) =>
        new(name, samples, frames, channels, frequency, false, AudioDataLoadState.Loaded);

    /// <summary>A clip of known size whose samples a loader fills in later (<see cref="AppendStreamed"/>).</summary>
    /// <remarks>
    /// With <paramref name="lengthIsKnown"/> (the frames are bytes already at hand) the storage is reserved whole;
    /// otherwise the length is an estimate and the storage grows with what arrives.
    /// </remarks>
    internal static AudioClip CreateStreaming(string name, int frames, int channels, int frequency, bool lengthIsKnown = false) =>
        new(name, new float[checked((lengthIsKnown ? frames : Math.Min(frames, InitialStreamFrames)) * channels)], frames, channels, frequency, true, AudioDataLoadState.Loading);

    /// <summary>Copies interleaved samples into the clip starting at a frame offset; returns false when out of range.</summary>
    public bool SetData(ReadOnlySpan<float> samples, int offsetFrames)
    {
        long start = (long)offsetFrames * Channels;
        if (offsetFrames < 0 || start + samples.Length > (long)Frames * Channels)
        {
            return false;
        }

        if (pcm16 is not null)
        {
            Quantise(samples, pcm16.AsSpan((int)start));
            return true;
        }

        Reserve((int)(start + samples.Length));
        samples.CopyTo(data.AsSpan((int)start));
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip starting at a frame offset; returns false when out of range.</summary>
    public bool GetData(Span<float> destination, int offsetFrames)
    {
        long start = (long)offsetFrames * Channels;
        if (offsetFrames < 0 || start + destination.Length > (long)Frames * Channels)
        {
            return false;
        }

        if (pcm16 is not null)
        {
            ReadOnlySpan<short> from = pcm16.AsSpan((int)start, destination.Length);
            for (int i = 0; i < from.Length; i++)
            {
                destination[i] = from[i] * Pcm16Scale;
            }

            return true;
        }

        // A stream's frames that have not arrived (beyond its storage so far) read as silence.
        float[] samples = Samples;
        int stored = (int)Math.Clamp(samples.Length - start, 0, destination.Length);
        samples.AsSpan((int)start, stored).CopyTo(destination);
        destination[stored..].Clear();
        return true;
    }

    /// <summary>Loads the sample data if it is not there; decoded clips are always resident, so this reports whether data exist.</summary>
    public bool LoadAudioData() => LoadState is AudioDataLoadState.Loaded or AudioDataLoadState.Loading;

    /// <summary>Loader thread: writes the next frames of a streaming clip and makes them audible.</summary>
    internal void AppendStreamed(ReadOnlySpan<float> interleaved)
    {
        int at = framesAvailable;
        int frames = Math.Min(interleaved.Length / Channels, Frames - at);
        Reserve((at + frames) * Channels);
        interleaved[..(frames * Channels)].CopyTo(data.AsSpan(at * Channels));
        Volatile.Write(ref framesAvailable, at + frames);
    }

    /// <summary>Grows the storage (doubling, at most to the clip's length) so it holds <paramref name="samples"/>.</summary>
    private void Reserve(int samples)
    {
        if (samples <= data.Length)
        {
            return;
        }

        long doubled = Math.Max(samples, Math.Max(1024L, data.Length * 2L));
        var grown = new float[(int)Math.Min(doubled, (long)Frames * Channels)];
        data.AsSpan().CopyTo(grown);
        Volatile.Write(ref data, grown);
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
