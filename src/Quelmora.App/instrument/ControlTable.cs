using Quelmora.App.effects;
using Quelmora.App.localisation;
using Quelmora.Platform.Audio;

namespace Quelmora.App.instrument;

/// <summary>
/// One continuous control of the instrument screen: what it is called, its unit and range, where it starts, how
/// the control's 0..1 position maps onto the unit, how its value is written for people, and what it drives (a
/// mixer parameter or a rack setting). Knobs, dials, wheels and readouts bind to one of these; nothing else
/// knows a control's maths.
/// </summary>
public sealed class ControlEntry
{
    /// <summary>The object name that picks the control: a knob's parent, a dial's holder.</summary>
    public required string Name { get; init; }

    /// <summary>String key of the caption above the value.</summary>
    public required string CaptionKey { get; init; }

    /// <summary>The unit of <see cref="Min"/>, <see cref="Max"/> and <see cref="Default"/> (for people reading the table).</summary>
    public required string Unit { get; init; }

    public required float Min { get; init; }

    public required float Max { get; init; }

    /// <summary>The value in the unit at start and after a reset.</summary>
    public required float Default { get; init; }

    /// <summary>The value text for a value in the unit.</summary>
    public required Func<float, string> Caption { get; init; }

    /// <summary>Mixer exposed parameters that receive the value, in order; empty for a rack setting.</summary>
    public IReadOnlyList<string> MixerParameters { get; init; } = [];

    /// <summary>The rack setting that receives the value, when the control drives the master effects rack.</summary>
    public Action<float>? RackSetting { get; init; }

    /// <summary>
    /// The value is the rate every key plays at: each key's own source and each voice started while it holds
    /// (the keys take it from the wheel's value-change notification; MIDI voices when they start).
    /// </summary>
    public bool KeysPlayAt { get; init; }

    /// <summary>
    /// String key of the short caption under a wheel or dial, where the full one has no room in some language (its tip
    /// still names it in full); null when the control shows <see cref="CaptionKey"/>.
    /// </summary>
    public string? ShortCaptionKey { get; init; }

    /// <summary>The MIDI message that moves the control too, or null.</summary>
    public MidiControl? Midi { get; init; }

    /// <summary>The control position 0..1 for a MIDI value of <see cref="Midi"/> (the rest value puts it at its default).</summary>
    public float PositionOfMidi(int value)
    {
        if (Midi is not { } midi)
        {
            return ToPosition(Default);
        }

        return value == midi.Rest ? ToPosition(Default) : Math.Clamp(value, 0, midi.Max) / (float)midi.Max;
    }

    /// <summary>The value in the unit for a control position 0..1 (linear over the range).</summary>
    public float ToUnit(float position) => Min + (Math.Clamp(position, 0f, 1f) * (Max - Min));

    /// <summary>The control position 0..1 of a value in the unit.</summary>
    public float ToPosition(float value) => Max == Min ? 0f : Math.Clamp((value - Min) / (Max - Min), 0f, 1f);

    /// <summary>Main thread: writes a value in the unit to what the control drives.</summary>
    public void Write(AudioMixer? mixer, float value)
    {
        RackSetting?.Invoke(value);
        if (mixer is null)
        {
            return;
        }

        foreach (string parameter in MixerParameters)
        {
            mixer.SetFloat(parameter, value);
        }
    }
}

/// <summary>A MIDI message that moves a control: its values run 0..<paramref name="Max"/>; <paramref name="Rest"/>, when set, is the control's default.</summary>
public readonly record struct MidiControl(string Message, int Max, int? Rest = null);

/// <summary>
/// The instrument screen's continuous controls, each declared once: the six mixer knobs (by their parents'
/// names), the five dials of the master effects rack, the loop volume, and the pitch and modulation wheels.
/// </summary>
public static class ControlTable
{
    /// <summary>The six knobs, left to right.</summary>
    public static IReadOnlyList<ControlEntry> Knobs { get; } =
    [
        new()
        {
            Name = "Volume_", CaptionKey = "knob_cap_lowcut", Unit = "Hz", Min = 0, Max = 1000, Default = 0,
            Caption = v => v <= 0 ? Localizator.GetString("knob_lowcut_off") : Localizator.Format("knob_lowcut", Hz(v)),
            MixerParameters = ["Highpass"],
        },
        new()
        {
            Name = "cutoff", CaptionKey = "knob_cap_tail", Unit = "reverb decay", Min = 0, Max = 1.07f, Default = 1,
            Caption = v => Localizator.Format("knob_tail", InstrumentMixer.ReverbTailSeconds(v)),
            MixerParameters = ["Decay"],
        },
        new()
        {
            Name = "resonance", CaptionKey = "knob_cap_reverb", Unit = "mB", Min = -10000, Max = 1500, Default = -10000,
            Caption = v => v <= -10000 ? Localizator.GetString("knob_reverb_off") : Localizator.Format("knob_reverb", v / 100f),
            MixerParameters = ["Reverb"],
        },
        new()
        {
            Name = "Attack", CaptionKey = "knob_cap_tone", Unit = "low-pass position", Min = 0, Max = 5000, Default = 5000,
            Caption = v => Localizator.Format("knob_tone", Hz(InstrumentMixer.LowpassCutoffHz(v))),
            MixerParameters = ["CutoffLowPass"],
        },
        new()
        {
            Name = "Decay", CaptionKey = "knob_resonance", Unit = "low-pass resonance", Min = 0, Max = 10, Default = 0,
            Caption = v => Localizator.Format("knob_q", InstrumentMixer.LowpassQ(v)),
            MixerParameters = ["ResonanceLowPass"],
        },
        new()
        {
            Name = "Release", CaptionKey = "knob_cap_chorus", Unit = "chorus depth and mix", Min = 0, Max = 1, Default = 0,
            Caption = v => v <= 0 ? Localizator.GetString("knob_chorus_off") : Localizator.Format("knob_chorus", v * 100f),
            MixerParameters = ["Depth", "Wetmix"],
        },
    ];

