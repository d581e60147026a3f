/*
 * Renders drum keys and loops through SoundGenerator and measures the samples themselves: level,
 * DC, edges, length, decay and spectrum. The sweeps run in parallel, collect their faults as text
 * in a ConcurrentBag and assert once at the end, so one run names each faulty key or loop; sorting
 * the texts keeps the message stable whatever the thread order. Loop tests derive the expected
 * frame count from the tempo and leave the measuring to CheckLoop, while the decay and pedal hat
 * tests measure single hits with WindowDb and BandDb.
 */
using Quelmora.TestKit.Audio;
using System.Collections.Concurrent;
using Quelmora.App.sounds;

namespace Quelmora.App.Tests.sounds;

/// <summary>Drum kits and loops: levels, DC, fades, tempo-true lengths and seamless wraps.</summary>
public sealed class PercussionAndLoopTests
{
    private const int Rate = SoundGenerator.SampleRate;

    public static TheoryData<string> DrumKits() => ["Drums solo", "African percussion", "Asian_percussion"];

    public static TheoryData<string, double> LoopPresets() => new()
    {
        { "Drum and Bass", 174 },
        { "Dubstep", 140 },
        { "Hip-Hop", 90 },
        { "House", 124 },
        { "Trap", 140 },
    };

    /// <summary>
    /// The third name begins with the Cyrillic letter U+041D, which looks like a Latin H. Packs are
    /// looked up by exact name, so retyping it in Latin letters would ask for a different pack.
    /// </summary>
    public static TheoryData<string, double> LoopPacks() => new()
    {
        { "DnB", 174 },
        { "Dub", 140 },
        { "\u041Douse", 124 },
        { "Trap", 140 },
    };

    [Theory]
    [MemberData(nameof(DrumKits))]
    public void DrumKitKeysAreCleanDistinctHits(string kit)
    {
        var failures = new ConcurrentBag<string>();
        var renders = new ConcurrentDictionary<string, float[]>();
        Parallel.ForEach(SoundKeys.Names, key =>
        {
            float[] s = SoundGenerator.RenderKey("Drums", kit, key);
            renders[key] = s;
            double peakDb = Signals.Db(Signals.Peak(s));
            if (peakDb > -1 || peakDb < -20)
            {
                failures.Add($"{key}: peak {peakDb:F1} dBFS");
            }

            if (Math.Abs(SoundMeasure.Mean(s)) > 1e-3)
            {
                failures.Add($"{key}: DC {SoundMeasure.Mean(s):E2}");
            }

            // A hit has to start and end within 0.001 of zero, because a jump from or to silence
            // is heard as a click.
            if (Math.Abs(s[0]) > 1e-3 || Math.Abs(s[^1]) > 1e-3)
            {
                failures.Add($"{key}: edge {s[0]:E2} / {s[^1]:E2}");
            }

            double seconds = s.Length / (double)Rate;
            if (seconds is < 0.1 or > 4)
            {
                failures.Add($"{key}: length {seconds:F2} s");
            }
        });
        Assert.True(failures.IsEmpty, kit + ": " + string.Join("; ", failures.OrderBy(f => f, StringComparer.Ordinal)));

        // one octave holds many different instruments, and neighbouring octaves are retuned, not copied
        for (int midi = 48; midi < 60; midi++)
        {
            // Reads what the parallel loop stored, so it has to come after it; the indexer throws
            // if SoundKeys.Names lacks one of the notes 48 to 71.
            float[] a = renders[SoundKeys.NameOf(midi)];
            float[] b = renders[SoundKeys.NameOf(midi + 12)];
            Assert.False(a.AsSpan().SequenceEqual(b), $"{kit}: {SoundKeys.NameOf(midi)} and an octave up are the same sound");
        }

        // Counts kinds from the voice table without rendering: of the 12 keys from 48 to 59, at
        // most three may repeat a hit used by another.
        int kinds = Enumerable.Range(48, 12).Select(m => Drums.VoiceFor(kit, m).Hit).Distinct().Count();
        Assert.True(kinds >= 9, $"{kit}: only {kinds} kinds of hit in an octave");
    }

