using Quelmora.Platform.Audio.Dsp;
using Quelmora.Platform.Audio.Rendering;

namespace Quelmora.Platform.Audio;

/// <summary>
/// The engine's audio system: voices, mixer groups, the listener's filter chain and the spectrum
/// tap, rendered by whoever pulls <see cref="Render"/> (the device callback, or tests offline).
/// Everything but <see cref="Render"/> is main thread. Main-thread changes travel to the audio thread
/// through a lock-free command ring drained at the top of every block; structure (groups, filters)
/// is published copy-on-write.
/// </summary>
public sealed class AudioSystem
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultDspBufferLength = 256;

    private readonly SpscQueue<AudioCommand> commands = new(8192);
    private readonly Queue<AudioCommand> overflow = new();
    private readonly AudioRenderer renderer;
    private readonly List<AudioMixer> mixers = [];
    private readonly List<GroupNode> nodes = [];
    private readonly Dictionary<(int Bins, FftWindow Window), SpectrumAnalyzer> analyzers = [];
    private float[] spectrumScratch = [];

    public AudioSystem(int sampleRate = DefaultSampleRate, int dspBufferLength = DefaultDspBufferLength, int dspBufferCount = 4)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfLessThan(dspBufferLength, 16);
        OutputSampleRate = sampleRate;
        DspBufferLength = dspBufferLength;
        DspBufferCount = Math.Max(1, dspBufferCount);
        renderer = new AudioRenderer(sampleRate, dspBufferLength, commands);
    }

    /// <summary>Output rate in Hz: what voices resample to and effect time constants count in.</summary>
    public int OutputSampleRate { get; }

    /// <summary>Frames per DSP buffer: the block the mixer renders and the listener filters receive.</summary>
    public int DspBufferLength { get; }

    /// <summary>Buffers the device queues (informational; the device asks for one at a time).</summary>
    public int DspBufferCount { get; }

    /// <summary>Output channels; the mix is always stereo.</summary>
    public int Channels => 2;

    /// <summary>DSP buffers rendered since start (any thread).</summary>
    public long BuffersRendered => renderer.BlocksRendered;

    /// <summary>Voices currently mixed by the audio thread, as it last reported.</summary>
    public int ActiveVoices => renderer.ActiveVoices;

    /// <summary>
    /// Audio thread: renders the next frames of output into interleaved stereo, any frame count.
    /// Allocation-free; never blocks; one caller at a time.
    /// </summary>
    public void Render(Span<float> interleavedStereo) => renderer.Render(interleavedStereo);

    /// <summary>
    /// Main thread: the magnitude spectrum of the output's last samples for one channel (0 left,
    /// 1 right). The bin count is <paramref name="samples"/>'s length, a power of two from 64 to 1024;
    /// bin k sits at k × rate / (2 × bins). Allocates only the first time a size and window meet.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window = FftWindow.BlackmanHarris) =>
        ComputeSpectrum(renderer.OutputTap, samples, channel, window);

    internal void ComputeSpectrum(SpectrumTap tap, float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int bins = samples.Length;
        if (bins < 64 || bins > SpectrumTap.Capacity / 4 || (bins & (bins - 1)) != 0)
        {
            throw new ArgumentException("The bin count must be a power of two from 64 to 1024.", nameof(samples));
        }

        if (!analyzers.TryGetValue((bins, window), out SpectrumAnalyzer? analyzer))
        {
            analyzer = new SpectrumAnalyzer(bins, window);
            analyzers[(bins, window)] = analyzer;
        }

        if (spectrumScratch.Length < analyzer.Size)
        {
            spectrumScratch = new float[analyzer.Size];
        }

        Span<float> history = spectrumScratch.AsSpan(0, analyzer.Size);
        tap.ReadLatest(history, Math.Clamp(channel, 0, 1));
        analyzer.Compute(history, samples);
    }

    /// <summary>Main thread: hands one change to the audio thread; never waits.</summary>
    internal void Enqueue(in AudioCommand command)
    {
        FlushOverflow();
        if (overflow.Count > 0 || !commands.TryEnqueue(command))
        {
            // The audio thread is behind (or not running): keep order and retry later.
            overflow.Enqueue(command);
        }
    }

    /// <summary>Main thread: the audio-thread node of a group, building its mixer's nodes on first use.</summary>
    internal GroupNode NodeFor(AudioMixerGroup group)
    {
        AudioMixer mixer = group.Mixer;
        GroupNode[] built = mixer.Realize(this);
        if (!mixers.Contains(mixer))
        {
            mixers.Add(mixer);
            nodes.AddRange(built);
            GroupNode[] order = nodes.OrderByDescending(n => n.Depth).ToArray();
            renderer.Publish(renderer.Graph.With(order: order));
        }

        return built[group.Index];
    }

    /// <summary>Main thread: replaces the listener's filter chain (component order).</summary>
    internal void PublishFilters(IAudioFilter[] filters) => renderer.Publish(renderer.Graph.With(filters: filters));

    internal IReadOnlyList<IAudioFilter> Filters => renderer.Graph.Filters;

    internal SpectrumTap OutputTap => renderer.OutputTap;

    /// <summary>
    /// Main thread, once per frame: retries held-back commands and reports what the audio thread
    /// could not log itself (a listener filter's exception, voices refused by a full voice table).
    /// </summary>
    internal void Pump(Action<Exception>? reportFault, Action<string>? reportWarning)
    {
        FlushOverflow();
        if (renderer.TakeFilterFault() is { } fault)
        {
            reportFault?.Invoke(fault);
        }

        int dropped = renderer.TakeDroppedVoices();
        if (dropped > 0)
        {
            reportWarning?.Invoke($"Audio: {dropped} voice(s) dropped; at most {AudioRenderer.MaxVoices} play at once.");
        }
    }

    private void FlushOverflow()
    {
        while (overflow.Count > 0 && commands.TryEnqueue(overflow.Peek()))
        {
            overflow.Dequeue();
        }
    }
}
