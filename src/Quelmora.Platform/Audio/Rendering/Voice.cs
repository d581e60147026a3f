using System.Runtime.CompilerServices;

namespace Quelmora.Platform.Audio.Rendering;

/// <summary>Where a voice is in its life, as the audio thread last published it.</summary>
internal enum VoiceState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}

/// <summary>
/// One playing clip: a resampling read head with 4-point cubic (Catmull-Rom) interpolation,
/// a per-block linear pitch glide and gain ramp, sample-exact loop wrap, and a one-block fade on
/// stop and pause so that nothing clicks. A voice may also wait a number of frames before it sounds (a start on
/// the next bar), repeat its clip's sustain loop while held, and fade out over a release time. Created on the main thread; after its first Start command
/// its fields belong to the audio thread, which publishes position and state for the main thread.
/// <see cref="Render"/> is audio thread only; allocation-free; never blocks.
/// </summary>
internal sealed class Voice
{
    // Audio-thread state.
    internal AudioClip? Clip;
    internal GroupNode? Output;
    internal bool Loop;
    internal bool InList;
    internal double Position;
    private float pitch = 1f;
    private float targetPitch = 1f;
    private float gain;
    private float targetGain;
    private float volume = 1f;
    private Phase phase;
    private SpectrumTap? tap;
    private int delayFrames;
    private float releaseSeconds;
    private SustainLoop? sustain;
    private bool inSustain;

    /// <summary>Main thread: bumped each time a one-shot voice is rented; its commands carry it as their sequence.</summary>
    internal int Generation;

    // Published for the main thread.
    private double publishedPosition;
    private int publishedState;
    private int appliedSequence;

    private enum Phase
    {
        Idle,
        Playing,
        FadingToPause,
        Paused,
        FadingToStop,
        Releasing,
    }

    public double PublishedPosition => Volatile.Read(ref publishedPosition);

    public VoiceState PublishedState => (VoiceState)Volatile.Read(ref publishedState);

    /// <summary>The sequence number of the last command the audio thread applied to this voice.</summary>
    public int AppliedSequence => Volatile.Read(ref appliedSequence);

    /// <summary>Set by the main thread before the voice's first start, when its spectrum is wanted.</summary>
    public SpectrumTap? Tap
    {
        get => Volatile.Read(ref tap);
        set => Volatile.Write(ref tap, value);
    }

    /// <summary>Main thread: the audio thread has applied the newest command of this life and the voice is silent.</summary>
    internal bool HasFinished => AppliedSequence == Generation && PublishedState == VoiceState.Stopped;

    internal bool IsActive => phase != Phase.Idle && phase != Phase.Paused;

    /// <summary>Audio thread: sounding now (not waiting for its start, not fading out), so later loops may lock to its bars.</summary>
    internal bool IsBarAnchor => phase == Phase.Playing && Clip is { Bars: > 0 };

    /// <summary>Audio thread: frames still to wait before the voice sounds.</summary>
    internal int DelayFrames => delayFrames;

    /// <summary>Audio thread: the current playback rate, pitch × clip rate over output rate.</summary>
    internal float Rate(int outputRate) => Clip is { } c ? targetPitch * c.Frequency / outputRate : 0f;

    internal void Start(AudioClip clip, double position, float startPitch, float startVolume, bool loop, GroupNode? output,
        bool sustainLoop = false, int delay = 0)
    {
        delayFrames = Math.Max(0, delay);
        sustain = sustainLoop ? clip.SustainLoop : null;
        inSustain = false;
        Clip = clip;
        Position = Math.Clamp(position, 0, Math.Max(0, clip.Frames));
        pitch = targetPitch = startPitch;
        volume = startVolume;
        gain = targetGain = startVolume;
        Loop = loop;
        Output = output;
        phase = Phase.Playing;
        Publish();
    }

