namespace Quelmora.Platform.Core;

/// <summary>Reads the result of a task that has already ended, without the risk of a blocking wait.</summary>
public static class TaskResults
{
    /// <summary>
    /// The result of <paramref name="task"/>, which must have ended; a task still running is a fault of the caller
    /// and throws rather than blocking the thread. A failed or cancelled task throws its exception as awaiting would.
    /// </summary>
    public static T Finished<T>(this Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted)
        {
            throw new InvalidOperationException("The task is still running; read its result once it has ended");
        }

#pragma warning disable RS0030 // the task has ended, so reading its result returns at once
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
