/*
 * Lists the ALSA sequencer ports that can be read and delivers what arrives from the opened ones
 * to their handlers. The constructor opens the library handle and creates the app's own port; when
 * either fails, the handle is 0, ListPorts returns nothing and Open throws. Open subscribes that
 * port to a source and stores a Route under a key made from the source's client and port numbers.
 * The reader thread rebuilds the key from each event to find the handler. The lock guards the
 * route table and the listing and subscribing calls, while the blocking read runs outside it.
 */
using System.Runtime.InteropServices;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input.Midi;

namespace Quelmora.Desktop.Midi;

/// <summary>
/// Linux: the ALSA sequencer through libasound, where software keyboards and most USB keyboards appear as ports. The
/// app is a sequencer client "Quelmora" with one input port; opening a port subscribes it to that port, and one
/// reader thread turns every incoming event back into raw MIDI bytes for the port it came from. Without libasound or
/// a sequencer (no /dev/snd/seq) it lists nothing, said once in the log.
/// </summary>
internal sealed partial class AlsaSequencerBackend : IMidiBackend
{
    private const string Lib = "libasound.so.2";
    private const int OpenInput = 2;
    private const uint CapRead = 1 << 0;
    private const uint CapSubsRead = 1 << 5;
    private const uint CapWrite = 1 << 1;
    private const uint CapSubsWrite = 1 << 6;
    private const uint TypeMidiGeneric = 1 << 1;
    private const uint TypeApplication = 1 << 20;
    private const uint CapNoExport = 1 << 7;

    private readonly Lock gate = new();
    /// <summary>
    /// Keyed by (client &lt;&lt; 8) | port, computed alike in Open, Close and Read: port 20:0 has
    /// key 5120 and 128:1 has 32769. Touched only under gate, because the reader thread looks
    /// routes up while callers add and remove them.
    /// </summary>
    private readonly Dictionary<int, Route> routes = [];
    private readonly nint seq;
    private readonly int myPort = -1;
    private readonly int myClient = -1;
    private Thread? reader;
    private volatile bool disposed;

