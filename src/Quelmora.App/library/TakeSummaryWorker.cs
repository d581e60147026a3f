using System.Collections.Concurrent;
using Quelmora.Platform.Audio.Decoding;

namespace Quelmora.App.library;

/// <summary>A finished peak summary: the entry it belongs to, the file it was read from, and the peaks (null when it could not be read).</summary>
public readonly record struct TakeSummaryResult(int Entry, string Path, byte[]? Peaks, string? Error);

/// <summary>
/// Computes the takes' peak summaries one at a time on the thread pool, for the takes the list shows now. The list
/// hands over its wanted set with <see cref="Want"/> whenever it changes, which replaces whatever still waits: a row
/// scrolled away is not worked for, so at most the shown rows wait and one is in hand. Results are collected on the
/// main thread with <see cref="TryTake"/>. <see cref="Want"/> and <see cref="TryTake"/> are main thread; the work runs on
/// one pool thread at a time.
/// </summary>
public sealed class TakeSummaryWorker
{
    private readonly object gate = new();
    private readonly List<(int Entry, string Path)> waiting = [];
    private readonly ConcurrentQueue<TakeSummaryResult> done = new();
    private readonly ManualResetEventSlim idle = new(initialState: true);
    private (int Entry, string Path)? inHand;
    private bool running;
    private int started;

    /// <summary>Summaries begun so far.</summary>
    public int Started => Volatile.Read(ref started);

    /// <summary>Takes waiting to be summarised (not counting the one in hand).</summary>
    public int Waiting
    {
        get
        {
            lock (gate)
            {
                return waiting.Count;
            }
        }
    }

    /// <summary>Replaces the waiting takes with <paramref name="wanted"/> (a take already in hand is not asked for twice).</summary>
    public void Want(IEnumerable<(int Entry, string Path)> wanted)
    {
        lock (gate)
        {
            waiting.Clear();
            foreach ((int Entry, string Path) take in wanted)
            {
                if (take != inHand && !waiting.Contains(take))
                {
                    waiting.Add(take);
                }
            }

            if (running || waiting.Count == 0)
            {
                return;
            }

            running = true;
            idle.Reset();
        }

        ThreadPool.UnsafeQueueUserWorkItem(static worker => worker.Run(), this, preferLocal: false);
    }

    public bool TryTake(out TakeSummaryResult result) => done.TryDequeue(out result);

    /// <summary>Blocks until nothing is computed or waits, at most <paramref name="limit"/>; for quitting and for tests.</summary>
    public bool WaitUntilIdle(TimeSpan limit) => idle.Wait(limit);

    private void Run()
    {
        while (true)
        {
            (int Entry, string Path) take;
            lock (gate)
            {
                if (waiting.Count == 0)
                {
                    inHand = null;
                    running = false;
                    idle.Set();
                    return;
                }

                take = waiting[0];
                waiting.RemoveAt(0);
                inHand = take;
            }

            Interlocked.Increment(ref started);
            try
            {
                done.Enqueue(new TakeSummaryResult(take.Entry, take.Path, TakeSummary.Compute(take.Path), null));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AudioDecodeException or ArgumentException or NotSupportedException)
            {
                done.Enqueue(new TakeSummaryResult(take.Entry, take.Path, null, ex.Message));
            }
        }
    }
}
