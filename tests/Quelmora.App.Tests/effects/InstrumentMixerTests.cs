/*
 * Renders test tones offline through the instrument mixer and measures what each exposed parameter
 * does to them. The level helpers go through Output, which builds a fresh world and mixer, applies
 * the settings, plays a sine into the chosen group and returns a stretch of settled sound. Reverb
 * tests drive their own short bursts, because they listen after the source has stopped. The fields
 * hold one world and mixer per test for the parameter checks and the click test. A world must be
 * in place before its mixer and sources are made.
 */
using Quelmora.App.effects;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.effects;

/// <summary>Each exposed parameter of the instrument mixer, measured on a tone through the group it drives.</summary>
public sealed class InstrumentMixerTests : IDisposable
{
    /// <summary>
    /// Field initializers run in written order, so the world must stay above the mixer.
    /// </summary>
    private readonly TestWorld world = new();
    private readonly AudioMixer mixer = InstrumentMixer.Create();

    public void Dispose() => world.Dispose();

    /// <summary>Plays a tone into a group with one parameter set, and returns its level in dB relative to the mixer's defaults.</summary>
    private static double GainDb(string group, float toneHz, (string Name, float Value)[] settings)
    {
        // The reference passes through the same group with no settings, so tone amplitude and
        // group gain cancel out and only the parameter's effect is left.
        double reference = ToneLevel(group, toneHz, []);
        return Signals.Db(ToneLevel(group, toneHz, settings) / reference);
    }

    private static double ToneLevel(string group, float toneHz, (string Name, float Value)[] settings) =>
        Signals.ToneLevel(Output(group, settings, toneHz), 2, 0, toneHz, 48000);