    public AlsaSequencerBackend(Logger log)
    {
        try
        {
            // Without the device node the library would only complain on the console before failing.
            if (!File.Exists("/dev/snd/seq") || snd_seq_open(out seq, "default", OpenInput, 0) < 0)
            {
                seq = 0;
                log.Info("MIDI: no ALSA sequencer here; its ports are not listed");
                return;
            }

            snd_seq_set_client_name(seq, "Quelmora");
            myClient = snd_seq_client_id(seq);
            myPort = snd_seq_create_simple_port(seq, "Quelmora input", CapWrite | CapSubsWrite, TypeMidiGeneric | TypeApplication);
            if (myPort < 0)
            {
                snd_seq_close(seq);
                seq = 0;
                log.Info("MIDI: the ALSA sequencer refused an input port; its ports are not listed");
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            seq = 0;
            log.Info("MIDI: libasound is missing; the ALSA sequencer's ports are not listed");
        }
    }

    public string Name => "ALSA sequencer";

    public bool IsAvailable => seq != 0;

    /// <summary>Sound cards whose ports the last look found here (the raw device nodes of these are the same ports).</summary>
    public IReadOnlySet<int> Cards => Volatile.Read(ref cards);

    /// <summary>
    /// Replaced as a whole by ListPorts and not changed after that, so a reader on another thread
    /// sees either the old or the new complete set.
    /// </summary>
    private IReadOnlySet<int> cards = new HashSet<int>();

    public IReadOnlyList<MidiPortInfo> ListPorts()
    {
        if (seq == 0 || disposed)
        {
            return [];
        }

        var ports = new List<MidiPortInfo>();
        var seen = new HashSet<int>();
        lock (gate)
        {
            snd_seq_client_info_malloc(out nint client);
            snd_seq_port_info_malloc(out nint port);
            try
            {
                // The query returns the first client with a number above the one stored, so -1
                // starts the walk at client 0. Each call writes its find into the same structure,
                // which the next call continues from.
                snd_seq_client_info_set_client(client, -1);
                while (snd_seq_query_next_client(seq, client) >= 0)
                {
                    int id = snd_seq_client_info_get_client(client);
                    if (id == 0 || id == myClient)
                    {
                        continue; // the system client (timer, announce) and ourselves
                    }

                    int card = CardOf(client);
                    string clientName = Marshal.PtrToStringUTF8(snd_seq_client_info_get_name(client)) ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    snd_seq_port_info_set_client(port, id);
                    snd_seq_port_info_set_port(port, -1);
                    while (snd_seq_query_next_port(seq, port) >= 0)
                    {
                        uint caps = snd_seq_port_info_get_capability(port);
                        // Both read bits must be set, 1 and 32, and the no-export bit, 128, must
                        // be clear. A port with 33 or 99 is listed; one with 32 cannot be read,
                        // and one with 161 asks to be left out.
                        if ((caps & (CapRead | CapSubsRead)) != (CapRead | CapSubsRead) || (caps & CapNoExport) != 0)
                        {
                            continue;
                        }

                        int p = snd_seq_port_info_get_port(port);
                        string portName = Marshal.PtrToStringUTF8(snd_seq_port_info_get_name(port)) ?? clientName;
                        // A port name that already begins with the client's is shown alone: client
                        // "Synth" with port "Synth Out" gives "Synth Out", while port "Out" gives
                        // "Synth: Out".
                        string shown = portName.StartsWith(clientName, StringComparison.Ordinal) ? portName : clientName + ": " + portName;
                        ports.Add(new MidiPortInfo($"{id}:{p}", shown));
                        if (card >= 0)
                        {
                            seen.Add(card);
                        }
                    }
                }
            }
            finally
            {
                snd_seq_port_info_free(port);
                snd_seq_client_info_free(client);
            }
        }

        // Published only when the walk is complete; an early return or an exception leaves the
        // previous set in place.
        Volatile.Write(ref cards, seen);
        return ports;
    }

    public IDisposable Open(MidiPortInfo port, MidiBytesHandler received, Action<string> lost)
    {
        // The id must be two integers joined by one colon, as ListPorts writes them: "20:0" gives
        // client 20 and port 0, while "20" or "20:0:1" is refused.
        if (seq == 0 || port.Id.Split(':') is not [var c, var p] || !int.TryParse(c, out int client) || !int.TryParse(p, out int number))
        {
            throw new InvalidOperationException("Not a sequencer port: " + port.Id);
        }

        lock (gate)
        {
            // Events can arrive as soon as the subscription exists, before the route is stored.
            // The reader needs gate for its lookup, so an event in that gap waits for the entry
            // instead of being dropped.
            int result = snd_seq_connect_from(seq, myPort, client, number);
            if (result < 0)
            {
                throw new IOException($"subscribing failed ({result})");
            }

            var route = new Route(this, client, number, received);
            routes[(client << 8) | number] = route;
            if (reader is null)
            {
                reader = new Thread(Read) { IsBackground = true, Name = "MIDI ALSA sequencer", Priority = ThreadPriority.AboveNormal };
                reader.Start();
            }

            return route;
        }
    }

    /// <summary>
    /// Sets the flag and nothing else: ListPorts then returns an empty list, Close no longer
    /// unsubscribes, and the reader leaves its loop after the blocked call returns.
    /// </summary>
    public void Dispose()
    {
        disposed = true;
        // The reader thread is a background thread blocked in the library; the handle stays open until the process ends.
    }

    /// <summary>
    /// Called by Route.Dispose. Once the entry is gone, events still queued from this port find no
    /// route and are skipped.
    /// </summary>
    private void Close(Route route)
    {
        lock (gate)
        {
            routes.Remove((route.Client << 8) | route.Port);
            if (seq != 0 && !disposed)
            {
                snd_seq_disconnect_from(seq, myPort, route.Client, route.Port);
            }
        }
    }

    private unsafe void Read()
    {
        if (snd_midi_event_new(256, out nint decoder) < 0)
        {
            return;
        }

        // Turns running status off, so each decoded message starts with its own status byte; the
        // handler gets messages one by one and need not remember an earlier status.
        snd_midi_event_no_status(decoder, 1);
        byte* bytes = stackalloc byte[256];
        while (!disposed)
        {
            if (snd_seq_event_input(seq, out nint ev) < 0 || ev == 0)
            {
                continue;
            }

            // snd_seq_event_t: type, flags, tag, queue, 8 bytes of time, then the source address (client, port).
            byte* e = (byte*)ev;
            // Offsets 12 and 13 follow from four single-byte fields and eight bytes of time.
            // Client 20, port 0 gives (20 << 8) | 0 = 5120, the key Open stored.
            int key = (e[12] << 8) | e[13];
            Route? route;
            // Held for the lookup only. The handler runs after the lock is released, so a slow one
            // does not hold up Open, Close or ListPorts.
            lock (gate)
            {
                routes.TryGetValue(key, out route);
            }

            if (route is null)
            {
                continue;
            }

            // Events without a MIDI form, such as subscription notices, give a negative result and
            // are skipped.
            long n = snd_midi_event_decode(decoder, bytes, 256, ev);
            if (n > 0)
            {
                // The span covers the stack buffer that the next event overwrites, so the handler
                // must copy whatever it keeps.
                route.Received(new ReadOnlySpan<byte>(bytes, (int)n));
            }
        }
    }

    /// <summary>The sound card of a kernel client, or -1 (a program's client, or a library without the call).</summary>
    private static int CardOf(nint client)
    {
        try
        {
            return snd_seq_client_info_get_card(client);
        }
        catch (EntryPointNotFoundException)
        {
            return -1;
        }
    }

    [LibraryImport(Lib)]
    private static partial int snd_seq_client_info_get_card(nint info);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int snd_seq_open(out nint handle, string name, int streams, int mode);

    [LibraryImport(Lib)]
    private static partial int snd_seq_close(nint handle);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int snd_seq_set_client_name(nint handle, string name);

    [LibraryImport(Lib)]
    private static partial int snd_seq_client_id(nint handle);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int snd_seq_create_simple_port(nint handle, string name, uint caps, uint type);

    [LibraryImport(Lib)]
    private static partial int snd_seq_connect_from(nint handle, int myPort, int srcClient, int srcPort);

    [LibraryImport(Lib)]
    private static partial int snd_seq_disconnect_from(nint handle, int myPort, int srcClient, int srcPort);

    [LibraryImport(Lib)]
    private static partial int snd_seq_event_input(nint handle, out nint ev);

    [LibraryImport(Lib)]
    private static partial int snd_seq_client_info_malloc(out nint info);

    [LibraryImport(Lib)]
    private static partial void snd_seq_client_info_free(nint info);

    [LibraryImport(Lib)]
    private static partial void snd_seq_client_info_set_client(nint info, int client);

    [LibraryImport(Lib)]
    private static partial int snd_seq_client_info_get_client(nint info);

    /// <summary>
    /// Returned as a raw pointer because the text belongs to the info structure. A string return
    /// type would make the marshaller free it.
    /// </summary>
    [LibraryImport(Lib)]
    private static partial nint snd_seq_client_info_get_name(nint info);

    [LibraryImport(Lib)]
    private static partial int snd_seq_query_next_client(nint handle, nint info);

    [LibraryImport(Lib)]
    private static partial int snd_seq_port_info_malloc(out nint info);

    [LibraryImport(Lib)]
    private static partial void snd_seq_port_info_free(nint info);

    [LibraryImport(Lib)]
    private static partial void snd_seq_port_info_set_client(nint info, int client);

    [LibraryImport(Lib)]
    private static partial void snd_seq_port_info_set_port(nint info, int port);

    [LibraryImport(Lib)]
    private static partial int snd_seq_port_info_get_port(nint info);

    [LibraryImport(Lib)]
    private static partial uint snd_seq_port_info_get_capability(nint info);

    [LibraryImport(Lib)]
    private static partial nint snd_seq_port_info_get_name(nint info);

    [LibraryImport(Lib)]
    private static partial int snd_seq_query_next_port(nint handle, nint info);

    [LibraryImport(Lib)]
    private static partial int snd_midi_event_new(nuint bufferSize, out nint decoder);

    [LibraryImport(Lib)]
    private static partial void snd_midi_event_no_status(nint decoder, int on);

    [LibraryImport(Lib)]
    private static unsafe partial long snd_midi_event_decode(nint decoder, byte* buffer, long count, nint ev);

    /// <summary>
    /// Returned to the caller of Open as its subscription. Keeps the source address so that Close
    /// can rebuild the key.
    /// </summary>
    private sealed class Route(AlsaSequencerBackend owner, int client, int port, MidiBytesHandler received) : IDisposable
    {
        public int Client => client;

        public int Port => port;

        public MidiBytesHandler Received => received;

        public void Dispose() => owner.Close(this);
    }
}
