using Quelmora.App.shell;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.Desktop.Audio;

/// <summary>
/// Opens the SDL output at the buffer size and on the device stored in the settings' preferences
/// (<see cref="AudioOutputSettings"/>) and opens it again when the settings call <see cref="Reopen"/> with a new
/// choice. The mixer's block follows a device buffer smaller than its usual 256 frames, so a change waits for no more
/// than one device buffer; a larger buffer is served from 256-frame blocks. Lists the playback devices for the
/// settings. Main thread.
/// </summary>
internal sealed class AudioOutputHost : IDisposable, IAudioOutputDevices
{
    private readonly Engine engine;
    private readonly AudioSystem system;

    public AudioOutputHost(Engine engine)
    {
        this.engine = engine;
        system = AudioSystem.For(engine);
        int stored = engine.Prefs.GetInt(AudioOutputSettings.BufferPreference, AudioOutputSettings.DefaultBufferFrames);
        if (!AudioOutputSettings.IsSupported(stored))
        {
            engine.Log.Warning($"Audio: buffer size {stored} is not supported; using {AudioOutputSettings.DefaultBufferFrames} frames");
        }

        BufferFrames = AudioOutputSettings.StoredBufferFrames(engine.Prefs);
        Device = AudioOutputSettings.StoredDevice(engine.Prefs);
        FollowDevice(system, BufferFrames);
        Output = SdlAudioOutput.Open(system, engine.Log, BufferFrames, deviceName: Device);
        Names = SdlAudioOutput.PlaybackDeviceNames();
        engine.SetService<IAudioOutputDevices>(this);
    }

    public IReadOnlyList<string> Names { get; private set; }

    public string? Current => Device;

    private string? Device { get; set; }

    public SdlAudioOutput Output { get; private set; }

    public int BufferFrames { get; private set; }

    public void Dispose()
    {
        if (Output.Callbacks > 0)
        {
            engine.Log.Debug($"Audio: {Output.Callbacks} device callbacks of {Output.FramesDelivered / Output.Callbacks} frames on average");
        }

        Output.Dispose();
    }

    /// <summary>Sets the mixer's block for a device buffer of <paramref name="deviceFrames"/>.</summary>
    public static void FollowDevice(AudioSystem system, int deviceFrames) =>
        system.SetDspBufferLength(Math.Clamp(deviceFrames, 16, system.MaxDspBufferLength));

    public void Reopen(int bufferFrames, string? deviceName)
    {
        int wanted = AudioOutputSettings.IsSupported(bufferFrames) ? bufferFrames : BufferFrames;
        string? device = string.IsNullOrEmpty(deviceName) ? null : deviceName;
        if (wanted == BufferFrames && device == Device)
        {
            return;
        }

        Output.Dispose();
        BufferFrames = wanted;
        Device = device;
        // Between the two streams nothing renders: the block can change without a seam.
        FollowDevice(system, wanted);
        engine.Log.Info($"Audio: reopening the output with a {wanted}-frame buffer on {device ?? "the default device"}; the mixer renders {system.DspBufferLength}-frame blocks");
        Output = SdlAudioOutput.Open(system, engine.Log, wanted, deviceName: device);
        Names = SdlAudioOutput.PlaybackDeviceNames();
    }
}
