using Quelmora.Platform.Storage;

namespace Quelmora.App.shell;

/// <summary>
/// The output settings that reach the device, defined once for the settings panel and the host that opens the
/// device: the preference keys, the buffer sizes on offer and the default. Main thread.
/// </summary>
public static class AudioOutputSettings
{
    /// <summary>Preference int: device buffer in frames.</summary>
    public const string BufferPreference = "audio_buffer_frames";

    /// <summary>Preference string: the playback device's name; empty or absent for the system default.</summary>
    public const string DevicePreference = "audio_output_device";

    public const int DefaultBufferFrames = 256;

    /// <summary>The buffer sizes the settings offer and the device is asked for, smallest first.</summary>
    public static IReadOnlyList<int> BufferSizes { get; } = [128, 256, 512, 1024];

    public static bool IsSupported(int frames) => BufferSizes.Contains(frames);

    /// <summary>The stored buffer size, or the default when none or an unsupported one is stored.</summary>
    public static int StoredBufferFrames(Preferences prefs)
    {
        int frames = prefs.GetInt(BufferPreference, DefaultBufferFrames);
        return IsSupported(frames) ? frames : DefaultBufferFrames;
    }

    /// <summary>The stored device name, or null for the system default.</summary>
    public static string? StoredDevice(Preferences prefs)
    {
        string name = prefs.GetString(DevicePreference, "");
        return name.Length == 0 ? null : name;
    }
}
