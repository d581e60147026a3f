namespace Quelmora.Platform.Audio;

/// <summary>
/// The host's audio output as the settings see it: the playback devices it can open, what is open, and the one
/// operation that changes it. The host sets it with <c>engine.SetService</c>; without it there is nothing to
/// choose. Main thread.
/// </summary>
public interface IAudioOutputDevices
{
    /// <summary>Names of the playback devices the audio driver lists, in its order.</summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>The device in use; null for the system's default.</summary>
    string? Current { get; }

    /// <summary>The device buffer in frames.</summary>
    int BufferFrames { get; }

    /// <summary>
    /// Opens the output again with this buffer size on this device (null: the system's default) when either
    /// differs from what is open; does nothing when both are the same.
    /// </summary>
    void Reopen(int bufferFrames, string? deviceName);
}
