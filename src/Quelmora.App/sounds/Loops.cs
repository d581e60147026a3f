/*
 * Builds musical loops for a genre in memory, as mono double buffers a whole number of bars long.
 * A held key or a named pack loop is first turned into a role and a variation; Loops.Render then
 * allocates the buffer and hands it to a Ctx, which walks a grid of sixteen steps per bar and adds
 * drum hits, synth notes or noise into it. Events are written modulo the buffer length, so a tail
 * that crosses the end sounds at the start. Echo follows for some roles, and last the whole buffer
 * is scaled to the role's mix level. Ctx holds state for one render, including a random generator
 * whose draws must stay in the same order for a seed to give the same loop.
 */
namespace Quelmora.App.sounds;

/// <summary>What a loop plays.</summary>
internal enum LoopRole
{
    Drums,
    KickSnare,
    Hats,
    Perc,
    Bass,
    SubBass,
    Chords,
    Pad,
    Arp,
    Lead,
    /// <summary>
    /// KeyRole has no slot for this role, so it is reached through PackRole.
    /// </summary>
    Guitar,
    /// <summary>
    /// Also the fallback: PackRole returns it for a loop name it does not list, and Render's
    /// default branch draws it.
    /// </summary>
    Fx,
}

/// <summary>
/// A genre: tempo, key, a four-chord progression (roots in semitones above the bass root, minor flags)
/// and its drum grammar (one 16-step bar per row: x hit, g ghost, r a 1/32 roll).
/// </summary>
internal sealed record Genre(
    string Name,
    double Bpm,
    int BassRoot,
    int[] Chords,
    bool[] Minor,
    double Swing,
    string[] Kick,
    string[] Snare,
    Hit SnareHit,
    string[] Hats,
    string[] Perc,
    Hit PercHit,
    int[][] BassSteps,
    SynthPatch BassPatch,
    SynthPatch ChordPatch,
    SynthPatch LeadPatch,
    double Echo);

/// <summary>
/// Renders loops: whole bars at the genre's tempo, every event mixed circularly so that tails that run
/// past the end continue at the start, which makes the wrap seamless. Loops of one genre and bar count
/// have the same length in frames (a bar is a whole number of frames).
/// </summary>
internal static class Loops
{
    private static int Sr => SoundGenerator.SampleRate;

