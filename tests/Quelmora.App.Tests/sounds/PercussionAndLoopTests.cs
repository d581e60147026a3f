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
            float[] a = renders[SoundKeys.NameOf(midi)];
            float[] b = renders[SoundKeys.NameOf(midi + 12)];
            Assert.False(a.AsSpan().SequenceEqual(b), $"{kit}: {SoundKeys.NameOf(midi)} and an octave up are the same sound");
        }

        int kinds = Enumerable.Range(48, 12).Select(m => Drums.VoiceFor(kit, m).Hit).Distinct().Count();
        Assert.True(kinds >= 9, $"{kit}: only {kinds} kinds of hit in an octave");
    }

    [Theory]
    [MemberData(nameof(LoopPresets))]
    public void LoopPresetKeysAreWholeBarsThatWrapSeamlessly(string preset, double bpm)
    {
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
        if (seam > Math.Max(0.01, typical * 1.5) || seam > 0.1)
        {
            failures.Add($"{name}: wrap step {seam:F4} (99% of steps below {typical:F4})");
        }
    }
}
