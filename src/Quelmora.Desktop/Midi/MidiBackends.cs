using Quelmora.Platform.Core;
using Quelmora.Platform.Input.Midi;

namespace Quelmora.Desktop.Midi;

/// <summary>The MIDI backends of the system the app runs on; a null backend where there is none.</summary>
internal static class MidiBackends
{
    public static IMidiBackend[] ForThisSystem(Logger log)
    {
        if (OperatingSystem.IsLinux())
        {
            // The sequencer first: the raw nodes leave out the cards it listed in the same look.
            var sequencer = new AlsaSequencerBackend(log);
            return [sequencer, new AlsaRawMidiBackend(() => sequencer.Cards)];
        }

        if (OperatingSystem.IsWindows())
        {
            return [new WinMmMidiBackend()];
        }

        if (OperatingSystem.IsMacOS())
        {
            return [new CoreMidiBackend(log)];
        }

        return [new NullMidiBackend()];
    }
}