    private static readonly SynthPatch Pluck = new() { Oscs = [new(Wave.Saw), new(Wave.Square, 0, 0.5)], Cutoff = 1.5, Resonance = 2, FilterEnvOctaves = 3, FilterEnv = new(0.001, 0.1, 0, 0.1), Amp = new(0.002, 0.3, 0.1, 0.2) };
    /// <summary>
    /// Serves the Pad role in every genre and is also the chord patch of Drum and Bass and Dubstep,
    /// so a change here is heard in both roles.
    /// </summary>
    private static readonly SynthPatch WarmPad = new() { Oscs = [new(Wave.Saw), new(Wave.Triangle, 0, 0.6)], Unison = 5, SpreadCents = 12, Lp24 = false, Cutoff = 2.5, Amp = new(0.25, 1.2, 0.8, 0.6) };
    /// <summary>
    /// Replaces the genre's own chord patch on odd chord variations, besides being the chord patch
    /// of House and, with a shorter envelope, of Dub.
    /// </summary>
    private static readonly SynthPatch Stab = new() { Oscs = [new(Wave.Saw)], Unison = 3, SpreadCents = 10, Cutoff = 2, Resonance = 1.5, FilterEnvOctaves = 2.5, FilterEnv = new(0.001, 0.12, 0, 0.1), Amp = new(0.002, 0.25, 0.3, 0.12) };
    private static readonly SynthPatch Keys = SynthPresets.ByPath["Electro/Synth keys/"];
    private static readonly SynthPatch Reese = new() { Oscs = [new(Wave.Saw)], Unison = 3, SpreadCents = 16, Cutoff = 3, Resonance = 1.2, Amp = new(0.01, 1, 0.9, 0.1) };
    private static readonly SynthPatch Wobble = SynthPresets.ByPath["Bass/Danwob/"];
    /// <summary>
    /// Plays the SubBass role whatever the genre, and is Trap's normal bass patch too.
    /// </summary>
    private static readonly SynthPatch Sub808 = new() { Oscs = [new(Wave.Sine), new(Wave.Triangle, 0, 0.15)], Drive = 1.5, Cutoff = 4, ScoopCents = 200, Amp = new(0.003, 0.9, 0.4, 0.15) };
    private static readonly SynthPatch OffBass = new() { Oscs = [new(Wave.Saw), new(Wave.Square, 0, 0.4)], Cutoff = 2, Resonance = 2, FilterEnvOctaves = 2, FilterEnv = new(0.001, 0.1, 0, 0.1), Amp = new(0.003, 0.2, 0.3, 0.08) };
    private static readonly SynthPatch DubBass = new() { Oscs = [new(Wave.Sine), new(Wave.Triangle, 0, 0.3)], Lp24 = false, Cutoff = 3, Amp = new(0.006, 0.6, 0.7, 0.1) };
    /// <summary>
    /// The with expression makes a changed copy, so the preset in the shared table keeps its own
    /// vibrato.
    /// </summary>
    private static readonly SynthPatch SquareLead = SynthPresets.ByPath["Electro/Electro Synth 1/"] with { VibratoCents = 0 };
    private static readonly SynthPatch SawLead = SynthPresets.ByPath["Lead/Saw lead/"] with { VibratoCents = 0 };
    private static readonly SynthPatch Bell = new() { Oscs = [], FmRatio = 3.5, FmIndex = 2, FmIndexEnd = 0.2, FmDecay = 0.3, Cutoff = 20, Amp = new(0.002, 0.8, 0.05, 0.3) };

    /// <summary>
    /// Must stay below the patch fields: static initializers run in textual order, and BuildGenres
    /// would read null patches if it ran before them.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Genre> Genres = BuildGenres();

