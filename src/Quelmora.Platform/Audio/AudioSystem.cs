using Quelmora.Platform.Audio.Dsp;
using Quelmora.Platform.Audio.Rendering;
using Quelmora.Platform.Core;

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

    private const int MaxBacklog = 1 << 16;

    private readonly SpscQueue<AudioCommand> commands = new(8192);
    private readonly SpscQueue<AudioCommand> liveCommands = new(4096);
    private readonly Lock liveGate = new();
    private int droppedLiveCommands;
    private readonly CommandBacklog overflow = new();
    private readonly AudioRenderer renderer;
    private readonly List<AudioMixer> mixers = [];
    private readonly List<GroupNode> nodes = [];
    private readonly Dictionary<(int Bins, FftWindow Window), SpectrumAnalyzer> analyzers = [];
    private readonly List<Voice> oneShotsInFlight = [];
    private readonly Stack<Voice> freeOneShots = new();
    private readonly List<IAudioFilter> filterScratch = [];
    private readonly List<AudioRequest> requests = [];
    private float[] spectrumScratch = [];
    private Engine? engine;
    private int droppedCommands;
    private bool reportedBacklog;
    private AudioListener? listener;

    public AudioSystem(int sampleRate = DefaultSampleRate, int dspBufferLength = DefaultDspBufferLength, int dspBufferCount = 4)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfLessThan(dspBufferLength, 16);
        OutputSampleRate = sampleRate;
        MaxDspBufferLength = dspBufferLength;
        DspBufferCount = Math.Max(1, dspBufferCount);
        renderer = new AudioRenderer(sampleRate, dspBufferLength, commands, liveCommands);
    }

    /// <summary>The engine's audio system, created at 48 kHz with 256-frame buffers on first use.</summary>
    public static AudioSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService<AudioSystem>() ?? Create(engine, DefaultSampleRate, DefaultDspBufferLength);
    }

    /// <summary>Creates the engine's audio system with a chosen rate and buffer length (before anything plays).</summary>
    public static AudioSystem Create(Engine engine, int sampleRate, int dspBufferLength)
    {
        if (engine.GetService<AudioSystem>() is { } existing)
        {
            if (existing.OutputSampleRate == sampleRate && existing.MaxDspBufferLength == dspBufferLength)
            {
                return existing;
            }

            throw new InvalidOperationException("The engine already has an audio system with another format.");
        }

        var system = new AudioSystem(sampleRate, dspBufferLength) { engine = engine };
        engine.SetService(system);
        engine.FrameStart += system.CompleteRequests;
        engine.FrameEnd += system.Update;
        AudioLoaders.Register(engine.Resources);
        return system;
    }

    /// <summary>The engine this system belongs to; null for a free-standing system.</summary>
    public Engine? Engine => engine;

    /// <summary>While set, voices hold still and the output is silent; the listener's filters still run.</summary>
    public bool Paused
    {
        get => renderer.Paused;
        set => renderer.Paused = value;
    }

    /// <summary>Output rate in Hz: what voices resample to and effect time constants count in.</summary>
    public int OutputSampleRate { get; }

    /// <summary>
    /// Frames per DSP buffer: the block the mixer renders and the listener filters receive. The device's host shortens
    /// it to a device buffer smaller than <see cref="MaxDspBufferLength"/> (<see cref="SetDspBufferLength"/>).
    /// </summary>
    public int DspBufferLength => renderer.BlockFrames;

    /// <summary>The longest DSP buffer, fixed at creation: what every audio-thread buffer is sized for.</summary>
    public int MaxDspBufferLength { get; }

    /// <summary>
    /// Main thread: renders in blocks of <paramref name="frames"/> (16 up to <see cref="MaxDspBufferLength"/>) from the
    /// audio thread's next block on, so that a change waits for no more than one device buffer when the device asks for
    /// less than the longest block at a time.
    /// </summary>
    public void SetDspBufferLength(int frames) => renderer.SetBlockFrames(frames);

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

    /// <summary>
    /// Main thread, at the end of every frame: publishes the listener's filter chain when its object's
    /// components or their enabled flags changed, recycles finished one-shot voices, retries
    /// held-back commands and logs what the audio thread could not.
    /// </summary>
    public void Update()
    {
        RefreshFilters();
        for (int i = oneShotsInFlight.Count - 1; i >= 0; i--)
        {
            Voice v = oneShotsInFlight[i];
            if (v.HasFinished)
            {
                oneShotsInFlight[i] = oneShotsInFlight[^1];
                oneShotsInFlight.RemoveAt(oneShotsInFlight.Count - 1);
                v.Clip = null;
                freeOneShots.Push(v);
            }
        }

        // Cached delegates: a closure here would allocate on every frame.
        reportFault ??= ex => engine?.Log.Exception(ex, "audio filter");
        reportWarning ??= message => engine?.Log.Warning(message);
        Pump(reportFault, reportWarning);
    }

    private Action<Exception>? reportFault;
    private Action<string>? reportWarning;

    /// <summary>Main thread: a voice for one one-shot, reused once the audio thread is done with it.</summary>
    internal Voice RentOneShot()
    {
        Voice voice = freeOneShots.Count > 0 ? freeOneShots.Pop() : new Voice();
        voice.Generation++;
        oneShotsInFlight.Add(voice);
        return voice;
    }

    internal void SetListener(AudioListener value)
    {
        listener = value;
        RefreshFilters();
    }

    internal void ClearListener(AudioListener value)
    {
        if (ReferenceEquals(listener, value))
        {
            listener = null;
            RefreshFilters();
        }
    }

    internal void Track(AudioRequest request) => requests.Add(request);

    /// <summary>
    /// Main thread: changes the parameter <paramref name="index"/> of an audio-thread object. The write goes
    /// through the command ring in order with every other change; while the ring is full, a newer write of the
    /// same parameter replaces the one still waiting instead of queueing behind it.
    /// </summary>
    public void SetParameter(IAudioParameterTarget target, int index, float value)
    {
        ArgumentNullException.ThrowIfNull(target);
        Enqueue(new AudioCommand { Kind = AudioCommandKind.SetTargetParameter, Target = target, Index = index, Value = value });
    }

    /// <summary>Commands waiting for room in the ring (main thread), for tests of the hand-over.</summary>
    internal int BacklogCount => overflow.Count;

    /// <summary>Main thread: <see cref="System.Diagnostics.Stopwatch"/> ticks when the last change was handed to the audio thread.</summary>
    public long LastCommandTicks { get; private set; }

    /// <summary>Main thread: hands one change to the audio thread; never waits.</summary>
    internal void Enqueue(in AudioCommand command)
    {
        LastCommandTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        FlushOverflow();
        if (overflow.Count > 0 || !commands.TryEnqueue(command))
        {
            // The audio thread is behind (or not running): keep order and retry later. Parameter writes coalesce
            // there; the rest is capped, oldest first, so that nothing rendering at all cannot grow it forever.
            if (overflow.TryCoalesce(command))
            {
                return;
            }

            if (overflow.Count >= MaxBacklog)
            {
                overflow.DropOldest();
                droppedCommands++;
            }

            overflow.Add(command);
        }
    }

    /// <summary>
    /// Any thread but the audio thread: hands one change to the audio thread through the second ring, which the audio
    /// thread drains right after the main one at the top of every block. Producers take turns under a lock (the audio
    /// thread never takes it), which keeps the ring single-producer. Never allocates; a full ring drops the change and
    /// returns false (reported on the main thread).
    /// </summary>
    internal bool EnqueueLive(in AudioCommand command)
    {
        lock (liveGate)
        {
            if (liveCommands.TryEnqueue(command))
            {
                return true;
            }
        }

        Interlocked.Increment(ref droppedLiveCommands);
        return false;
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

        if (droppedCommands > 0 && !reportedBacklog)
        {
            // Said once: without a device every later change would repeat it.
            reportWarning?.Invoke("Audio: changes are being dropped; nothing is rendering the output.");
            reportedBacklog = true;
        }

        int live = Interlocked.Exchange(ref droppedLiveCommands, 0);
        if (live > 0)
        {
            reportWarning?.Invoke($"Audio: {live} live change(s) dropped; the audio thread is behind.");
        }

        int dropped = renderer.TakeDroppedVoices();
        if (dropped > 0)
        {
            reportWarning?.Invoke($"Audio: {dropped} voice(s) dropped; at most {AudioRenderer.MaxVoices} play at once.");
        }
    }

    private void RefreshFilters()
    {
        filterScratch.Clear();
        if (listener is { IsDestroyed: false, IsActiveAndEnabled: true })
        {
            IReadOnlyList<Component> components = listener.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IAudioFilter filter && components[i] is not Behaviour { Enabled: false } && !components[i].IsDestroyed)
                {
                    filterScratch.Add(filter);
                }
            }
        }

        IAudioFilter[] current = renderer.Graph.Filters;
        bool same = current.Length == filterScratch.Count;
        for (int i = 0; same && i < current.Length; i++)
        {
            same = ReferenceEquals(current[i], filterScratch[i]);
        }

        if (!same)
        {
            PublishFilters([.. filterScratch]);
        }
    }

    private void CompleteRequests()
    {
        for (int i = 0; i < requests.Count; i++)
        {
            if (requests[i].TryComplete())
            {
                requests.RemoveAt(i--);
            }
        }
    }

    private void FlushOverflow()
    {
        while (overflow.Count > 0 && commands.TryEnqueue(overflow.Peek()))
        {
            overflow.DropOldest();
        }
    }
}
