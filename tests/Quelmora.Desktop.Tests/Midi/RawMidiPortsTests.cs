using Quelmora.Desktop.Midi;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input.Midi;

namespace Quelmora.Desktop.Tests.Midi;

/// <summary>
/// The raw MIDI device nodes as the running watcher sees them, on a folder of FIFOs standing where /dev/snd would be:
/// a node that appears opens by itself, its bytes play, and one that goes away is dropped with a log line.
/// </summary>
public sealed class RawMidiPortsTests
{
    private sealed class Notes : IMidiReceiver
    {
        public int On;

        public void NoteOn(int channel, int note, int velocity) => Interlocked.Increment(ref On);

        public void NoteOff(int channel, int note, int velocity)
        {
        }

        public void ControlChange(int channel, int controller, int value)
        {
        }

        public void PitchBend(int channel, int value)
        {
        }
    }

    [Fact]
    public void ANodePluggedInWhileRunningOpensAndPlaysAndOneRemovedIsDroppedWithALogLine()
    {
        string devices = Directory.CreateTempSubdirectory("quelmora-snd-").FullName;
        var sink = new MemoryLogSink(capacity: 100);
        var log = new Logger { Level = LogLevel.Debug };
        log.AddSink(sink);
        var notes = new Notes();
        try
        {
            using var input = new MidiInput(log, new AlsaRawMidiBackend(null, devices, Path.Combine(devices, "no-proc"))) { Receiver = notes };
            input.Start();
            Assert.Empty(input.Ports);

            string node = Path.Combine(devices, "midiC1D0");
            using (var mk = System.Diagnostics.Process.Start("mkfifo", node))
            {
                mk.WaitForExit();
            }

            // The watcher looks twice a second; a keyboard is expected to play within 2 s of being plugged in.
            Assert.True(SpinWait.SpinUntil(() => input.Ports.Count == 1, TimeSpan.FromSeconds(5)), "the new port was not listed");
            Assert.Equal("midiC1D0", input.Ports[0].Name);
            using (var device = new FileStream(node, FileMode.Open, FileAccess.Write))
            {
                device.Write([0x90, 60, 100]);
            }

            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref notes.On) == 1, TimeSpan.FromSeconds(5)), "the note did not arrive");

            File.Delete(node);
            Assert.True(SpinWait.SpinUntil(() => input.Ports.Count == 0, TimeSpan.FromSeconds(5)), "the removed port stayed");
            Assert.True(SpinWait.SpinUntil(() => sink.Contains("MIDI: midiC1D0 is gone", null), TimeSpan.FromSeconds(5)));
        }
        finally
        {
            Directory.Delete(devices, recursive: true);
        }
    }
}