    internal void Stop()
    {
        if (delayFrames > 0)
        {
            delayFrames = 0;
            phase = Phase.Idle;
        }
        else if (phase is Phase.Playing or Phase.FadingToPause or Phase.Releasing)
        {
            phase = Phase.FadingToStop;
            targetGain = 0f;
        }
        else
        {
            phase = Phase.Idle;
        }

        Publish();
    }

    /// <summary>Fades the voice to silence (-60 dB) over <paramref name="seconds"/>, then ends it.</summary>
    internal void Release(float seconds)
    {
        if (delayFrames > 0 || phase is Phase.Paused or Phase.FadingToPause)
        {
            delayFrames = 0;
            phase = Phase.Idle;
        }
        else if (phase == Phase.Playing)
        {
            phase = Phase.Releasing;
            releaseSeconds = Math.Max(0.005f, seconds);
        }

        Publish();
    }

    internal void Pause()
    {
        if (phase == Phase.Playing)
        {
            phase = Phase.FadingToPause;
            targetGain = 0f;
        }

        Publish();
    }

    internal void Resume()
    {
        if (phase is Phase.Paused or Phase.FadingToPause)
        {
            phase = Phase.Playing;
            targetGain = volume;
        }

        Publish();
    }

    internal void SetPitch(float value) => targetPitch = value;

    internal void SetVolume(float value)
    {
        volume = value;
        if (phase == Phase.Playing && delayFrames == 0)
        {
            targetGain = value;
        }
    }

    internal void Seek(double position)
    {
        if (Clip is not null)
        {
            Position = Math.Clamp(position, 0, Clip.Frames);
        }

        Publish();
    }

    internal void MarkApplied(int sequence) => Volatile.Write(ref appliedSequence, sequence);

    /// <summary>Drops the voice at once (its source is gone or the voice table is full).</summary>
    internal void Kill()
    {
        phase = Phase.Idle;
        Publish();
    }

    /// <summary>
    /// Adds <paramref name="frames"/> frames into <paramref name="stereo"/>; returns false once the
    /// voice has finished and should leave the active list.
    /// </summary>
    internal bool Render(float[] stereo, float[] scratch, int frames, int outputRate)
    {
        AudioClip? clip = Clip;
        if (clip is null || phase == Phase.Idle)
        {
            phase = Phase.Idle;
            Publish();
            return false;
        }

        if (phase == Phase.Paused)
        {
            return false;
        }

        int first = 0;
        if (delayFrames > 0)
        {
            if (delayFrames >= frames)
            {
                delayFrames -= frames;
                return true;
            }

            first = delayFrames;
            delayFrames = 0;
        }

        if (phase == Phase.Releasing)
        {
            // Exponential fade, piecewise linear over the blocks; the last block ramps to zero.
            targetGain = gain * MathF.Exp(-6.9078f * frames / (releaseSeconds * outputRate));
            if (targetGain < 0.001f)
            {
                targetGain = 0f;
                phase = Phase.FadingToStop;
            }
        }

        if (sustain is { } held && !inSustain && Position >= held.Start + 1)
        {
            // Enter the loop while the read head is still in the stretch where loop and clip hold the same samples.
            if (Position + 4 < held.Start + held.UntouchedFrames - 4)
            {
                Position -= held.Start;
                inSustain = true;
            }
            else
            {
                sustain = null;
            }
        }

        float rateRatio = (float)clip.Frequency / outputRate;
        float inc0 = pitch * rateRatio;
        float inc1 = targetPitch * rateRatio;
        float g0 = gain, g1 = targetGain;
        int clipFrames = clip.Frames;
        int available = clip.FramesAvailable;
        bool streaming = available < clipFrames;
        bool finished = false;

        SpectrumTap? t = tap;
        float[] target = stereo;
        if (t is not null)
        {
            // The source's own spectrum needs its output apart from the voices it is summed with.
            target = scratch;
            Array.Clear(scratch, 0, frames * 2);
        }

        if (inSustain && sustain is { } region)
        {
            bool savedLoop = Loop;
            Loop = true;
            RenderKernel(region.Samples, region.Channels, region.Frames, region.Frames, target, first, frames, inc0, inc1, g0, g1, ref finished);
            Loop = savedLoop;
        }
        else
        {
            int readable = streaming ? available : clipFrames;
            if (clip.Pcm16 is { } pcm)
            {
                RenderKernel(pcm, clip.Channels, clipFrames, readable, target, first, frames, inc0, inc1, g0, g1, ref finished);
            }
            else
            {
                RenderKernel(clip.Samples, clip.Channels, clipFrames, readable, target, first, frames, inc0, inc1, g0, g1, ref finished);
            }
        }

        if (t is not null)
        {
            for (int i = 0; i < frames * 2; i++)
            {
                stereo[i] += scratch[i];
            }

            t.Write(scratch, frames);
        }

        pitch = targetPitch;
        gain = targetGain;

        if (phase == Phase.FadingToStop || finished)
        {
            phase = Phase.Idle;
            sustain = null;
            inSustain = false;
            if (finished && !Loop)
            {
                Position = 0;
            }
        }
        else if (phase == Phase.FadingToPause)
        {
            phase = Phase.Paused;
        }

        Publish();
        return phase != Phase.Idle && phase != Phase.Paused;
    }

