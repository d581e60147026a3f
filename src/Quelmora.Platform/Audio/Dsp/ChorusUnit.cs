namespace Quelmora.Platform.Audio.Dsp;

/// <summary>
/// Stereo chorus: one modulated delay per channel (LFO 0.8 Hz, the right channel a quarter cycle
/// behind), centred on 12 ms. Parameter 0 ("Depth"): 0..1, the sweep being ±6 ms × depth.
/// Parameter 1 ("Wetmix"): 0..1; out = dry × (1 − w/2) + delayed × w/2, so 0 is the dry signal
/// exactly. Audio thread only; allocation-free.
/// </summary>
internal sealed class ChorusUnit : IMixerEffect
{
    private const float CentreMs = 12f;
    private const float SweepMs = 6f;
    private const float RateHz = 0.8f;

    private float[] lineL = [];
    private float[] lineR = [];
    private int write;
    private int mask;
    private double phase;
    private double phaseStep;
    private double turnCos = 1.0;
    private double turnSin;
    private float sampleRate = 48000f;
    private Smoothed depth;
    private Smoothed wet;

    public void Configure(int rate, int maxBlockFrames)
    {
        sampleRate = rate;
        int needed = (int)((CentreMs + SweepMs + 2f) * 0.001f * rate) + 4;
        int size = 1;
        while (size < needed)
        {
            size <<= 1;
        }

        lineL = new float[size];
        lineR = new float[size];
        mask = size - 1;
        phaseStep = RateHz / rate;
        turnCos = Math.Cos(2.0 * Math.PI * phaseStep);
        turnSin = Math.Sin(2.0 * Math.PI * phaseStep);
        depth.Configure(rate, SubBlock.Frames, SubBlock.SmoothingSeconds);
        wet.Configure(rate, SubBlock.Frames, SubBlock.SmoothingSeconds);
    }

    public void SetParameter(int index, float value, bool immediate)
    {
        if (index == 0)
        {
            depth.Set(Math.Clamp(value, 0f, 1f), immediate);
        }
        else
        {
            wet.Set(Math.Clamp(value, 0f, 1f), immediate);
        }
    }

    public void Process(Span<float> stereo)
    {
        bool idle = wet.Settled && wet.Current == 0f;
        for (int at = 0; at < stereo.Length; at += SubBlock.Frames * 2)
        {
            Span<float> part = stereo.Slice(at, Math.Min(SubBlock.Frames * 2, stereo.Length - at));
            float w0 = wet.Current, w1 = wet.Step();
            float d0 = depth.Current, d1 = depth.Step();
            int frames = part.Length / 2;
            float inv = 1f / frames;

            // The LFO pair starts each sub-block exact from the phase, then turns by one frame's angle at a time:
            // over 16 frames the rotation drifts by a few parts in 1e16, far below a float's resolution.
            double sin = 0.0, cos = 1.0;
            if (!idle)
            {
                sin = Math.Sin(2.0 * Math.PI * phase);
                cos = Math.Cos(2.0 * Math.PI * phase);
            }

            for (int f = 0; f < frames; f++)
            {
                float l = part[2 * f], r = part[2 * f + 1];
                lineL[write] = l;
                lineR[write] = r;
                if (!idle)
                {
                    float t = (f + 1) * inv;
                    float w = w0 + (w1 - w0) * t;
                    float d = d0 + (d1 - d0) * t;
                    float dl = Read(lineL, (CentreMs + SweepMs * d * (float)sin) * 0.001f * sampleRate);
                    float dr = Read(lineR, (CentreMs + SweepMs * d * (float)cos) * 0.001f * sampleRate);
                    part[2 * f] = l * (1f - 0.5f * w) + dl * 0.5f * w;
                    part[2 * f + 1] = r * (1f - 0.5f * w) + dr * 0.5f * w;
                    (sin, cos) = ((sin * turnCos) + (cos * turnSin), (cos * turnCos) - (sin * turnSin));
                }

                write = (write + 1) & mask;
                phase += phaseStep;
                if (phase >= 1.0)
                {
                    phase -= 1.0;
                }
            }
        }
    }

    public void Reset()
    {
        Array.Clear(lineL);
        Array.Clear(lineR);
    }

    /// <summary>Reads <paramref name="delay"/> samples behind the newest one, linearly interpolated.</summary>
    private float Read(float[] line, float delay)
    {
        float pos = write - delay;
        int i = (int)MathF.Floor(pos);
        float frac = pos - i;
        float a = line[i & mask];
        float b = line[(i + 1) & mask];
        return a + (b - a) * frac;
    }
}
