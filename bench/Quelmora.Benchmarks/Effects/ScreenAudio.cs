using Quelmora.App.effects;
using Quelmora.App.scenes;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.Benchmarks.Effects;

/// <summary>The instrument screen's audio set-up as the benchmarks rebuild it outside the scene.</summary>
internal static class ScreenAudio
{
    /// <summary>The camera with the listener and the master effects rack at the screen's settings (limiter on).</summary>
    public static GameObject Camera(out BEffectRack rack)
    {
        var camera = new GameObject(InstrumentScene.CameraName);
        camera.AddComponent<AudioListener>();
        rack = camera.AddComponent<BEffectRack>();
        (rack.rev_decay, rack.rev_mix, rack.f_enabled, rack.limit_output) = (InstrumentScene.RackReverbDecay, InstrumentScene.RackReverbMix, true, true);
        return camera;
    }

    /// <summary>Every effect of the mixer's groups switched on: low cut, low-pass with resonance, chorus, reverb sends, the master's bell.</summary>
    public static void SwitchOnEveryMixerEffect(AudioMixer mixer)
    {
        mixer.SetFloat("Highpass", 100f);
        mixer.SetFloat("CutoffLowPass", 2500f);
        mixer.SetFloat("ResonanceLowPass", 3f);
        mixer.SetFloat("Depth", 0.5f);
        mixer.SetFloat("Wetmix", 0.5f);
        mixer.SetFloat("Reverb", 0f);
        mixer.SetFloat("Resonance", 3f);
    }
}
