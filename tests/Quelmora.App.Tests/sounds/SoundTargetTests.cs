using Quelmora.TestKit.Audio;
using System.Collections.Concurrent;
using Quelmora.App.sounds;

namespace Quelmora.App.Tests.sounds;

/// <summary>Every built-in sound against the loudness, pitch, DC and seam targets, measured on the rendered samples.</summary>
public sealed class SoundTargetTests
{
    private const int Rate = SoundGenerator.SampleRate;
    private const double CeilingDb = -1.0;

    // every pitched note sits within ±1.5 dB of this, so any two are within 3 dB of each other
    private const double TargetRmsDb = -20;

    public static TheoryData<string, string> PitchedPresets()
    {
        var data = new TheoryData<string, string>();
        foreach (PresetGroup g in SoundCatalogue.Categories.Concat(SoundCatalogue.SynthGroups))
        {
            foreach (string p in g.Presets.Where(p => SoundGenerator.IsPitched(g.Name, p)))
            {
                data.Add(g.Name, p);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PitchedPresets))]
    public void PitchedPresetKeysAreInTuneLevelAndClean(string group, string preset)
    {
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(SoundKeys.Names, key =>
        {
            SoundKeys.TryGetMidi(key, out int midi);
            float[] s = SoundGenerator.RenderKey(group, preset, key);
            double expected = 440 * Math.Pow(2, (midi - 69) / 12.0);
            double cents = SoundMeasure.Cents(SoundMeasure.PitchNear(s, Rate, expected, 0.1, 0.9), expected);
            double peakDb = Signals.Db(Signals.Peak(s));
            double rmsDb = SoundMeasure.OnsetRmsDb(s, Rate);
            double dc = SoundMeasure.Mean(s);
            if (Math.Abs(cents) > 5)
            {
                failures.Add($"{key}: pitch {cents:F1} cents");
            }

            if (peakDb > CeilingDb)
            {
                failures.Add($"{key}: peak {peakDb:F2} dBFS");
            }

            if (Math.Abs(rmsDb - TargetRmsDb) > 1.5)
            {
                failures.Add($"{key}: onset RMS {rmsDb:F2} dBFS");
            }

            if (Math.Abs(dc) > 1e-3)
            {
                failures.Add($"{key}: DC {dc:E2}");
            }

            if (Math.Abs(s[0]) > 1e-3 || Math.Abs(s[^1]) > 1e-3)
            {
                failures.Add($"{key}: edge {s[0]:E2} / {s[^1]:E2}");
            }

            double seconds = s.Length / (double)Rate;
            if (seconds is < 1.2 or > 4.5)
            {
                failures.Add($"{key}: length {seconds:F2} s");
            }
        });

        Assert.True(failures.IsEmpty, group + "/" + preset + ": " + string.Join("; ", failures.OrderBy(f => f, StringComparer.Ordinal)));
    }

    /// <summary>Bright noise-free presets at the top of the keyboard: folded-back partials stay far below the tone.</summary>
    [Theory]
    [InlineData("Electro", "Electro bass")]
    [InlineData("Bass", "Drive bass")]
    [InlineData("Lead", "Drive lead")]
    [InlineData("Lead", "Crysher")]
    [InlineData("Electro", "Electric guitar")]
    [InlineData("Bass", "Pulse bass")]
    [InlineData("Winds", "Trumpet")]
    [InlineData("Keyboards", "Organ")]
    public void TopKeysDoNotAlias(string group, string preset)
    {
        // (left out: presets with breath or bow noise, the piano's stretched partials and detuned unison voices, which lie
        // between the harmonics by design; the square oscillator is checked through the drive bass and the pulse bass)
        foreach (int midi in new[] { 84, 90, 96 })
        {
            float[] s = SoundGenerator.RenderKey(group, preset, SoundKeys.NameOf(midi));
            double f0 = 440 * Math.Pow(2, (midi - 69) / 12.0);

            // the organ's 16' rank sounds an octave below the key
            double db = SoundMeasure.InharmonicDb(s, Rate, preset == "Organ" ? f0 / 2 : f0);
            Assert.True(db < -40, $"{group}/{preset}/{SoundKeys.NameOf(midi)}: {db:F1} dB of the energy between harmonics");
        }
    }
}
