using System.Runtime.CompilerServices;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Audio;

/// <summary>
/// Recording devices as a platform provides them. Main thread, except that a backend's capture
/// thread writes into <see cref="MicrophoneCapture"/>.
/// </summary>
public interface IMicrophoneBackend
{
    /// <summary>Names of the recording devices, the default first; empty when there are none.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>Starts capturing from a device (null: the default) into <paramref name="capture"/>; false when it cannot open.</summary>
    bool Start(string? device, MicrophoneCapture capture);

    /// <summary>Stops capturing from a device; nothing happens when it is not recording.</summary>
    void End(string? device);
}

/// <summary>A platform without recording devices.</summary>
public sealed class NullMicrophoneBackend : IMicrophoneBackend
{
    public static NullMicrophoneBackend Instance { get; } = new();

    public IReadOnlyList<string> Devices => [];

    public bool Start(string? device, MicrophoneCapture capture) => false;

    public void End(string? device)
    {
    }
}

/// <summary>
/// Writes captured mono samples into a clip: from the start, wrapping when looping, stopping at
/// the end otherwise. <see cref="Write"/> runs on the capture thread and allocates nothing; the
/// position is read on the main thread.
/// </summary>
public sealed class MicrophoneCapture
{
    private int position;
    private int stopped;

    public MicrophoneCapture(AudioClip clip, bool loop)
    {
        Clip = clip;
        Loop = loop;
    }

    public AudioClip Clip { get; }

    public bool Loop { get; }

    /// <summary>Frames written into the clip so far, modulo its length when looping.</summary>
    public int Position => Volatile.Read(ref position);

    /// <summary>False once a non-looping clip is full or the capture ended.</summary>
    public bool IsCapturing => Volatile.Read(ref stopped) == 0;

    /// <summary>Capture thread: appends samples of the device's first channel.</summary>
    public void Write(ReadOnlySpan<float> mono)
    {
        int at = position;
        int frames = Clip.Frames;
        while (mono.Length > 0 && IsCapturing)
        {
            int n = Math.Min(mono.Length, frames - at);
            Clip.SetData(mono[..n], at);
            mono = mono[n..];
            at += n;
            if (at >= frames)
            {
                if (Loop)
                {
                    at = 0;
                }
                else
                {
                    at = frames;
                    Stop();
                }
            }
        }

        Volatile.Write(ref position, at);
    }

    public void Stop() => Volatile.Write(ref stopped, 1);
}

/// <summary>
/// The engine's microphone: the backend hung on the current engine as a service
/// (<see cref="IMicrophoneBackend"/>), else a platform without devices. Main thread.
/// </summary>
public static class Microphone
{
    private static readonly ConditionalWeakTable<Engine, Dictionary<string, MicrophoneCapture>> Captures = new();

    public static IMicrophoneBackend Backend => Engine.TryGetCurrent()?.GetService<IMicrophoneBackend>() ?? NullMicrophoneBackend.Instance;

    public static string[] Devices => [.. Backend.Devices];

    /// <summary>
    /// Starts recording a mono clip of <paramref name="lengthSeconds"/> at <paramref name="frequency"/> Hz
    /// that fills while capturing; null when no device could be opened.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        IMicrophoneBackend backend = Backend;
        if (backend.Devices.Count == 0 || lengthSeconds <= 0 || frequency < 1000 || frequency > 192000 || lengthSeconds > 3600)
        {
            return null;
        }

        End(deviceName);
        var clip = AudioClip.Create("Microphone", lengthSeconds * frequency, 1, frequency, false);
        var capture = new MicrophoneCapture(clip, loop);
        if (!backend.Start(deviceName, capture))
        {
            return null;
        }

        Table()[Key(deviceName)] = capture;
        return clip;
    }

    public static void End(string? deviceName)
    {
        if (Table().Remove(Key(deviceName), out MicrophoneCapture? capture))
        {
            capture.Stop();
            Backend.End(deviceName);
        }
    }

    public static bool IsRecording(string? deviceName) =>
        Table().TryGetValue(Key(deviceName), out MicrophoneCapture? c) && c.IsCapturing;

    /// <summary>The frame the capture will write next into its clip; 0 when not recording.</summary>
    public static int GetPosition(string? deviceName) =>
        Table().TryGetValue(Key(deviceName), out MicrophoneCapture? c) ? c.Position : 0;

    private static string Key(string? device) => device ?? "";

    private static Dictionary<string, MicrophoneCapture> Table() =>
        Engine.TryGetCurrent() is { } engine ? Captures.GetOrCreateValue(engine) : [];
}