    private static Dictionary<string, Genre> BuildGenres()
    {
        var dnb = new Genre("Drum and Bass", 174, 41, [0, 8, 3, 10], [true, false, false, false], 0,
            ["x.........x.....", "x.x.......x....."], ["....x.......x...", "....x..g.g..x..g"], Hit.Snare,
            ["x.x.x.x.x.x.x.x.", "xxxxxxxxxxxxxxxx"], ["..x.....x.x...x.", "x...x..x...x.x.."], Hit.Shaker,
            [[0], [0, 10], [0, 3, 6, 10], [0, 7, 8, 14]], Reese, WarmPad, SawLead, 0);
        // A single main snare on step 8, the middle of the bar, gives a half-time feel at 140 BPM.
        var dubstep = new Genre("Dubstep", 140, 40, [0, 5, 8, 7], [true, true, false, true], 0,
            ["x.........x.....", "x.....x...x....."], ["........x.......", "........x.....g."], Hit.Snare,
            ["..x...x...x...x.", "x.x.x.x.x.xxx.x."], ["....x.......x..x", "..x..x....x..x.."], Hit.Rim,
            [[0], [0, 8], [0, 6, 8, 12], [0, 3, 8, 11]], Wobble, WarmPad, SquareLead, 0);
        // Swing of 0.16 delays odd steps by 16% of a step, so the extra hats on steps 3 and 11 of
        // the second row land late.
        var hiphop = new Genre("Hip-Hop", 90, 36, [0, 8, 5, 7], [true, false, true, true], 0.16,
            ["x......x.xx.....", "x.x....x..x....."], ["....x.......x...", "....x.......x.g."], Hit.Snare,
            ["x.x.x.x.x.x.x.x.", "x.xxx.x.x.xxx.x."], ["......x.......x.", "...x......x...x."], Hit.Shaker,
            [[0, 3, 7, 10], [0, 7, 10], [0, 2, 7, 11, 14], [0, 10]], DubBass with { Amp = new(0.004, 0.4, 0.5, 0.1) }, Keys, SquareLead, 0);
        // The first bass row, 2, 6, 10 and 14, falls exactly between the kicks on 0, 4, 8 and 12;
        // the other rows add notes around that offbeat pulse.
        var house = new Genre("House", 124, 45, [0, 10, 8, 7], [true, false, false, true], 0,
            ["x...x...x...x...", "x...x...x...x..x"], ["....x.......x...", "....x.......x..x"], Hit.Clap,
            ["..x...x...x...x.", "xxxxxxxxxxxxxxxx"], ["...x.......x....", "..x..x..x..x..x."], Hit.Cowbell,
            [[2, 6, 10, 14], [0, 2, 6, 8, 10, 14], [2, 3, 6, 10, 11, 14], [0, 3, 6, 10, 13]], OffBass, Stab, SawLead, 0);
        // The four r steps that end each hat row give eight strokes in the last beat, since each r
        // plays twice.
        var trap = new Genre("Trap", 140, 38, [0, 8, 5, 7], [true, false, true, true], 0,
            ["x......x..x.....", "x.....xx..x...x."], ["........x.......", "........x......g"], Hit.Clap,
            ["xxxxxxxxxxxxrrrr", "x.x.xrx.x.x.rrrr"], ["......x.......x.", "...x.......x...."], Hit.Rim,
            [[0, 7, 10], [0, 10], [0, 3, 7, 10, 14], [0, 6]], Sub808, Bell, Bell, 0);
        // Of these genres, the one with a non-zero echo, which Render applies to its chords, lead,
        // arp and percussion.
        var dub = new Genre("Dub", 140, 43, [0, 5, 0, 10], [true, true, true, false], 0.1,
            ["........x.......", "x.......x......."], ["........x.......", "........x.....g."], Hit.Rim,
            ["x.x.x.x.x.x.x.x.", "x.xxx.xxx.xxx.x."], ["....x.......x...", "..x.......x....."], Hit.Shaker,
            [[0, 3, 6, 8, 11, 14], [0, 6, 8, 14], [0, 2, 3, 8, 10, 11], [0, 8]], DubBass, Stab with { Amp = new(0.002, 0.15, 0.2, 0.1) }, SquareLead, 0.45);
        // Keys are both preset names and loop pack names, so some genres appear twice as the same
        // instance. House is reachable with a Latin H and with a Cyrillic En, which ordinal
        // comparison keeps apart; its Name is the Latin spelling either way, and the name checks
        // in Ctx rely on that.
        return new Dictionary<string, Genre>(StringComparer.Ordinal)
        {
            ["Drum and Bass"] = dnb,
            ["Dubstep"] = dubstep,
            ["Hip-Hop"] = hiphop,
            ["House"] = house,
            ["Trap"] = trap,
            ["DnB"] = dnb,
            ["Dub"] = dub,
            ["\u041Douse"] = house,
        };
    }

    /// <summary>Frames in one bar of four beats at the genre's tempo (rounded to a whole frame).</summary>
    public static int FramesPerBar(Genre g) => (int)Math.Round(4 * 60 / g.Bpm * Sr);

    /// <summary>The role and variation a key plays in a "Loop" preset: note in the octave → role, octave → variation.</summary>
    public static (LoopRole Role, int Variation) KeyRole(int midi)
    {
        // Indexed by midi % 12, so the order is the layout of the octave and must keep twelve
        // entries. Bass takes two neighbouring slots, 4 and 5.
        LoopRole[] slots = [LoopRole.Drums, LoopRole.KickSnare, LoopRole.Hats, LoopRole.Perc, LoopRole.Bass, LoopRole.Bass, LoopRole.SubBass, LoopRole.Chords, LoopRole.Pad, LoopRole.Arp, LoopRole.Lead, LoopRole.Fx];
        int slot = midi % 12;
        int octave = (midi - SoundKeys.LowestMidi) / 12;
        // Slot 5 runs one variation ahead of slot 4, so the two bass keys of an octave play
        // different patterns: in octave 0 they give variations 0 and 1, in octave 1 they give 1
        // and 2.
        return (slots[slot], slot == 5 ? octave + 1 : octave);
    }

