/*
 * Has the real app draw its gallery scene into a PNG and counts pixels by colour, which tolerates
 * small drawing differences that an exact image comparison would not. The app must have exited
 * normally and written the file before the image is loaded. The counts are compared with limits
 * set for a 1334 x 750 window and scaled to the size under test, so both sizes share one set of
 * numbers.
 */
using Raylib_cs;
using Quelmora.TestKit;

namespace Quelmora.Desktop.Tests.Rendering;

/// <summary>The gallery scene in the real app at two window sizes: the art, the accent and the text are on screen.</summary>
public sealed class GalleryScreenshotTests
{
    [NeedsTheory(Need.Display)]
    [InlineData(1334, 750)]
    [InlineData(2001, 1125)]
    public void TheGalleryShowsItsArtAndTextAtAnyWindowSize(int width, int height)
    {
        string dir = Directory.CreateTempSubdirectory("quelmora-gallery-").FullName;
        try
        {
            string shot = Path.Combine(dir, "gallery.png");
            AppProcess.Result result = AppProcess.Run(["--scene", "gallery", "--size", $"{width}x{height}", "--screenshot", shot, "--quit-after", "2", "--data-dir", Path.Combine(dir, "data")]);
            Assert.False(result.TimedOut, result.Output);
            Assert.True(result.ExitCode == 0 && File.Exists(shot), result.Output);
            Image image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(width, image.Width);
                int accent = 0, record = 0, text = 0;
                // Steps of two in both directions sample a quarter of the pixels, hence the
                // division by 4 in the area below.
                for (int y = 0; y < image.Height; y += 2)
                {
                    for (int x = 0; x < image.Width; x += 2)
                    {
                        Color c = Raylib.GetImageColor(image, x, y);
                        accent += Near(c, 47, 198, 232, 40) ? 1 : 0;
                        record += Near(c, 240, 68, 82, 40) ? 1 : 0;
                        text += c.R > 215 && c.G > 215 && c.B > 215 ? 1 : 0;
                    }
                }
                // Ratio of sampled pixels to those of a 1334 x 750 shot: 1 there and 2.25 at 2001
                // x 1125, where the accent limit becomes 4500.
                float area = image.Width * image.Height / 4f / (1334 * 750 / 4f);
                Assert.True(accent > 2000 * area, $"accent pixels {accent}");
                Assert.True(record > 300 * area, $"recording red pixels {record}");
                Assert.True(text > 1500 * area, $"text pixels {text}");

                // The title "Quelmora UI gallery" in the top-left corner is light text on the dark background.
                float k = width / 1334f;
                // At k = 1.5 the box is rows 30 to 62 and columns 36 to 419, with each pixel read,
                // and the limit grows to 900.
                int lit = 0;
                for (int y = (int)(20 * k); y < (int)(42 * k); y++)
                {
                    for (int x = (int)(24 * k); x < (int)(280 * k); x++)
                        lit += Raylib.GetImageColor(image, x, y).R > 200 ? 1 : 0;
                }
                Assert.True(lit > 400 * k * k, $"title pixels {lit}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Sums the three channel differences, so (60, 198, 232) is 13 away from the accent and passes
    /// at 40.
    /// </summary>
    private static bool Near(Color c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) < tolerance;
}