    /// <summary>The mix of one clip's data, float or 16-bit: the kernels are compiled once for each.</summary>
    private void RenderKernel<T>(T[] data, int channels, int clipFrames, int readable, float[] stereo, int first, int frames,
        float inc0, float inc1, float g0, float g1, ref bool finished)
        where T : unmanaged
    {
        double pos = Position;
        bool loop = Loop && readable == clipFrames && clipFrames > 0;
        float invFrames = 1f / (frames - first);
        float dInc = (inc1 - inc0) * invFrames;
        float dGain = (g1 - g0) * invFrames;
        float inc = inc0;
        float g = g0;
        int f = first;
        int second = channels > 1 ? 1 : 0;

        while (f < frames)
        {
            if (pos >= clipFrames)
            {
                if (loop)
                {
                    pos -= clipFrames;
                    if (pos >= clipFrames)
                    {
                        pos %= clipFrames;
                    }
                }
                else
                {
                    finished = true;
                    break;
                }
            }

            int i = (int)pos;
            if (!loop && i + 2 >= readable && readable < clipFrames)
            {
                // A streaming clip whose data have not arrived yet: hold the head and wait.
                break;
            }

            if (i >= 1 && i + 2 < readable)
            {
                // Frames that stay clear of both ends run in the tight loop without per-frame checks.
                float incMax = MathF.Max(inc, inc + dInc * (frames - f));
                int safe = incMax <= 0f ? frames - f : (int)Math.Min(frames - f, Math.Floor((readable - 3 - pos) / incMax));
                if (safe > 0)
                {
                    pos = FastRun(data, channels, stereo, f, safe, pos, inc, dInc, g, dGain);
                    f += safe;
                    inc += dInc * safe;
                    g += dGain * safe;
                    continue;
                }
            }

            float x = (float)(pos - i);
            float l = Cubic(ReadTap(data, channels, clipFrames, loop, i - 1, 0), ReadTap(data, channels, clipFrames, loop, i, 0),
                ReadTap(data, channels, clipFrames, loop, i + 1, 0), ReadTap(data, channels, clipFrames, loop, i + 2, 0), x);
            float r = second == 0 ? l : Cubic(ReadTap(data, channels, clipFrames, loop, i - 1, 1), ReadTap(data, channels, clipFrames, loop, i, 1),
                ReadTap(data, channels, clipFrames, loop, i + 1, 1), ReadTap(data, channels, clipFrames, loop, i + 2, 1), x);

            stereo[2 * f] += l * g;
            stereo[2 * f + 1] += r * g;
            g += dGain;
            inc += dInc;
            pos += inc;
            f++;
        }

        Position = pos;
    }

