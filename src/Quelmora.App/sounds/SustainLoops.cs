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
    /// <summary>Shortest and longest loop in seconds, and the crossfade's share of the loop.</summary>
    private const double MinSeconds = 0.2, MaxSeconds = 0.6, FadeShare = 0.3;

    /// <summary>Presets whose notes sustain while held: organs and reeds, bowed strings, winds, voices, synth leads and pads.</summary>
    public static bool IsSustained(string presetPath)
    {
        if (presetPath.StartsWith("Lead/", StringComparison.Ordinal) || presetPath.StartsWith("Pad/", StringComparison.Ordinal)
            || presetPath.StartsWith("Winds/", StringComparison.Ordinal) || presetPath.StartsWith("Voices/", StringComparison.Ordinal))
            return true;
        return presetPath is "Keyboards/Organ/" or "Keyboards/Garmon/" or "String/Violin/" or "Electro/Electro Synth 1/" or "Electro/Electro Synth 2/";
    }

    /// <summary>Gives a sustained preset's clip its loop; other clips, and notes with no steady stretch, are left without one.</summary>
    public static void Attach(AudioClip clip, string presetPath, int midi)
    {
        if (!IsSustained(presetPath) || clip.Channels != 1)
            return;
        var samples = new float[clip.Frames];
        clip.GetData(samples, 0);
        if (Find(samples, clip.Frequency, SoundKeys.FrequencyOf(midi)) is { } loop)
            clip.SustainLoop = loop;
    }

    /// <summary>The loop of a mono note at <paramref name="hz"/>, or null when it has no steady stretch long enough.</summary>
    public static SustainLoop? Find(float[] x, int rate, double hz)
    {
        var window = rate / 100;
        var count = x.Length / window;
        if (count < 20 || hz <= 0)
            return null;
        var env = new double[count];
        for (var w = 0; w < count; w++)
        {
            double sum = 0;
            for (var i = w * window; i < (w + 1) * window; i++)
                sum += x[i] * x[i];
            env[w] = Math.Sqrt(sum / window);
        }

        // The steady stretch: where the level, smoothed over a quarter second (vibrato, tremolo and the beating of
        // detuned voices average out), stays within reach of the note's typical level; from a fifth into the note at
        // the earliest (past the attack) to before the gate and the release.
        var smooth = new double[count];
        for (var w = 0; w < count; w++)
        {
            int a = Math.Max(0, w - 12), b = Math.Min(count - 1, w + 12);
            double sum = 0;
            for (var i = a; i <= b; i++)
                sum += env[i];
            smooth[w] = sum / (b - a + 1);
        }
        var middle = smooth[(count / 4)..(count * 3 / 4)];
        Array.Sort(middle);
        var level = middle[middle.Length / 2];
        if (level <= 1e-4)
            return null;
        var from = count / 5;
        while (from < count && smooth[from] < level * 0.7)
            from++;
        var to = count - 1;
        while (to > from && smooth[to] < level * 0.7)
            to--;
        // The smoothing reaches 120 ms past the last steady window; stay that far inside it.
        to -= 12;
        if (to <= from)
            return null;
        var steadyStart = from * window;
        var steadyEnd = to * window;

        var period = rate / hz;
        var maxLength = Math.Min(MaxSeconds * rate, (steadyEnd - steadyStart) / (1 + FadeShare));
        if (maxLength < MinSeconds * rate)
            return null;

        // Whole periods, the length whose two ends look most alike (normalised correlation over one fade).
        var end = steadyEnd;
        var best = 0;
        var bestScore = double.NegativeInfinity;
        var minPeriods = (int)Math.Ceiling(MinSeconds * rate / period);
        var maxPeriods = (int)Math.Floor(maxLength / period);
        var probe = (int)Math.Min(period * 4, rate * 0.02);
        for (var k = maxPeriods; k >= minPeriods && k > 0; k--)
        {
            var length = (int)Math.Round(k * period);
            var start = end - length;
            var score = Correlation(x, start - probe, end - probe, probe);
            if (score > bestScore + 1e-3)
            {
                bestScore = score;
                best = length;
            }
        }
        if (best == 0)
            return null;

        var loopStart = end - best;
        var fade = (int)(best * FadeShare);
        if (loopStart - fade < 1)
            return null;
        var loop = new float[best];
        Array.Copy(x, loopStart, loop, 0, best);
        for (var i = best - fade; i < best; i++)
        {
            var w = (i - (best - fade) + 1) / (double)fade;
            loop[i] = (float)((x[loopStart + i] * (1 - w)) + (x[loopStart + i - best] * w));
        }
        return new SustainLoop(loopStart, loop, 1) { UntouchedFrames = best - fade };
    }

    private static double Correlation(float[] x, int a, int b, int n)
    {
        if (a < 0 || b + n > x.Length)
            return double.NegativeInfinity;
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < n; i++)
        {
            ab += x[a + i] * x[b + i];
            aa += x[a + i] * x[a + i];
            bb += x[b + i] * x[b + i];
        }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : double.NegativeInfinity;
    }
}
