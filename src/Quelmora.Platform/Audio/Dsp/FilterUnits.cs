namespace Quelmora.Platform.Audio.Dsp;

/// <summary>Coefficient updates run every <see cref="Frames"/> frames with smoothed parameters.</summary>
internal static class SubBlock
{
    public const int Frames = 16;
    public const float SmoothingSeconds = 0.02f;
}

/// <summary>
/// Two-pole Butterworth high-pass. Parameter 0: cutoff in Hz (0..20000). Below 10 Hz the filter
/// is bypassed (an exact wire), so 0 is transparent. Audio thread only; allocation-free.
/// </summary>
internal sealed class HighpassUnit : IMixerEffect
{
    public const float BypassBelowHz = 10f;

    private Svf filter;
    private bool bypassed = true;
    private Smoothed cutoff;
    private float sampleRate = 48000f;

    public void Configure(int rate, int maxBlockFrames)
    {
        sampleRate = rate;
        cutoff.Configure(rate, SubBlock.Frames, SubBlock.SmoothingSeconds);
        Update();
    }

    public void SetParameter(int index, float value, bool immediate)
    {
        cutoff.Set(Math.Clamp(value, 0f, 20000f), immediate);
        if (immediate)
        {
            Update();
        }
    }

    public void Process(Span<float> stereo)
    {
        for (int at = 0; at < stereo.Length; at += SubBlock.Frames * 2)
        {
            if (!cutoff.Settled)
            {
                cutoff.Step();
                Update();
            }

            if (!bypassed)
            {
                filter.Process(stereo.Slice(at, Math.Min(SubBlock.Frames * 2, stereo.Length - at)));
            }
        }
    }

    public void Reset() => filter.Reset();

    private void Update()
    {
        if (cutoff.Current < BypassBelowHz)
        {
            // Poles that close to z = 1 would only add a slow subsonic tail; below this the unit is a wire.
            bypassed = true;
            filter.Reset();
        }
        else
        {
            // Leaving the bypass from zero state is continuous: at such low cutoffs the output starts as the input.
            bypassed = false;
            filter.SetHighpass(sampleRate, cutoff.Current, 0.7071f);
        }
    }
}

/// <summary>
/// Resonant two-pole low-pass. Parameter 0: cutoff position 0..5000, mapped exponentially to
/// 20 Hz..20 kHz (f = 20 Hz × 1000^(v/5000)); 5000 leaves the band open. Parameter 1: resonance
/// 0..10, mapped to Q = 0.707 × 15^(r/10) (0: no peak; 10: Q ≈ 10.6, a +20 dB peak at the cutoff).
/// Audio thread only; allocation-free.
/// </summary>
internal sealed class ResonantLowpassUnit : IMixerEffect
{
    public const float CutoffScale = 5000f;

    private Svf filter;
    private Smoothed position;
    private Smoothed resonance;
    private float sampleRate = 48000f;

    public static float CutoffHz(float position) => 20f * MathF.Pow(1000f, Math.Clamp(position, 0f, CutoffScale) / CutoffScale);

    public static float QFor(float resonance) => 0.7071f * MathF.Pow(15f, Math.Clamp(resonance, 0f, 10f) / 10f);

    public void Configure(int rate, int maxBlockFrames)
    {
        sampleRate = rate;
        position.Configure(rate, SubBlock.Frames, SubBlock.SmoothingSeconds);
        resonance.Configure(rate, SubBlock.Frames, SubBlock.SmoothingSeconds);
        Update();
    }

    public void SetParameter(int index, float value, bool immediate)
    {
        if (index == 0)
        {
            position.Set(Math.Clamp(value, 0f, CutoffScale), immediate);
        }
        else
        {
            resonance.Set(Math.Clamp(value, 0f, 10f), immediate);
        }

        if (immediate)
        {
            Update();
        }
    }

    public void Process(Span<float> stereo)
    {
        for (int at = 0; at < stereo.Length; at += SubBlock.Frames * 2)
        {
            if (!position.Settled || !resonance.Settled)
            {
                position.Step();
                resonance.Step();
                Update();
            }

            filter.Process(stereo.Slice(at, Math.Min(SubBlock.Frames * 2, stereo.Length - at)));
        }
    }

    public void Reset() => filter.Reset();

    private void Update() => filter.SetLowpass(sampleRate, CutoffHz(position.Current), QFor(resonance.Current));
}

/// <summary>
/// The master's resonance: a bell at <see cref="CentreHz"/> whose Q and gain rise together.
/// Parameter 0: amount 1..10; 1 is flat (exact identity), 10 gives Q 5.5 and +18 dB; gain in dB =
/// 2 × (amount − 1), Q = 0.5 × (amount + 1). Audio thread only; allocation-free.
/// </summary>
internal sealed class ResonanceUnit : IMixerEffect
{
    public const float CentreHz = 1000f;

    private Svf filter;
    private Smoothed amount;
    private float sampleRate = 48000f;

    public static float GainDb(float amount) => 2f * (Math.Clamp(amount, 1f, 10f) - 1f);

    public void Configure(int rate, int maxBlockFrames)
    {
        sampleRate = rate;
        amount.Configure(rate, SubBlock.Frames, SubBlock.SmoothingSeconds);
        if (amount.Current < 1f)
        {
            amount.Set(1f, true);
        }

        Update();
    }

    public void SetParameter(int index, float value, bool immediate)
    {
        amount.Set(Math.Clamp(value, 1f, 10f), immediate);
        if (immediate)
        {
            Update();
        }
    }

    public void Process(Span<float> stereo)
    {
        // Runs even when flat (then exactly the identity) so that its states follow the signal and a
        // rising amount does not hit the filter like a step.
        for (int at = 0; at < stereo.Length; at += SubBlock.Frames * 2)
        {
            if (!amount.Settled)
            {
                amount.Step();
                Update();
            }

            filter.Process(stereo.Slice(at, Math.Min(SubBlock.Frames * 2, stereo.Length - at)));
        }
    }

    public void Reset() => filter.Reset();

    private void Update()
    {
        float a = Math.Clamp(amount.Current, 1f, 10f);
        filter.SetBell(sampleRate, CentreHz, 0.5f * (a + 1f), GainDb(a));
    }
}

/// <summary>
/// A gain. Parameter 0: the factor, 0..1, gliding so that moving it never clicks; at 1 the unit is an exact
/// wire. Audio thread only; allocation-free.
/// </summary>
internal sealed class GainUnit : IMixerEffect
{
    private Smoothed gain;

    public void Configure(int rate, int maxBlockFrames)
    {
        gain.Configure(rate, SubBlock.Frames, SubBlock.SmoothingSeconds);
        gain.Set(1f, immediate: true);
    }

    public void SetParameter(int index, float value, bool immediate) => gain.Set(Math.Clamp(value, 0f, 1f), immediate);

    public void Process(Span<float> stereo)
    {
        for (int at = 0; at < stereo.Length; at += SubBlock.Frames * 2)
        {
            float g = gain.Settled ? gain.Current : gain.Step();
            if (g == 1f)
            {
                continue;
            }

            Span<float> part = stereo.Slice(at, Math.Min(SubBlock.Frames * 2, stereo.Length - at));
            for (int i = 0; i < part.Length; i++)
            {
                part[i] *= g;
            }
        }
    }

    public void Reset()
    {
    }
}
