using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.App.effects;

/// <summary>
/// The master effects rack: delay, reverb and filter in that order over every stereo frame of the stream of the
/// object it sits on (the listener's, for the mixed output), then the optional master <see cref="Limiter"/>, then
/// a clamp to [−1, 1]. The class-wide and per-rack fields are the main thread's surface: once per displayed
/// frame the rack sends every value that changed through the audio command ring, and the audio thread applies
/// it between blocks (gliding the continuous ones), so the main thread never touches what the audio thread
/// reads. <see cref="OnAudioFilterRead"/> runs on the audio thread, processes whole blocks, allocates, locks and
/// logs nothing, and passes audio through untouched until set-up, while paused and after destruction.
/// </summary>
public sealed class BEffectRack : Behaviour, IAudioFilter, IAudioParameterTarget
{
    // Class-wide parameters shared by every rack; main thread.

    /// <summary>Delay time as a fraction of the 1-second maximum; 0 switches the delay off.</summary>
    public static float del_delay;

    public static float del_decay;
    public static float del_mix;

    /// <summary>Normalised filter cutoff (the filter clamps it to 0.01..0.99).</summary>
    public static float f_cutof;

    public static float f_resonance;

    /// <summary>Seconds the continuous parameters take to glide most of the way (one time constant).</summary>
    public const float GlideSeconds = 0.02f;

    public bool delay_enabled;
    public bool reverb_enabled;
    public float rev_decay;
    public float rev_mix;

    /// <summary>Switches the filter stage on (read at set-up and every frame); off, the filter passes samples unchanged.</summary>
    public bool f_enabled;

    /// <summary>Puts the master limiter after the chain (read at set-up): loud mixes are held under full scale instead of clipped.</summary>
    public bool limit_output;

    /// <summary>The audio callback processes only while true; published after the chain is built.</summary>
    public volatile bool ready;

    internal Delay delay = null!;
    internal float delay_previous;
    internal Reverb reverb = null!;
    internal FilterEffect f_ef = null!;
    internal Limiter? limiter;
    internal List<SoundEffect> effects = null!;
    internal bool start = true;

    private readonly float[] sent = new float[Parameter.Count];
    private readonly float[] target = new float[Parameter.Count];
    private readonly float[] current = new float[Parameter.Count];
    private SoundEffect[] chain = [];
    private AudioSystem? system;
    private float glide = 1f;
    private int glideFrames;

    /// <summary>The numbered parameters the rack takes from the command ring.</summary>
    internal static class Parameter
    {
        public const int DelayTime = 0;
        public const int DelayDecay = 1;
        public const int DelayMix = 2;
        public const int FilterCutoff = 3;
        public const int FilterResonance = 4;
        public const int ReverbDecay = 5;
        public const int ReverbMix = 6;
        public const int FilterEnabled = 7;
        public const int Count = 8;
    }

    public override void Start()
    {
        system = AudioSystem.For(Engine);
        int rate = system.OutputSampleRate;
        glideFrames = system.DspBufferLength;
        glide = GlideStep(glideFrames, rate);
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

        if (limit_output)
        {
            limiter = new Limiter(rate);
        }

        chain = [.. effects];
        Surface(sent);
        Array.Copy(sent, target, Parameter.Count);
        Array.Copy(sent, current, Parameter.Count);
        // The set-up values count as sent, but the first update switches the stages as the values say.
        sent[Parameter.DelayTime] = float.NaN;
        sent[Parameter.ReverbDecay] = float.NaN;
        delay_previous = del_delay;
        ready = true;
    }

    /// <summary>
    /// Main thread, every frame: works out the enabled flags and sends each value that changed since the last
    /// frame. A change of the delay time also clears the echoes (on the audio thread), even one too small to move
    /// the delay by a frame.
    /// </summary>
    public override void Update()
    {
        delay_enabled = del_delay != 0.0f;
        reverb_enabled = rev_decay != 0.0f;
        if (delay_previous != del_delay)
        {
            delay_previous = del_delay;
            sent[Parameter.DelayTime] = float.NaN;
        }

        Span<float> now = stackalloc float[Parameter.Count];
        Surface(now);
        for (int i = 0; i < Parameter.Count; i++)
        {
            if (!now[i].Equals(sent[i]))
            {
                sent[i] = now[i];
                system?.SetParameter(this, i, now[i]);
            }
        }
    }

