namespace Quelmora.Platform.Audio.Rendering;

/// <summary>
/// The recent history of a stereo stream, written by the audio thread after each block and read
/// by the main thread for spectra. The writer never waits; a reader that was overtaken while copying
/// retries. Holds <see cref="Capacity"/> frames per channel.
/// </summary>
internal sealed class SpectrumTap
{
    public const int Capacity = 4096;
    private const int Mask = Capacity - 1;

    private readonly float[] left = new float[Capacity];
    private readonly float[] right = new float[Capacity];
    private long written;

    /// <summary>Audio thread only; allocation-free.</summary>
    public void Write(float[] stereo, int frames)
    {
        long w = written;
        for (int f = 0; f < frames; f++)
        {
            int at = (int)((w + f) & Mask);
            left[at] = stereo[2 * f];
            right[at] = stereo[2 * f + 1];
        }

        Volatile.Write(ref written, w + frames);
    }

    /// <summary>Main thread: copies the newest <c>destination.Length</c> samples of a channel (0 left, 1 right), oldest first.</summary>
    public void ReadLatest(Span<float> destination, int channel)
    {
        int n = Math.Min(destination.Length, Capacity / 2);
        float[] source = channel == 0 ? left : right;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            long end = Volatile.Read(ref written);
            long start = end - n;
            for (int i = 0; i < n; i++)
            {
                long at = start + i;
                destination[i] = at < 0 ? 0f : source[(int)(at & Mask)];
            }

            // The writer moves on by one block at a time; only a wrap past our start spoils the copy.
            if (Volatile.Read(ref written) - start <= Capacity)
            {
                return;
            }
        }
    }
}
