using Quelmora.Platform.Audio;

namespace Quelmora.App.sounds;

/// <summary>
/// Finds a seamless sustain loop in a rendered note, as a step after synthesis that knows nothing of how the note was
/// made: the steady part of its level envelope (after the attack, before the gate and the release), a loop length of
/// whole periods of the note that best matches the waveform at its two ends, and a crossfade from the loop's end into
/// the frames just before its start. The clip's own samples are left as they are, so a note that is not held plays
/// exactly as rendered; the loop holds its own copy of the looped stretch with the blend applied.
/// </summary>
public static class SustainLoops
{
    /// <summary>Shortest and longest loop in seconds, the crossfade's longest share of the loop, and its longest time.</summary>
    private const double MinSeconds = 0.2, MaxSeconds = 0.6, FadeShare = 0.3, FadeSeconds = 0.05;

    /// <summary>Presets whose notes sustain while held: organs and reeds, bowed strings, winds, voices, synth leads and pads.</summary>
    public static bool IsSustained(string presetPath)
    {
        if (presetPath.StartsWith("Lead/", StringComparison.Ordinal) || presetPath.StartsWith("Pad/", StringComparison.Ordinal)
            || presetPath.StartsWith("Winds/", StringComparison.Ordinal) || presetPath.StartsWith("Voices/", StringComparison.Ordinal))
        {
            return true;
        }

        return presetPath is "Keyboards/Organ/" or "Keyboards/Garmon/" or "String/Violin/" or "Electro/Electro Synth 1/" or "Electro/Electro Synth 2/";
    }

    /// <summary>Gives a sustained preset's clip its loop; other clips, and notes with no steady stretch, are left without one.</summary>
    public static void Attach(AudioClip clip, string presetPath, int midi)
    {
        if (!IsSustained(presetPath) || clip.Channels != 1)
            return;
        float[] samples = new float[clip.Frames];
        clip.GetData(samples, 0);
        if (Find(samples, clip.Frequency, SoundKeys.FrequencyOf(midi)) is { } loop)
            clip.SustainLoop = loop;
    }

