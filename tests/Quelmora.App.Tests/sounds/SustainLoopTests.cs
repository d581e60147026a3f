using Quelmora.App.sounds;
using Quelmora.Platform.Audio;

namespace Quelmora.App.Tests.sounds;

/// <summary>The sustain loops found in the built-in sustained presets: found for every key, and without a dip at the join.</summary>
public sealed class SustainLoopTests
{
    public static TheoryData<string> SustainedPresets()
    {
        var data = new TheoryData<string>();
        foreach (string path in SoundCatalogue.AllPresetPaths.Where(SustainLoops.IsSustained))
        {
            data.Add(path);
        }

        return data;
    }

    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x)
        {
            sum += v * v;
        }

        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    [Theory]
    [MemberData(nameof(SustainedPresets))]
    public void Every_sustained_preset_key_gets_a_loop_that_joins_without_a_dip(string presetPath)
    {
        string[] parts = presetPath.TrimEnd('/').Split('/');
        foreach (string key in new[] { "C2", "A3", "C5", "C7" })
        {
            float[] note = SoundGenerator.RenderKey(parts[0], parts[1], key);
            SoundKeys.TryGetMidi(key, out int midi);
            SustainLoop? loop = SustainLoops.Find(note, SoundGenerator.SampleRate, SoundKeys.FrequencyOf(midi));
            Assert.True(loop is not null, $"{presetPath}{key}: no loop");

            // The loop copies the note where it is untouched, and holds a steady level, clear of the attack and release.
            Assert.True(note.AsSpan(loop.Start, loop.UntouchedFrames).SequenceEqual(loop.Samples.AsSpan(0, loop.UntouchedFrames)));
            int quarter = loop.Frames / 4;
            double opening = Rms(loop.Samples.AsSpan(0, quarter)), closing = Rms(loop.Samples.AsSpan(loop.Frames - quarter, quarter));
            Assert.InRange(closing / opening, 0.5, 2.0);

            // Aligned to whole periods, the blend keeps the level: the crossfade is no quieter than what leads into it.
            int fade = loop.Frames - loop.UntouchedFrames;
            double blended = Rms(loop.Samples.AsSpan(loop.UntouchedFrames, fade));
            double before = Rms(loop.Samples.AsSpan(loop.UntouchedFrames - fade, fade));
            Assert.True(blended > before * 0.7, $"{presetPath}{key}: the join dips to {blended / before:0.00} of the level");

            // One pass into the next: the step across the join is no larger than the steps inside the loop.
            float join = Math.Abs(loop.Samples[0] - loop.Samples[^1]);
            float largest = 0;
            for (int i = 1; i < loop.Frames; i++)
            {
                largest = Math.Max(largest, Math.Abs(loop.Samples[i] - loop.Samples[i - 1]));
            }

            Assert.True(join <= largest * 1.5, $"{presetPath}{key}: a step of {join} at the join, {largest} at most inside");
        }
    }

    [Fact]
    public void Percussive_presets_and_loops_get_no_sustain_loop()
    {
        var library = new SoundLibrary();
        Assert.Null(library.GetClip("sound/preset/Keyboards/Piano/C4")!.SustainLoop);
        Assert.NotNull(library.GetClip("sound/preset/Keyboards/Organ/C4")!.SustainLoop);
        Assert.Equal(SoundGenerator.PresetLoopBars, library.GetClip("sound/preset/Loop/House/C4")!.Bars);
        Assert.Equal(SoundGenerator.PackLoopBars, library.GetClip("sound/loop/DnB/Bass-1")!.Bars);
    }
}
