namespace Quelmora.App.recording;

/// <summary>
/// Walks a clip's samples in fixed chunks and says after which chunks the progress display changes:
/// only when the per-mille position of a chunk's end is a multiple of 20. The shown percentage starts
/// <c>lead</c> samples ahead of the data. Counted in floating point, so long takes never wrap.
/// </summary>
public struct ChunkProgress
{
    private readonly long total;
    private readonly int chunk;
    private readonly long lead;
    private long position;

    public ChunkProgress(long totalSamples, int chunkSamples, long leadSamples)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSamples, 1);
        total = Math.Max(0, totalSamples);
        chunk = chunkSamples;
        lead = leadSamples;
    }

    public readonly long Position => position;

    public readonly bool HasNext => position < total;

    /// <summary>The next chunk: its first sample and length; <paramref name="percent"/> is set when the display changes after it.</summary>
    public bool Next(out long start, out int count, out float? percent)
    {
        percent = null;
        start = position;
        count = 0;
        if (position >= total)
        {
            return false;
        }

        count = (int)Math.Min(chunk, total - position);
        long p = position;
        position += chunk;
        if ((int)(position * 1000f / total) % 20 == 0)
        {
            percent = Math.Min(100f, Math.Max(0f, 100f * (p + lead) / total));
        }

        return true;
    }

    /// <summary>"Progress: 37%": the whole part of the percentage.</summary>
    public static string Label(float percent) => "Progress: " + ((int)MathF.Floor(percent)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
}
