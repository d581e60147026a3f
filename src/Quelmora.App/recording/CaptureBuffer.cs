namespace Quelmora.App.recording;

/// <summary>
/// The recorder's growing list of captured samples, handed from the audio thread to the main thread.
/// <para>
/// Audio thread: <see cref="Append"/> copies whole buffers into fixed-size chunks. It takes empty chunks
/// from a ring that the main thread keeps filled (<see cref="Reserve"/>, every frame), and a bigger chunk
/// directory from a slot the main thread fills before the directory runs out, so appends are O(1), lock
/// nothing and allocate nothing. Only if the main thread has stalled for longer than the reserve lasts
/// does the audio thread allocate a chunk itself rather than drop samples.
/// </para>
/// <para>
/// Hand-over: <see cref="Close"/> (main thread) waits for an append in progress to finish and shuts the
/// gate, so every buffer is either captured whole before the hand-over or not at all.
/// </para>
/// </summary>
public sealed class CaptureBuffer
{
    /// <summary>64 KB chunks: below the large-object threshold, so top-ups stay cheap young-generation allocations.</summary>
    public const int DefaultChunkSamples = 1 << 14;

    private const int Open = 0;
    private const int Appending = 1;
    private const int Closed = 2;

    private readonly int chunkSamples;
    private readonly float[]?[] ring;
    private int gate;

    // Ring of spare chunks: the main thread writes at ringTail, the audio thread reads at ringHead.
    private int ringHead;
    private int ringTail;

    // Audio-thread state, read by the main thread only after Close (or as volatile progress).
    private float[][] chunks;
    private int chunkCount;
    private int fill;
    private long count;
    private float[][]? spareDirectory;
    private long fallbackAllocations;

    /// <summary>Main thread: a buffer with room for <paramref name="reserveSamples"/> samples before the first top-up.</summary>
    public CaptureBuffer(long reserveSamples, int chunkSamples = DefaultChunkSamples)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSamples, 64);
        this.chunkSamples = chunkSamples & ~1; // even: a stereo frame never straddles two chunks
        ReserveChunks = (int)Math.Clamp((reserveSamples + this.chunkSamples - 1) / this.chunkSamples, 2, 1 << 20);
        ring = new float[]?[ReserveChunks + 1];
        chunks = new float[Math.Max(16, ReserveChunks * 2)][];
        Reserve();
    }

    /// <summary>Chunks the main thread keeps ready for the audio thread.</summary>
    public int ReserveChunks { get; }

    public int ChunkSamples => chunkSamples;

    /// <summary>Samples captured so far (any thread; exact once closed).</summary>
    public long Count => Volatile.Read(ref count);

    /// <summary>Chunks the audio thread had to allocate because the reserve ran dry.</summary>
    public long FallbackAllocations => Volatile.Read(ref fallbackAllocations);

    public bool IsClosed => Volatile.Read(ref gate) == Closed;

    /// <summary>
    /// Audio thread: appends every sample in order. Returns false (capturing nothing) once the buffer is
    /// closed. Never blocks.
    /// </summary>
    public bool Append(ReadOnlySpan<float> samples)
    {
        if (Interlocked.CompareExchange(ref gate, Appending, Open) != Open)
        {
            return false;
        }

        try
        {
            while (samples.Length > 0)
            {
                if (chunkCount == 0 || fill == chunkSamples)
                {
                    NextChunk();
                }

                int n = Math.Min(samples.Length, chunkSamples - fill);
                samples[..n].CopyTo(chunks[chunkCount - 1].AsSpan(fill));
                fill += n;
                samples = samples[n..];
                Volatile.Write(ref count, count + n);
            }

            return true;
        }
        finally
        {
            Volatile.Write(ref gate, Open);
        }
    }

    /// <summary>
    /// Main thread, every frame while capturing: refills the ring of spare chunks and, when the chunk
    /// directory is half full, offers a directory twice its size.
    /// </summary>
    public void Reserve()
    {
        int tail = ringTail;
        while ((tail + 1) % ring.Length != Volatile.Read(ref ringHead))
        {
            ring[tail] = new float[chunkSamples];
            tail = (tail + 1) % ring.Length;
            Volatile.Write(ref ringTail, tail);
        }

        float[][] directory = Volatile.Read(ref chunks);
        long used = (Count / chunkSamples) + ReserveChunks + 1;
        if (used * 2 >= directory.Length && Volatile.Read(ref spareDirectory) is null)
        {
            Volatile.Write(ref spareDirectory, new float[Math.Max(directory.Length * 2, used * 2)][]);
        }
    }

    /// <summary>
    /// Main thread: ends appending. Waits for an append in progress (it never waits on anything itself)
    /// and returns the number of samples captured; no sample is added after this.
    /// </summary>
    public long Close()
    {
        var spin = new SpinWait();
        while (true)
        {
            int previous = Interlocked.CompareExchange(ref gate, Closed, Open);
            if (previous != Appending)
            {
                return Volatile.Read(ref count);
            }

            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>Main thread, after <see cref="Close"/>: copies samples from <paramref name="start"/> into <paramref name="destination"/>.</summary>
    public void CopyTo(long start, Span<float> destination)
    {
        if (!IsClosed)
        {
            throw new InvalidOperationException("Close the capture before reading it.");
        }

        Copy(start, destination, count, chunks);
    }

    /// <summary>
    /// Any thread, while capturing or after: copies samples from <paramref name="start"/> that the audio thread has
    /// already published (below <see cref="Count"/>). Published samples are never written again, so the copy races
    /// with nothing.
    /// </summary>
    public void CopyPublished(long start, Span<float> destination)
    {
        long published = Count;
        Copy(start, destination, published, Volatile.Read(ref chunks));
    }

    private void Copy(long start, Span<float> destination, long available, float[][] directory)
    {
        if (start < 0 || start + destination.Length > available)
        {
            throw new ArgumentOutOfRangeException(nameof(start));
        }

        while (destination.Length > 0)
        {
            int chunk = (int)(start / chunkSamples);
            int offset = (int)(start % chunkSamples);
            int n = Math.Min(destination.Length, chunkSamples - offset);
            directory[chunk].AsSpan(offset, n).CopyTo(destination);
            destination = destination[n..];
            start += n;
        }
    }

    private void NextChunk()
    {
        if (chunkCount == chunks.Length)
        {
            float[][] bigger = Interlocked.Exchange(ref spareDirectory, null) is { } spare && spare.Length > chunks.Length
                ? spare
                : new float[chunks.Length * 2][];
            Array.Copy(chunks, bigger, chunkCount);
            Volatile.Write(ref chunks, bigger);
        }

        float[]? next = null;
        int head = ringHead;
        if (head != Volatile.Read(ref ringTail))
        {
            next = ring[head];
            ring[head] = null;
            Volatile.Write(ref ringHead, (head + 1) % ring.Length);
        }

        if (next is null)
        {
            next = new float[chunkSamples];
            Volatile.Write(ref fallbackAllocations, fallbackAllocations + 1);
        }

        chunks[chunkCount++] = next;
        fill = 0;
    }
}
