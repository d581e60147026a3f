/*
 * Renders sounds through the app's code and through a SoundFont and ranks how close each one comes
 * to its target. Main first has Reference.Render compute the features of all reference notes, then
 * PitchedRows and DrumRows render the app's sounds in parallel, compare them through Rank and
 * collect one Row per sound, and Print writes the tables and summaries. The reference must be
 * complete before the rows start, since they look up their candidates in it and the verbose
 * listing reads the static Reference.Font it sets. Parallel jobs finish in any order, so both row
 * methods sort their results before returning them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using MeltySynth;
using Quelmora.App.sounds;

namespace Quelmora.SoundCompare;

/// <summary>
/// How recognisable each preset is: renders every instrument and synth preset at C3, C4 and C5 (and a
/// row of every drum kit) through the app's own sound code, renders all 128 General MIDI programs (and
/// the kit's drum notes) from a SoundFont as the reference, and prints per sound its pitch error, its
/// loudness, its timbre and envelope distance to the program it stands for, and where that program
/// ranks among all of them (1 = nearest).
///
///   soundcompare [--font FILE] [--source builtin|font] [--only PREFIX] [--second FILE]
///
/// --source font ranks the app's SoundFont path instead of the generator; --second FILE ranks a second
/// font's renders of the same programs, which says how far apart two good fonts are.
/// </summary>
public static class Program
{
    private const int Rate = Features.Rate;
    private const int Velocity = 100;
    private static readonly int[] ProbeKeys = [48, 60, 72];

    public static int Main(string[] args)
    {
        string font = Arg(args, "--font") ?? "/usr/share/sounds/sf2/TimGM6mb.sf2";
        string source = Arg(args, "--source") ?? "builtin";
        string only = Arg(args, "--only") ?? "";
        string? second = Arg(args, "--second");
        // Set before any rows are computed, because the parallel jobs read it.
        Verbose = args.Contains("--verbose");
        if (!File.Exists(font))
        {
            Console.Error.WriteLine($"soundcompare: no SoundFont at {font} (Debian: apt-get install timgm6mb-soundfont)");
            return 2;
        }

        var sw = Stopwatch.StartNew();
        var sf = new SoundFont(font);
        Reference reference = Reference.Render(sf);
        Console.WriteLine($"# reference: {font}, {reference.Programs.Count} program renders, {reference.Drums.Count} drum renders ({sw.Elapsed.TotalSeconds:F1} s)");

        // Any source other than "font" leaves app null, which selects the generator.
        SoundFontRenderer? app = source == "font" ? SoundFontRenderer.Open(font) : null;
        // A null app or a null result from TryRender falls through to the generator, so with
        // --source font some rows may still show generated sounds.
        Func<SoundId, float[]> render = id => app?.TryRender(id) ?? SoundGenerator.Render(id);
        SoundFont? secondFont = second is null ? null : new SoundFont(second);

        var pitched = PitchedRows(render, reference, only, secondFont);
        var drums = DrumRows(render, reference, only);
        Print(pitched, drums);
        Console.WriteLine($"# {sw.Elapsed.TotalSeconds:F1} s in all");
        return 0;
    }

    /// <summary>--verbose: each row also prints both loudness envelopes (every 90 ms), the nearest programs, the strongest partials and the mel spectra.</summary>
    private static bool Verbose { get; set; }

    /// <summary>
    /// Gives the argument after the first occurrence of name, or null when the name is absent or
    /// stands last, so that callers can supply a default with ??.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Shared by both tables, with some fields differing in meaning. Target is a program number for
    /// pitched rows; for drums it is a kit note, or 1000 plus the program for a melodic hit. RmsDb
    /// carries the level from OnsetDb for pitched rows but the peak from PeakDb for drums. Cents
    /// and SecondRank are null for drums, and Of is the number of candidates behind Rank.
    /// </summary>
    internal sealed record Row(string Sound, string Key, int Target, double? Cents, double RmsDb, double Timbre, double Envelope, int Rank, int Of, int? SecondRank);

    private static List<Row> PitchedRows(Func<SoundId, float[]> render, Reference reference, string only, SoundFont? second)
    {
        var rows = new ConcurrentBag<Row>();
        var jobs = GmProgramMap.Pitched
            .Where(p => p.Key.StartsWith(only, StringComparison.Ordinal))
            .SelectMany(p => ProbeKeys.Select(k => (Path: p.Key, p.Value.Program, Midi: k)))
            .ToList();
        Parallel.ForEach(jobs, job =>
        {
            string[] parts = job.Path.TrimEnd('/').Split('/');
            string key = SoundKeys.NameOf(job.Midi);
            float[] s = render(new SoundId(parts[0], parts[1], key, false));
            Features f = Features.Of(s);
            // Only reference notes at the same key compete, 128 programs in all, so a difference
            // in pitch does not enter the ranking.
            var candidates = reference.Programs.Where(r => r.Key.Midi == job.Midi).ToDictionary(r => r.Key.Program, r => r.Value);
            (int rank, double t, double e) = Rank(f, candidates, job.Program);
            if (Verbose)
            {
                float[] gm = Reference.Note(Reference.Font!, job.Program, job.Midi);
                double hz0 = SoundKeys.FrequencyOf(job.Midi);
                // The whole block goes out in one WriteLine call, so that the output of parallel
                // jobs does not interleave within it.
                Console.WriteLine($"{job.Path}{SoundKeys.NameOf(job.Midi)}\n  ours {Env(f)}\n  gm   {Env(candidates[job.Program])}\n  nearest {string.Join(" ", Nearest(f, candidates))}\n  target {Nearest(f, candidates.Where(c => c.Key == job.Program).ToDictionary(), candidates).First()}\n  peaks ours {Peaks(s, hz0)}\n  peaks gm   {Peaks(gm, hz0)}\n  mel ours {Bands(f)}\n  mel gm   {Bands(candidates[job.Program])}");
            }

            int? secondRank = null;
            if (second is not null)
            {
                // The second font's own render of the target program takes the place of the app's
                // sound and is ranked against the same candidates, which makes the two ranks
                // directly comparable.
                Features g = Features.Of(Reference.Note(second, job.Program, job.Midi));
                secondRank = Rank(g, candidates, job.Program).Rank;
            }

            double[] x = Array.ConvertAll(s, v => (double)v);
            double? cents = SoundFontTuning.CentsOff(x, SoundKeys.FrequencyOf(job.Midi));
            rows.Add(new Row(job.Path, key, job.Program, cents, OnsetDb(s), t, e, rank, candidates.Count, secondRank));
        });
        // The bag has no useful order; sorting by preset and then by MIDI number puts C3, C4 and
        // C5 of a preset together.
        return [.. rows.OrderBy(r => r.Sound, StringComparer.Ordinal).ThenBy(r => SoundKeys.TryGetMidi(r.Key, out int m) ? m : 0)];
    }

    private static List<Row> DrumRows(Func<SoundId, float[]> render, Reference reference, string only)
    {
        var rows = new ConcurrentBag<Row>();
        var jobs = new List<(string Preset, int Midi)>();
        foreach (string preset in new[] { "Drums solo", "African percussion", "Asian_percussion" })
        {
            if (!("Drums/" + preset + "/").StartsWith(only, StringComparison.Ordinal))
            {
                continue;
            }

            // the row at C4 (no retuning) and the alternatives the odd octave below brings
            var seen = new HashSet<GmHit>();
            // Keys 60 to 71 come first, so when a key an octave lower leads to the same hit, the
            // C4 row is the one kept.
            foreach (int midi in Enumerable.Range(60, 12).Concat(Enumerable.Range(48, 12)))
            {
                // Clearing the bend in the copy makes hits that differ only in retuning equal, so
                // the set drops them as duplicates.
                GmHit hit = GmProgramMap.Hit(preset, midi) with { BendSemitones = 0 };
                if (seen.Add(hit))
                {
                    jobs.Add((preset, midi));
                }
            }
        }

        Parallel.ForEach(jobs, job =>
        {
            GmHit hit = GmProgramMap.Hit(job.Preset, job.Midi);
            string key = SoundKeys.NameOf(job.Midi);
            float[] s = render(new SoundId("Drums", job.Preset, key, false));
            Features f = Features.Of(s);
            // A fresh dictionary for each job, because a melodic target may be added below and
            // must not reach the shared reference or the other jobs.
            var candidates = reference.Drums.ToDictionary(d => d.Key, d => d.Value);
            // The offset of 1000 keeps program numbers apart from the kit notes 35 to 82: program
            // 47 becomes 1047 and cannot be mistaken for note 47.
            int target = hit.Kit ? hit.Note : 1000 + hit.Program;
            if (!hit.Kit && !candidates.ContainsKey(target))
            {
                // The reference holds melodic programs only as sustained notes, so the matching
                // short hit is rendered here and joins the 48 kit notes as a 49th candidate.
                candidates[target] = reference.MelodicHit(hit.Program, hit.Note);
            }

            (int rank, double t, double e) = Rank(f, candidates, target);
            if (Verbose)
            {
                float[] gm = hit.Kit ? Reference.KitHit(Reference.Font!, hit.Note) : Reference.MelodicHitSound(Reference.Font!, hit.Program, hit.Note);
                Console.WriteLine($"Drums/{job.Preset}/{key}\n  ours {Env(f)}\n  gm   {Env(candidates[target])}\n  nearest {string.Join(" ", Nearest(f, candidates))}\n  peaks ours {Peaks(s, 100)}\n  peaks gm   {Peaks(gm, 100)}\n  mel ours {Bands(f)}\n  mel gm   {Bands(candidates[target])}");
            }

            rows.Add(new Row("Drums/" + job.Preset + "/", key, target, null, PeakDb(s), t, e, rank, candidates.Count, null));
        });
        // Sorts by pitch class first and octave second, so that both octaves of a piece stand
        // together: 48 gives 4, 60 gives 5 and 49 gives 14.
        return [.. rows.OrderBy(r => r.Sound, StringComparer.Ordinal).ThenBy(r => SoundKeys.TryGetMidi(r.Key, out int m) ? (m % 12) * 10 + m / 12 : 0)];
    }

    /// <summary>
    /// Rank of the target among the candidates by timbre and envelope distance together, each divided
    /// by its median over the candidates so that neither dominates.
    /// </summary>
    private static (int Rank, double Timbre, double Envelope) Rank(Features probe, Dictionary<int, Features> candidates, int target)
    {
        var t = candidates.ToDictionary(c => c.Key, c => probe.TimbreDistance(c.Value));
        var e = candidates.ToDictionary(c => c.Key, c => probe.EnvelopeDistance(c.Value));
        // The small addend prevents a division by zero when the median distance is 0.
        double mt = Median(t.Values) + 1e-9;
        double me = Median(e.Values) + 1e-9;
        // With medians of 20 for timbre and 5 for envelope, a candidate at distances 10 and 10
        // scores 0.5 + 2 = 2.5; lower is nearer.
        var score = candidates.Keys.ToDictionary(k => k, k => t[k] / mt + e[k] / me);
        double mine = score[target];
        // Counts only strictly better scores, so a tie does not push the target down. The target
        // must be among the candidates, or the lookup above throws.
        int rank = 1 + score.Count(s => s.Key != target && s.Value < mine);
        return (rank, t[target], e[target]);
    }

    /// <summary>The six strongest spectral peaks over 0.05-0.75 s as multiples of the note, with their level in dB.</summary>
    private static string Peaks(float[] s, double hz)
    {
        const int n = 32768;
        var re = new double[n];
        var im = new double[n];
        // Skips the first 2400 samples (0.05 s) so that the attack weighs less; the 32768 samples
        // after it reach to about 0.73 s, and a shorter sound is padded with zeros.
        int a = Rate / 20;
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            re[i] = s[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
        }

        SoundFontTuning.Fft(re, im);
        var mag = new double[n / 2];
        for (int k = 0; k < n / 2; k++)
        {
            mag[k] = re[k] * re[k] + im[k] * im[k];
        }

        // The range leaves room for two neighbours on either side. Comparing strictly on the left
        // and with >= on the right reports two equal adjacent bins once, at the lower one. Silence
        // has no peaks and gives an empty string.
        var peaks = Enumerable.Range(2, n / 2 - 4).Where(k => mag[k] > mag[k - 1] && mag[k] >= mag[k + 1] && mag[k] > mag[k - 2] && mag[k] >= mag[k + 2]).OrderByDescending(k => mag[k]).Take(6).ToList();
        double top = peaks.Count > 0 ? mag[peaks[0]] : 1;
        // Bins are 48000 / 32768 = 1.46 Hz apart, so bin 179 is 262.2 Hz and prints as 1.00 for a
        // note of 261.6 Hz. The drum listing passes 100 Hz, where 1.80 simply means 180 Hz.
        return string.Join(" ", peaks.Select(k => string.Format(CultureInfo.InvariantCulture, "{0:F2}x{1:F0}", k * (double)Rate / n / hz, 10 * Math.Log10(mag[k] / top))));
    }

    /// <summary>The mean mel spectrum in dB under its loudest band, every other band of 40 (40 Hz to 16 kHz).</summary>
    private static string Bands(Features f) => string.Join(" ", f.Spectrum.Where((_, i) => i % 2 == 1).Select(v => ((int)v).ToString(CultureInfo.InvariantCulture).PadLeft(3)));

    /// <summary>
    /// Every third of the 50 envelope values, 17 numbers in dB, cut to whole numbers towards zero.
    /// </summary>
    private static string Env(Features f) => string.Join(" ", f.Envelope.Where((_, i) => i % 3 == 0).Select(v => ((int)v).ToString(CultureInfo.InvariantCulture).PadLeft(3)));

    /// <summary>The nearest programs, each with its timbre and envelope distance over their medians among <paramref name="all"/>.</summary>
    private static IEnumerable<string> Nearest(Features probe, Dictionary<int, Features> candidates, Dictionary<int, Features>? all = null)
    {
        // The medians come from the full set even when candidates holds just the target. Taken
        // from that one entry, they would equal its own distances and both figures would print as
        // about 1.00.
        all ??= candidates;
        double mt = Median(all.Values.Select(probe.TimbreDistance)) + 1e-9;
        double me = Median(all.Values.Select(probe.EnvelopeDistance)) + 1e-9;
        return candidates.OrderBy(c => probe.TimbreDistance(c.Value) / mt + probe.EnvelopeDistance(c.Value) / me).Take(6)
            .Select(c => string.Format(CultureInfo.InvariantCulture, "{0}(t{1:F2} e{2:F2})", c.Key, probe.TimbreDistance(c.Value) / mt, probe.EnvelopeDistance(c.Value) / me));
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values, so 1, 2, 3, 4 gives 3; an
    /// empty sequence gives 0.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? 0 : v[v.Length / 2];
    }

    /// <summary>
    /// Level over the first half second only, or over the whole sound if it is shorter, so a long
    /// decay does not pull the figure down. Silent or empty input gives -200 dB.
    /// </summary>
    private static double OnsetDb(float[] s)
    {
        int n = Math.Min(s.Length, Rate / 2);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += (double)s[i] * s[i];
        }

        return 10 * Math.Log10(sum / Math.Max(1, n) + 1e-20);
    }

    /// <summary>
    /// The array must not be empty, since Max throws on one; silence gives -240 dB.
    /// </summary>
    private static double PeakDb(float[] s) => 20 * Math.Log10(s.Max(v => Math.Abs(v)) + 1e-12);

    private static void Print(List<Row> pitched, List<Row> drums)
    {
        var ci = CultureInfo.InvariantCulture;
        // PitchedRows fills SecondRank in all rows or in none, so one hit decides both the extra
        // column and the closing line, and the forced Value there cannot meet a null.
        bool second = pitched.Any(r => r.SecondRank is not null);
        Console.WriteLine();
        Console.WriteLine(string.Format(ci, "{0,-28} {1,-4} {2,4} {3,8} {4,7} {5,7} {6,6} {7,5}{8}", "preset", "key", "gm", "cents", "rms dB", "timbre", "env dB", "rank", second ? "  2nd font" : ""));
        foreach (Row r in pitched)
        {
            string cents = r.Cents is double c ? c.ToString("F1", ci) : "-";
            Console.WriteLine(string.Format(ci, "{0,-28} {1,-4} {2,4} {3,8} {4,7:F1} {5,7:F1} {6,6:F1} {7,5}{8}", r.Sound, r.Key, r.Target, cents, r.RmsDb, r.Timbre, r.Envelope, r.Rank, r.SecondRank is int s ? $"  {s,8}" : ""));
        }

        Console.WriteLine();
        Console.WriteLine(string.Format(ci, "{0,-28} {1,-4} {2,5} {3,7} {4,7} {5,6} {6,8}", "drum kit", "key", "note", "peak dB", "timbre", "env dB", "rank"));
        foreach (Row r in drums)
        {
            // Undoes the offset DrumRows added: 1047 prints as p47, while a kit note such as 38
            // prints as it is.
            string note = r.Target >= 1000 ? "p" + (r.Target - 1000).ToString(ci) : r.Target.ToString(ci);
            Console.WriteLine(string.Format(ci, "{0,-28} {1,-4} {2,5} {3,7:F1} {4,7:F1} {5,6:F1} {6,5}/{7}", r.Sound, r.Key, note, r.RmsDb, r.Timbre, r.Envelope, r.Rank, r.Of));
        }

        Console.WriteLine();
        Summary("instrument presets", pitched.Where(r => !IsSynthGrid(r.Sound)).ToList(), 8);
        Summary("synth presets", pitched.Where(r => IsSynthGrid(r.Sound)).ToList(), 8);
        Summary("drum-kit pieces", drums, 4);
        if (second)
        {
            var s = pitched.Select(r => r.SecondRank!.Value).OrderBy(x => x).ToArray();
            Console.WriteLine($"second font: median rank {s[s.Length / 2]}, {s.Count(x => x <= 8)}/{s.Length} in the top 8");
        }
    }

    private static bool IsSynthGrid(string path) => path.StartsWith("Bass/", StringComparison.Ordinal) || path.StartsWith("Lead/", StringComparison.Ordinal) || path.StartsWith("Pad/", StringComparison.Ordinal);

    /// <summary>
    /// The share in the top counts single rows, while the list of outsiders names each preset once
    /// with its worst rank. With top 8, a preset ranked 3, 9 and 12 adds one of three to the share
    /// and is listed with 12. Nothing is printed when --only leaves no rows.
    /// </summary>
    private static void Summary(string what, List<Row> rows, int top)
    {
        if (rows.Count == 0)
        {
            return;
        }

        var ranks = rows.Select(r => r.Rank).OrderBy(x => x).ToArray();
        var worst = rows.GroupBy(r => r.Sound).Select(g => (g.Key, Max: g.Max(r => r.Rank))).Where(w => w.Max > top).OrderByDescending(w => w.Max).Select(w => $"{w.Key.TrimEnd('/')} {w.Max}");
        Console.WriteLine($"{what}: median rank {ranks[ranks.Length / 2]}, {ranks.Count(x => x <= top)}/{ranks.Length} in the top {top}; outside: {string.Join(", ", worst)}");
    }
}

/// <summary>The reference renders: every melodic program at the probe keys, every drum note of the kit.</summary>
internal sealed class Reference
{
    private const int Rate = Features.Rate;
    private readonly SoundFont font;

    private Reference(SoundFont font) => this.font = font;

    /// <summary>The font of the last reference rendered (for the verbose listing).</summary>
    public static SoundFont? Font { get; private set; }

    /// <summary>
    /// Concurrent because Render fills it from parallel jobs; afterwards it is only read.
    /// </summary>
    public ConcurrentDictionary<(int Program, int Midi), Features> Programs { get; } = new();

    public ConcurrentDictionary<int, Features> Drums { get; } = new();

    public static Reference Render(SoundFont sf)
    {
        var r = new Reference(sf);
        Font = sf;
        // These keys must match the probe keys in Program; for a key missing here PitchedRows
        // would find no candidates and its lookup of the target would fail.
        var jobs = Enumerable.Range(0, 128).SelectMany(p => new[] { 48, 60, 72 }.Select(m => (p, m))).ToList();
        Parallel.ForEach(jobs, j => r.Programs[(j.p, j.m)] = Features.Of(Note(sf, j.p, j.m)));
        // Kit notes 35 to 82 on zero-based channel 9, the MIDI percussion channel; program -1
        // tells Hit to send no program change.
        Parallel.ForEach(Enumerable.Range(35, 48), note => r.Drums[note] = Features.Of(Hit(sf, 9, note, -1)));
        return r;
    }

    /// <summary>
    /// Renders and analyses anew on each call and stores nothing in Drums, so the caller keeps the
    /// result.
    /// </summary>
    public Features MelodicHit(int program, int note) => Features.Of(Hit(font, 0, note, program));

    public static float[] KitHit(SoundFont sf, int note) => Hit(sf, 9, note, -1);

    public static float[] MelodicHitSound(SoundFont sf, int program, int note) => Hit(sf, 0, note, program);

    /// <summary>A note held for the whole window at velocity 100, reverb and chorus off, both channels summed.</summary>
    public static float[] Note(SoundFont sf, int program, int midi)
    {
        // Each render has its own synthesizer, so no ringing voice or channel setting carries over
        // from another note and parallel jobs share only the font.
        var synth = new Synthesizer(sf, new SynthesizerSettings(Rate) { EnableReverbAndChorus = false });
        // The program change has to precede NoteOn, because a note takes the program its channel
        // has when it starts.
        synth.ProcessMidiMessage(0, 0xC0, program, 0);
        // The same length that Features.Of analyses, so the render fills its buffer without
        // cutting or padding.
        int n = (int)(Features.Seconds * Rate);
        var l = new float[n];
        var r = new float[n];
        synth.NoteOn(0, midi, 100);
        synth.Render(l, r);
        for (int i = 0; i < n; i++)
        {
            // Half the sum of both channels, which keeps a centred sound at its level and cannot
            // exceed the louder channel.
            l[i] = 0.5f * (l[i] + r[i]);
        }

        return l;
    }

    /// <summary>A hit: note-off after a quarter second, as the app's drum keys are played.</summary>
    private static float[] Hit(SoundFont sf, int channel, int note, int program)
    {
        var synth = new Synthesizer(sf, new SynthesizerSettings(Rate) { EnableReverbAndChorus = false });
        if (program >= 0)
        {
            synth.ProcessMidiMessage(channel, 0xC0, program, 0);
        }

        int n = (int)(Features.Seconds * Rate);
        int gate = Rate / 4;
        var l = new float[n];
        var r = new float[n];
        synth.NoteOn(channel, note, 100);
        // The synthesizer continues where the last Render stopped, so splitting the buffer at
        // 12000 samples puts the note-off a quarter second in, and the second call renders the
        // release and the remaining tail.
        synth.Render(l.AsSpan(0, gate), r.AsSpan(0, gate));
        synth.NoteOff(channel, note);
        synth.Render(l.AsSpan(gate), r.AsSpan(gate));
        for (int i = 0; i < n; i++)
        {
            l[i] = 0.5f * (l[i] + r[i]);
        }

        return l;
    }
}
