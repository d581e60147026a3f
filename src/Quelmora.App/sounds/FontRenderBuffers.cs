using System.Collections.Concurrent;

namespace Quelmora.App.sounds;

/// <summary>
/// The working buffers of one SoundFont render: a short stretch of the synthesizer's two channels, the note in mono,
/// the loudest channel of a hit, the limiter's gain curve, two finished takes (the best so far and the next try) and
/// the pitch measurement's. A preset's keys render one after another on a few threads, so a render takes the buffers
/// the render before it gave back (<see cref="Rent"/>, <see cref="Return"/>) instead of allocating and dropping several
/// megabytes a key; they grow to the longest note seen and are let go as soon as no render runs and no batch
/// (<see cref="Hold"/>) keeps them, so nothing stays resident between presets. One render at a time per set.
/// </summary>
internal sealed class FontRenderBuffers
{
    /// <summary>Frames the synthesizer renders at a time before they are mixed to mono.</summary>
    public const int ChunkFrames = 2048;

    private static readonly ConcurrentBag<FontRenderBuffers> Idle = [];
    private static int inUse;

    private double[] note = [];
    private float[] loudest = [];
    private double[] gains = [];
    private float[] best = [];
    private float[] next = [];

    /// <summary>The sets not in use and not yet let go (they are all let go when the last render ends).</summary>
    public static int IdleCount => Idle.Count;

    public float[] Left { get; } = new float[ChunkFrames];

    public float[] Right { get; } = new float[ChunkFrames];

    public SoundFontTuning.Workspace Tuning { get; } = new();

    /// <summary>Bytes these buffers hold now.</summary>
    public long Bytes => 8L * (note.Length + gains.Length) + 4L * (loudest.Length + best.Length + next.Length + Left.Length + Right.Length) + Tuning.Bytes;

    public static FontRenderBuffers Rent()
    {
        Interlocked.Increment(ref inUse);
        return Idle.TryTake(out FontRenderBuffers? set) ? set : new FontRenderBuffers();
    }

    /// <summary>Gives a set back; the last render to end lets every idle set go (unless a batch holds them).</summary>
    public static void Return(FontRenderBuffers set)
    {
        Idle.Add(set);
        Release();
    }

    /// <summary>Keeps the idle sets until the returned scope is disposed: for a batch of renders (a preset's keys).</summary>
    public static IDisposable Hold()
    {
        Interlocked.Increment(ref inUse);
        return new Holding();
    }

    private static void Release()
    {
        if (Interlocked.Decrement(ref inUse) == 0 && !Idle.IsEmpty)
        {
            Idle.Clear();

            // Several megabytes a set, all in the large object heap: a background collection gives them back now
            // instead of whenever later allocations happen to ask for one.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    private sealed class Holding : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
            {
                Release();
            }
        }
    }

    /// <summary>The mono note, <paramref name="frames"/> long (contents left from the last use).</summary>
    public Span<double> Note(int frames) => Grown(ref note, frames).AsSpan(0, frames);

    public Span<float> Loudest(int frames) => Grown(ref loudest, frames).AsSpan(0, frames);

    /// <summary>Scratch for the limiter's gain curve, at least <paramref name="frames"/> long.</summary>
    public double[] Gains(int frames) => Grown(ref gains, frames);

    /// <summary>The two takes of a note, each at least <paramref name="frames"/> long.</summary>
    public (float[] Best, float[] Next) Takes(int frames) => (Grown(ref best, frames), Grown(ref next, frames));

    private static T[] Grown<T>(ref T[] buffer, int n)
    {
        if (buffer.Length < n)
        {
            buffer = new T[n];
        }

        return buffer;
    }
}
