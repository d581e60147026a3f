using Quelmora.Platform.Core;

namespace Quelmora.App.effects;

/// <summary>
/// Parallel-band equalizer: each band filters the dry input and is added to it at its level, from −1 (band
/// removed) through 0 (flat) to +1 (band doubled). Three or eight bands; any other count logs an error and
/// leaves an equalizer without bands that passes audio unchanged.
/// </summary>
public sealed class Equalizer : SoundEffect
{
    /// <summary>Normalised cutoffs by table: [0] for three bands, [1] for eight.</summary>
    public static readonly float[][] F_BANDS =
    [
        [0.15f, 0.4f, 0.6f],
        [0.002f, 0.008f, 0.025f, 0.05f, 0.1f, 0.25f, 0.45f, 0.9f],
    ];

    internal readonly int N_BANDS;
    internal readonly float[] band_level;

    /// <summary>By band: the left filter at [0], the right at [1].</summary>
    internal readonly Filter[][] band_filter;

    internal float buff_l;
    internal float buff_r;

    /// <summary>Main thread (may log).</summary>
    public Equalizer(int num_bands)
    {
        if (num_bands is not (3 or 8))
        {
            Debug.LogError("Equalizer: " + num_bands + " channels not supported, 3 or 8 expected");
            band_level = [];
            band_filter = [];
            return;
        }

        N_BANDS = num_bands;
        float[] cutoffs = F_BANDS[num_bands == 3 ? 0 : 1];
        band_level = new float[num_bands];
        band_filter = new Filter[num_bands][];
        for (int i = 0; i < num_bands; i++)
        {
            (FilterMode mode, FilterOrder order) = i == 0
                ? (FilterMode.LowPass, num_bands == 3 ? FilterOrder.Firtst_6db_oct : FilterOrder.Third_18db_oct)
                : i == num_bands - 1
                    ? (FilterMode.HighPass, num_bands == 3 ? FilterOrder.Firtst_6db_oct : FilterOrder.Fourth_24db_oct)
                    : (FilterMode.BandPass, FilterOrder.Second_12db_oct);
            band_filter[i] = [Filter.Configured(mode, order, cutoffs[i]), Filter.Configured(mode, order, cutoffs[i])];
        }
    }

    /// <summary>Level 0..1 with 0.5 flat; bands beyond the equalizer's count are ignored.</summary>
    public void SetBandLevel(int band, float level)
    {
        if (band >= 0 && band < N_BANDS)
        {
            band_level[band] = Math.Clamp(2.0f * level - 1.0f, -1.0f, 1.0f);
        }
    }

    public override void NextSample(ref float sample_l, ref float sample_r)
    {
        if (!effectEnabled)
        {
            return;
        }

        buff_l = sample_l;
        buff_r = sample_r;
        float dry_l = sample_l;
        float dry_r = sample_r;
        for (int i = 0; i < N_BANDS; i++)
        {
            Filter[] pair = band_filter[i];
            sample_l += band_level[i] * pair[0].Process(dry_l);
            sample_r += band_level[i] * pair[1].Process(dry_r);
        }
    }
}
