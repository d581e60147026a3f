using Quelmora.App.instrument;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// The loop player's volume slider: it sets the Loops group's gain (<see cref="ControlTable.LoopVolume"/>), shows
/// the value beside it, and is remembered across runs in the preference float <see cref="Preference"/>. Main thread.
/// </summary>
public sealed class LoopVolume : Behaviour
{
    public const string Preference = "LoopVolume";

    public UISlider? slider;
    public UILabel? valueLabel;
    public AudioMixer? mixer;

    private bool restored;

    /// <summary>
    /// Puts the slider where the last run left it and writes the mixer; the panel builder calls it, because the
    /// loop panel may stay hidden (and its components unstarted) for a whole run while the loops still play.
    /// </summary>
    public void Restore()
    {
        if (slider is null || restored)
            return;
        restored = true;
        ControlEntry entry = ControlTable.LoopVolume;
        float stored = Engine.Prefs.GetFloat(Preference, entry.Default);
        slider.SetValue(entry.ToPosition(float.IsFinite(stored) ? stored : entry.Default), notify: false);
        Apply(save: false);
        slider.Changed.Add(() => Apply(save: true));
    }

    public override void Start() => Restore();

    private void Apply(bool save)
    {
        if (slider is null)
            return;
        ControlEntry entry = ControlTable.LoopVolume;
        float value = entry.ToUnit(slider.Value);
        entry.Write(mixer, value);
        if (valueLabel is not null)
            valueLabel.Text = entry.Caption(value);
        if (save)
            Engine.Prefs.SetFloat(Preference, value);
    }
}