    /// <summary>
    /// How a hit holds and dies, as the level of the 10 ms around a moment against the loudest 10 ms: a kick's
    /// boom holds for a moment and is gone soon after a tenth of a second; a hand-damped cowbell, choked hats,
    /// a single shake and a temple block are over within a few hundredths, while an open hat still rings.
    /// </summary>
    [Theory]
    [InlineData("Drums solo", "C4", 0.03, -8, 0)]
    [InlineData("Drums solo", "C4", 0.15, -200, -40)]
    [InlineData("Drums solo", "Cs3", 0.1, -200, -25)]
    [InlineData("Drums solo", "Fs4", 0.1, -200, -40)]
    [InlineData("Drums solo", "As4", 0.3, -20, 0)]
    [InlineData("African percussion", "Fs4", 0.04, -200, -30)]
    [InlineData("Asian_percussion", "D4", 0.04, -200, -25)]
    public void DrumHitsHoldAndDieAwayLikeTheirInstruments(string kit, string key, double seconds, double atLeastDb, double atMostDb)
    {
        float[] s = SoundGenerator.RenderKey("Drums", kit, key);
        // Both terms are in dB, so their difference is the level relative to the hit's own loudest
        // window and the overall gain drops out. The reference windows lie end to end, centred at
        // 5, 15, 25 ms and so on.
        double db = WindowDb(s, seconds) - Enumerable.Range(0, s.Length / (Rate / 100)).Max(w => WindowDb(s, (w + 0.5) / 100));
        Assert.InRange(db, atLeastDb, atMostDb);
    }

    [Fact]
    public void PedalHatCarriesTheDullPuffOfTheClosingCymbals()
    {
        // the sizzle sits at 5-10 kHz; the air pushed out between the cymbals is what makes the foot's "chick"
        float[] s = SoundGenerator.RenderKey("Drums", "Drums solo", "Gs4");
        double puff = BandDb(s, 300, 1500);
        double sizzle = BandDb(s, 5000, 10000);
        // The puff may be at most 30 dB weaker than the sizzle: with the sizzle at 20 dB, it has
        // to be above -10 dB.
        Assert.True(puff > sizzle - 30, $"300-1500 Hz {puff - sizzle:F1} dB under 5-10 kHz");
    }

    /// <summary>
    /// Level of the 10 ms centred on a moment. The clamp slides the window inside the sound, so a
    /// moment near either end measures the first or last full 10 ms; a sound shorter than 10 ms
    /// makes Math.Clamp throw.
    /// </summary>
    private static double WindowDb(float[] s, double centreSeconds)
    {
        int w = Rate / 100;
        int a = Math.Clamp((int)(centreSeconds * Rate) - w / 2, 0, s.Length - w);
        return Signals.Db(Signals.Rms(s.AsSpan(a, w), channels: 1));
    }

    /// <summary>
    /// Adds up the power of the bins between two frequencies over the first 16384 samples; bin b
    /// stands for b * Rate / n Hz, and a shorter hit is padded with zeros. The scale is arbitrary,
    /// so only differences between two bands mean anything. The 1e-30 keeps the logarithm finite
    /// for an empty band, at -300 dB.
    /// </summary>
    private static double BandDb(float[] s, double loHz, double hiHz)
    {
        const int n = 16384;
        double[] re = new double[n];
        double[] im = new double[n];
        for (int i = 0; i < n && i < s.Length; i++)
        {
            re[i] = s[i];
        }

        SoundMeasure.Fft(re, im);
        double e = 0;
        for (int b = (int)(loHz * n / Rate); b <= (int)(hiHz * n / Rate); b++)
        {
            e += re[b] * re[b] + im[b] * im[b];
        }

        return 10 * Math.Log10(e + 1e-30);
    }

