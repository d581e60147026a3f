namespace Quelmora.Platform.Audio;

/// <summary>
/// The repeating part of a held note: from frame <see cref="Start"/> of its clip, <see cref="Frames"/> frames that join
/// their own start without a step. <see cref="Samples"/> is the clip's data from <see cref="Start"/> on with its end
/// already blended into the frames before <see cref="Start"/>; the first frames are the clip's own, so a voice can
/// move from the clip into the loop anywhere in that stretch without a seam. The clip's data stay untouched, so a
/// note that is not held plays exactly as recorded. Immutable.
/// </summary>
public sealed class SustainLoop
{
    public SustainLoop(int start, float[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(start, 1);
        if (samples.Length % channels != 0 || samples.Length / channels < 64)
        {
            throw new ArgumentException("A loop holds whole frames, at least 64.", nameof(samples));
        }

        Start = start;
        Samples = samples;
        Channels = channels;
        Frames = samples.Length / channels;
    }

    /// <summary>The clip frame where the loop begins.</summary>
    public int Start { get; }

    /// <summary>Interleaved samples of one pass of the loop.</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    public int Frames { get; }

    /// <summary>
    /// Frames from <see cref="Start"/> on that are the clip's own samples (the blend comes after them); a voice
    /// enters the loop only inside this stretch.
    /// </summary>
    public int UntouchedFrames { get; init; }
}
