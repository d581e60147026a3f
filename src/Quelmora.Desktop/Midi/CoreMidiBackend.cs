/*
 * Exposes each CoreMIDI source as a port and routes its packets to the handler given to Open. The
 * constructor loads the framework, reads two property keys from it and creates the client and
 * input port; client stays 0 when that fails, and ListPorts then returns nothing. ListPorts and
 * Open both walk the current sources, and Open picks one by its unique id. A GCHandle to the
 * Connection travels through CoreMIDI as the reference value, and the static Read callback turns
 * it back into the Connection whose handler takes the bytes.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input.Midi;

namespace Quelmora.Desktop.Midi;

/// <summary>
/// macOS: CoreMIDI. The app is a MIDI client with one input port; every source is a port, named by its display name
/// and known by its unique id. Packets arrive on CoreMIDI's own thread and their bytes are handed on as they are.
/// Without the framework it lists nothing.
/// </summary>
[SupportedOSPlatform("macos")]
internal sealed unsafe partial class CoreMidiBackend : IMidiBackend
{
    private const string CoreMidi = "/System/Library/Frameworks/CoreMIDI.framework/CoreMIDI";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint Utf8 = 0x08000100;

    private readonly uint client;
    private readonly uint inputPort;
    private readonly nint displayName;
    private readonly nint uniqueId;

    public CoreMidiBackend(Logger log)
    {
        try
        {
            nint library = NativeLibrary.Load(CoreMidi);
            // The export is the address of a global variable that holds the key's CFString, so one
            // dereference yields the key itself.
            displayName = *(nint*)NativeLibrary.GetExport(library, "kMIDIPropertyDisplayName");
            uniqueId = *(nint*)NativeLibrary.GetExport(library, "kMIDIPropertyUniqueID");
            nint name = CFStringCreateWithCString(0, "Quelmora", Utf8);
            // Copied into the fields only when both calls have succeeded, so a client other than 0
            // comes with an input port that was created.
            uint c, p;
            if (MIDIClientCreate(name, 0, 0, &c) != 0
                || MIDIInputPortCreate(c, name, (nint)(delegate* unmanaged<nint, nint, nint, void>)&Read, 0, &p) != 0)
            {
                log.Info("MIDI: CoreMIDI refused a client; its sources are not listed");
                return;
            }

            CFRelease(name);
            client = c;
            inputPort = p;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("MIDI: CoreMIDI is missing; no MIDI sources are listed");
        }
    }

    public string Name => "CoreMIDI";

    public IReadOnlyList<MidiPortInfo> ListPorts()
    {
        if (client == 0)
        {
            return [];
        }

        var ports = new List<MidiPortInfo>();
        nuint count = MIDIGetNumberOfSources();
        for (nuint i = 0; i < count; i++)
        {
            uint source = MIDIGetSource(i);
            if (source == 0)
            {
                continue;
            }

            int id = 0;
            MIDIObjectGetIntegerProperty(source, uniqueId, &id);
            nint text = 0;
            string name = MIDIObjectGetStringProperty(source, displayName, &text) == 0 && text != 0 ? ToString(text) : $"MIDI source {i}";
            ports.Add(new MidiPortInfo(id.ToString(System.Globalization.CultureInfo.InvariantCulture), name));
        }

        return ports;
    }

    public IDisposable Open(MidiPortInfo port, MidiBytesHandler received, Action<string> lost)
    {
        nuint count = MIDIGetNumberOfSources();
        for (nuint i = 0; i < count; i++)
        {
            uint source = MIDIGetSource(i);
            int id = 0;
            MIDIObjectGetIntegerProperty(source, uniqueId, &id);
            if (id.ToString(System.Globalization.CultureInfo.InvariantCulture) != port.Id)
            {
                continue;
            }

            var connection = new Connection(this, source, received);
            // Allocated before connecting, because packets may arrive at once and Read finds the
            // connection through this handle. It also keeps the connection from being collected
            // while only native code refers to it.
            connection.Self = GCHandle.Alloc(connection);
            int result = MIDIPortConnectSource(inputPort, source, GCHandle.ToIntPtr(connection.Self));
            if (result != 0)
            {
                connection.Self.Free();
                throw new IOException($"MIDIPortConnectSource failed ({result})");
            }

            return connection;
        }

        throw new IOException("The source is gone.");
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// Takes over the reference to the string and releases it in either case. The 256 bytes include
    /// the terminator; a name that needs more makes the call return false, and the result is an
    /// empty string.
    /// </summary>
    private static string ToString(nint text)
    {
        byte* buffer = stackalloc byte[256];
        string value = CFStringGetCString(text, buffer, 256, Utf8) ? Marshal.PtrToStringUTF8((nint)buffer) ?? string.Empty : string.Empty;
        CFRelease(text);
        return value;
    }

    /// <summary>CoreMIDI's read callback: a MIDIPacketList (4-byte packed; packets 4-byte aligned on Arm).</summary>
    [UnmanagedCallersOnly]
    private static void Read(nint list, nint readRefCon, nint sourceRefCon)
    {
        if (sourceRefCon == 0 || GCHandle.FromIntPtr(sourceRefCon).Target is not Connection connection)
        {
            return;
        }

        try
        {
            // The list begins with a four-byte packet count. Each packet is eight bytes of time
            // stamp, two bytes of length and then its data, hence the offsets 8 and 10.
            byte* p = (byte*)list;
            uint packets = *(uint*)p;
            byte* packet = p + 4;
            bool arm = RuntimeInformation.ProcessArchitecture == Architecture.Arm64;
            for (uint i = 0; i < packets; i++)
            {
                ushort length = *(ushort*)(packet + 8);
                // Points into CoreMIDI's own memory, valid only during the callback, so the
                // handler must copy what it keeps. One packet can hold several messages; they are
                // passed on together.
                connection.Received(new ReadOnlySpan<byte>(packet + 10, length));
                packet += 10 + length;
                if (arm)
                {
                    // Rounds up to the next multiple of four. A first packet with 3 data bytes
                    // starts at offset 4 and ends at 17, so on Arm the next one is read at 20,
                    // elsewhere at 17.
                    packet = (byte*)(((nint)packet + 3) & ~(nint)3);
                }
            }
        }
        catch (Exception)
        {
            // Nothing may unwind into CoreMIDI's thread.
        }
    }

    [LibraryImport(CoreMidi)]
    private static partial int MIDIClientCreate(nint name, nint notify, nint refCon, uint* client);

    [LibraryImport(CoreMidi)]
    private static partial int MIDIInputPortCreate(uint client, nint name, nint readProc, nint refCon, uint* port);

    [LibraryImport(CoreMidi)]
    private static partial nuint MIDIGetNumberOfSources();

    [LibraryImport(CoreMidi)]
    private static partial uint MIDIGetSource(nuint index);

    [LibraryImport(CoreMidi)]
    private static partial int MIDIObjectGetStringProperty(uint obj, nint property, nint* value);

    [LibraryImport(CoreMidi)]
    private static partial int MIDIObjectGetIntegerProperty(uint obj, nint property, int* value);

    [LibraryImport(CoreMidi)]
    private static partial int MIDIPortConnectSource(uint port, uint source, nint refCon);

    [LibraryImport(CoreMidi)]
    private static partial int MIDIPortDisconnectSource(uint port, uint source);

    [LibraryImport(CoreFoundation, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint CFStringCreateWithCString(nint allocator, string text, uint encoding);

    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool CFStringGetCString(nint text, byte* buffer, nint size, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(nint obj);

    private sealed class Connection(CoreMidiBackend owner, uint source, MidiBytesHandler received) : IDisposable
    {
        /// <summary>
        /// A field, not a property: Free must clear this very handle, and on a property's copy
        /// IsAllocated would stay true.
        /// </summary>
        public GCHandle Self;

        public MidiBytesHandler Received => received;

        public void Dispose()
        {
            // Disconnect first: Read resolves the handle for each packet list, so it must be freed
            // only after the source is told to stop delivering here.
            MIDIPortDisconnectSource(owner.inputPort, source);
            if (Self.IsAllocated)
            {
                Self.Free();
            }
        }
    }
}