    /// <summary>The role and variation of a named loop of a pack.</summary>
    public static (LoopRole Role, int Variation) PackRole(string loop) => loop switch
    {
        "Bass-1" => (LoopRole.Bass, 0),
        "Bass-2" => (LoopRole.Bass, 1),
        "Bass-3" => (LoopRole.Bass, 2),
        "Bass-4" => (LoopRole.Bass, 3),
        "Bass_" => (LoopRole.Bass, 1),
        "Drums-1" or "Drums_" => (LoopRole.Drums, 0),
        "Drums-2" => (LoopRole.Drums, 1),
        "Kick_snare" => (LoopRole.KickSnare, 0),
        "Perc" => (LoopRole.Perc, 0),
        "Subbass-1" => (LoopRole.SubBass, 0),
        "Synth-1" => (LoopRole.Chords, 0),
        "Synth-2" or "Pad_" => (LoopRole.Pad, 0),
        "Synth-3" or "Arp" => (LoopRole.Arp, 0),
        "Synth-4" or "Synths" => (LoopRole.Lead, 0),
        "Synth-5" => (LoopRole.Arp, 1),
        "Synth" => (LoopRole.Chords, 1),
        "Plucked_guitar" => (LoopRole.Guitar, 0),
        _ => (LoopRole.Fx, 0),
    };

    /// <summary>
    /// Needs at least one bar and a variation of zero or more, because variations index tables by
    /// remainder. The result is levelled by RMS with no peak ceiling, so samples may pass 1 until a
    /// later step such as Mastering.FinishLoop brings them down.
    /// </summary>
    public static double[] Render(Genre g, LoopRole role, int variation, int bars, ulong seed)
    {
        int barFrames = FramesPerBar(g);
        int n = barFrames * bars;
        double[] buf = new double[n];
        // Ctx keeps a reference to buf and mixes straight into it, so the calls below return
        // nothing and the echo and level steps work on the same array.
        var ctx = new Ctx(g, buf, barFrames, bars, variation, seed);
        switch (role)
        {
            case LoopRole.Drums:
                ctx.Drums(true, true, true, true);
                break;
            case LoopRole.KickSnare:
                ctx.Drums(true, true, false, false);
                break;
            case LoopRole.Hats:
                ctx.Drums(false, false, true, false);
                break;
            case LoopRole.Perc:
                ctx.Drums(false, false, false, true);
                break;
            case LoopRole.Bass:
                // Variations 4 and up repeat the four rows an octave higher: variation 5 plays row
                // 1 transposed by 12.
                ctx.Bass(g.BassPatch, g.BassSteps[variation % g.BassSteps.Length], variation >= 4 ? 12 : 0, 0.8);
                break;
            case LoopRole.SubBass:
                // Even variations hold one note per bar; odd ones add a second on step 10.
                ctx.Bass(Sub808, variation % 2 == 0 ? [0] : [0, 10], 0, 1.0);
                break;
            case LoopRole.Chords:
                // Patch and rhythm alternate at different rates, giving a cycle of six: variation
                // 1 is Stab off the beat, 3 is Stab on it, and 4 is the genre's patch off it.
                ctx.Chords(variation % 2 == 0 ? g.ChordPatch : Stab, variation % 3 == 1);
                break;
            case LoopRole.Pad:
                ctx.Chords(WarmPad, false, sustained: true);
                break;
            case LoopRole.Arp:
                // The variation is passed on because Arp also thins its rhythm with it: 2 is Pluck
                // at half density, 5 is Bell at half density.
                ctx.Arp(variation % 2 == 0 ? Pluck : Bell, variation);
                break;
            case LoopRole.Lead:
                ctx.Lead(variation % 2 == 0 ? g.LeadPatch : Bell);
                break;
            case LoopRole.Guitar:
                ctx.Guitar();
                break;
            default:
                ctx.Fx();
                break;
        }

        if (g.Echo > 0 && role is LoopRole.Chords or LoopRole.Lead or LoopRole.Arp or LoopRole.Perc)
        {
            // The delay is three steps, a dotted eighth. It runs before the level is measured, so
            // the repeats count towards the part's loudness.
            CircularEcho(buf, (int)(barFrames * 3 / 16.0), g.Echo);
        }

        // every part sits at its place in the mix, whatever its patch, so held keys build a balanced groove
        double rms = Mastering.Rms(buf);
        // A silent buffer stays silent; dividing by a zero RMS would fill it with NaN.
        if (rms > 0)
        {
            // A part measured at -20 dBFS (0.1) with a target of -16 (about 0.158) is multiplied
            // by about 1.58. Because of this scaling, the gains inside Ctx set only the balance
            // between events of one part, not its final loudness.
            Mastering.Scale(buf, DetMath.Db(MixLevelDb(role)) / rms);
        }

        return buf;
    }

