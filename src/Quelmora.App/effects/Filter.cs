namespace Quelmora.App.effects;

public enum FilterMode
{
    LowPass = 0,
    HighPass = 1,
    BandPass = 2,

    /// <summary>A count of the modes above, not a mode: a filter set to it outputs silence.</summary>
    NumFilterModes = 3,
}

/// <summary>Which of the four one-pole stages is taken as the output (its value is the stage index).</summary>
public enum FilterOrder
{
    Firtst_6db_oct = 0,
    Second_12db_oct = 1,
    Third_18db_oct = 2,
    Fourth_24db_oct = 3,
}

/// <summary>
/// One mono resonant filter: four one-pole stages in series, resonance fed back from the first stage's band
/// (<c>buf0 − buf1</c>). The cutoff is a normalised coefficient clamped to [0.01, 0.99], not a frequency.
/// Stable for resonance below 1; larger values are the caller's business. Setters on the main thread,
/// <see cref="Process"/> on the audio thread (allocation-free).
/// </summary>
public sealed class Filter
{
    internal FilterMode mFilterMode = FilterMode.LowPass;
    internal FilterOrder mFilterOrder = FilterOrder.Fourth_24db_oct;
    internal float cutoff = 0.99f;
    internal float resonance;
    internal float feedbackAmount;
    internal float cutoffMod;
    internal float buf0;
    internal float buf1;
    internal float buf2;
    internal float buf3;
    internal float f_out;

    public Filter() => CalculateFeedbackAmount();

    /// <summary>A filter set up through its setters: mode, order, cutoff, then resonance 0.</summary>
    internal static Filter Configured(FilterMode mode, FilterOrder order, float cutoff)
    {
        var filter = new Filter();
        filter.SetFilterMode(mode);
        filter.SetFilterOrder(order);
        filter.SetCutoff(cutoff);
        filter.SetResonance(0.0f);
        return filter;
    }

    public void SetFilterMode(FilterMode newMode) => mFilterMode = newMode;

    public void SetFilterOrder(FilterOrder newOrder) => mFilterOrder = newOrder;

    public void SetCutoff(float newCutoff)
    {
        cutoff = newCutoff;
        CalculateFeedbackAmount();
    }

    public void SetResonance(float newResonance)
    {
        resonance = newResonance;
        CalculateFeedbackAmount();
    }

    public void SetCutoffMod(float newCutoffMod)
    {
        cutoffMod = newCutoffMod;
        CalculateFeedbackAmount();
    }

    /// <summary>
    /// Filters one sample. An input of exactly 0 returns 0 and freezes every stage, so during digital silence
    /// the resonant tail is held rather than played out, and resumes with the next non-zero sample.
    /// </summary>
    public float Process(float inputValue)
    {
        if (inputValue == 0.0f)
        {
            return 0.0f;
        }

        float c = GetCalculatedCutoff();
        buf0 += c * (inputValue - buf0 + feedbackAmount * (buf0 - buf1));
        buf1 += c * (buf0 - buf1);
        buf2 += c * (buf1 - buf2);
        buf3 += c * (buf2 - buf3);
        switch (mFilterOrder)
        {
            case FilterOrder.Firtst_6db_oct:
                f_out = buf0;
                break;
            case FilterOrder.Second_12db_oct:
                f_out = buf1;
                break;
            case FilterOrder.Third_18db_oct:
                f_out = buf2;
                break;
            case FilterOrder.Fourth_24db_oct:
                f_out = buf3;
                break;
        }

        return mFilterMode switch
        {
            FilterMode.LowPass => f_out,
            FilterMode.HighPass => inputValue - f_out,
            FilterMode.BandPass => buf0 - f_out,
            _ => 0.0f,
        };
    }

    /// <summary>
    /// Filters every sample of <paramref name="samples"/> in place, in order: the same as <see cref="Process"/> on each
    /// in turn, with the state held in locals for the run.
    /// </summary>
    public void ProcessAll(Span<float> samples)
    {
        float c = GetCalculatedCutoff();
        float feedback = feedbackAmount;
        FilterOrder order = mFilterOrder;
        FilterMode mode = mFilterMode;
        float b0 = buf0, b1 = buf1, b2 = buf2, b3 = buf3, output = f_out;
        for (int i = 0; i < samples.Length; i++)
        {
            float inputValue = samples[i];
            if (inputValue == 0.0f)
            {
                samples[i] = 0.0f;
                continue;
            }

            b0 += c * (inputValue - b0 + feedback * (b0 - b1));
            b1 += c * (b0 - b1);
            b2 += c * (b1 - b2);
            b3 += c * (b2 - b3);
            output = order switch
            {
                FilterOrder.Firtst_6db_oct => b0,
                FilterOrder.Second_12db_oct => b1,
                FilterOrder.Third_18db_oct => b2,
                FilterOrder.Fourth_24db_oct => b3,
                _ => output,
            };
            samples[i] = mode switch
            {
                FilterMode.LowPass => output,
                FilterMode.HighPass => inputValue - output,
                FilterMode.BandPass => b0 - output,
                _ => 0.0f,
            };
        }

        (buf0, buf1, buf2, buf3, f_out) = (b0, b1, b2, b3, output);
    }

    /// <summary>Clears the four stage states; the parameters and <c>f_out</c> stay.</summary>
    public void Reset()
    {
        buf0 = 0;
        buf1 = 0;
        buf2 = 0;
        buf3 = 0;
    }

    private void CalculateFeedbackAmount() => feedbackAmount = resonance + resonance / (1.0f - GetCalculatedCutoff());

    private float GetCalculatedCutoff() => MathF.Max(MathF.Min(cutoff + cutoffMod, 0.99f), 0.01f);
}
