using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.Desktop.Audio;

/// <summary>
/// Keeps the SDL output open at the buffer size and on the device the user chose in the settings (preferences
/// "audio_buffer_frames", 256 frames unless set, and "audio_output_device", the system default unless set) and
/// reopens it when a choice changes. Lists the playback devices for the settings. Main thread.
/// </summary>
internal sealed class AudioOutputHost : IDisposable, IAudioOutputDevices
{
    public const string BufferPreference = "audio_buffer_frames";
    public const string DevicePreference = "audio_output_device";
    public const int DefaultBufferFrames = 256;

    private readonly Engine engine;
    private readonly AudioSystem system;
    private double nextCheck;

    public AudioOutputHost(Engine engine)
    {
        this.engine = engine;
        system = AudioSystem.For(engine);
        BufferFrames = Chosen();
        Device = ChosenDevice();
        Output = SdlAudioOutput.Open(system, engine.Log, BufferFrames, deviceName: Device);
        Names = SdlAudioOutput.PlaybackDeviceNames();
        engine.SetService<IAudioOutputDevices>(this);
        engine.FrameEnd += CheckChoice;
    }

    public IReadOnlyList<string> Names { get; private set; }

    public string? Current => Device;

    private string? Device { get; set; }

    public SdlAudioOutput Output { get; private set; }

    public int BufferFrames { get; private set; }

    /// <summary>Buffer sizes the device is asked for; anything else in the preference falls back to the default.</summary>
    public static bool IsSupported(int frames) => frames is 64 or 128 or 256 or 512 or 1024 or 2048;

    public void Dispose()
    {
        engine.FrameEnd -= CheckChoice;
        if (Output.Callbacks > 0)
        {
            engine.Log.Debug($"Audio: {Output.Callbacks} device callbacks of {Output.FramesDelivered / Output.Callbacks} frames on average");
        }

        Output.Dispose();
    }

    private int Chosen()
    {
        int frames = engine.Prefs.GetInt(BufferPreference, DefaultBufferFrames);
        if (!IsSupported(frames))
        {
            engine.Log.Warning($"Audio: buffer size {frames} is not supported; using {DefaultBufferFrames} frames");
            return DefaultBufferFrames;
        }

        return frames;
    }

    private string? ChosenDevice()
    {
        string name = engine.Prefs.GetString(DevicePreference, "");
        return name.Length == 0 ? null : name;
    }

    private void CheckChoice()
    {
        double now = engine.Time.RealtimeSinceStartup;
        if (now < nextCheck)
        {
            return;
        }

        nextCheck = now + 0.5;
        int wanted = engine.Prefs.GetInt(BufferPreference, DefaultBufferFrames);
        if (!IsSupported(wanted))
        {
            wanted = BufferFrames;
        }

        string? device = ChosenDevice();
        if (wanted == BufferFrames && device == Device)
        {
            return;
        }

        engine.Log.Info($"Audio: reopening the output with a {wanted}-frame buffer on {device ?? "the default device"}");
        Output.Dispose();
        BufferFrames = wanted;
        Device = device;
        Output = SdlAudioOutput.Open(system, engine.Log, wanted, deviceName: device);
        Names = SdlAudioOutput.PlaybackDeviceNames();
    }
}