    /// <summary>Loudness (RMS, dBFS) of each part of a groove.</summary>
    public static double MixLevelDb(LoopRole role) => role switch
    {
        LoopRole.Drums => -16,
        LoopRole.KickSnare => -17,
        LoopRole.Bass or LoopRole.SubBass => -17,
        LoopRole.Hats or LoopRole.Perc or LoopRole.Fx => -24,
        LoopRole.Lead => -20,
        _ => -21,
    };

    /// <summary>Feedback echo in its steady state on a periodic signal (four passes around the loop).</summary>
    private static void CircularEcho(double[] x, int delay, double feedback)
    {
        // The input must be kept apart, since x is overwritten and each pass starts again from the
        // dry signal plus its echoes.
        double[] dry = (double[])x.Clone();
        // One filter runs through all the passes without a reset, so its state carries over the
        // wrap just as the signal does.
        var lp = new OnePole(2500);
        for (int pass = 0; pass < 6; pass++)
        {
            for (int i = 0; i < x.Length; i++)
            {
                // For the first samples this reaches behind the start and wraps to the loop's end,
                // which holds the previous pass's result, or the dry signal in the first pass. A
                // single wrap is enough because the delay, 3/16 of a bar, is shorter than any
                // loop.
                int j = i - delay;
                if (j < 0)
                {
                    j += x.Length;
                }

                // Reading x rather than dry makes the echo feed itself. Each repeat is scaled by
                // feedback and low-passed again, so what is still missing at the seam shrinks with
                // each of the six passes.
                x[i] = dry[i] + feedback * lp.Low(x[j]);
            }
        }
    }

    /// <summary>Per-render state: the target buffer, the grid and the seeded choices.</summary>
    private sealed class Ctx(Genre g, double[] buf, int barFrames, int bars, int variation, ulong seed)
    {
        /// <summary>
        /// Rendered hits by sound and tuning, so a pattern that repeats a hit renders it once. The
        /// arrays are shared between events and must not be changed after they are stored.
        /// </summary>
        private readonly Dictionary<(Hit, double), double[]> hits = [];
        /// <summary>
        /// Melodic choices and per-note seeds come from this one sequence, so adding, removing or
        /// reordering a draw changes everything drawn after it.
        /// </summary>
        private Rng rng = new(seed);

        /// <summary>
        /// Kept fractional on purpose: with a bar of 1002 frames a step is 62.625, and stepping by
        /// a rounded 63 would overrun the bar by 6 frames.
        /// </summary>
        private double StepFrames => barFrames / 16.0;

        private int Steps => bars * 16;

        private double StepSeconds => StepFrames / Sr;

        private int Pos(int step)
        {
            // Only odd steps move, so beats and eighths stay on the grid. With swing 0.16, step 3
            // sounds at 3.16 steps.
            double swing = step % 2 == 1 ? g.Swing * StepFrames : 0;
            return (int)Math.Round(step * StepFrames + swing);
        }

        /// <summary>Chord index (0..3) sounding at a step: four chords across the loop.</summary>
        private int ChordAt(int step) => step * 4 / Steps;

