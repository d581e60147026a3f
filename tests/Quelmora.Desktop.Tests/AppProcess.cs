using System.Diagnostics;
using System.Text;

namespace Quelmora.Desktop.Tests;

/// <summary>Starts the built desktop app as its own process, under xvfb-run when no display is set.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    public static bool CanOpenWindow =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindOnPath("xvfb-run") is not null;

    /// <summary>Runs the app with <paramref name="args"/>; without a display, on an Xvfb screen of <paramref name="screen"/> ("WxH").</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? environment = null, int timeoutSeconds = 90, string screen = "1920x1080")
    {
        using Running app = Start(args, environment, screen);
        return app.WaitForExit(timeoutSeconds);
    }

    /// <summary>Starts the app and returns at once; the caller waits for it (or it is killed when disposed).</summary>
    public static Running Start(IEnumerable<string> args, IDictionary<string, string>? environment = null, string screen = "1920x1080")
    {
        string app = Path.Combine(AppContext.BaseDirectory, "Quelmora.dll");
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("no display and no xvfb-run");
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add($"-screen 0 {screen}x24");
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

        internal Running(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
            process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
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
            return new Result(exited ? process.ExitCode : -1, Output, !exited);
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

    internal static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