    [Theory]
    [MemberData(nameof(LoopPresets))]
    public void LoopPresetKeysAreWholeBarsThatWrapSeamlessly(string preset, double bpm)
    {
        // Four beats in frames: at 140 BPM a bar lasts 240 / 140 = 1.714 s. The bar is rounded
        // before it is multiplied by the number of bars, so the expected length is an exact
        // multiple of one bar; rounding the whole loop instead could give another count.
        int bar = (int)Math.Round(4 * 60 / bpm * Rate);
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(SoundKeys.Names, key =>
        {
            float[] s = SoundGenerator.RenderKey(SoundCatalogue.LoopCategory, preset, key);
            CheckLoop(key, s, bar * SoundGenerator.PresetLoopBars, failures);
        });
        Assert.True(failures.IsEmpty, preset + ": " + string.Join("; ", failures.OrderBy(f => f, StringComparer.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(LoopPacks))]
    public void PackLoopsAreWholeBarsThatWrapSeamlessly(string pack, double bpm)
    {
        int bar = (int)Math.Round(4 * 60 / bpm * Rate);
        var failures = new ConcurrentBag<string>();
        // Single throws when no pack, or more than one, has this name, so a renamed pack fails
        // here and does not pass with nothing checked.
        IReadOnlyList<string> loops = SoundCatalogue.LoopPacks.Single(g => g.Name == pack).Presets;
        Parallel.ForEach(loops, loop => CheckLoop(loop, SoundGenerator.RenderLoop(pack, loop), bar * SoundGenerator.PackLoopBars, failures));
        Assert.True(failures.IsEmpty, pack + ": " + string.Join("; ", failures.OrderBy(f => f, StringComparer.Ordinal)));
    }

    [Fact]
    public void LoopKeysOfAPresetPlayDifferentParts()
    {
        // C (full drums), E (bass), G (chords), A (arp) of one octave are different parts of one groove
        float[][] parts = [.. new[] { "C4", "E4", "G4", "A4", "As4" }.Select(k => SoundGenerator.RenderKey("Loop", "House", k))];
        for (int i = 0; i < parts.Length; i++)
        {
            for (int j = i + 1; j < parts.Length; j++)
            {
                Assert.False(parts[i].AsSpan().SequenceEqual(parts[j]));
            }
        }
    }

    private static void CheckLoop(string name, float[] s, int expectedFrames, ConcurrentBag<string> failures)
    {
        // A wrong length ends the check, so it is reported alone, without further faults measured
        // on a loop cut at the wrong place.
        if (s.Length != expectedFrames)
        {
            failures.Add($"{name}: {s.Length} frames, expected {expectedFrames}");
            return;
        }

        double peakDb = Signals.Db(Signals.Peak(s));
        double rmsDb = Signals.Db(Signals.Rms(s, channels: 1));
        if (peakDb > -1)
        {
            failures.Add($"{name}: peak {peakDb:F2} dBFS");
        }

        if (rmsDb < -45)
        {
            failures.Add($"{name}: nearly silent ({rmsDb:F1} dBFS RMS)");
        }

        if (Math.Abs(SoundMeasure.Mean(s)) > 1e-4)
        {
            failures.Add($"{name}: DC {SoundMeasure.Mean(s):E2}");
        }

        // the wrap must look like any other step inside the loop, and stay small in absolute terms
        double seam = SoundMeasure.SeamStep(s);
        double typical = SoundMeasure.StepQuantile(s, 0.99);
        // The limit follows the loop's own steps, between a floor and a ceiling. With a typical
        // step of 0.04 the wrap may reach 0.06; with 0.002 the floor allows 0.01; with 0.2 the
        // ceiling still stops it at 0.1.
        if (seam > Math.Max(0.01, typical * 1.5) || seam > 0.1)
        {
            failures.Add($"{name}: wrap step {seam:F4} (99% of steps below {typical:F4})");
        }
    }
}
