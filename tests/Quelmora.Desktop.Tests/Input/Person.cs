using System.Diagnostics;
using System.Numerics;

namespace Quelmora.Desktop.Tests.Input;

/// <summary>
/// A person at the real window, at a person's pace: clicks on points of the 1334 x 750 reference layout
/// (centre origin, y up) of a window of the given size, held long enough for a busy machine's frames.
/// </summary>
internal static class Person
{
    public const int Width = 1600;
    public const int Height = 900;

    /// <summary>Window pixel of a point of the reference layout.</summary>
    public static (int X, int Y) Pixel(float x, float y) => ((int)((Width / 2f) + (x * Width / 1334f)), (int)((Height / 2f) - (y * Height / 750f)));

    /// <summary>Clicks the point of the reference layout <paramref name="at"/>, such as a top bar slot's centre.</summary>
    public static void Click(XInput x, Vector2 at) => Click(x, at.X, at.Y);

    public static void Click(XInput x, float ux, float uy)
    {
        // Held for several frames of a busy machine, as a deliberate click is.
        (int px, int py) = Pixel(ux, uy);
        x.Move(px, py);
        Pause(0.3);
        x.Button(true);
        Pause(0.4);
        x.Button(false);
        Pause(1);
    }

    /// <summary>
    /// Starts the app in a window of this size on the data folder for up to two minutes, with the given environment and
    /// HOME in <paramref name="home"/> (so no helper reads a real home), its output read and dropped.
    /// </summary>
    public static Process StartApp(string home, string data, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Quelmora.dll"), "--quit-after", "120", "--data-dir", data, "--size", $"{Width}x{Height}" })
        {
            start.ArgumentList.Add(a);
        }

        foreach ((string name, string value) in environment)
        {
            start.Environment[name] = value;
        }

        start.Environment["HOME"] = home;
        Process app = Process.Start(start)!;
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        return app;
    }

    /// <summary>The person's pace between actions (the app runs on its own clock; nothing here is measured).</summary>
    public static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));
}
