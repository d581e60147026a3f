using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.App.effects;

/// <summary>
/// The master effects rack: delay, reverb and filter in that order over every stereo frame of the stream of the
/// object it sits on (the listener's, for the mixed output), clamped to [−1, 1]. The main thread copies the
/// parameters into the processors once per displayed frame; <see cref="OnAudioFilterRead"/> runs on the audio
/// thread, allocates, locks and logs nothing, and passes audio through untouched until set-up, while paused and
/// after destruction.
/// </summary>
public sealed class BEffectRack : Behaviour, IAudioFilter
{
    // Class-wide parameters shared by every rack; read on the main thread only.

    /// <summary>Delay time as a fraction of the 1-second maximum; 0 switches the delay off.</summary>
    public static float del_delay;

    public static float del_decay;
    public static float del_mix;

    /// <summary>Normalised filter cutoff (the filter clamps it to 0.01..0.99).</summary>
    public static float f_cutof;

    public static float f_resonance;

    public bool delay_enabled;
    public bool reverb_enabled;
    public float rev_decay;
    public float rev_mix;

    /// <summary>Switches the filter stage on (read at set-up and every frame); off, the filter passes samples unchanged.</summary>
    public bool f_enabled;

    /// <summary>The audio callback processes only while true; published after the chain is built.</summary>
    public volatile bool ready;

    internal Delay delay = null!;
    internal float delay_previous;
    internal Reverb reverb = null!;
    internal FilterEffect f_ef = null!;
    internal List<SoundEffect> effects = null!;
    internal bool start = true;

    public override void Start()
    {
        int rate = AudioSystem.For(Engine).OutputSampleRate;
        effects = [];
        delay_enabled = true;
        reverb_enabled = true;

        delay = new Delay(1.0f, rate);
        delay.SetDelay(del_delay);
        delay.SetDecay(del_decay);
        delay.SetMixLevel(del_mix);
        delay.effectEnabled = delay_enabled;
        effects.Add(delay);

        reverb = new Reverb(8, rate);
        reverb.SetDecay(rev_decay);
        reverb.SetMixLevel(rev_mix);
        reverb.effectEnabled = reverb_enabled;
        effects.Add(reverb);

        f_ef = new FilterEffect();
        f_ef.SetCutoff(f_cutof);
        f_ef.SetResonance(f_resonance);
        f_ef.effectEnabled = f_enabled;
        effects.Add(f_ef);

        ready = true;
    }

    public override void Update()
    {
        delay_enabled = del_delay != 0.0f;
        if (delay_previous != del_delay)
        {
            delay.SetDelay(del_delay);
            // Clears the echoes on every change, even one too small to move the delay by a frame.
            delay.Reset();
            delay_previous = del_delay;
        }

        reverb_enabled = rev_decay != 0.0f;
        f_ef.SetCutoff(f_cutof);
        f_ef.SetResonance(f_resonance);
        f_ef.effectEnabled = f_enabled;

        delay.SetDecay(del_decay);
        delay.SetMixLevel(del_mix);
        delay.effectEnabled = delay_enabled;

        reverb.SetDecay(rev_decay);
        reverb.SetMixLevel(rev_mix);
        reverb.effectEnabled = reverb_enabled;
    }

    /// <summary>
    /// The first notification after start-up only marks the start as over; every later one stops processing
    /// while paused and restarts it on resume.
    /// </summary>
    public override void OnApplicationPause(bool paused)
    {
        if (start)
        {
            start = false;
            return;
        }

        ready = !paused;
        Log.Info("Paused " + paused);
    }

    public override void OnDestroy() => ready = false;

    /// <summary>
    /// Audio thread. Channels 0 and 1 of each frame run through the chain and are clamped; further channels pass
    /// untouched. A mono stream feeds its sample to both inputs and keeps the mean of the two outputs.
    /// </summary>
    public void OnAudioFilterRead(float[] data, int channels)
    {
        if (!ready || channels < 1)
        {
            return;
        }

        if (channels == 1)
        {
            for (int i = 0; i < data.Length; i++)
            {
                float left = data[i];
                float right = left;
                NextSample(ref left, ref right);
                data[i] = Clamp((left + right) * 0.5f);
            }

            return;
        }

        for (int i = 0; i + 1 < data.Length; i += channels)
        {
            float left = data[i];
            float right = data[i + 1];
            NextSample(ref left, ref right);
            data[i] = Clamp(left);
            data[i + 1] = Clamp(right);
        }
    }

    /// <summary>Hard limit to [−1, 1]; a NaN (an unstable feedback setting) becomes silence rather than reaching the device.</summary>
    internal static float Clamp(float sample) =>
        sample > 1.0f ? 1.0f : sample < -1.0f ? -1.0f : float.IsNaN(sample) ? 0.0f : sample;

    private void NextSample(ref float sample_l, ref float sample_r)
    {
        List<SoundEffect> chain = effects;
        for (int i = 0; i < chain.Count; i++)
        {
            chain[i].NextSample(ref sample_l, ref sample_r);
        }
    }
}
