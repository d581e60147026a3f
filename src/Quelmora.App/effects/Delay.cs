using System.Runtime.CompilerServices;

namespace Quelmora.App.effects;

/// <summary>
/// Stereo feedback delay on two circular buffers that hold four times the maximum delay. The delay is set as a
/// fraction of the maximum (1 = the maximum). Audio thread: <see cref="NextSample"/> and <see cref="Process"/>,
/// allocation-free. The owner calls the setters and <see cref="Reset"/> where the buffers are not being read:
/// before the delay is published to the audio thread, or on the audio thread between blocks (the rack applies
/// them from the audio command ring).
/// </summary>
public sealed class Delay : SoundEffect
{
    /// <summary>
    /// Magnitudes below this are written back as 0. A decaying echo otherwise spends many round trips as
    /// subnormal floats, each operation on which costs around a hundred times a normal one; the floor lies
    /// some 600 dB below full scale.
    /// </summary>
    internal const float DenormalFloor = 1e-30f;

    internal int delaySamples;
    internal float decayLevel;
    internal float feedbackLevel;
    internal float mixLevel;
    internal float amp;
    internal readonly int bufferSize;
    internal float[] buffer_l;
    internal float[] buffer_r;
    internal int delayReader;
    internal int delayWriter;
    internal float dataFinal_l;
    internal float dataFinal_r;
    internal float dataCurrent_l;
    internal float dataCurrent_r;

    /// <summary>A delay of up to <paramref name="maxDelaySeconds"/> in frames of the engine's output stream.</summary>
    public Delay(float maxDelaySeconds)
        : this(maxDelaySeconds, OutputRate.Read())
    {
    }

    /// <summary>A delay of up to <paramref name="maxDelaySeconds"/> at <paramref name="sampleRate"/> frames per second.</summary>
    public Delay(float maxDelaySeconds, int sampleRate)
    {
        amp = 1.0f;
        // At least one frame, so that a zero or tiny maximum still has a valid write position.
        bufferSize = Math.Max(1, (int)(maxDelaySeconds * 4.0f * sampleRate));
        buffer_l = new float[bufferSize];
        buffer_r = new float[bufferSize];
        Reset();
    }

    /// <summary>
    /// Drops every stored echo and puts the writer at the last slot. Clears the buffers in place instead of
    /// replacing them, so it allocates nothing and may run on the audio thread between blocks.
    /// </summary>
    public void Reset()
    {
        Array.Clear(buffer_l);
        Array.Clear(buffer_r);
        delayWriter = bufferSize - 1;
    }

    /// <summary>
    /// Sets the delay as a fraction of the maximum (0 up to just under 4, the buffer's length). Values mapping
    /// outside the buffer are held at its ends. Clears the echoes only when the delay in frames changes.
    /// </summary>
    public void SetDelay(float delay)
    {
        int n = Math.Clamp((int)((float)bufferSize * delay * 0.25f), 0, bufferSize - 1);
        if (n != delaySamples)
        {
            delaySamples = n;
            Reset();
        }
    }

    /// <summary>The delayed sample is fed back at <paramref name="decay"/> and mixed in at half of it.</summary>
    public void SetDecay(float decay)
    {
        decayLevel = decay * 0.5f;
        feedbackLevel = decay;
    }

    /// <summary>Wet/dry balance clamped to [0, 1]; the output gain is 1 + the unclamped argument.</summary>
    public void SetMixLevel(float mix)
    {
        mixLevel = Math.Clamp(mix, 0.0f, 1.0f);
        amp = mix + 1.0f;
    }

    public override void NextSample(ref float sample_l, ref float sample_r)
    {
        if (effectEnabled)
        {
            Frame(ref sample_l, ref sample_r);
        }
    }

    public override void Process(Span<float> stereo)
    {
        if (!effectEnabled)
        {
            return;
        }

        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            Frame(ref stereo[i], ref stereo[i + 1]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Frame(ref float sample_l, ref float sample_r)
    {
        float[] left = buffer_l;
        float[] right = buffer_r;
        int size = bufferSize;
        int writer = delayWriter;
        int reader = writer - delaySamples;
        if (reader < 0)
        {
            // One short of the buffer length: a wrapped read is one frame later than the delay says.
            reader += size - 1;
        }

        delayReader = reader;
        float d_l = left[reader];
        float d_r = right[reader];
        dataCurrent_l = d_l;
        dataCurrent_r = d_r;

        float f_l = sample_l + feedbackLevel * d_l;
        float f_r = sample_r + feedbackLevel * d_r;
        if (MathF.Abs(f_l) < DenormalFloor)
        {
            f_l = 0.0f;
        }

        if (MathF.Abs(f_r) < DenormalFloor)
        {
            f_r = 0.0f;
        }

        dataFinal_l = f_l;
        dataFinal_r = f_r;
        left[writer] = f_l;
        right[writer] = f_r;

        float mix = mixLevel;
        float decay = decayLevel;
        float gain = amp;
        sample_l = ((1.0f - mix) * sample_l + mix * (0.5f * f_l + 0.5f * decay * d_l)) * gain;
        sample_r = ((1.0f - mix) * sample_r + mix * (0.5f * f_r + 0.5f * decay * d_r)) * gain;

        writer++;
        delayWriter = writer > size - 1 ? 0 : writer;
    }
}
