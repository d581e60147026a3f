using Quelmora.Platform.Core;
using System.Diagnostics;

namespace Quelmora.App.library;

/// <summary>The outcome of a dialog helper program: its exit code, what it printed and what it complained of; null code when it did not start.</summary>
public readonly record struct DialogProcessResult(int? ExitCode, string Output, string Error = "");

/// <summary>Starts a dialog helper by its absolute path with an argument list (never through a shell) and waits for its answer.</summary>
public interface IDialogProcessRunner
{
    DialogProcessResult Run(string executable, IReadOnlyList<string> arguments);
}

/// <summary>
/// Runs helpers as child processes; blocks the calling thread (a worker, never the main thread) while the dialog is
/// open. Helpers still open when the app quits are closed by <see cref="CloseAll"/>.
/// </summary>
public sealed class DialogProcessRunner : IDialogProcessRunner
{
    /// <summary>How long the error pipe of a helper that has exited may take to end.</summary>
    private static readonly TimeSpan ErrorDrainLimit = TimeSpan.FromSeconds(5);

    private static readonly Dictionary<Process, object?> Running = [];
    private static readonly Lock RunningGate = new();
    private static readonly AsyncLocal<object?> CurrentOwner = new();

    /// <summary>Marks the helpers started on this thread (or task) from now on as <paramref name="owner"/>'s.</summary>
    public static void StartFor(object owner) => CurrentOwner.Value = owner;

    /// <summary>Ends every helper of <paramref name="owner"/> still showing a dialog (at quit, when nobody waits for its answer any more).</summary>
    public static void CloseAll(object owner)
    {
        lock (RunningGate)
        {
            foreach ((Process process, object? of) in Running)
            {
                if (!ReferenceEquals(of, owner))
                {
                    continue;
                }

                try
                {
                    process.Kill();
                }
                catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
                {
                    // Already gone.
                }
            }
        }
    }

    public DialogProcessResult Run(string executable, IReadOnlyList<string> arguments)
    {
        if (!Path.IsPathFullyQualified(executable))
        {
            // A bare name would be looked up in the current folder or the app's folder first on some systems.
            return new DialogProcessResult(null, $"'{executable}' is not started: helpers are started by their absolute path only");
        }

        var start = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return new DialogProcessResult(null, "");
            }

            lock (RunningGate)
            {
                Running[process] = CurrentOwner.Value;
            }

            try
            {
                // Drained concurrently so that a chatty helper never blocks on a full pipe.
                Task<string> error = process.StandardError.ReadToEndAsync();
                string output = process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                // The helper has exited, so its error pipe ends at once unless a child of it still holds the pipe.
                string errors = error.Wait(ErrorDrainLimit) ? error.Finished() : "";
                return new DialogProcessResult(process.ExitCode, output, errors);
            }
            finally
            {
                lock (RunningGate)
                {
                    Running.Remove(process);
                }
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new DialogProcessResult(null, ex.Message);
        }
    }
}
