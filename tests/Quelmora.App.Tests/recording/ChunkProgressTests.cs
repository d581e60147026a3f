/*
 * Steps ChunkProgress through clips of several lengths and checks which progress labels appear and
 * after which chunk. Next yields one chunk per call until the clip is used up, and its percentage
 * is null on steps that show nothing new.
 */
using Quelmora.App.recording;

namespace Quelmora.App.Tests.recording;

public class ChunkProgressTests
{
    private static List<(int Chunk, string Label)> Labels(long total, int chunk, long lead)
    {
        var progress = new ChunkProgress(total, chunk, lead);
        var shown = new List<(int, string)>();
        int n = 0;
        while (progress.Next(out _, out _, out float? percent))
        {
            n++;
            if (percent is { } p)
            {
                shown.Add((n, ChunkProgress.Label(p)));
            }
        }

        return shown;
    }

    [Fact]
    public void FiveSecondStereoClipFirstShows30PercentAfterChunk13()
    {
        List<(int Chunk, string Label)> shown = Labels(441_000, 4096, 86_016);
        // Thirteen chunks are 53,248 samples, about 12% of 441,000, so the label is not the plain
        // share of samples handed out.
        Assert.Equal((13, "Progress: 30%"), shown[0]);
        Assert.Equal(["Progress: 30%", "Progress: 44%", "Progress: 56%", "Progress: 70%", "Progress: 82%", "Progress: 96%", "Progress: 100%"], shown.Select(s => s.Label));
    }

    [Fact]
    public void A4000SampleClipFinishesInOneStepWithoutALabel()
    {
        var progress = new ChunkProgress(4000, 4096, 86_016);
        Assert.True(progress.Next(out long start, out int count, out float? percent));
        Assert.Equal((0, 4000), (start, count));
        Assert.Null(percent);
        Assert.False(progress.HasNext);
    }

    [Fact]
    public void TenMinuteTakeRisesTo100WithoutWrapping()
    {
        // This is 57,600,000 samples; multiplied by 100 it would exceed the int range.
        List<(int Chunk, string Label)> shown = Labels(600L * 48000 * 2, 4096, 86_016);
        // The slice drops the ten characters of "Progress: " and the closing percent sign.
        int[] values = shown.Select(s => int.Parse(s.Label[10..^1], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.All(values.Zip(values.Skip(1)), pair => Assert.True(pair.Second >= pair.First));
        Assert.InRange(values[0], 0, 5);
        Assert.Equal(100, values[^1]);
    }
}
