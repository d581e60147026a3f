using Quelmora.Platform.Audio.Dsp;

namespace Quelmora.Platform.Audio.Rendering;

/// <summary>
/// The audio thread's whole chain: drains the command ring, mixes voices into their groups, runs
/// the groups deepest first into the output bus, hands the bus to the listener's filters and the
/// spectrum tap, and copies out to whatever frame count the caller asks for. The chain runs in blocks of
/// <see cref="BlockFrames"/> frames, whatever the device asks for at a time; the main thread may shorten the block
/// (to follow a smaller device buffer) up to the <see cref="MaxBlockFrames"/> that every buffer is sized for. A new
/// length takes effect at the next block boundary.
/// <see cref="Render"/> is audio thread only (one caller at a time); allocation-free; never blocks.
/// </summary>
internal sealed class AudioRenderer
{
    public const int MaxVoices = 1024;

    private readonly SpscQueue<AudioCommand> commands;
    private readonly SpscQueue<AudioCommand>? liveCommands;
    private readonly Voice[] active = new Voice[MaxVoices];
    private readonly float[] bus;
    private readonly float[] scratch;
    private int activeCount;
    private int cursor;
    private GraphSnapshot graph;
    private GraphSnapshot block;
    private long blocksRendered;
    private Exception? filterFault;
    private int droppedVoices;
    private volatile bool paused;
    private int rendering;

    /// <param name="liveCommands">
    /// A second ring for changes made off the main thread (MIDI readers), drained after the main one in every block,
    /// so that a voice the main thread started and another thread released in the same block starts first.
    /// </param>
    public AudioRenderer(int sampleRate, int blockFrames, SpscQueue<AudioCommand> commands, SpscQueue<AudioCommand>? liveCommands = null)
    {
        SampleRate = sampleRate;
        MaxBlockFrames = blockFrames;
        this.commands = commands;
        this.liveCommands = liveCommands;
        bus = new float[blockFrames * 2];
        scratch = new float[blockFrames * 2];
        OutputTap = new SpectrumTap();
        graph = new GraphSnapshot([], [], blockFrames);
        block = graph;
        cursor = blockFrames;
    }

    public int SampleRate { get; }

    /// <summary>The longest block: what the voices', groups' and effects' buffers hold.</summary>
    public int MaxBlockFrames { get; }

    /// <summary>The block length now published (the audio thread moves to it at its next block).</summary>
    public int BlockFrames => Graph.Frames;

