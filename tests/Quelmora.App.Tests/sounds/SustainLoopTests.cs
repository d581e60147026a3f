using Quelmora.TestKit.Audio;
using Quelmora.App.sounds;
using Quelmora.Platform.Audio;
using Quelmora.TestKit;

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

    [Theory]
    [MemberData(nameof(SustainedPresets))]
    public void EverySustainedPresetKeyGetsALoopThatJoinsWithoutADip(string presetPath)
    {
        string[] parts = presetPath.TrimEnd('/').Split('/');
        foreach (string key in Keys)
        {
            Check(presetPath + key, SoundGenerator.RenderKey(parts[0], parts[1], key), key);
        }
    }

    /// <summary>The same step on the notes a SoundFont renders: found in the rendered note, whatever made it.</summary>
    [NeedsTheory(Need.SoundFont)]
    [MemberData(nameof(SustainedPresets))]
    public void SustainedPresetKeysFromASoundfontGetLoopsToo(string presetPath)
    {
        string[] parts = presetPath.TrimEnd('/').Split('/');
        foreach (string key in Keys)
        {
            if (Font.Value.TryRender(new SoundId(parts[0], parts[1], key, false)) is { } note)
            {
                Check("font " + presetPath + key, note, key);
            }
        }
    }

    private static readonly string[] Keys = ["C2", "A3", "C5", "C7"];

    private static readonly Lazy<SoundFontRenderer> Font = new(() => SoundFontRenderer.Open(Quelmora.TestKit.Prerequisites.SoundFontFile));

    private static void Check(string name, float[] note, string key)
    {
        SoundKeys.TryGetMidi(key, out int midi);
        SustainLoop? loop = SustainLoops.Find(note, SoundGenerator.SampleRate, SoundKeys.FrequencyOf(midi));
        Assert.True(loop is not null, $"{name}: no loop");

        // The loop copies the note where it is untouched, and holds a steady level, clear of the attack and release.
        Assert.True(note.AsSpan(loop.Start, loop.UntouchedFrames).SequenceEqual(loop.Samples.AsSpan(0, loop.UntouchedFrames)));
        int quarter = loop.Frames / 4;
        double opening = Signals.Rms(loop.Samples.AsSpan(0, quarter), channels: 1), closing = Signals.Rms(loop.Samples.AsSpan(loop.Frames - quarter, quarter), channels: 1);
        Assert.InRange(closing / opening, 0.5, 2.0);

        // Aligned to whole periods, the blend keeps the level: no deep dip (or swell) where the end fades into the start.
        // Sounds whose voices drift against each other (flangers, detuned pads at the top keys) dip a little, by up to
        // about 5 dB over the 50 ms blend; a loop cut where the wave does not line up cancels or swells by far more.
        int fade = loop.Frames - loop.UntouchedFrames;
        double blended = Signals.Rms(loop.Samples.AsSpan(loop.UntouchedFrames, fade), channels: 1);
        double before = Signals.Rms(loop.Samples.AsSpan(loop.UntouchedFrames - fade, fade), channels: 1);
        Assert.InRange(blended / before, 0.5, 2.0);

        // One pass into the next: the step across the join is no larger than the steps inside the loop.
        float join = Math.Abs(loop.Samples[0] - loop.Samples[^1]);
        float largest = 0;
        for (int i = 1; i < loop.Frames; i++)
        {
            largest = Math.Max(largest, Math.Abs(loop.Samples[i] - loop.Samples[i - 1]));
        }

        Assert.True(join <= largest * 1.5, $"{name}: a step of {join} at the join, {largest} at most inside");
    }

    [Fact]
    public void PercussivePresetsAndLoopsGetNoSustainLoop()
    {
        var library = new SoundLibrary();
        Assert.Null(library.GetClip("sound/preset/Keyboards/Piano/C4")!.SustainLoop);
        Assert.NotNull(library.GetClip("sound/preset/Keyboards/Organ/C4")!.SustainLoop);
        Assert.Equal(SoundGenerator.PresetLoopBars, library.GetClip("sound/preset/Loop/House/C4")!.Bars);
        Assert.Equal(SoundGenerator.PackLoopBars, library.GetClip("sound/loop/DnB/Bass-1")!.Bars);
    }
}
