/*
 * Lists winmm input devices and delivers their short messages to the handler given to Open. Open
 * wraps the handler in a Connection, passes a GCHandle to it through midiInOpen as the instance
 * value, and starts the input. The driver then calls the static Callback, which resolves that
 * value back to the Connection, unpacks the message and calls the handler. Disposing the
 * Connection closes the device and then frees the GCHandle.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Quelmora.Platform.Input.Midi;

namespace Quelmora.Desktop.Midi;

/// <summary>
/// Windows: the winmm MIDI input API (midiIn*). Each device is a port named by its product name; the driver calls
/// back on its own thread with one short message at a time, which is turned back into its two or three bytes.
/// System-exclusive data are not asked for (no buffers are given), so they never arrive.
/// </summary>
[SupportedOSPlatform("windows")]
internal sealed unsafe partial class WinMmMidiBackend : IMidiBackend
{
    private const uint CallbackFunction = 0x00030000;
    private const uint MimData = 0x3C3;

    public string Name => "Windows MIDI";

    public IReadOnlyList<MidiPortInfo> ListPorts()
    {
        var ports = new List<MidiPortInfo>();
        uint count = midiInGetNumDevs();
        for (uint i = 0; i < count; i++)
        {
            MidiInCaps caps = default;
            if (midiInGetDevCapsW(i, &caps, (uint)sizeof(MidiInCaps)) == 0)
            {
                string name = new string(caps.Name, 0, 32).TrimEnd('\0');
                // The id carries the index in front of the first colon, which is all that Open
                // reads back: "2:Synth" opens device 2.
                ports.Add(new MidiPortInfo($"{i}:{name}", name));
            }
        }

        return ports;
    }

    public IDisposable Open(MidiPortInfo port, MidiBytesHandler received, Action<string> lost)
    {
        if (!uint.TryParse(port.Id.AsSpan(0, port.Id.IndexOf(':')), out uint id))
        {
            throw new ArgumentException("Not a winmm port: " + port.Id);
        }

        var connection = new Connection(received);
        var self = GCHandle.Alloc(connection);
        nint handle;
        uint result = midiInOpen(&handle, id, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint, void>)&Callback, GCHandle.ToIntPtr(self), CallbackFunction);
        if (result != 0)
        {
            self.Free();
            throw new IOException($"midiInOpen failed ({result})");
        }

        connection.Handle = handle;
        connection.Self = self;
        midiInStart(handle);
        return connection;
    }

    public void Dispose()
    {
    }

    [UnmanagedCallersOnly]
    private static void Callback(nint handle, uint message, nint instance, nint param1, nint param2)
    {
        // Only data messages go further; the driver also reports opening and closing here.
        if (message != MimData || GCHandle.FromIntPtr(instance).Target is not Connection connection)
        {
            return;
        }

        // The message is packed with the status byte lowest: 0x00643C90 unpacks to 90 3C 64, a
        // note-on for key 60 with velocity 100.
        uint packed = (uint)param1;
        byte* bytes = stackalloc byte[3];
        bytes[0] = (byte)packed;
        bytes[1] = (byte)(packed >> 8);
        bytes[2] = (byte)(packed >> 16);
        int status = bytes[0];
        // The status byte fixes the length. Program change and channel pressure (0xC5, 0xD0) take
        // 2 bytes, as do 0xF1 and 0xF3; 0xF6 and everything from 0xF8 up take 1; the rest, such as
        // 0x90 or 0xF2, take 3.
        int length = status >= 0xF8 ? 1 : (status & 0xF0) is 0xC0 or 0xD0 || status is 0xF1 or 0xF3 ? 2 : status is 0xF6 ? 1 : 3;
        try
        {
            connection.Received(new ReadOnlySpan<byte>(bytes, length));
        }
        catch (Exception)
        {
            // Nothing may unwind into the driver's thread.
        }
    }

    [LibraryImport("winmm.dll")]
    private static partial uint midiInGetNumDevs();

    [LibraryImport("winmm.dll")]
    private static partial uint midiInGetDevCapsW(nuint id, MidiInCaps* caps, uint size);

    [LibraryImport("winmm.dll")]
    private static partial uint midiInOpen(nint* handle, uint id, nint callback, nint instance, uint flags);

    [LibraryImport("winmm.dll")]
    private static partial uint midiInStart(nint handle);

    [LibraryImport("winmm.dll")]
    private static partial uint midiInStop(nint handle);

    [LibraryImport("winmm.dll")]
    private static partial uint midiInReset(nint handle);

    [LibraryImport("winmm.dll")]
    private static partial uint midiInClose(nint handle);

    /// <summary>
    /// Must match the native layout, since its size is passed to the call: 2 + 2 + 4 + 64 + 4 = 76
    /// bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MidiInCaps
    {
        public ushort Mid;
        public ushort Pid;
        public uint DriverVersion;
        public fixed char Name[32];
        public uint Support;
    }

    private sealed class Connection(MidiBytesHandler received) : IDisposable
    {
        public nint Handle;
        public GCHandle Self;

        public MidiBytesHandler Received => received;

        public void Dispose()
        {
            if (Handle != 0)
            {
                // The GCHandle is freed only after these calls, because Callback resolves it for
                // each data message. Zeroing Handle keeps a second Dispose from closing the device
                // again.
                midiInStop(Handle);
                midiInReset(Handle);
                midiInClose(Handle);
                Handle = 0;
            }

            if (Self.IsAllocated)
            {
                Self.Free();
            }
        }
    }
}
