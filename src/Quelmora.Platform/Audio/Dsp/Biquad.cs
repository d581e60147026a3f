/*
 * Runs interleaved stereo through one shared set of coefficients, normalised so that a0 is 1, with
 * two state values per channel. A Set method must come before Process, since a default instance
 * has all-zero coefficients and outputs silence. The Set methods leave the state alone, so
 * coefficients can change between Process calls mid-signal; Reset clears only the state.
 */
namespace Quelmora.Platform.Audio.Dsp;

/// <summary>
/// Stereo second-order section in transposed direct form II, which tolerates coefficient changes
/// every few dozen frames without zipper noise. Audio thread only; allocation-free.
/// </summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2;
    private float l1, l2, r1, r2;

    public void SetIdentity()
    {
        b0 = 1f;
        b1 = b2 = a1 = a2 = 0f;
    }

    public void SetLowpass(float sampleRate, float frequency, float q)
    {
        Prepare(sampleRate, frequency, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        float k = (1f - cos) * 0.5f / a0;
        b0 = k;
        b1 = 2f * k;
        b2 = k;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public void SetHighpass(float sampleRate, float frequency, float q)
    {
        Prepare(sampleRate, frequency, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        float k = (1f + cos) * 0.5f / a0;
        b0 = k;
        // The numerator sums to zero (k - 2k + k), so a constant input settles to silence.
        b1 = -2f * k;
        b2 = k;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    /// <summary>Peaking bell; at 0 dB it is exactly the identity.</summary>
    public void SetPeak(float sampleRate, float frequency, float q, float gainDb)
    {
        Prepare(sampleRate, frequency, q, out float cos, out float alpha);
        // Square root of the linear gain, because the centre gain is a squared: +12 dB gives a ≈ 2
        // and a gain of about 4.
        float a = MathF.Pow(10f, gainDb / 40f);
        float a0 = 1f + alpha / a;
        b0 = (1f + alpha * a) / a0;
        b1 = -2f * cos / a0;
        b2 = (1f - alpha * a) / a0;
        a1 = b1;
        a2 = (1f - alpha / a) / a0;
    }

    public void Reset()
    {
        l1 = l2 = r1 = r2 = 0f;
    }

    /// <summary>Filters interleaved stereo in place.</summary>
    public void Process(Span<float> stereo)
    {
        float lb0 = b0, lb1 = b1, lb2 = b2, la1 = a1, la2 = a2;
        float sl1 = l1, sl2 = l2, sr1 = r1, sr2 = r2;
        // A trailing unpaired sample is left unfiltered.
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float x = stereo[i];
            float y = lb0 * x + sl1;
            // Must precede the sl2 update, as it needs the previous frame's sl2.
            sl1 = lb1 * x - la1 * y + sl2;
            sl2 = lb2 * x - la2 * y;
            stereo[i] = y;

            x = stereo[i + 1];
            y = lb0 * x + sr1;
            sr1 = lb1 * x - la1 * y + sr2;
            sr2 = lb2 * x - la2 * y;
            stereo[i + 1] = y;
        }

        l1 = Denormal.Flush(sl1);
        l2 = Denormal.Flush(sl2);
        r1 = Denormal.Flush(sr1);
        r2 = Denormal.Flush(sr2);
    }

    private static void Prepare(float sampleRate, float frequency, float q, out float cos, out float alpha)
    {
        // Staying below half the rate (at most 23520 Hz at 48 kHz) keeps the sine, and so alpha,
        // positive.
        float f = Math.Clamp(frequency, 1f, sampleRate * 0.49f);
        float w = 2f * MathF.PI * f / sampleRate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
    }
}