    /// <summary>
    /// The hot loop: <paramref name="count"/> frames whose four taps all lie inside the data, read head
    /// in 32.32 fixed point. Returns the new position.
    /// </summary>
    private static unsafe double FastRun<T>(T[] data, int channels, float[] stereo, int first, int count,
        double pos, float inc, float dInc, float g, float dGain)
        where T : unmanaged
    {
        const double One = 4294967296.0;
        if (typeof(T) == typeof(short))
        {
            // the interpolation is linear in the taps, so the 16-bit scale rides on the gain instead of on every tap
            g *= AudioClip.Pcm16Scale;
            dGain *= AudioClip.Pcm16Scale;
        }

        long head = (long)(pos * One);
        long step = (long)(inc * One);
        long stepDelta = (long)(dInc * One);
        fixed (T* src = data)
        fixed (float* dstBase = stereo)
        {
            float* dst = dstBase + first * 2;
            float* end = dst + count * 2;
            if (channels == 1)
            {
                for (; dst < end; dst += 2)
                {
                    step += stepDelta;
                    T* p = src + ((head >> 32) - 1);
                    float x = (uint)head * (1f / 4294967296f);
                    float v = Cubic(Raw(p, 0), Raw(p, 1), Raw(p, 2), Raw(p, 3), x) * g;
                    dst[0] += v;
                    dst[1] += v;
                    g += dGain;
                    head += step;
                }
            }
            else
            {
                for (; dst < end; dst += 2)
                {
                    step += stepDelta;
                    T* p = src + ((head >> 32) - 1) * channels;
                    float x = (uint)head * (1f / 4294967296f);
                    dst[0] += Cubic(Raw(p, 0), Raw(p, channels), Raw(p, 2 * channels), Raw(p, 3 * channels), x) * g;
                    dst[1] += Cubic(Raw(p, 1), Raw(p, channels + 1), Raw(p, 2 * channels + 1), Raw(p, 3 * channels + 1), x) * g;
                    g += dGain;
                    head += step;
                }
            }
        }

        return head / One;
    }

    private static float ReadTap<T>(T[] data, int channels, int frames, bool loop, int index, int channel)
        where T : unmanaged
    {
        if ((uint)index >= (uint)frames)
        {
            if (!loop)
            {
                return 0f;
            }

            index %= frames;
            if (index < 0)
            {
                index += frames;
            }
        }

        return Sample(data[index * channels + channel]);
    }

    /// <summary>The stored sample at <paramref name="p"/> + <paramref name="i"/> as a float, unscaled (a 16-bit sample is its integer).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe float Raw<T>(T* p, int i)
        where T : unmanaged =>
        typeof(T) == typeof(short) ? ((short*)p)[i] : ((float*)p)[i];

    /// <summary>A stored sample as a float; the type test is decided when the kernel is compiled for the storage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sample<T>(T stored)
        where T : unmanaged =>
        typeof(T) == typeof(short) ? Unsafe.As<T, short>(ref stored) * AudioClip.Pcm16Scale : Unsafe.As<T, float>(ref stored);

    /// <summary>Catmull-Rom through p1..p2 at fraction t, with p0 and p3 as the neighbours.</summary>
    private static float Cubic(float p0, float p1, float p2, float p3, float t)
    {
        float a = -0.5f * p0 + 1.5f * p1 - 1.5f * p2 + 0.5f * p3;
        float b = p0 - 2.5f * p1 + 2f * p2 - 0.5f * p3;
        float c = 0.5f * (p2 - p0);
        return ((a * t + b) * t + c) * t + p1;
    }

    private void Publish()
    {
        Volatile.Write(ref publishedPosition, inSustain && sustain is { } region ? Position + region.Start : Position);
        VoiceState state = phase switch
        {
            Phase.Playing or Phase.Releasing => VoiceState.Playing,
            Phase.Paused or Phase.FadingToPause => VoiceState.Paused,
            _ => VoiceState.Stopped,
        };
        Volatile.Write(ref publishedState, (int)state);
    }
}