        /// <summary>
        /// Voices a chord close to a centre note. Each tone is shifted by octaves into around - 5
        /// to around + 6, a span of twelve semitones that holds exactly one octave of it. Around
        /// 62, Drum and Bass's first chord 41, 44, 48 becomes 60, 65, 68 and its second, 49, 53,
        /// 56, becomes 61, 65, 68, so the voices barely move between chords.
        /// </summary>
        private int[] ChordNotes(int chord, int around)
        {
            int root = g.BassRoot + g.Chords[chord];
            int third = g.Minor[chord] ? 3 : 4;
            int[] tones = [root, root + third, root + 7];
            int[] notes = new int[3];
            for (int k = 0; k < 3; k++)
            {
                int m = tones[k];
                while (m < around - 5)
                {
                    m += 12;
                }

                while (m > around + 6)
                {
                    m -= 12;
                }

                notes[k] = m;
            }

            // Folding can reorder the tones, and Arp and Guitar rely on index 0 being the lowest.
            Array.Sort(notes);
            return notes;
        }

        private void Add(double[] src, int pos, double gain)
        {
            int n = buf.Length;
            // Adding n before the second remainder also brings a negative position into range, as
            // C# remainders keep the sign.
            int p = ((pos % n) + n) % n;
            for (int i = 0; i < src.Length; i++)
            {
                buf[p] += src[i] * gain;
                // Wraps as often as needed, so a sound longer than the whole loop is laid over
                // itself.
                if (++p == n)
                {
                    p = 0;
                }
            }
        }

        private double[] HitSound(Hit hit, double tune)
        {
            if (!hits.TryGetValue((hit, tune), out double[]? s))
            {
                // The seed depends on the hit's name and tuning, not on the render's seed, so a
                // hit is identical in every loop, and renaming a Hit member changes its sound. The
                // namespace prefix is needed because Drums alone means the method of this class.
                s = sounds.Drums.Render(hit, tune, Rng.Seed(hit.ToString(), (int)(tune * 1000)));
                Mastering.RemoveDc(s);
                Mastering.Fade(s, 0.001, 0.01);
                double p = Mastering.Peak(s);
                // A peak of 1 makes the gains in Pattern the actual peak of each hit. A silent hit
                // is scaled by 0 to avoid a division by zero.
                Mastering.Scale(s, p > 0 ? 1 / p : 0);
                hits[(hit, tune)] = s;
            }

            return s;
        }

        private void Pattern(string[] rows, Hit hit, double tune, double gain)
        {
            // Plays one row per bar, chosen by variation. A table with a single row repeats it, in
            // the last bar too.
            string row = rows[variation % rows.Length];
            for (int step = 0; step < Steps; step++)
            {
                // the last bar of the loop uses the other row for a little fill
                string r = step / 16 == bars - 1 && bars > 1 ? rows[(variation + 1) % rows.Length] : row;
                char c = r[step % 16];
                if (c == '.')
                {
                    continue;
                }

                // A ghost note plays at 0.35 of the gain; x and r start at full gain.
                double v = c == 'g' ? 0.35 : 1;
                Add(HitSound(hit, tune), Pos(step), gain * v);
                if (c == 'r')
                {
                    // The second stroke of a roll comes half a step later and softer, measured
                    // from the swung position.
                    Add(HitSound(hit, tune), Pos(step) + (int)(StepFrames / 2), gain * 0.6);
                }
            }
        }

        public void Drums(bool kick, bool snare, bool hats, bool perc)
        {
            // Gives tunings of 1, 1.05 and 1.1, while rows alternate every two variations, so a
            // kit repeats after six.
            double tune = 1 + 0.05 * (variation % 3);
            if (kick)
            {
                Pattern(g.Kick, Hit.Kick, tune, 0.4);
            }

            if (snare)
            {
                Pattern(g.Snare, g.SnareHit, tune, 0.28);
            }

            if (hats)
            {
                Pattern(g.Hats, Hit.ClosedHat, tune, 0.1);
                if (g.Name == "House")
                {
                    Pattern(["..x...x...x...x."], Hit.OpenHat, tune, 0.08);
                }
            }

            if (perc)
            {
                Pattern(g.Perc, g.PercHit, tune, 0.14);
                // A second, quieter layer common to all genres, with Bongo on even variations and
                // Claves on odd ones.
                Pattern(["x..x..x...x..x..", "..x..x..x..x..x."], variation % 2 == 0 ? Hit.Bongo : Hit.Claves, tune, 0.09);
            }
        }