    /// <summary>
    /// Filters are tested on both sides of their corner, to show that they cut what they should and
    /// leave the rest alone. Resonance has rows for both groups because it acts on each, and its
    /// 8000 Hz row keeps the boost local to the region around 1000 Hz.
    /// </summary>
    public static TheoryData<string, float, string, float, double, double> Effects() => new()
    {
        // parameter, value, group, tone (Hz), min dB, max dB
        { "Highpass", 1000f, "Instrument", 100f, -200, -20 },
        { "Highpass", 1000f, "Instrument", 4000f, -0.5, 0.5 },
        { "CutoffLowPass", 0f, "Instrument", 2000f, -200, -30 },
        { "CutoffLowPass", 2500f, "Instrument", 150f, -0.5, 0.5 },
        { "Resonance", 10f, "Instrument", 1000f, 15, 19 },
        { "Resonance", 10f, "Loops", 1000f, 15, 19 },
        { "Resonance", 10f, "Instrument", 8000f, -1, 3 },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void EachParameterChangesTheToneItShould(string name, float value, string group, float toneHz, double minDb, double maxDb)
    {
        double db = GainDb(group, toneHz, [(name, value)]);
        Assert.InRange(db, minDb, maxDb);
    }

    [Fact]
    public void LowPassResonanceLiftsTheCutoffFrequency()
    {
        // CutoffLowPass is a control position, not a frequency: 2500 corresponds to 20 × 1000^0.5,
        // about 632 Hz. At that corner the flat filter should sit near -3 dB.
        float cutoff = 20f * MathF.Pow(1000f, 0.5f);
        double flat = GainDb("Instrument", cutoff, [("CutoffLowPass", 2500f), ("ResonanceLowPass", 0f)]);
        double peaked = GainDb("Instrument", cutoff, [("CutoffLowPass", 2500f), ("ResonanceLowPass", 10f)]);
        Assert.InRange(flat, -4, -2);
        Assert.True(peaked - flat > 18, $"resonance adds {peaked - flat} dB");
    }

    [Fact]
    public void DefaultsLeaveTheSoundClean()
    {
        // A null group sends the source past the mixer's groups, which gives the untouched level
        // to compare with. The allowed 0.05 dB is about 0.6 %.
        double direct = Level(null, []);
        foreach (string group in new[] { "Instrument", "Loops" })
        {
            Assert.InRange(Signals.Db(Level(group, []) / direct), -0.05, 0.05);
        }
    }

    /// <summary>
    /// Either control can silence the tail on its own: a decay of 0 with the reverb level up, or a
    /// level of -10000, the mixer's default, with full decay.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Reverb", "Decay" }, new[] { 0f, 1f }, true)]
    [InlineData(new[] { "Reverb", "Decay" }, new[] { 1500f, 0.5f }, true)]
    [InlineData(new[] { "Reverb", "Decay" }, new[] { 0f, 0f }, false)]
    [InlineData(new[] { "Reverb", "Decay" }, new[] { -10000f, 1f }, false)]
    public void ReverbLeavesATailUnlessItsLevelOrDecayIsOff(string[] names, float[] values, bool tail)
    {
        foreach (string group in new[] { "Instrument", "Loops" })
        {
            using var local = new TestWorld();
            AudioMixer m = InstrumentMixer.Create();
            for (int i = 0; i < names.Length; i++)
            {
                m.SetFloat(names[i], values[i]);
            }

            AudioSource source = new GameObject("burst").AddComponent<AudioSource>();
            source.Clip = OfflineAudio.SineClip(440, seconds: 0.2f, amplitude: 0.5f);
            source.OutputAudioMixerGroup = m.FindGroup(group);
            source.Play();
            // The 0.2 s burst lasts 9600 frames at 48 kHz, and 256 more let its end clear the
            // output, so that the next block holds only the tail.
            OfflineAudio.Render(local.Engine, 9600 + 256);
            float[] after = OfflineAudio.Render(local.Engine, 4800);

            double level = Signals.Rms(after);
            if (tail)
            {
                Assert.True(level > 0.003, $"{group}: tail {level}");
            }
            else
            {
                Assert.True(level < 1e-6, $"{group}: tail {level}");
            }
        }
    }

    [Fact]
    public void ALongerDecayLeavesALouderLateTail()
    {
        double[] late = new[] { 0.2f, 1f }.Select(decay =>
        {
            using var local = new TestWorld();
            AudioMixer m = InstrumentMixer.Create();
            m.SetFloat("Reverb", 0f);
            m.SetFloat("Decay", decay);
            AudioSource source = new GameObject("burst").AddComponent<AudioSource>();
            source.Clip = OfflineAudio.SineClip(440, seconds: 0.1f, amplitude: 0.5f);
            source.OutputAudioMixerGroup = m.FindGroup("Instrument");
            source.Play();
            // Skips the 4800 frames of the burst and then half a second of decay.
            OfflineAudio.Render(local.Engine, 4800 + 24000);
            return Signals.Rms(OfflineAudio.Render(local.Engine, 4800));
        }).ToArray();

        // 0.5 s after the burst: RT60 0.6 s has fallen about 50 dB, RT60 3 s about 10 dB.
        Assert.True(Signals.Db(late[1] / late[0]) > 25, $"tails {late[0]} vs {late[1]}");
    }

    [Fact]
    public void ChorusDepthAndMixColourTheSoundAndZeroMixIsDry()
    {
        double dry = Level("Instrument", []);
        float[] wet = Output("Instrument", [("Depth", 1f), ("Wetmix", 1f)], 2000f);
        float[] still = Output("Instrument", [("Depth", 0f), ("Wetmix", 1f)], 2000f);
        float[] clean = Output("Instrument", [("Depth", 1f), ("Wetmix", 0f)], 2000f);

        Assert.InRange(Signals.Db(Signals.ToneLevel(clean, 2, 0, 2000, 48000) / dry), -0.05, 0.05);
        // A swept copy beats against the dry tone, so the level wanders from block to block; an unswept
        // copy (depth 0) is a fixed comb.
        Assert.True(Wander(wet) > 0.01, $"chorus wander {Wander(wet)}");
        Assert.True(Wander(still) < 0.001, $"static wander {Wander(still)}");

        static double Wander(float[] output)
        {
            // Each window holds whole cycles of the 2000 Hz tone, 24 frames each, so a steady tone
            // reads the same in all eight and any spread comes from the chorus.
            double[] levels = Enumerable.Range(0, 8).Select(i => Signals.ToneLevel(output.AsSpan(i * 4800, 2400), 2, 0, 2000, 48000)).ToArray();
            return levels.Max() - levels.Min();
        }
    }

    [Fact]
    public void ExposedParametersSetGetClearAndClamp()
    {
        Assert.True(mixer.GetFloat("Reverb", out float reverb));
        Assert.Equal(-10000f, reverb);
        Assert.True(mixer.SetFloat("Reverb", 1500f));
        Assert.True(mixer.GetFloat("Reverb", out reverb));
        Assert.Equal(1500f, reverb);
        // An excessive value is accepted and stored at the limit, so SetFloat still returns true;
        // false is kept for unknown names.
        Assert.True(mixer.SetFloat("Highpass", 99999f));
        Assert.True(mixer.GetFloat("Highpass", out float hp));
        Assert.Equal(20000f, hp);
        // Clearing restores the default of -10000, not zero.
        Assert.True(mixer.ClearFloat("Reverb"));
        Assert.True(mixer.GetFloat("Reverb", out reverb));
        Assert.Equal(-10000f, reverb);
        Assert.False(mixer.SetFloat("Nope", 1f));
        Assert.False(mixer.GetFloat("Nope", out _));
        // Sorting takes the mixer's own order out of the comparison, but the set must match
        // exactly, so a newly exposed parameter has to be added here.
        Assert.Equal(
            ["CutoffLowPass", "Decay", "Depth", "Highpass", "LoopsVolume", "Resonance", "ResonanceLowPass", "Reverb", "Wetmix"],
            mixer.ExposedParameters.Order(StringComparer.Ordinal));
        Assert.Same(mixer.Master, mixer.FindGroup("Instrument")!.Parent);
        Assert.Same(mixer, mixer.FindGroup("Loops")!.Mixer);
    }

    [Theory]
    [InlineData("Highpass", 1000f)]
    [InlineData("CutoffLowPass", 1000f)]
    [InlineData("ResonanceLowPass", 10f)]
    [InlineData("Resonance", 10f)]
    [InlineData("Wetmix", 1f)]
    [InlineData("Reverb", 1500f)]
    public void AKnobJumpIsClickFree(string name, float value)
    {
        AudioSource source = new GameObject("tone").AddComponent<AudioSource>();
        source.Clip = OfflineAudio.SineClip(200, seconds: 2f, amplitude: 0.5f);
        source.Loop = true;
        source.OutputAudioMixerGroup = mixer.FindGroup("Instrument");
        source.Play();
        // The tone runs for 0.1 s first, so the change hits a steady signal and the start of
        // playback is not mistaken for a click.
        OfflineAudio.Render(world.Engine, 4800);
        mixer.SetFloat(name, value);
        float[] left = OfflineAudio.Channel(OfflineAudio.Render(world.Engine, 9600), 0);

        // A click is a kink: the second difference of a 200 Hz tone at 0.5 stays below 0.0004, even when
        // a filter or the reverb reshapes it, unless a step or a corner appears.
        double worst = 0;
        int at = 0;
        for (int i = 2; i < left.Length; i++)
        {
            double kink = Math.Abs(left[i] - 2 * left[i - 1] + left[i - 2]);
            if (kink > worst)
            {
                worst = kink;
                at = i;
            }
        }

        // The limit is more than ten times the tone's own curvature, which leaves room for
        // smoothing while a bare step would exceed it.
        Assert.True(worst < 0.005, $"largest kink {worst} at {at}");
    }

    private static double Level(string? group, (string Name, float Value)[] settings) =>
        Signals.ToneLevel(Output(group, settings, 1000f), 2, 0, 1000, 48000);

    private static float[] Output(string? group, (string Name, float Value)[] settings, float toneHz)
    {
        // A world of its own keeps tails and parameter values from one measurement out of the
        // next.
        using var local = new TestWorld();
        AudioMixer m = InstrumentMixer.Create();
        foreach ((string name, float value) in settings)
        {
            m.SetFloat(name, value);
        }

        AudioSource source = new GameObject("tone").AddComponent<AudioSource>();
        source.Clip = OfflineAudio.SineClip(toneHz, seconds: 2f, amplitude: 0.1f);
        source.OutputAudioMixerGroup = group is null ? null : m.FindGroup(group);
        source.Play();
        // The first 0.2 s is thrown away so that onset and filter settling don't count. With the
        // second that follows, the total of 1.2 s stays inside the 2 s clip, which therefore needs
        // no looping.
        OfflineAudio.Render(local.Engine, 9600);
        return OfflineAudio.Render(local.Engine, 48000);
    }
}
