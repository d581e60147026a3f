namespace Quelmora.Platform.Audio.Dsp;

/// <summary>
/// Stereo state-variable filter in trapezoidal (zero-delay feedback) form. Its two states are
/// integrator charges rather than coefficient-weighted sums, so moving the cutoff or Q every few
/// dozen frames changes the sound without steps: this is why the mixer's swept filters use it.
/// Output = m0 × input + m1 × band + m2 × low. Audio thread only; allocation-free.
/// </summary>
internal struct Svf
{
    private float a1, a2, a3, m0, m1, m2;
    private float l1, l2, r1, r2;

    public void SetLowpass(float sampleRate, float frequency, float q) => Set(sampleRate, frequency, 1f / q, 0f, 0f, 1f);

    public void SetHighpass(float sampleRate, float frequency, float q)
    {
        float k = 1f / q;
        Set(sampleRate, frequency, k, 1f, -k, -1f);
    }

    /// <summary>A bell of <paramref name="gainDb"/> at <paramref name="frequency"/>; 0 dB is exactly the input.</summary>
    public void SetBell(float sampleRate, float frequency, float q, float gainDb)
    {
        float a = MathF.Pow(10f, gainDb / 40f);
        float k = 1f / (q * a);
        Set(sampleRate, frequency, k, 1f, k * (a * a - 1f), 0f);
    }

    public void Reset()
    {
        l1 = l2 = r1 = r2 = 0f;
    }

    public void Process(Span<float> stereo)
    {
        float c1 = a1, c2 = a2, c3 = a3, o0 = m0, o1 = m1, o2 = m2;
        float sl1 = l1, sl2 = l2, sr1 = r1, sr2 = r2;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float v0 = stereo[i];
            float v3 = v0 - sl2;
            float v1 = c1 * sl1 + c2 * v3;
            float v2 = sl2 + c2 * sl1 + c3 * v3;
            sl1 = 2f * v1 - sl1;
            sl2 = 2f * v2 - sl2;
            stereo[i] = o0 * v0 + o1 * v1 + o2 * v2;

            v0 = stereo[i + 1];
            v3 = v0 - sr2;
            v1 = c1 * sr1 + c2 * v3;
            v2 = sr2 + c2 * sr1 + c3 * v3;
            sr1 = 2f * v1 - sr1;
            sr2 = 2f * v2 - sr2;
            stereo[i + 1] = o0 * v0 + o1 * v1 + o2 * v2;
        }

        l1 = Denormal.Flush(sl1);
        l2 = Denormal.Flush(sl2);
        r1 = Denormal.Flush(sr1);
        r2 = Denormal.Flush(sr2);
    }

    private void Set(float sampleRate, float frequency, float k, float out0, float out1, float out2)
    {
        float f = Math.Clamp(frequency, 1f, sampleRate * 0.49f);
        float g = MathF.Tan(MathF.PI * f / sampleRate);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
        m0 = out0;
        m1 = out1;
        m2 = out2;
    }
}