        /// <summary>
        /// Renders one synth note and mixes it at a step. The buffer covers the gate plus the
        /// patch's release and 0.05 s, so the release can finish before the closing 20 ms fade.
        /// </summary>
        private void Note(SynthPatch patch, int midi, double startStep, double lengthSteps, double gain)
        {
            double hz = DetMath.NoteHz(midi);
            double gate = lengthSteps * StepSeconds;
            double tail = patch.Amp.Release + 0.05;
            double[] note = SynthEngine.Render(patch, hz, gate, gate + tail, rng.NextULong());
            Mastering.Fade(note, 0.002, 0.02);
            // The whole part of the step goes through Pos and gets its swing; a fraction is added
            // as plain frames, so 2.5 lands half a step after step 2.
            Add(note, Pos((int)startStep) + (int)((startStep - (int)startStep) * StepFrames), gain);
        }

        public void Bass(SynthPatch patch, int[] steps, int octave, double gain)
        {
            for (int bar = 0; bar < bars; bar++)
            {
                for (int k = 0; k < steps.Length; k++)
                {
                    int step = bar * 16 + steps[k];
                    // A note lasts until the next one, and the bar's last note until the first
                    // step of the next bar: for 2, 6, 10, 14 the last runs from 14 to 18. Steps
                    // must be in ascending order.
                    int next = k + 1 < steps.Length ? bar * 16 + steps[k + 1] : (bar + 1) * 16 + steps[0];
                    int chord = ChordAt(step);
                    int midi = g.BassRoot + g.Chords[chord] + octave;
                    // Roots more than 9 semitones above the key drop an octave to keep the line
                    // low: in House, root 10 gives 45 + 10 = 55, played as 43.
                    if (midi > g.BassRoot + 9 + octave)
                    {
                        midi -= 12;
                    }

                    // a fifth now and then on the off-beat notes
                    if (k % 3 == 2 && variation % 2 == 1)
                    {
                        // Added after the octave drop, so a fifth may rise above that limit. It
                        // falls on the third and sixth notes of a bar, in odd variations.
                        midi += 7;
                    }

                    // Notes fill 85% of the gap to leave a little air, but at least one step:
                    // steps 7 and 8 are one apart, and 0.85 is raised to 1.
                    Note(patch, midi, step, Math.Max(1, (next - step) * 0.85), gain * 0.5);
                }
            }
        }

        public void Chords(SynthPatch patch, bool offbeats, bool sustained = false)
        {
            int chordSteps = Steps / 4;
            for (int c = 0; c < 4; c++)
            {
                int[] notes = ChordNotes(c, 62);
                // Long chords are held for 95% of their quarter of the loop. Drum and Bass and
                // Dubstep do this only with their own chord patch; odd variations bring in Stab
                // and take the rhythmic path below.
                if (sustained || patch == g.ChordPatch && g.Name is "Drum and Bass" or "Dubstep")
                {
                    foreach (int m in notes)
                    {
                        Note(patch, m, c * chordSteps, chordSteps * 0.95, 0.32);
                    }

                    continue;
                }

                for (int s = 0; s < chordSteps; s += 4)
                {
                    // One short chord per beat, moved two steps later to fall between beats. House
                    // and Dub are shifted in every variation.
                    int step = c * chordSteps + s + (offbeats || g.Name is "House" or "Dub" ? 2 : 0);
                    foreach (int m in notes)
                    {
                        Note(patch, m, step, 1.5, 0.2);
                    }
                }
            }
        }

