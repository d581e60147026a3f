namespace Quelmora.Platform.Input.Midi;

/// <summary>A MIDI input port as a backend lists it: an id unique within the backend and a name to show.</summary>
public sealed record MidiPortInfo(string Id, string Name);

/// <summary>Raw bytes from a port, in the order they arrived, on the port's reader thread.</summary>
public delegate void MidiBytesHandler(ReadOnlySpan<byte> bytes);

/// <summary>
/// One system's MIDI input ports (ALSA, winmm, CoreMIDI, ...). <see cref="ListPorts"/> is called about twice a
/// second from the input's watcher thread; <see cref="Open"/> delivers raw bytes on a thread of the backend's own.
/// A backend whose library is missing lists nothing and fails nothing.
/// </summary>
public interface IMidiBackend : IDisposable
{
    string Name { get; }

    /// <summary>The ports present now.</summary>
    IReadOnlyList<MidiPortInfo> ListPorts();

    /// <summary>
    /// Starts reading a port: <paramref name="received"/> gets its bytes; <paramref name="lost"/> is called once, with
    /// a reason, if the port stops delivering (unplugged, read error). Disposing the result closes the port. Throws
    /// when the port cannot be opened.
    /// </summary>
    IDisposable Open(MidiPortInfo port, MidiBytesHandler received, Action<string> lost);
}

/// <summary>The backend where no MIDI library is available: no ports.</summary>
public sealed class NullMidiBackend(string name = "none") : IMidiBackend
{
    public string Name => name;

    public IReadOnlyList<MidiPortInfo> ListPorts() => [];

    public IDisposable Open(MidiPortInfo port, MidiBytesHandler received, Action<string> lost) =>
        throw new InvalidOperationException("No MIDI ports on this system.");

    public void Dispose()
    {
    }
}
