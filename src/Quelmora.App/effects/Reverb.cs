namespace Quelmora.App.effects;

/// <summary>
/// A chain of short feedback delays in series, each feeding the next, with delays between half and all of
/// <see cref="baseDelay"/>. The line delays come from a private generator seeded with <see cref="randomSeed"/>,
/// so every reverb gets the same ones and no other user of a random sequence is disturbed. Audio thread:
/// <see cref="NextSample"/> and <see cref="Process"/>, allocation-free.
/// </summary>
public sealed class Reverb : SoundEffect
{
    /// <summary>Maximum delay of each line, seconds.</summary>
    public const float baseDelay = 0.25f;

    public const int randomSeed = 6272894;

    internal readonly int delayLinesNumber;
    internal readonly Delay[] delayLine;
    internal float amp;

    /// <summary>A reverb of <paramref name="delayLines"/> lines in frames of the engine's output stream.</summary>
    public Reverb(int delayLines)
        : this(delayLines, OutputRate.Read())
    {
    }

    /// <summary>A reverb of <paramref name="delayLines"/> lines at <paramref name="sampleRate"/> frames per second.</summary>
    public Reverb(int delayLines, int sampleRate)
    {
        delayLinesNumber = delayLines;
        delayLine = new Delay[delayLines];
        var random = new Random(randomSeed);
        for (int i = 0; i < delayLine.Length; i++)
        {
            var line = new Delay(baseDelay, sampleRate);
            line.SetDelay(0.5f + 0.5f * (float)random.NextDouble());
            line.Reset();
            line.effectEnabled = true;
            delayLine[i] = line;
        }

        amp = 1.0f;
    }

    /// <summary>Each line feeds back half of <paramref name="decay"/> (and mixes in a quarter).</summary>
    public void SetDecay(float decay)
    {
        for (int i = 0; i < delayLine.Length; i++)
        {
            delayLine[i].SetDecay(decay * 0.5f);
        }
    }

    /// <summary>Each line mixes at 0.4 × <paramref name="mix"/>; the reverb's own gain is 1 + 0.8 × mix.</summary>
    public void SetMixLevel(float mix)
    {
        for (int i = 0; i < delayLine.Length; i++)
        {
            delayLine[i].SetMixLevel(mix * 0.4f);
        }

        amp = 2.0f * (0.4f * mix) + 1.0f;
    }

    public override void NextSample(ref float sample_l, ref float sample_r)
    {
        if (!effectEnabled)
        {
            return;
        }

        Delay[] lines = delayLine;
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i].NextSample(ref sample_l, ref sample_r);
        }

        sample_l *= amp;
        sample_r *= amp;
    }

    /// <summary>Each line runs over the whole block in turn: the lines are in series, so this equals the frame-by-frame order.</summary>
    public override void Process(Span<float> stereo)
    {
        if (!effectEnabled)
        {
            return;
        }

        Delay[] lines = delayLine;
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i].Process(stereo);
        }

        float gain = amp;
        for (int i = 0; i < stereo.Length; i++)
        {
            stereo[i] *= gain;
        }
    }
}
