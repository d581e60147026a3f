using System.Diagnostics;
using System.Text;
using Quelmora.Platform.Core;

namespace Quelmora.Desktop.Tests;

/// <summary>Starts the built desktop app as its own process, under xvfb-run when no display is set.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, bool TimedOut)
    {
        /// <summary>What the app wrote to standard error alone.</summary>
        public string ErrorOutput { get; init; } = "";
    }

    /// <summary>
    /// Runs the app with the given options; with <paramref name="display"/> false it runs without xvfb-run and with no
    /// display in its environment (unless <paramref name="environment"/> names one). Without a display set, or with a
    /// <paramref name="screen"/> ("WxH") asked for, xvfb-run gives it a screen of its own of that size.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? environment = null, int timeoutSeconds = 90, bool display = true, string? screen = null)
    {
        using Running app = Start(args, environment, display, screen);
        return app.WaitForExit(timeoutSeconds);
    }

    /// <summary>Starts the app as <see cref="Run"/> does and returns at once; disposing the handle ends an app still running.</summary>
    public static Running Start(IEnumerable<string> args, IDictionary<string, string>? environment = null, bool display = true, string? screen = null)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "Quelmora.dll");
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (!display)
        {
            start.FileName = "dotnet";
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        else if (screen is not null || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = SystemPrograms.Find("xvfb-run") ?? throw new InvalidOperationException("no display and no xvfb-run");
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add($"-screen 0 {screen ?? "1920x1080"}x24");
            start.ArgumentList.Add("dotnet");
        }
        else
        {
            start.FileName = "dotnet";
        }

        start.ArgumentList.Add(app);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (environment is not null)
        {
            foreach ((string k, string v) in environment)
            {
                start.Environment[k] = v;
            }
        }

        return new Running(Process.Start(start)!);
    }

    /// <summary>A started app and what it has written so far.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder output = new();
        private readonly StringBuilder errors = new();

        internal Running(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
            process.ErrorDataReceived += (_, e) =>
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                    if (e.Data is not null)
                    {
                        errors.AppendLine(e.Data);
                    }
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Output
        {
            get
            {
                lock (output)
                {
                    return output.ToString();
                }
            }
        }

        /// <summary>Waits up to <paramref name="seconds"/> until the output holds <paramref name="text"/> or the app ends.</summary>
        public bool WaitForOutput(string text, int seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds && !process.HasExited)
            {
                if (Output.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }

                Thread.Sleep(50); // watching another process's output, not timing the test
            }

            return Output.Contains(text, StringComparison.Ordinal);
        }

        public Result WaitForExit(int timeoutSeconds)
        {
            bool exited = process.WaitForExit(timeoutSeconds * 1000);
            if (!exited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit();
            lock (output)
            {
                return new Result(exited ? process.ExitCode : -1, output.ToString(), !exited) { ErrorOutput = errors.ToString() };
            }
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
        }
    }
}