    /// <summary>The rack's dials, left to right: delay time, feedback and mix, filter cutoff and resonance.</summary>
    public static IReadOnlyList<ControlEntry> RackDials { get; } =
    [
        new()
        {
            Name = "DelayTime", CaptionKey = "dial_time", Unit = "fraction of 1 s", Min = 0, Max = 1, Default = 0,
            Caption = v => v <= 0 ? Localizator.GetString("fmt_off") : Localizator.Format("fmt_ms", v * 1000f),
            RackSetting = v => BEffectRack.del_delay = v,
        },
        new()
        {
            Name = "DelayFeedback", CaptionKey = "dial_feedback", ShortCaptionKey = "dial_feedback_short", Unit = "feedback", Min = 0, Max = 0.9f, Default = 0.4f,
            Caption = Percent, RackSetting = v => BEffectRack.del_decay = v,
        },
        new()
        {
            Name = "DelayMix", CaptionKey = "dial_mix", Unit = "wet share", Min = 0, Max = 1, Default = 0.3f,
            Caption = Percent, RackSetting = v => BEffectRack.del_mix = v,
        },
        new()
        {
            Name = "FilterCutoff", CaptionKey = "knob_cutoff", Unit = "normalised cutoff", Min = 0.01f, Max = 0.99f, Default = 0.99f,
            Caption = Percent, RackSetting = v => BEffectRack.f_cutof = v,
        },
        new()
        {
            Name = "FilterResonance", CaptionKey = "dial_reso", Unit = "resonance", Min = 0, Max = 0.95f, Default = 0,
            Caption = Percent, RackSetting = v => BEffectRack.f_resonance = v,
        },
    ];

    /// <summary>The loop player's volume: the Loops group's gain.</summary>
    public static ControlEntry LoopVolume { get; } = new()
    {
        Name = "LoopVolume", CaptionKey = "loop_volume", Unit = "gain", Min = 0, Max = 1, Default = 1,
        Caption = Percent, MixerParameters = [InstrumentMixer.LoopsVolume],
    };

    /// <summary>
    /// The pitch wheel: the keys play at twice its position, so its middle leaves the samples unchanged, its bottom is
    /// silence and its top an octave up; it springs back to the middle. Pitch bend moves it over its whole range.
    /// </summary>
    public static ControlEntry PitchWheel { get; } = new()
    {
        Name = "PitchWheel", CaptionKey = "wheel_pitch", ShortCaptionKey = "wheel_pitch_short", Unit = "playback rate", Min = 0, Max = 2, Default = 1,
        Caption = v => string.Format(System.Globalization.CultureInfo.CurrentCulture, "\u00d7{0:0.00}", v),
        KeysPlayAt = true, Midi = new MidiControl("pitch bend", 16383, Rest: 8192),
    };

    /// <summary>The modulation wheel: the master's resonant bell from flat (1) to its strongest (10). Controller 1 moves it.</summary>
    public static ControlEntry ModulationWheel { get; } = new()
    {
        Name = "ModulationWheel", CaptionKey = "wheel_mod", ShortCaptionKey = "wheel_mod_short", Unit = "resonance amount", Min = 1, Max = 10, Default = 1,
        Caption = v => Percent((v - 1) / 9),
        MixerParameters = ["Resonance"], Midi = new MidiControl("controller 1", 127),
    };

    /// <summary>The knob control under a parent of this name, or null (a knob elsewhere drives nothing).</summary>
    public static ControlEntry? KnobFor(string? parentName)
    {
        foreach (ControlEntry entry in Knobs)
        {
            if (entry.Name == parentName)
            {
                return entry;
            }
        }

        return null;
    }

    private static string Percent(float v) => Localizator.Format("fmt_percent", v * 100f);

    private static string Hz(float hz) => hz >= 1000 ? Localizator.Format("fmt_khz", hz / 1000f) : Localizator.Format("fmt_hz", hz);
}
