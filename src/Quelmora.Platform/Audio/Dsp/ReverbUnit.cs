using System.Numerics;

namespace Quelmora.Platform.Audio.Dsp;

/// <summary>
/// Stereo reverb added to the dry signal: eight damped feedback combs per channel into four
/// allpass diffusers, with the right channel's delays spread a little longer for width.
/// Parameter 0 ("Reverb"): wet level in millibels, −10000..2000; gain = 10^(mB / 2000), and −10000
/// (the bottom) is silence. Parameter 1 ("Decay"): decay factor 0..10, the tail's 60 dB decay time
/// in seconds being 3 × the factor; 0 switches the tail off. The dry path always passes at unity,
/// so level −10000 or decay 0 leaves the sound clean. Audio thread only; allocation-free.
/// </summary>
internal sealed class ReverbUnit : IMixerEffect
{
    public const float MinLevelMb = -10000f;
    public const float MaxLevelMb = 2000f;
    public const float SecondsPerDecayUnit = 3f;

    // Mutually prime delays in milliseconds; the right channel adds StereoSpreadMs.
    private static readonly float[] CombMs = [25.3f, 26.9f, 28.9f, 30.7f, 32.2f, 33.8f, 35.3f, 36.7f];
    private static readonly float[] AllpassMs = [12.6f, 10.0f, 7.7f, 5.1f];
    private const float StereoSpreadMs = 0.52f;
    // Sets the scale: at +1500 mB (the top of the knob) a steady tone's tail sits about 3 dB under the dry tone.
    private const float InputGain = 0.0036f;
    private const float Damping = 0.3f;
    // A line whose every sample is below this is spent: the whole tail it can still give lies some 200 dB down.
    private const float SpentBelow = 1e-12f;

    private readonly DelayLine[] combsL = new DelayLine[CombMs.Length];
    private readonly DelayLine[] combsR = new DelayLine[CombMs.Length];
    private readonly float[] combLowL = new float[CombMs.Length];
    private readonly float[] combLowR = new float[CombMs.Length];
    private readonly float[] feedback = new float[CombMs.Length];
    private readonly DelayLine[] allpassL = new DelayLine[AllpassMs.Length];
    private readonly DelayLine[] allpassR = new DelayLine[AllpassMs.Length];

    // One sub-block of the mono send and of each side's wet signal: each comb and diffuser runs over the whole
    // sub-block in turn (the same operations, per delay, in the same order as sample by sample).
    private readonly float[] send = new float[SubBlock.Frames];
    private readonly float[] wetLeft = new float[SubBlock.Frames];
    private readonly float[] wetRight = new float[SubBlock.Frames];
    private Smoothed levelGain;
    private Smoothed decaySeconds;
    private float sampleRate = 48000f;
    private bool configured;
    private bool cleared;
    private long idleFrames;
    // Silence in: one delay line is checked per block, and once every line has been found spent in a row (nothing
    // but silence coming in meanwhile) the unit sleeps until sound arrives, its lines cleared.
    private int spentLines;
    private bool asleep;

    /// <summary>True while the unit skips its work: silence has been coming in and its tail is spent.</summary>
    internal bool Asleep => asleep;

    public static float LevelGain(float millibels) =>
        millibels <= MinLevelMb ? 0f : MathF.Pow(10f, Math.Min(millibels, MaxLevelMb) / 2000f);

    public void Configure(int rate, int maxBlockFrames)
    {
        sampleRate = rate;
        for (int i = 0; i < CombMs.Length; i++)
        {
            combsL[i] = new DelayLine(Samples(CombMs[i]));
            combsR[i] = new DelayLine(Samples(CombMs[i] + StereoSpreadMs));
        }

        for (int i = 0; i < AllpassMs.Length; i++)
        {
            allpassL[i] = new DelayLine(Samples(AllpassMs[i]));
            allpassR[i] = new DelayLine(Samples(AllpassMs[i] + StereoSpreadMs));
        }

        levelGain.Configure(rate, SubBlock.Frames, SubBlock.SmoothingSeconds);
        decaySeconds.Configure(rate, SubBlock.Frames, SubBlock.SmoothingSeconds);
        configured = true;
        UpdateFeedback();
    }

