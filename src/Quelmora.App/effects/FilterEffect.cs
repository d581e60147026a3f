namespace Quelmora.App.effects;

/// <summary>
/// The resonant filter as a stereo processor. Left and right pass through one shared filter state one after
/// the other (the state sees L, R, L, R), so the cutoff coefficient acts at twice the frame rate. Starts as a
/// disabled 24 dB/octave low-pass at cutoff 0.5 without resonance.
/// </summary>
public sealed class FilterEffect : SoundEffect
{
    internal readonly Filter filter;

    public FilterEffect()
    {
        filter = new Filter();
        filter.SetFilterMode(FilterMode.LowPass);
        filter.SetFilterOrder(FilterOrder.Fourth_24db_oct);
        filter.SetCutoff(0.5f);
        filter.SetResonance(0.0f);
    }

    public void SetFilterMode(FilterMode mode) => filter.SetFilterMode(mode);

    public void SetFilterOrder(FilterOrder order) => filter.SetFilterOrder(order);

    public void SetCutoff(float cutoff) => filter.SetCutoff(cutoff);

    public void SetResonance(float resonance) => filter.SetResonance(resonance);

    public override void NextSample(ref float sample_l, ref float sample_r)
    {
        if (!effectEnabled)
        {
            return;
        }

        sample_l = filter.Process(sample_l);
        sample_r = filter.Process(sample_r);
    }

    /// <summary>The interleaved block is the stream the shared state sees: every sample in order.</summary>
    public override void Process(Span<float> stereo)
    {
        if (!effectEnabled)
        {
            return;
        }

        filter.ProcessAll(stereo[..(stereo.Length & ~1)]);
    }
}
