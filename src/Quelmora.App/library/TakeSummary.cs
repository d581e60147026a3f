using Quelmora.Platform.Audio.Decoding;

namespace Quelmora.App.library;

/// <summary>
/// What the takes list shows of a take's sound without opening it: its length and date, read from the WAV header
/// and the file, and a peak summary of <see cref="Columns"/> columns, each the loudest positive and negative sample
/// of its stretch of the take (all channels), scaled to a byte (255 = full scale). The summary is kept in the index
/// as text: <see cref="Version"/> and the base-64 of the bytes, highs and lows in column order. Any thread.
/// </summary>
public static class TakeSummary
{
    public const int Columns = 64;
    public const string Version = "p1:";

    private const int BlockFrames = 8192;

    /// <summary>The take's length in seconds and its file's time (UTC); null when the file is missing or no WAV.</summary>
    public static (double Seconds, DateTime Utc)? ReadFacts(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096);
            return (WavFileReader.Open(stream).Duration, File.GetLastWriteTimeUtc(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AudioDecodeException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the whole take once, block by block (the file is never held in memory), into its peak summary: bytes 2c and
    /// 2c + 1 are column c's high and low. Throws for a file that cannot be read or decoded.
    /// </summary>
    public static byte[] Compute(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        var reader = WavFileReader.Open(stream);
        float[] high = new float[Columns];
        float[] low = new float[Columns];
        int channels = reader.Channels;
        long frames = Math.Max(1, reader.Frames);
        float[] block = new float[BlockFrames * channels];
        long at = 0;
        for (int got; (got = reader.Read(block)) > 0; at += got)
        {
            for (int f = 0; f < got; f++)
            {
                int column = (int)((at + f) * Columns / frames);
                for (int ch = 0; ch < channels; ch++)
                {
                    float v = block[(f * channels) + ch];
                    if (v > high[column])
                    {
                        high[column] = v;
                    }
                    else if (-v > low[column])
                    {
                        low[column] = -v;
                    }
                }
            }
        }

        byte[] peaks = new byte[Columns * 2];
        for (int c = 0; c < Columns; c++)
        {
            peaks[2 * c] = ToByte(high[c]);
            peaks[(2 * c) + 1] = ToByte(low[c]);
        }

        return peaks;
    }

    public static string Encode(byte[] peaks) => Version + Convert.ToBase64String(peaks);

    /// <summary>The peaks of a stored summary; null for none or one this version does not read.</summary>
    public static byte[]? Decode(string stored)
    {
        if (!stored.StartsWith(Version, StringComparison.Ordinal))
        {
            return null;
        }

        byte[] peaks = new byte[Columns * 2];
        return Convert.TryFromBase64String(stored[Version.Length..], peaks, out int written) && written == peaks.Length ? peaks : null;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Ceiling(v * 255f), 0, 255);
}
