namespace Quelmora.App.sounds;

/// <summary>
/// The tone controls of a synth patch applied to a note rendered elsewhere (a SoundFont program): the
/// key-tracked resonant low-pass with its envelope and wobble, the drive and the amplitude envelope
/// (on top of the font's own). Several synth presets share a General MIDI program; played through
/// their own patch's filter, drive and articulation they keep the characters their names promise.
/// </summary>
internal static class SynthVoicing
{
    private const int Block = 32;

    /// <summary>
    /// A font's note is already voiced by its own filter: the patch's cutoff opens by this factor and
    /// its resonance is capped (and the drive is half the patch's), so the filter shapes the note
    /// without hollowing it out.
    /// </summary>
    private const double OpenBy = 1;
    private const double MaxResonance = 6;

    public static void Apply(Span<double> x, SynthPatch p, double hz, double gate)
    {
        int sr = SoundGenerator.SampleRate;
        var f1 = new Svf();
        var f2 = new Svf();
        var drive = default(Overdrive);
        double lfoPhase = 0;
        Adsr ampEnv = p.AmpFor(hz);

        // the engine drives oscillators at full scale; a font's note is driven from its own peak
        double peak = Mastering.Peak(x);
        double pre = peak > 0 ? 1 / peak : 1;
        for (int start = 0; start < x.Length; start += Block)
        {
            double t = (double)start / sr;
            double fenv = p.FilterEnv.At(t, gate);

            // the patch's articulation over the font's own envelope: a bass that decays to a low
            // sustain stays short, a pad that swells keeps swelling
            double amp = ampEnv.At(t, gate);
            double ampNext = ampEnv.At((double)Math.Min(x.Length, start + Block) / sr, gate);
            double wob = p.WobbleOctaves > 0 ? p.WobbleOctaves * (0.5 - 0.5 * DetMath.Cos(DetMath.TwoPi * lfoPhase)) : 0;
            lfoPhase += p.WobbleHz * Block / sr;
            double cut = p.CutoffFor(hz) * OpenBy * DetMath.Pow2(p.FilterEnvOctaves * fenv + wob);
            cut = Math.Clamp(cut, hz * 1.5, Math.Min(0.45 * sr, Math.Max(hz * 1.5, p.CutoffMaxHz)));
            f1.Set(cut, Math.Min(p.Resonance, MaxResonance));
            f2.Set(cut, 0.707);
            int end = Math.Min(x.Length, start + Block);
            for (int i = start; i < end; i++)
            {
                f1.Process(x[i]);
                double y = f1.Low;
                if (p.Lp24)
                {
                    f2.Process(y);
                    y = f2.Low;
                }

                if (p.Drive > 0)
                {
                    y = drive.Process(y * pre * (1 + 0.5 * p.Drive) / 1.5) * 0.8 / pre;
                }

                x[i] = y * (amp + (ampNext - amp) * (i - start) / Block);
            }
        }
    }
}
