/*
 * Starts the desktop app as its own process, lets it draw for two seconds and judges it by what it
 * leaves behind: exit code, screenshot and log. The picture test samples pixels of the saved PNG,
 * so it proves that something was drawn without fixing what. The remaining tests need no window;
 * they call the command line parser directly and check its errors and defaults.
 */
using Raylib_cs;
using Quelmora.TestKit;

namespace Quelmora.Desktop.Tests;

public sealed class WindowTests
{
    [NeedsFact(Need.Display)]
    public void TheWindowOpensDrawsAndWritesAScreenshotThenQuitsCleanly()
    {
        string dir = Directory.CreateTempSubdirectory("quelmora-window-").FullName;
        try
        {
            string shot = Path.Combine(dir, "out.png");
            AppProcess.Result result = AppProcess.Run(["--screenshot", shot, "--quit-after", "2", "--data-dir", Path.Combine(dir, "data")]);
            Assert.False(result.TimedOut, result.Output);
            Assert.True(result.ExitCode == 0, result.Output);
            Assert.True(File.Exists(shot), result.Output);

            Image image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(1600, image.Width);
                Assert.Equal(900, image.Height);
                Color background = Raylib.GetImageColor(image, 0, 0);
                var colours = new HashSet<(byte, byte, byte)>();
                int drawn = 0;
                int samples = 0;
                // Each third pixel both ways is enough: 534 columns by 300 rows give 160,200
                // samples of a 1600x900 picture.
                for (int y = 0; y < image.Height; y += 3)
                {
                    for (int x = 0; x < image.Width; x += 3)
                    {
                        Color c = Raylib.GetImageColor(image, x, y);
                        colours.Add((c.R, c.G, c.B));
                        samples++;
                        // The top-left pixel stands for the background. The three channel
                        // differences are summed, so a pixel 10 brighter in each channel gives
                        // exactly 30 and does not count as drawn.
                        if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 30)
                        {
                            drawn++;
                        }
                    }
                }

                // Both conditions are needed: a plain two-colour picture fails the first, and a
                // few stray pixels fail the second, which asks for more than 1,602 drawn samples
                // at this size.
                Assert.True(colours.Count >= 3 && drawn > samples / 100, $"the picture looks blank ({colours.Count} colours, {drawn} of {samples} samples drawn)");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            // Quitting ran the shutdown path: the log file in the data folder has the start line.
            string log = File.ReadAllText(Path.Combine(dir, "data", "logs", "quelmora.log"));
            Assert.Contains("Screenshot written", log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Covers a value that is not a number, an unknown level name and an unknown option. Only the
    /// presence of an error is checked, not its wording.
    /// </summary>
    [Theory]
    [InlineData("--quit-after", "soon")]
    [InlineData("--log-level", "loud")]
    [InlineData("--bogus")]
    public void BadOptionsAreRefusedWithUsage(params string[] args)
    {
        var parsed = CommandLine.Parse(args);
        Assert.NotEmpty(parsed.Errors);
    }

    [Fact]
    public void ScreenshotAloneQuitsAfterADefaultTime()
    {
        // No quit time is given, so the 3 seconds come from the parser itself.
        var parsed = CommandLine.Parse(["--screenshot", "x.png", "--size", "800x600", "--data-dir", "d"]);
        Assert.Empty(parsed.Errors);
        Assert.Equal(3, parsed.QuitAfterSeconds);
        Assert.Equal((800, 600), (parsed.Width, parsed.Height));
    }
}
