namespace Quelmora.Platform.Audio;

/// <summary>
/// The playback devices the host can open, for the settings' device choice. The host sets it with
/// <c>engine.SetService</c>; without it there is nothing to choose. Main thread.
/// </summary>
public interface IAudioOutputDevices
{
    /// <summary>Names of the playback devices the audio driver lists, in its order.</summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>The device in use; null for the system's default.</summary>
    string? Current { get; }
}