    public void SetParameter(int index, float value, bool immediate)
    {
        if (index == 0)
        {
            levelGain.Set(LevelGain(value), immediate);
        }
        else
        {
            decaySeconds.Set(Math.Clamp(value, 0f, 10f) * SecondsPerDecayUnit, immediate);
        }

        if (immediate && configured)
        {
            UpdateFeedback();
        }
    }

    public void Process(Span<float> stereo)
    {
        if (levelGain.Settled && levelGain.Current == 0f)
        {
            // The send is closed: let the tail ring out, then skip the work until the level opens again.
            if (idleFrames > (long)((decaySeconds.Current + 0.1f) * sampleRate))
            {
                if (!cleared)
                {
                    Reset();
                    cleared = true;
                }

                return;
            }

            idleFrames += stereo.Length / 2;
        }
        else
        {
            idleFrames = 0;
            cleared = false;
        }

        bool silent = !stereo.ContainsAnyExcept(0f) && levelGain.Settled && decaySeconds.Settled;
        if (!silent)
        {
            asleep = false;
            spentLines = 0;
        }
        else if (asleep)
        {
            return;
        }

        for (int at = 0; at < stereo.Length; at += SubBlock.Frames * 2)
        {
            Span<float> part = stereo.Slice(at, Math.Min(SubBlock.Frames * 2, stereo.Length - at));
            float g0 = levelGain.Current;
            float g1 = levelGain.Step();
            float gate0 = TailGate();
            if (!decaySeconds.Settled)
            {
                decaySeconds.Step();
                UpdateFeedback();
            }

            ProcessPart(part, g0, g1, gate0, TailGate());
        }

        if (silent)
        {
            WatchTail();
        }
    }

    /// <summary>With silence coming in: checks the next delay line and falls asleep once all are spent.</summary>
    private void WatchTail()
    {
        int lines = 2 * (CombMs.Length + AllpassMs.Length);
        int n = spentLines;
        bool spent = n < 2 * CombMs.Length
            ? (n % 2 == 0 ? combsL[n / 2].IsSpent() && MathF.Abs(combLowL[n / 2]) < SpentBelow : combsR[n / 2].IsSpent() && MathF.Abs(combLowR[n / 2]) < SpentBelow)
            : ((n - (2 * CombMs.Length)) % 2 == 0 ? allpassL : allpassR)[(n - (2 * CombMs.Length)) / 2].IsSpent();
        spentLines = spent ? n + 1 : 0;
        if (spentLines == lines)
        {
            Reset();
            asleep = true;
            spentLines = 0;
        }
    }

    // A decay of zero means no tail: the wet path fades out over the first 50 ms of decay time.
    private float TailGate() => Math.Min(1f, decaySeconds.Current / 0.05f);

    public void Reset()
    {
        for (int i = 0; i < CombMs.Length; i++)
        {
            combsL[i].Clear();
            combsR[i].Clear();
            combLowL[i] = combLowR[i] = 0f;
        }

        for (int i = 0; i < AllpassMs.Length; i++)
        {
            allpassL[i].Clear();
            allpassR[i].Clear();
        }
    }

    // The level scales what is sent into the reverb, so opening it fades the tail in and closing it lets the tail ring out.
    private void ProcessPart(Span<float> part, float sendFrom, float sendTo, float gateFrom, float gateTo)
    {
        int frames = part.Length / 2;
        float inv = frames > 0 ? 1f / frames : 0f;
        float sendStep = (sendTo - sendFrom) * inv;
        float gateStep = (gateTo - gateFrom) * inv;
        Span<float> input = send.AsSpan(0, frames);
        Span<float> wetL = wetLeft.AsSpan(0, frames);
        Span<float> wetR = wetRight.AsSpan(0, frames);
        float level = sendFrom;
        for (int f = 0; f < frames; f++)
        {
            level += sendStep;
            input[f] = (part[2 * f] + part[(2 * f) + 1]) * InputGain * level;
        }

        wetL.Clear();
        wetR.Clear();
        for (int c = 0; c < combsL.Length; c++)
        {
            DelayLine.Combs(combsL[c], combsR[c], input, wetL, wetR, ref combLowL[c], ref combLowR[c], feedback[c]);
        }

        for (int a = 0; a < allpassL.Length; a++)
        {
            DelayLine.Allpasses(allpassL[a], allpassR[a], wetL, wetR);
        }

        float gate = gateFrom;
        for (int f = 0; f < frames; f++)
        {
            gate += gateStep;
            part[2 * f] += wetL[f] * gate;
            part[(2 * f) + 1] += wetR[f] * gate;
        }
    }