    /// <summary>Main thread: renders in blocks of <paramref name="frames"/> from the next block on (16 up to <see cref="MaxBlockFrames"/>).</summary>
    public void SetBlockFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 16);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frames, MaxBlockFrames);
        if (frames != BlockFrames)
        {
            Publish(Graph.WithFrames(frames));
        }
    }

    public SpectrumTap OutputTap { get; }

    public long BlocksRendered => Volatile.Read(ref blocksRendered);

    public int ActiveVoices => Volatile.Read(ref activeCount);

    /// <summary>Any thread: while set, voices hold still and the bus is silent.</summary>
    public bool Paused
    {
        get => paused;
        set => paused = value;
    }

    /// <summary>Main thread: publishes a new group order and filter chain with one volatile write.</summary>
    public void Publish(GraphSnapshot snapshot) => Volatile.Write(ref graph, snapshot);

    public GraphSnapshot Graph => Volatile.Read(ref graph);

    /// <summary>Main thread: takes the exception a listener filter threw on the audio thread, if any.</summary>
    public Exception? TakeFilterFault() => Interlocked.Exchange(ref filterFault, null);

    /// <summary>Main thread: voices refused because the voice table was full since the last call.</summary>
    public int TakeDroppedVoices() => Interlocked.Exchange(ref droppedVoices, 0);

    /// <summary>Fills <paramref name="interleavedStereo"/> with the next frames of output.</summary>
    public void Render(Span<float> interleavedStereo)
    {
        EnterRender();
        try
        {
            RenderFrames(interleavedStereo);
        }
        finally
        {
            ExitRender();
        }
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private void EnterRender() =>
        System.Diagnostics.Debug.Assert(Interlocked.Exchange(ref rendering, 1) == 0, "Render has one caller at a time: the audio thread.");

    [System.Diagnostics.Conditional("DEBUG")]
    private void ExitRender() => Volatile.Write(ref rendering, 0);

    private void RenderFrames(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        int done = 0;
        while (done < frames)
        {
            // The block being copied out keeps the snapshot (and so the length and output array) it was rendered with.
            if (cursor == block.Frames)
            {
                block = Volatile.Read(ref graph);
                RenderBlock(block);
                cursor = 0;
            }

            int n = Math.Min(block.Frames - cursor, frames - done);
            block.Output.AsSpan(cursor * 2, n * 2).CopyTo(interleavedStereo.Slice(done * 2, n * 2));
            cursor += n;
            done += n;
        }
    }

    private void RenderBlock(GraphSnapshot g)
    {
        Drain();
        int frames = g.Frames;
        Array.Clear(bus, 0, frames * 2);

        for (int v = 0; v < activeCount && !paused;)
        {
            Voice voice = active[v];
            GroupNode? group = voice.Output;
            float[] target = group is not null && g.Knows(group) ? group.Buffer : bus;
            if (voice.Render(target, scratch, frames, SampleRate))
            {
                v++;
            }
            else
            {
                voice.InList = false;
                active[v] = active[--activeCount];
                active[activeCount] = null!;
            }
        }

        foreach (GroupNode node in g.Order)
        {
            node.Process(node.Parent is null ? bus : node.Parent.Buffer, frames);
        }

        float[] output = g.Output;
        Array.Copy(bus, output, frames * 2);
        foreach (IAudioFilter filter in g.Filters)
        {
            try
            {
                filter.OnAudioFilterRead(output, 2);
            }
            catch (Exception ex)
            {
                // Reported and logged on the main thread; the stream goes on.
                Interlocked.CompareExchange(ref filterFault, ex, null);
            }
        }

        OutputTap.Write(output, frames);
        Volatile.Write(ref blocksRendered, blocksRendered + 1);
    }

    private void Drain()
    {
        Drain(commands);
        if (liveCommands is not null)
        {
            Drain(liveCommands);
        }
    }

    private void Drain(SpscQueue<AudioCommand> ring)
    {
        while (ring.TryDequeue(out AudioCommand c))
        {
            Voice? voice = c.Voice;
            switch (c.Kind)
            {
                case AudioCommandKind.Start when voice is not null && c.Clip is not null:
                    int delay = (c.Options & StartOptions.LockToBar) != 0 ? FramesToNextBar(voice) : 0;
                    voice.Start(c.Clip, c.Position, c.Value, c.Value2, c.Flag, c.Group, (c.Options & StartOptions.Sustain) != 0, delay);
                    Activate(voice);
                    break;
                case AudioCommandKind.Release:
                    voice?.Release(c.Value);
                    break;
                case AudioCommandKind.Stop:
                    voice?.Stop();
                    break;
                case AudioCommandKind.Pause:
                    voice?.Pause();
                    break;
                case AudioCommandKind.Resume when voice is not null:
                    voice.Resume();
                    Activate(voice);
                    break;
                case AudioCommandKind.SetPitch:
                    voice?.SetPitch(c.Value);
                    break;
                case AudioCommandKind.SetVolume:
                    voice?.SetVolume(c.Value);
                    break;
                case AudioCommandKind.SetLoop when voice is not null:
                    voice.Loop = c.Flag;
                    break;
                case AudioCommandKind.Seek:
                    voice?.Seek(c.Position);
                    break;
                case AudioCommandKind.SetOutput when voice is not null:
                    voice.Output = c.Group;
                    break;
                case AudioCommandKind.SetParameter:
                    c.Effect?.SetParameter(c.Index, c.Value, c.Flag);
                    break;
                case AudioCommandKind.SetTargetParameter:
                    c.Target?.ApplyParameter(c.Index, c.Value);
                    break;
            }

            voice?.MarkApplied(c.Sequence);
        }
    }

    /// <summary>
    /// Output frames from now to the next bar line of a loop already sounding (one with known bars), or to the start
    /// of one that is itself waiting for its bar; 0 when no loop plays, so the first loop starts at once.
    /// </summary>
    private int FramesToNextBar(Voice starting)
    {
        for (int i = 0; i < activeCount; i++)
        {
            Voice anchor = active[i];
            if (ReferenceEquals(anchor, starting))
            {
                continue;
            }

            if (anchor.DelayFrames > 0 && anchor.Clip is { Bars: > 0 })
            {
                return anchor.DelayFrames;
            }

            if (!anchor.IsBarAnchor)
            {
                continue;
            }

            AudioClip clip = anchor.Clip!;
            double bar = (double)clip.Frames / clip.Bars;
            double into = anchor.Position % bar;
            double left = bar - into;
            if (into < 0.5 || left < 0.5)
            {
                return 0;
            }

            float rate = anchor.Rate(SampleRate);
            return rate <= 0f ? 0 : (int)Math.Round(left / rate);
        }

        return 0;
    }

    private void Activate(Voice voice)
    {
        if (voice.InList || !voice.IsActive)
        {
            return;
        }

        if (activeCount == MaxVoices)
        {
            voice.Kill();
            Interlocked.Increment(ref droppedVoices);
            return;
        }

        voice.InList = true;
        active[activeCount++] = voice;
    }
}

/// <summary>
/// What the main thread publishes as one unit: the mixer groups in processing order (deepest
/// first), the listener's filters in component order, and the output block the filters see.
/// Immutable once published; changes build a new snapshot.
/// </summary>
internal sealed class GraphSnapshot
{
    private readonly HashSet<GroupNode> known;

    public GraphSnapshot(GroupNode[] order, IAudioFilter[] filters, int blockFrames)
        : this(order, filters, new float[blockFrames * 2])
    {
    }

    private GraphSnapshot(GroupNode[] order, IAudioFilter[] filters, float[] output)
    {
        Order = order;
        Filters = filters;
        Output = output;
        known = new HashSet<GroupNode>(order, ReferenceEqualityComparer.Instance);
    }

    public GroupNode[] Order { get; }

    public IAudioFilter[] Filters { get; }

    /// <summary>The block the listener filters receive: exactly block frames × 2 floats, reused.</summary>
    public float[] Output { get; }

    /// <summary>Frames per block.</summary>
    public int Frames => Output.Length / 2;

    public bool Knows(GroupNode node) => known.Contains(node);

    /// <summary>A snapshot with other groups or filters that keeps the same output block array.</summary>
    public GraphSnapshot With(GroupNode[]? order = null, IAudioFilter[]? filters = null) =>
        new(order ?? Order, filters ?? Filters, Output);

    /// <summary>The same groups and filters with blocks of another length (a new output array).</summary>
    public GraphSnapshot WithFrames(int frames) => new(Order, Filters, new float[frames * 2]);
}
