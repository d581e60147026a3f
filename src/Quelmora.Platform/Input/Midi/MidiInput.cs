using Quelmora.Platform.Core;

namespace Quelmora.Platform.Input.Midi;

/// <summary>
/// Every MIDI input the app listens to: the ports of its backends, watched about twice a second so that a port
/// plugged in while the app runs opens within a second and one that vanishes is dropped with a log line, and any
/// raw byte paths given at start (<see cref="AddPath"/>). Each port has its own parser; the messages of all ports go
/// to <see cref="Receiver"/> on the ports' reader threads, which is why the receiver must be thread-safe.
/// <see cref="Selection"/> says which ports are open: all (empty) or the one of that name.
/// </summary>
public sealed class MidiInput : IDisposable
{
    private readonly IMidiBackend[] backends;
    private readonly Logger log;
    private readonly Lock gate = new();
    private readonly Dictionary<(IMidiBackend Backend, string Id), OpenPort> open = [];
    private readonly List<MidiStreamPort> paths = [];
    private readonly AutoResetEvent wake = new(false);
    private Thread? watcher;
    private volatile bool disposed;
    private volatile IMidiReceiver? receiver;
    private volatile string selection = string.Empty;
    private IReadOnlyList<MidiPortInfo> ports = [];
    private int portsGeneration;

    public MidiInput(Logger log, params IMidiBackend[] backends)
    {
        this.log = log;
        this.backends = backends;
    }

    /// <summary>How often the backends are asked for their ports.</summary>
    public static TimeSpan WatchInterval { get; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Where parsed messages go (any thread may set it); null drops them.</summary>
    public IMidiReceiver? Receiver
    {
        get => receiver;
        set => receiver = value;
    }

    /// <summary>The name of the one port to open, or empty for every port. Applied at the watcher's next look (at once).</summary>
    public string Selection
    {
        get => selection;
        set
        {
            selection = value ?? string.Empty;
            wake.Set();
        }
    }

    /// <summary>The system ports present at the last look, in backend order (any thread).</summary>
    public IReadOnlyList<MidiPortInfo> Ports => Volatile.Read(ref ports);

    /// <summary>Changes each time <see cref="Ports"/> changes.</summary>
    public int PortsGeneration => Volatile.Read(ref portsGeneration);

    /// <summary>Names of the backends, for the log.</summary>
    public IEnumerable<string> BackendNames => backends.Select(b => b.Name);

    /// <summary>Starts the watcher thread; the first look happens at once.</summary>
    public void Start()
    {
        if (watcher is not null || backends.Length == 0)
        {
            return;
        }

        Refresh();
        watcher = new Thread(Watch) { IsBackground = true, Name = "MIDI ports" };
        watcher.Start();
    }

    /// <summary>Reads raw MIDI bytes from a file, FIFO or device node besides the system ports, whatever the selection.</summary>
    public void AddPath(string path)
    {
        string full = Path.GetFullPath(path);
        var parser = new MidiParser(new Forward(this));
        var port = new MidiStreamPort(full, bytes => parser.Parse(bytes), reason => log.Warning($"MIDI: {full} stopped: {reason}"));
        lock (gate)
        {
            paths.Add(port);
        }

        log.Info($"MIDI: reading {full}");
    }

    /// <summary>Looks at the backends' ports now, opening and closing what the selection asks for. Any thread.</summary>
    public void Refresh()
    {
        var now = new List<MidiPortInfo>();
        var seen = new HashSet<(IMidiBackend, string)>();
        string wanted = selection;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            foreach (IMidiBackend backend in backends)
            {
                IReadOnlyList<MidiPortInfo> list;
                try
                {
                    list = backend.ListPorts();
                }
                catch (Exception ex)
                {
                    log.Warning($"MIDI: {backend.Name} could not list its ports: {ex.Message}");
                    continue;
                }

                foreach (MidiPortInfo port in list)
                {
                    now.Add(port);
                    seen.Add((backend, port.Id));
                    bool want = wanted.Length == 0 || wanted == port.Name;
                    bool isOpen = open.TryGetValue((backend, port.Id), out OpenPort? current);
                    if (want && !isOpen)
                    {
                        OpenOne(backend, port);
                    }
                    else if (!want && isOpen)
                    {
                        open.Remove((backend, port.Id));
                        current!.Close();
                        log.Info($"MIDI: closed {port.Name}");
                    }
                }
            }

            foreach (((IMidiBackend Backend, string Id) key, OpenPort gone) in open.Where(p => !seen.Contains(p.Key)).ToArray())
            {
                open.Remove(key);
                gone.Close();
                log.Info($"MIDI: {gone.Info.Name} is gone");
            }

            IReadOnlyList<MidiPortInfo> before = ports;
            if (!before.SequenceEqual(now))
            {
                Volatile.Write(ref ports, now.ToArray());
                Interlocked.Increment(ref portsGeneration);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            foreach (OpenPort port in open.Values)
            {
                port.Close();
            }

            open.Clear();
            foreach (MidiStreamPort path in paths)
            {
                path.Dispose();
            }

            paths.Clear();
        }

        wake.Set();
        foreach (IMidiBackend backend in backends)
        {
            backend.Dispose();
        }
    }

    private void OpenOne(IMidiBackend backend, MidiPortInfo port)
    {
        var opened = new OpenPort(port);
        var parser = new MidiParser(new Forward(this));
        try
        {
            opened.Connection = backend.Open(port, bytes => parser.Parse(bytes), reason => Lost(backend, opened, reason));
            open[(backend, port.Id)] = opened;
            log.Info($"MIDI: listening to {port.Name} ({backend.Name})");
        }
        catch (Exception ex)
        {
            // Tried again at the next look; said once.
            if (opened.Info != lastFailed)
            {
                log.Warning($"MIDI: {port.Name} could not be opened: {ex.Message}");
                lastFailed = opened.Info;
            }
        }
    }

    private MidiPortInfo? lastFailed;

    private void Lost(IMidiBackend backend, OpenPort port, string reason)
    {
        lock (gate)
        {
            if (open.TryGetValue((backend, port.Info.Id), out OpenPort? current) && ReferenceEquals(current, port))
            {
                open.Remove((backend, port.Info.Id));
                log.Info($"MIDI: {port.Info.Name} is gone ({reason})");
            }
        }

        port.Close();
    }

    private void Watch()
    {
        while (!disposed)
        {
            wake.WaitOne(WatchInterval);
            if (!disposed)
            {
                Refresh();
            }
        }
    }

    private sealed class OpenPort(MidiPortInfo info)
    {
        public MidiPortInfo Info { get; } = info;

        public IDisposable? Connection { get; set; }

        public void Close()
        {
            try
            {
                Connection?.Dispose();
            }
            catch (Exception)
            {
                // A port that fails to close is gone anyway.
            }

            Connection = null;
        }
    }

    /// <summary>Hands one port's messages to whoever receives now.</summary>
    private sealed class Forward(MidiInput input) : IMidiReceiver
    {
        public void NoteOn(int channel, int note, int velocity) => input.receiver?.NoteOn(channel, note, velocity);

        public void NoteOff(int channel, int note, int velocity) => input.receiver?.NoteOff(channel, note, velocity);

        public void ControlChange(int channel, int controller, int value) => input.receiver?.ControlChange(channel, controller, value);

        public void PitchBend(int channel, int value) => input.receiver?.PitchBend(channel, value);
    }
}