    private void UpdateFeedback()
    {
        float t = decaySeconds.Current;
        for (int i = 0; i < CombMs.Length; i++)
        {
            // 60 dB down after t seconds: g^(t / delay) = 10^-3.
            feedback[i] = t <= 0f ? 0f : MathF.Min(0.98f, MathF.Pow(10f, -3f * CombMs[i] * 0.001f / t));
        }
    }

    private int Samples(float ms) => Math.Max(1, (int)(ms * 0.001f * sampleRate));

    /// <summary>A fixed-length circular delay: read the oldest sample, then write the newest.</summary>
    private sealed class DelayLine
    {
        private readonly float[] buffer;
        private int index;

        public DelayLine(int length) => buffer = new float[length];

        /// <summary>
        /// A damped feedback comb per side over a run of samples, each adding its output for each input to its side's
        /// wet signal. The two sides run in one loop so that their feedback chains overlap; each side's operations
        /// are the ones it would do alone, in the same order.
        /// </summary>
        public static void Combs(DelayLine left, DelayLine right, ReadOnlySpan<float> input, Span<float> wetL, Span<float> wetR,
            ref float lowL, ref float lowR, float feedback)
        {
            float[] lineL = left.buffer, lineR = right.buffer;
            int atL = left.index, atR = right.index;
            float dampedL = lowL, dampedR = lowR;
            for (int f = 0; f < input.Length; f++)
            {
                float x = input[f];
                float outL = lineL[atL];
                float outR = lineR[atR];
                dampedL = Denormal.Flush((outL * (1f - Damping)) + (dampedL * Damping));
                dampedR = Denormal.Flush((outR * (1f - Damping)) + (dampedR * Damping));
                lineL[atL] = x + (dampedL * feedback);
                lineR[atR] = x + (dampedR * feedback);
                if (++atL == lineL.Length)
                {
                    atL = 0;
                }

                if (++atR == lineR.Length)
                {
                    atR = 0;
                }

                wetL[f] += outL;
                wetR[f] += outR;
            }

            (left.index, right.index) = (atL, atR);
            (lowL, lowR) = (dampedL, dampedR);
        }

        /// <summary>A diffusing allpass per side over a run of samples, in place; the sides run in one loop as in <see cref="Combs"/>.</summary>
        public static void Allpasses(DelayLine left, DelayLine right, Span<float> signalL, Span<float> signalR)
        {
            float[] lineL = left.buffer, lineR = right.buffer;
            int atL = left.index, atR = right.index;
            for (int f = 0; f < signalL.Length; f++)
            {
                float delayedL = lineL[atL], delayedR = lineR[atR];
                float inL = signalL[f], inR = signalR[f];
                lineL[atL] = Denormal.Flush(inL + (delayedL * 0.5f));
                lineR[atR] = Denormal.Flush(inR + (delayedR * 0.5f));
                if (++atL == lineL.Length)
                {
                    atL = 0;
                }

                if (++atR == lineR.Length)
                {
                    atR = 0;
                }

                signalL[f] = delayedL - inL;
                signalR[f] = delayedR - inR;
            }

            (left.index, right.index) = (atL, atR);
        }

        /// <summary>True when every sample on the line is below <see cref="SpentBelow"/>.</summary>
        public bool IsSpent()
        {
            ReadOnlySpan<float> line = buffer;
            int i = 0;
            if (Vector.IsHardwareAccelerated)
            {
                var limit = new Vector<float>(SpentBelow);
                for (; i <= line.Length - Vector<float>.Count; i += Vector<float>.Count)
                {
                    if (Vector.GreaterThanOrEqualAny(Vector.Abs(new Vector<float>(line.Slice(i))), limit))
                    {
                        return false;
                    }
                }
            }

            for (; i < line.Length; i++)
            {
                if (MathF.Abs(line[i]) >= SpentBelow)
                {
                    return false;
                }
            }

            return true;
        }

        public void Clear()
        {
            Array.Clear(buffer);
            index = 0;
        }
    }
}