    /// <summary>The loop of a mono note at <paramref name="hz"/>, or null when it has no steady stretch long enough.</summary>
    public static SustainLoop? Find(float[] x, int rate, double hz)
    {
        int window = rate / 100;
        int count = x.Length / window;
        if (count < 20 || hz <= 0)
            return null;
        double[] env = new double[count];
        for (int w = 0; w < count; w++)
        {
            double sum = 0;
            for (int i = w * window; i < (w + 1) * window; i++)
                sum += x[i] * x[i];
            env[w] = Math.Sqrt(sum / window);
        }

        // The steady stretch: where the level, smoothed over a quarter second (vibrato, tremolo and the beating of
        // detuned voices average out), stays within reach of the note's typical level; from a fifth into the note at
        // the earliest (past the attack) to before the gate and the release.
        double[] smooth = new double[count];
        for (int w = 0; w < count; w++)
        {
            int a = Math.Max(0, w - 12), b = Math.Min(count - 1, w + 12);
            double sum = 0;
            for (int i = a; i <= b; i++)
                sum += env[i];
            smooth[w] = sum / (b - a + 1);
        }
        double[] middle = smooth[(count / 4)..(count * 3 / 4)];
        Array.Sort(middle);
        double level = middle[middle.Length / 2];
        if (level <= 1e-4)
            return null;
        int from = count / 5;
        while (from < count && smooth[from] < level * 0.7)
            from++;
        int to = count - 1;
        while (to > from && smooth[to] < level * 0.7)
            to--;
        // The smoothing reaches 120 ms past the last steady window; stay that far inside it.
        to -= 12;
        if (to <= from)
            return null;
        int steadyStart = from * window;
        int steadyEnd = to * window;

        double period = rate / hz;
        double maxLength = Math.Min(MaxSeconds * rate, (steadyEnd - steadyStart) / (1 + FadeShare));
        if (maxLength < MinSeconds * rate)
            return null;

        // Whole periods: the length whose two ends look most alike (normalised correlation just before each end) and
        // whose level at its end matches its start, so a repeat neither pumps nor cancels. Ends are tried from the end
        // of the steady stretch back, in steps of a tenth of a second.
        var candidates = new List<(double Score, int Length, int End)>();
        int minPeriods = (int)Math.Ceiling(MinSeconds * rate / period);
        int maxPeriods = (int)Math.Floor(maxLength / period);
        int levelWindow = rate / 20;
        for (int end = steadyEnd; end - maxLength * (1 + FadeShare) >= steadyStart || end == steadyEnd; end -= rate / 10)
        {
            for (int k = maxPeriods; k >= minPeriods && k > 0; k--)
            {
                int length = (int)Math.Round(k * period);
                int start = end - length;
                if (start - (int)(length * FadeShare) < 1)
                    continue;
                int probe = FadeOf(length, rate);
                double match = Correlation(x, start - probe, end - probe, probe);
                double opening = Rms(x, start, levelWindow);
                double closing = Rms(x, end - levelWindow, levelWindow);
                double mismatch = opening > 0 && closing > 0 ? Math.Abs(Math.Log(closing / opening)) : 10;
                candidates.Add((match - (2 * mismatch), length, end));
            }
            if (end - (rate / 10) < steadyStart)
                break;
        }
        if (candidates.Count == 0)
            return null;

        // Of the likeliest few, the one whose blend keeps the level best.
        candidates.Sort((a, b) => b.Score.CompareTo(a.Score));
        SustainLoop? chosen = null;
        double chosenKeep = double.NegativeInfinity;
        foreach ((double _, int length, int end) in candidates.Take(16))
        {
            SustainLoop loop = Blend(x, end - length, length, FadeOf(length, rate));
            int fade = loop.Frames - loop.UntouchedFrames;
            double blended = Rms(loop.Samples, loop.UntouchedFrames, fade);
            double before = Rms(loop.Samples, loop.UntouchedFrames - fade, fade);
            double keep = blended > 0 && before > 0 ? Math.Min(blended / before, before / blended) : 0;
            if (keep > chosenKeep + 1e-3)
            {
                chosenKeep = keep;
                chosen = loop;
            }
        }
        return chosen;
    }

    /// <summary>The loop of <paramref name="best"/> frames from <paramref name="loopStart"/>, its last frames blended into the ones before its start.</summary>
    private static SustainLoop Blend(float[] x, int loopStart, int best, int fade)
    {
        // A crossfade whose gain follows how alike the two sides are (r, their correlation): a straight one where they
        // are the same wave, louder in the middle where they are not (the many voices of an ensemble or a pad), so the
        // level through the blend stays that of either side: a² + b² + 2abr = 1.
        double alike = Math.Clamp(Correlation(x, loopStart + best - fade, loopStart - fade, fade), -0.5, 1);
        float[] loop = new float[best];
        Array.Copy(x, loopStart, loop, 0, best);
        for (int i = best - fade; i < best; i++)
        {
            double w = (i - (best - fade) + 1) / (double)fade;
            double outGain = 1 - w, inGain = w;
            double norm = Math.Sqrt((outGain * outGain) + (inGain * inGain) + (2 * outGain * inGain * alike));
            loop[i] = (float)(((x[loopStart + i] * outGain) + (x[loopStart + i - best] * inGain)) / norm);
        }
        return new SustainLoop(loopStart, loop, 1) { UntouchedFrames = best - fade };
    }

    private static int FadeOf(int length, int rate) => (int)Math.Min(length * FadeShare, FadeSeconds * rate);

    private static double Rms(float[] x, int from, int n)
    {
        if (from < 0 || from + n > x.Length || n <= 0)
            return 0;
        double sum = 0;
        for (int i = from; i < from + n; i++)
            sum += x[i] * x[i];
        return Math.Sqrt(sum / n);
    }

    private static double Correlation(float[] x, int a, int b, int n)
    {
        if (a < 0 || b + n > x.Length)
            return double.NegativeInfinity;
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++)
        {
            ab += x[a + i] * x[b + i];
            aa += x[a + i] * x[a + i];
            bb += x[b + i] * x[b + i];
        }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : double.NegativeInfinity;
    }
}