    /// <summary>
    /// Audio thread, from the command ring between blocks. The delay time takes effect at once and clears the
    /// echo memory; the stages switch at once; the other values glide from block to block.
    /// </summary>
    public void ApplyParameter(int index, float value)
    {
        switch (index)
        {
            case Parameter.DelayTime:
                delay.SetDelay(value);
                delay.Reset();
                delay.effectEnabled = value != 0.0f;
                break;
            case Parameter.FilterEnabled:
                f_ef.effectEnabled = value != 0.0f;
                break;
            case Parameter.ReverbDecay:
                reverb.effectEnabled = value != 0.0f;
                target[index] = value;
                break;
            case >= 0 and < Parameter.Count:
                target[index] = value;
                break;
        }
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
    /// Audio thread. A stereo stream runs through the chain block by block; with more channels, channels 0 and 1
    /// of each frame run through it and the rest pass untouched; a mono stream feeds its sample to both inputs and
    /// keeps the mean of the two outputs. Every sample the chain touched is then clamped.
    /// </summary>
    public void OnAudioFilterRead(float[] data, int channels)
    {
        if (!ready || channels < 1)
        {
            return;
        }

        // The step per block follows the block's length, which the device's host may change while the rack runs.
        int frames = data.Length / channels;
        if (frames != glideFrames && system is not null)
        {
            glideFrames = frames;
            glide = GlideStep(frames, system.OutputSampleRate);
        }

        Glide();
        if (channels == 2)
        {
            Span<float> block = data.AsSpan(0, data.Length & ~1);
            SoundEffect[] stages = chain;
            for (int s = 0; s < stages.Length; s++)
            {
                stages[s].Process(block);
            }

            limiter?.Process(block);
            for (int i = 0; i < block.Length; i++)
            {
                block[i] = Clamp(block[i]);
            }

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

    /// <summary>The surface's values in parameter order.</summary>
    private void Surface(Span<float> values)
    {
        values[Parameter.DelayTime] = del_delay;
        values[Parameter.DelayDecay] = del_decay;
        values[Parameter.DelayMix] = del_mix;
        values[Parameter.FilterCutoff] = f_cutof;
        values[Parameter.FilterResonance] = f_resonance;
        values[Parameter.ReverbDecay] = rev_decay;
        values[Parameter.ReverbMix] = rev_mix;
        values[Parameter.FilterEnabled] = f_enabled ? 1.0f : 0.0f;
    }

    private static float GlideStep(int blockFrames, int rate) => 1f - MathF.Exp(-blockFrames / (GlideSeconds * rate));

    /// <summary>Audio thread, once per block: moves each gliding value one step and hands it to its processor.</summary>
    private void Glide()
    {
        for (int i = Parameter.DelayDecay; i <= Parameter.ReverbMix; i++)
        {
            float to = target[i];
            float at = current[i];
            if (at == to)
            {
                continue;
            }

            float d = to - at;
            at = MathF.Abs(d) <= 1e-6f * (MathF.Abs(to) + 1f) ? to : at + (d * glide);
            current[i] = at;
            switch (i)
            {
                case Parameter.DelayDecay:
                    delay.SetDecay(at);
                    break;
                case Parameter.DelayMix:
                    delay.SetMixLevel(at);
                    break;
                case Parameter.FilterCutoff:
                    f_ef.SetCutoff(at);
                    break;
                case Parameter.FilterResonance:
                    f_ef.SetResonance(at);
                    break;
                case Parameter.ReverbDecay:
                    reverb.SetDecay(at);
                    break;
                case Parameter.ReverbMix:
                    reverb.SetMixLevel(at);
                    break;
            }
        }
    }

    private void NextSample(ref float sample_l, ref float sample_r)
    {
        SoundEffect[] stages = chain;
        for (int i = 0; i < stages.Length; i++)
        {
            stages[i].NextSample(ref sample_l, ref sample_r);
        }

        limiter?.NextSample(ref sample_l, ref sample_r);
    }
}
