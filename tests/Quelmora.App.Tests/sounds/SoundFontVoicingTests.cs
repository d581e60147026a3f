/*
 * Renders notes through the SoundFont path and measures the resulting samples. Two lazily opened
 * forms of one font file are shared: the renderer, which gives notes through its public path
 * lookup, and the raw font, for renders with tuning off or straight through the synthesizer. Each
 * test works in parallel, gathers failures in a concurrent or sorted list and asserts once at the
 * end, so one run names the offenders together. BandLevels and Envelope reduce a note to
 * comparable dB values, and StopsDead shows that the font alone has the abrupt ending the release
 * tail must hide.
 */
using Quelmora.TestKit.Audio;
using System.Collections.Concurrent;
using MeltySynth;
using Quelmora.App.sounds;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.sounds;

/// <summary>
/// What the SoundFont path does beyond playing the program: synth presets that share a program keep
/// their own characters, the pitch correction never makes a note worse, and no note ends in a click.
/// </summary>
public sealed class SoundFontVoicingTests
{
    private const int Rate = SoundGenerator.SampleRate;
    private const string FontFile = Prerequisites.SoundFontFile;

    /// <summary>
    /// Opened on first use, so loading the class does not need the font file, and parallel loops
    /// share one instance.
    /// </summary>
    private static readonly Lazy<SoundFontRenderer> SharedFont = new(() => SoundFontRenderer.Open(FontFile));

    /// <summary>Mean difference of band levels and envelope, in dB, that two presets must at least show.</summary>
    private const double MinDifferenceDb = 1;

    private static readonly Lazy<SoundFont> RawFont = new(() => new SoundFont(FontFile));

    [NeedsFact(Need.SoundFont)]
    public void SynthPresetsThatShareAProgramStillSoundDifferent()
    {
        var spectra = new ConcurrentDictionary<string, double[]>();
        Parallel.ForEach(SynthPresets.ByPath.Keys, path =>
        {
            // "Bass/Danwob/" loses its trailing slash and splits into group "Bass" and preset
            // "Danwob".
            string[] parts = path.TrimEnd('/').Split('/');
            float[]? s = SharedFont.Value.TryRender(new SoundId(parts[0], parts[1], "C4", false));
            Assert.NotNull(s);
            // 24 band levels followed by 30 envelope frames, all relative to their own loudest
            // value, so a mere difference in volume does not set two presets apart.
            spectra[path] = [.. BandLevels(s), .. Envelope(s)];
        });

        var close = new List<string>();
        // Parallel completion order varies; sorting keeps the pairs in the failure message in a
        // stable order.
        string[] paths = [.. spectra.Keys.Order(StringComparer.Ordinal)];
        for (int i = 0; i < paths.Length; i++)
        {
            for (int j = i + 1; j < paths.Length; j++)
            {
                // Mean over all 54 values: one band that differs by 60 dB gives 60 / 54 = 1.1 dB
                // and is already enough to pass.
                double d = spectra[paths[i]].Zip(spectra[paths[j]], (a, b) => Math.Abs(a - b)).Average();
                if (d < MinDifferenceDb)
                {
                    close.Add($"{paths[i]} ~ {paths[j]} ({d:F2} dB)");
                }
            }
        }

        Assert.True(close.Count == 0, "sound alike: " + string.Join("; ", close));
    }

    [NeedsFact(Need.SoundFont)]
    public void ThePitchCorrectionNeverLeavesAKeyFurtherOffThanUnbent()
    {
        var worse = new ConcurrentBag<string>();
        // Only keys whose MIDI number divides by 5 (60, 65, 70 and so on) are tried for each
        // program, which limits the number of double renders.
        IEnumerable<(string Key, GmPitched Value, int m)> jobs = GmProgramMap.Pitched.SelectMany(p => Enumerable.Range(SoundKeys.LowestMidi, SoundKeys.Count).Where(m => m % 5 == 0).Select(m => (p.Key, p.Value, m)));
        Parallel.ForEach(jobs, job =>
        {
            double hz = SoundKeys.FrequencyOf(job.m);
            float[]? unbent = SoundFontRenderer.RenderPitched(RawFont.Value, job.Value, job.m, tune: false);
            float[]? tuned = SoundFontRenderer.RenderPitched(RawFont.Value, job.Value, job.m, tune: true);
            Assert.NotNull(unbent);
            Assert.NotNull(tuned);
            // A null reading counts as 0 cents. The sign is dropped, since only the distance from
            // the note matters.
            double before = Math.Abs(SoundFontTuning.HeardCents(Doubles(unbent), hz) ?? 0);
            double after = Math.Abs(SoundFontTuning.HeardCents(Doubles(tuned), hz) ?? 0);
            // Half a cent of slack for the measurement: 3.0 -> 3.4 passes, 3.0 -> 3.6 fails.
            if (after > before + 0.5)
            {
                worse.Add($"{job.Key}{SoundKeys.NameOf(job.m)}: {before:F1} -> {after:F1} cents");
            }
        });

        Assert.True(worse.IsEmpty, string.Join("; ", worse.Order(StringComparer.Ordinal)));
    }

