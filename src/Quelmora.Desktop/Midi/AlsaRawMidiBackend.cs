using Quelmora.Platform.Input.Midi;

namespace Quelmora.Desktop.Midi;

/// <summary>
/// Linux: the ALSA raw MIDI device nodes, /dev/snd/midiC{card}D{device}, one port each, read as plain files. Named
/// after the card's port name in /proc/asound when there is one. Without /dev/snd (no sound cards) it lists nothing.
/// The nodes of cards the sequencer already lists are left out (<paramref name="coveredCards"/>), so that a keyboard
/// does not play every note twice.
/// </summary>
internal sealed class AlsaRawMidiBackend(Func<IReadOnlySet<int>>? coveredCards = null, string devices = "/dev/snd", string proc = "/proc/asound") : IMidiBackend
{
    public string Name => "ALSA raw MIDI";

    public IReadOnlyList<MidiPortInfo> ListPorts()
    {
        if (!Directory.Exists(devices))
        {
            return [];
        }

        var ports = new List<MidiPortInfo>();
        IReadOnlySet<int> covered = coveredCards?.Invoke() ?? new HashSet<int>();
        foreach (string node in Directory.EnumerateFileSystemEntries(devices, "midiC*D*").Order(StringComparer.Ordinal))
        {
            if (CardOf(Path.GetFileName(node)) is int card && covered.Contains(card))
            {
                continue;
            }

            ports.Add(new MidiPortInfo(node, NameOf(Path.GetFileName(node))));
        }

        return ports;
    }

    public IDisposable Open(MidiPortInfo port, MidiBytesHandler received, Action<string> lost) =>
        new MidiStreamPort(port.Id, received, lost, reopenAtEnd: false);

    public void Dispose()
    {
    }

    private static int? CardOf(string node)
    {
        int d = node.IndexOf('D', 5);
        return d > 5 && int.TryParse(node.AsSpan(5, d - 5), out int card) ? card : null;
    }

    /// <summary>"midiC1D0" → the first line of /proc/asound/card1/midi0 (the port's name), else the card's id, else the node.</summary>
    private string NameOf(string node)
    {
        int d = node.IndexOf('D', 5);
        if (d < 0 || !int.TryParse(node.AsSpan(5, d - 5), out int card) || !int.TryParse(node.AsSpan(d + 1), out int device))
        {
            return node;
        }

        try
        {
            string info = Path.Combine(proc, $"card{card}", $"midi{device}");
            if (File.Exists(info) && File.ReadLines(info).FirstOrDefault() is { Length: > 0 } first)
            {
                return $"{first.Trim()} ({node})";
            }

            string id = Path.Combine(proc, $"card{card}", "id");
            if (File.Exists(id))
            {
                return $"{File.ReadAllText(id).Trim()} ({node})";
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return node;
    }
}
