using System.Collections.Concurrent;

namespace SoundCloud;

/// <summary>
/// Runs the share panel's requests one at a time on one background thread (the shared request object keeps the
/// last answer's headers, so requests must never overlap) and hands each result back to the main thread as an
/// action that <see cref="Drain"/> runs. Work is queued and answered from the main thread; the work itself runs on
/// the worker and must not touch scene objects.
/// </summary>
public sealed class SharePanelWorker : IDisposable
{
    private readonly BlockingCollection<Job> jobs = [];
    private readonly ConcurrentQueue<Action> results = new();
    private readonly Func<Exception, Action> onFailure;
    private readonly Thread thread;
    private int pending;

    /// <param name="onFailure">Turns an exception the work let through into the main-thread action that reports it.</param>
    public SharePanelWorker(Func<Exception, Action> onFailure)
    {
        this.onFailure = onFailure;
        thread = new Thread(Run) { IsBackground = true, Name = "SoundCloud requests" };
        thread.Start();
    }

    /// <summary>Work queued or running, not yet handed back.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>
    /// Queues <paramref name="work"/> (worker thread) whose returned action runs on the main thread at the next
    /// <see cref="Drain"/>. The task completes once that action is queued for the main thread.
    /// </summary>
    public Task Enqueue(Func<Action> work)
    {
        var job = new Job(work, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        Interlocked.Increment(ref pending);
        try
        {
            jobs.Add(job);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            // Stopped: nothing will run it.
            Interlocked.Decrement(ref pending);
            job.Done.TrySetCanceled();
        }

        return job.Done.Task;
    }

    /// <summary>Runs the results that arrived since the last call, in order. Main thread.</summary>
    public int Drain()
    {
        int ran = 0;
        while (results.TryDequeue(out Action? result))
        {
            result();
            ran++;
        }

        return ran;
    }

    /// <summary>Stops taking work; the job in hand finishes on its own (the thread is a background thread).</summary>
    public void Dispose()
    {
        jobs.CompleteAdding();
    }

    private void Run()
    {
        foreach (Job job in jobs.GetConsumingEnumerable())
        {
            Action result;
            try
            {
                result = job.Work();
            }
            catch (Exception ex)
            {
                result = onFailure(ex);
            }

            results.Enqueue(result);
            Interlocked.Decrement(ref pending);
            job.Done.TrySetResult();
        }

        jobs.Dispose();
    }

    private sealed record Job(Func<Action> Work, TaskCompletionSource Done);
}