        public void Arp(SynthPatch patch, int var)
        {
            for (int step = 0; step < Steps; step++)
            {
                if (var % 3 == 2 && step % 2 == 1)
                {
                    continue;
                }

                int[] notes = ChordNotes(ChordAt(step), 69);
                // Gives the order low, middle, high, middle over four steps; the next four repeat
                // it an octave up.
                int idx = step % 4 == 3 ? 1 : step % 4 == 2 ? 2 : step % 4;
                int midi = notes[Math.Min(idx, 2)] + (step % 8 >= 4 ? 12 : 0);
                Note(patch, midi, step, 0.8, 0.22);
            }
        }

        public void Lead(SynthPatch patch)
        {
            int[] scale = [0, 3, 5, 7, 10];
            int degree = 0;
            for (int step = 0; step < Steps; step += 2)
            {
                // Leaves out about three notes in ten. A rest on a chord change also skips the
                // reset below, so the walk then carries on from its old degree.
                if (rng.Next() < 0.3)
                {
                    continue;
                }

                int chord = ChordAt(step);
                // lean on chord roots at chord changes, otherwise walk the minor pentatonic
                if (step % (Steps / 4) == 0)
                {
                    degree = 0;
                }
                else
                {
                    // Moves by -1, 0 or 1 scale degree and stays within -2 to 6, so the tune
                    // cannot drift away.
                    degree = Math.Clamp(degree + (int)Math.Floor(rng.Next() * 3) - 1, -2, 6);
                }

                int oct = degree < 0 ? -12 : degree >= 5 ? 12 : 0;
                // Wraps the degree into the five-note scale, with oct making up the octave: degree
                // -1 is scale[4] - 12 = -2 semitones, and degree 6 is scale[1] + 12 = 15.
                int d = ((degree % 5) + 5) % 5;
                int midi = g.BassRoot + 24 + (step % (Steps / 4) == 0 ? g.Chords[chord] % 12 : scale[d]) + oct;
                // The longer length, 3.5 steps, rings over the next note slot, so notes may
                // overlap.
                Note(patch, midi, step, rng.Next() < 0.5 ? 1.6 : 3.5, 0.25);
            }
        }

        public void Guitar()
        {
            for (int step = 0; step < Steps; step += 2)
            {
                int[] notes = ChordNotes(ChordAt(step), 57);
                // Cycles through three chord tones over a bar of eight notes, so the figure shifts
                // against the beat. Every fourth note goes up an octave.
                int midi = notes[(step / 2) % 3] + (step % 8 == 6 ? 12 : 0);
                double[] pluck = Instruments.Guitar(DetMath.NoteHz(midi), rng.NextULong());
                int len = Math.Min(pluck.Length, (int)(1.2 * Sr));
                // Shortens the pluck to at most 1.2 s in a copy; the 0.3 s fade below keeps the
                // cut from clicking.
                double[] cut = pluck.AsSpan(0, len).ToArray();
                Mastering.RemoveDc(cut);
                Mastering.Fade(cut, 0.001, 0.3);
                double p = Mastering.Peak(cut);
                Add(cut, Pos(step), p > 0 ? 0.35 / p : 0);
            }
        }

        /// <summary>A filtered-noise swell that rises and falls once per loop (zero at the wrap).</summary>
        public void Fx()
        {
            var svf = new Svf();
            int n = buf.Length;
            double baseHz = 300 * (1 + variation % 3);
            for (int i = 0; i < n; i++)
            {
                double x = (double)i / n;
                if ((i & 31) == 0)
                {
                    // The sweep rises five octaves to the middle of the loop and returns: with
                    // variation 0, from 300 Hz to 9600 Hz and back. Updating every 32 samples
                    // saves work, and i = 0 sets the filter before its first sample.
                    svf.Set(baseHz * DetMath.Pow2(5 * DetMath.Sin(DetMath.Pi * x)), 4);
                }

                svf.Process(rng.Bipolar());
                double env = DetMath.Sin(DetMath.Pi * x);
                // Squaring the sine makes the slope zero at both ends as well as the level, so the
                // wrap is smooth.
                buf[i] += 0.35 * svf.Band * env * env;
            }
        }
    }
}
