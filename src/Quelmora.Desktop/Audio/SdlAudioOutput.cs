using System.Diagnostics;
using System.Runtime;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using SDL;
using static SDL.SDL3;

namespace Quelmora.Desktop.Audio;

/// <summary>
/// The output device: SDL3's audio subsystem only (the window is Raylib's), a float stereo stream
/// at the audio system's rate whose callback pulls <see cref="AudioSystem.Render"/>, with the device
/// buffer requested at <c>bufferFrames</c> frames. When no real device opens it falls back to SDL's
/// paced dummy driver with one log line, so the app runs the same way without sound; SDL_AUDIO_DRIVER
/// (for example "disk" with SDL_AUDIO_DISK_OUTPUT_FILE) is honoured. While the stream runs the GC
/// stays in its sustained low-latency mode. Open and Dispose on the main thread.
/// </summary>
public sealed unsafe class SdlAudioOutput : IDisposable
{
    private const int MaxChunkFrames = 4096;

    private readonly AudioSystem system;
    private readonly float[] buffer = new float[MaxChunkFrames * 2];
    private readonly GCHandle self;
    private readonly GCLatencyMode previousLatency;
    private readonly long[] callbackTicks = new long[4096];
    private SDL_AudioStream* stream;
    private long callbacks;
    private long framesDelivered;
    private bool disposed;

    private SdlAudioOutput(AudioSystem system)
    {
        this.system = system;
        self = GCHandle.Alloc(this);
        previousLatency = GCSettings.LatencyMode;
    }

    /// <summary>The SDL driver in use ("pulseaudio", "alsa", "disk", "dummy", ...).</summary>
    public string Driver { get; private set; } = "";

    /// <summary>True when the output fell back to the silent dummy driver.</summary>
    public bool IsFallback { get; private set; }

    /// <summary>Device buffer in frames, as requested from SDL.</summary>
    public int BufferFrames { get; private set; }

    /// <summary>Callbacks served so far (any thread).</summary>
    public long Callbacks => Interlocked.Read(ref callbacks);

    /// <summary>Frames handed to the device so far (any thread).</summary>
    public long FramesDelivered => Interlocked.Read(ref framesDelivered);

    /// <summary>The device name asked for at open; null for the system's default.</summary>
    public string? DeviceName { get; private set; }

    /// <summary>Opens the stream on the named playback device (the default when null or not listed).</summary>
    public static SdlAudioOutput Open(AudioSystem system, Logger log, int bufferFrames = 256, int sampleRate = 48000, string? deviceName = null)
    {
        ArgumentNullException.ThrowIfNull(system);
        ArgumentNullException.ThrowIfNull(log);
        var output = new SdlAudioOutput(system) { BufferFrames = bufferFrames, DeviceName = string.IsNullOrEmpty(deviceName) ? null : deviceName };
        SDL_SetHint("SDL_AUDIO_DEVICE_SAMPLE_FRAMES", bufferFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (sampleRate != system.OutputSampleRate)
        {
            log.Debug($"Audio: device asked for {sampleRate} Hz; SDL converts from the mixer's {system.OutputSampleRate} Hz.");
        }

        if (!output.TryOpen(out string error))
        {
            string failed = Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") ?? "default";
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            // Override, because an SDL_AUDIO_DRIVER variable in the environment outranks a plain hint.
            SDL_SetHintWithPriority("SDL_AUDIO_DRIVER", "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
            output.IsFallback = true;
            if (!output.TryOpen(out string dummyError))
            {
                // Nothing pulls the mix; the app still runs, silently.
                output.Driver = "none";
                log.Error($"Audio: no output device ({error}) and no dummy driver ({dummyError}); running without audio.");
                return output;
            }

            log.Warning($"Audio: no output device on the {failed} driver ({error}); running silently on SDL's dummy driver.");
        }
        else
        {
            log.Info($"Audio: {output.Driver} at {system.OutputSampleRate} Hz, {bufferFrames}-frame buffer.");
        }

        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        return output;
    }

    /// <summary>Callback durations so far, as fractions of the device period, for the given percentile (0..1).</summary>
    public double CallbackLoadPercentile(double percentile)
    {
        long n = Math.Min(Callbacks, callbackTicks.Length);
        if (n == 0)
        {
            return 0;
        }

        long[] copy = callbackTicks[..(int)n];
        Array.Sort(copy);
        double period = (double)BufferFrames / system.OutputSampleRate * Stopwatch.Frequency;
        return copy[(int)Math.Min(n - 1, Math.Floor(percentile * n))] / period;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (stream is not null)
        {
            SDL_DestroyAudioStream(stream);
            stream = null;
        }

        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        GCSettings.LatencyMode = previousLatency;
        if (self.IsAllocated)
        {
            self.Free();
        }
    }

    private bool TryOpen(out string error)
    {
        error = "";
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = SDL_GetError() ?? "SDL_InitSubSystem failed";
            return false;
        }

        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = system.OutputSampleRate };
        stream = SDL_OpenAudioDeviceStream(FindPlayback(DeviceName), &format, &Pull, GCHandle.ToIntPtr(self));
        if (stream is null)
        {
            error = SDL_GetError() ?? "no device";
            return false;
        }

        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            error = SDL_GetError() ?? "the device did not start";
            SDL_DestroyAudioStream(stream);
            stream = null;
            return false;
        }

        Driver = SDL_GetCurrentAudioDriver() ?? "";
        return true;
    }

    /// <summary>Names of the playback devices the current driver lists (empty before the audio subsystem starts).</summary>
    public static IReadOnlyList<string> PlaybackDeviceNames()
    {
        var names = new List<string>();
        int count;
        SDL_AudioDeviceID* ids = SDL_GetAudioPlaybackDevices(&count);
        if (ids is null)
        {
            return names;
        }

        for (int i = 0; i < count; i++)
        {
            names.Add(SDL_GetAudioDeviceName(ids[i]) ?? $"Output {i + 1}");
        }

        SDL_free(ids);
        return names;
    }

    private static SDL_AudioDeviceID FindPlayback(string? name)
    {
        SDL_AudioDeviceID id = SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK;
        if (name is null)
        {
            return id;
        }

        int count;
        SDL_AudioDeviceID* ids = SDL_GetAudioPlaybackDevices(&count);
        for (int i = 0; ids is not null && i < count; i++)
        {
            if (SDL_GetAudioDeviceName(ids[i]) == name)
            {
                id = ids[i];
                break;
            }
        }

        if (ids is not null)
        {
            SDL_free(ids);
        }

        return id;
    }

    /// <summary>SDL's audio thread: renders what the device asks for. Allocation-free; never blocks.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is not SdlAudioOutput output || additionalAmount <= 0)
        {
            return;
        }

        long start = Stopwatch.GetTimestamp();
        int frames = additionalAmount / (2 * sizeof(float));
        while (frames > 0)
        {
            int n = Math.Min(frames, MaxChunkFrames);
            Span<float> chunk = output.buffer.AsSpan(0, n * 2);
            output.system.Render(chunk);
            fixed (float* p = chunk)
            {
                SDL_PutAudioStreamData(stream, (IntPtr)p, n * 2 * sizeof(float));
            }

            frames -= n;
            Interlocked.Add(ref output.framesDelivered, n);
        }

        long count = Interlocked.Increment(ref output.callbacks);
        output.callbackTicks[(count - 1) & (output.callbackTicks.Length - 1)] = Stopwatch.GetTimestamp() - start;
    }
}
