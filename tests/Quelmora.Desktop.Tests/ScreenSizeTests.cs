using Quelmora.TestKit;
using Raylib_cs;

namespace Quelmora.Desktop.Tests;

/// <summary>The instrument screen in real windows of different sizes.</summary>
public sealed class ScreenSizeTests
{
    private const int Columns = 32;
    private const int Rows = 18;

    [NeedsFact(Need.Display)]
    public void AWindowFillingA2560x1440ScreenHasTheDefaultWindowsLayout()
    {
        string dir = Directory.CreateTempSubdirectory("quelmora-sizes-").FullName;
        try
        {
            Color[,] small = Cells(Shoot(dir, "default", 1600, 900));
            Color[,] large = Cells(Shoot(dir, "large", 2560, 1440));

            var differing = new List<string>();
            for (int row = 0; row < Rows; row++)
            {
                for (int column = 0; column < Columns; column++)
                {
                    Color a = small[column, row];
                    Color b = large[column, row];
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 45)
                    {
                        differing.Add($"({column},{row})");
                    }
                }
            }

            // Text rasterised at another size may differ in a few cells; nothing may move.
            Assert.True(differing.Count <= Columns * Rows / 30, $"{differing.Count} of {Columns * Rows} cells differ: {string.Join(' ', differing)}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A screenshot of the instrument screen once it is up with its sounds prepared; on a slow machine the app is run
    /// again with more time until the picture was taken after that.
    /// </summary>
    private static string Shoot(string dir, string name, int width, int height)
    {
        string shot = Path.Combine(dir, name + ".png");
        string data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        // Consent answered, so the picture is the screen itself.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"version\":1,\"int\":{\"policy_base_accepted\":1,\"policy_register_accepted\":1},\"float\":{},\"string\":{}}");
        AppProcess.Result? result = null;
        foreach (int seconds in new[] { 8, 20, 45 })
        {
            result = AppProcess.Run(
                ["--size", $"{width}x{height}", "--screenshot", shot, "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--log-level", "debug"],
                screen: $"{width}x{height}");
            Assert.False(result.TimedOut, result.Output);
            Assert.True(result.ExitCode == 0 && File.Exists(shot), result.Output);
            int ready = result.Output.IndexOf("Sounds ready: Keyboards/Piano/", StringComparison.Ordinal);
            if (ready >= 0 && ready < result.Output.IndexOf("Screenshot written", StringComparison.Ordinal))
            {
                return shot;
            }
        }

        Assert.Fail("the instrument screen was not ready before the screenshot: " + result?.Output);
        return shot;
    }

    /// <summary>The mean colour of each cell of a grid laid over the whole picture.</summary>
    private static Color[,] Cells(string path)
    {
        Image image = Raylib.LoadImage(path);
        try
        {
            var cells = new Color[Columns, Rows];
            for (int row = 0; row < Rows; row++)
            {
                for (int column = 0; column < Columns; column++)
                {
                    int x0 = column * image.Width / Columns, x1 = (column + 1) * image.Width / Columns;
                    int y0 = row * image.Height / Rows, y1 = (row + 1) * image.Height / Rows;
                    long r = 0, g = 0, b = 0, n = 0;
                    for (int y = y0; y < y1; y += 2)
                    {
                        for (int x = x0; x < x1; x += 2)
                        {
                            Color c = Raylib.GetImageColor(image, x, y);
                            r += c.R;
                            g += c.G;
                            b += c.B;
                            n++;
                        }
                    }

                    cells[column, row] = new Color((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)255);
                }
            }

            return cells;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
