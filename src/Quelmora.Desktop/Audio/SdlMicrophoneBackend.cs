/*
 * Keeps one running recording per requested device name, with a null name as a key of its own for
 * the default device. `Start` ends any recording under its key, opens a stream and stores it; from
 * then on SDL calls `Arrived`, which finds its `Recording` through a GC handle and writes samples
 * into the capture. `End` and `Dispose` tear down through `Recording.Dispose`, where the order of
 * steps matters.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using SDL;
using static SDL.SDL3;

namespace Quelmora.Desktop.Audio;

/// <summary>
/// Recording devices through SDL3: each started device gets a mono float stream whose callback
/// (SDL's audio thread) copies what arrived into the capture's clip. Needs the audio subsystem,
/// which <see cref="SdlAudioOutput"/> starts. Main thread, except the callback.
/// </summary>
public sealed unsafe class SdlMicrophoneBackend : IMicrophoneBackend, IDisposable
{
    private readonly Dictionary<string, Recording> recordings = [];
    private readonly Logger log;

    public SdlMicrophoneBackend(Logger log) => this.log = log;

    public IReadOnlyList<string> Devices
    {
        get
        {
            var names = new List<string>();
            int count;
            SDL_AudioDeviceID* ids = SDL_GetAudioRecordingDevices(&count);
            if (ids is null)
            {
                return names;
            }

            for (int i = 0; i < count; i++)
            {
                names.Add(SDL_GetAudioDeviceName(ids[i]) ?? $"Microphone {i + 1}");
            }

            SDL_free(ids);
            return names;
        }
    }

    public bool Start(string? device, MicrophoneCapture capture)
    {
        // Clears the key first, so the store at the end cannot overwrite a live recording and
        // leave its stream and handle unreleased.
        End(device);
        SDL_AudioDeviceID id = SDL_AUDIO_DEVICE_DEFAULT_RECORDING;
        if (device is not null)
        {
            int count;
            SDL_AudioDeviceID* ids = SDL_GetAudioRecordingDevices(&count);
            for (int i = 0; ids is not null && i < count; i++)
            {
                if (SDL_GetAudioDeviceName(ids[i]) == device)
                {
                    // The search runs on after a match, so the last device with this name wins;
                    // with no match, `id` stays the default device.
                    id = ids[i];
                }
            }

            if (ids is not null)
            {
                SDL_free(ids);
            }
        }

        var recording = new Recording(capture);
        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = capture.Clip.Frequency };
        recording.Stream = SDL_OpenAudioDeviceStream(id, &format, &Arrived, GCHandle.ToIntPtr(recording.Handle));
        // SDL opens the device paused, so no samples arrive until the resume succeeds.
        if (recording.Stream is null || !SDL_ResumeAudioStreamDevice(recording.Stream))
        {
            // The error text is read before the cleanup, whose own SDL calls could replace it.
            log.Warning("Microphone: cannot open " + (device ?? "the default device") + ": " + SDL_GetError());
            recording.Dispose();
            return false;
        }

        recordings[device ?? ""] = recording;
        return true;
    }

    public void End(string? device)
    {
        if (recordings.Remove(device ?? "", out Recording? recording))
        {
            recording.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (Recording r in recordings.Values)
        {
            r.Dispose();
        }

        recordings.Clear();
    }

    /// <summary>SDL's audio thread: moves the samples that arrived into the clip. Allocation-free.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Arrived(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is not Recording recording)
        {
            return;
        }

        float[] scratch = recording.Scratch;
        // Drains the stream in scratch-sized pieces: 5000 waiting samples come as 4096, then 904,
        // then 0, which ends the loop. A negative result, SDL's error, ends it too.
        while (true)
        {
            int got;
            fixed (float* p = scratch)
            {
                got = SDL_GetAudioStreamData(stream, (IntPtr)p, scratch.Length * sizeof(float));
            }

            if (got <= 0)
            {
                return;
            }

            // `got` counts bytes, so 1920 bytes are 480 samples.
            recording.Capture.Write(scratch.AsSpan(0, got / sizeof(float)));
        }
    }

    private sealed class Recording : IDisposable
    {
        public Recording(MicrophoneCapture capture)
        {
            Capture = capture;
            // The handle keeps this object reachable while only native code refers to it, until
            // `Dispose` frees it.
            Handle = GCHandle.Alloc(this);
        }

        public MicrophoneCapture Capture { get; }

        public GCHandle Handle { get; }

        public float[] Scratch { get; } = new float[4096];

        public SDL_AudioStream* Stream { get; set; }

        public void Dispose()
        {
            if (Stream is not null)
            {
                // Destroyed before the handle is freed, because the callback resolves that handle.
                SDL_DestroyAudioStream(Stream);
                Stream = null;
            }

            Capture.Stop();
            if (Handle.IsAllocated)
            {
                Handle.Free();
            }
        }
    }
}