    [NeedsTheory(Need.SoundFont)]
    [InlineData("Bass", "Danwob")]
    [InlineData("Lead", "Funtage")]
    public void AProgramThatStopsDeadAtNoteOffStillGetsItsReleaseTail(string group, string preset)
    {
        GmPitched p = GmProgramMap.Pitched[SoundCatalogue.PresetPath(group, preset)];
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(new[] { "C2", "E3", "A4", "G5", "C7" }, key =>
        {
            SoundKeys.TryGetMidi(key, out int midi);
            // Sample index of note-off: the whole length less the release, each truncated on its
            // own, as StopsDead does it.
            int gate = (int)(p.LengthAt(midi) * Rate) - (int)(p.Release * Rate);
            float[]? s = SharedFont.Value.TryRender(new SoundId(group, preset, key, false));
            Assert.NotNull(s);
            // Compares the 5 ms before note-off with the stretch from 5 to 10 ms after it; a fall
            // from -20 to -50 dB gives -30.
            double drop = Signals.Db(Signals.Rms(s.AsSpan(gate + Rate / 200, Rate / 200), channels: 1)) - Signals.Db(Signals.Rms(s.AsSpan(gate - Rate / 200, Rate / 200), channels: 1));
            if (drop < -SoundFontRenderer.CutoffDropDb)
            {
                failures.Add($"{key}: {drop:F1} dB in 5 ms at note-off");
            }
        });

        Assert.True(failures.IsEmpty, string.Join("; ", failures.Order(StringComparer.Ordinal)));

        // the font itself does stop dead there, or this would not show anything
        Assert.True(StopsDead(RawFont.Value, p, 60), "the font's own note-off is not a cliff");
    }

    /// <summary>
    /// Plays the note without the renderer, so no added release tail can hide how the font itself
    /// ends it.
    /// </summary>
    private static bool StopsDead(SoundFont sf, GmPitched p, int midi)
    {
        // Reverb and chorus would ring on after note-off and mask the cliff.
        var synth = new Synthesizer(sf, new SynthesizerSettings(Rate) { EnableReverbAndChorus = false });
        // Program change on channel 0; it has to precede the note-on, which takes the program set
        // at that moment.
        synth.ProcessMidiMessage(0, 0xC0, p.Program, 0);
        int n = (int)(p.LengthAt(midi) * Rate);
        int gate = n - (int)(p.Release * Rate);
        float[] l = new float[n];
        float[] r = new float[n];
        synth.NoteOn(0, midi, 100);
        // Rendering in two pieces places the note-off exactly at sample index gate; the second
        // piece continues in the same buffers.
        synth.Render(l.AsSpan(0, gate), r.AsSpan(0, gate));
        synth.NoteOff(0, midi);
        synth.Render(l.AsSpan(gate), r.AsSpan(gate));
        return SoundFontRenderer.CutsOff(Array.ConvertAll(l, v => (double)v), gate);
    }

    private static double[] Doubles(float[] s) => Array.ConvertAll(s, v => (double)v);

    /// <summary>Level in dB of 50 ms frames over the first 1.5 s, relative to the loudest.</summary>
    private static double[] Envelope(float[] s)
    {
        int w = Rate / 20;
        double[] e = new double[30];
        for (int f = 0; f < e.Length; f++)
        {
            int a = f * w;
            // A frame that does not fit wholly inside the sound counts as silence.
            e[f] = a + w <= s.Length ? Signals.Db(Signals.Rms(s.AsSpan(a, w), channels: 1)) : -120;
        }

        double max = e.Max();
        return [.. e.Select(v => Math.Max(-60, v - max))];
    }

    /// <summary>Level in dB of 24 log-spaced bands from 50 Hz to 16 kHz over the steady part (0.1-0.9 s), relative to the loudest.</summary>
    private static double[] BandLevels(float[] s)
    {
        int a = Rate / 10;
        int n = 32768;
        double[] re = new double[n];
        double[] im = new double[n];
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            // The Hann window fades both ends to zero, so the cut edges do not smear energy across
            // the bands.
            re[i] = s[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
        }

        SoundMeasure.Fft(re, im);
        double[] bands = new double[24];
        // Bin 0 is skipped because its logarithm has no finite value; the upper half only mirrors
        // the lower for real input.
        for (int k = 1; k < n / 2; k++)
        {
            double f = (double)k * Rate / n;
            // 100 Hz gives 2.88, so band 2. Floor matters below 50 Hz: 45 Hz gives -0.44, which
            // becomes -1 and is left out, where a plain cast would put it in band 0.
            int b = (int)Math.Floor(24 * Math.Log(f / 50) / Math.Log(16000 / 50.0));
            if (b is >= 0 and < 24)
            {
                bands[b] += re[k] * re[k] + im[k] * im[k];
            }
        }

        double max = bands.Max();
        // The tiny addend keeps the logarithm of an empty band finite before it is raised to the
        // -60 dB floor.
        return [.. bands.Select(e => Math.Max(-60, 10 * Math.Log10((e + 1e-30) / max)))];
    }
}
