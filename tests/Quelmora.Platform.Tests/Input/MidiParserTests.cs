/*
 * Feeds raw MIDI bytes to MidiParser and checks the calls it makes on its IMidiReceiver.
 * Transcript turns each call into a text line, so a case can compare whole sequences, while Silent
 * ignores the calls for the allocation test. Each case is parsed twice, in one block and byte by
 * byte, and both runs must give the same lines.
 */
using Quelmora.Platform.Input.Midi;

namespace Quelmora.Platform.Tests.Input;

public sealed class MidiParserTests
{
    /// <summary>Writes every message as one short line, so a case reads as bytes in and lines out.</summary>
    private sealed class Transcript : IMidiReceiver
    {
        public List<string> Lines { get; } = [];

        public void NoteOn(int channel, int note, int velocity) => Lines.Add($"on {channel} {note} {velocity}");

        public void NoteOff(int channel, int note, int velocity) => Lines.Add($"off {channel} {note} {velocity}");

        public void ControlChange(int channel, int controller, int value) => Lines.Add($"cc {channel} {controller} {value}");

        public void PitchBend(int channel, int value) => Lines.Add($"bend {channel} {value}");
    }

    /// <summary>
    /// Each row holds a description, the bytes, the expected lines and the number of data bytes
    /// skipped for want of a complete message. In the first sysex row, 61 and 2 arrive after 0xF7
    /// with no status in force, so the count is 2, while the sysex content itself is not counted.
    /// In the cut-short row only the lone 60 is lost, giving 1. Pitch bend sends the low seven bits
    /// first: 0x00, 0x40 is 0 + 64 * 128 = 8192, and 0x7F, 0x7F is 127 + 127 * 128 = 16383.
    /// </summary>
    public static TheoryData<string, byte[], string[], long> Cases => new()
    {
        { "note on and off", [0x90, 60, 100, 0x80, 60, 64], ["on 0 60 100", "off 0 60 64"], 0 },
        { "running status", [0x91, 60, 100, 62, 90, 64, 0], ["on 1 60 100", "on 1 62 90", "off 1 64 0"], 0 },
        { "velocity 0 is a note-off", [0x90, 60, 0], ["off 0 60 0"], 0 },
        { "real-time bytes inside a message", [0x90, 0xF8, 60, 0xFE, 100, 0xFA], ["on 0 60 100"], 0 },
        { "sysex skipped, running status gone after it", [0x90, 60, 1, 0xF0, 0x7E, 0x7F, 0x09, 0x01, 0xF7, 61, 2, 0x90, 62, 3], ["on 0 60 1", "on 0 62 3"], 2 },
        { "sysex ended by a status byte", [0xF0, 1, 2, 3, 0xB0, 64, 127], ["cc 0 64 127"], 0 },
        { "data without a status", [5, 6, 0xB0, 1, 64], ["cc 0 1 64"], 2 },
        { "message cut short by the next status", [0x90, 60, 0x90, 61, 70], ["on 0 61 70"], 1 },
        { "pitch bend, 14 bits", [0xE0, 0x00, 0x40, 0xE0, 0x7F, 0x7F, 0xE0, 0, 0], ["bend 0 8192", "bend 0 16383", "bend 0 0"], 0 },
        { "program change takes one data byte", [0xC0, 5, 0x90, 60, 1], ["on 0 60 1"], 0 },
        { "system common data skipped", [0xF2, 1, 2, 0xF3, 4, 0xB0, 7, 100], ["cc 0 7 100"], 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesWhatAPortSends(string description, byte[] bytes, string[] expected, long skipped)
    {
        var whole = new Transcript();
        var parser = new MidiParser(whole);
        parser.Parse(bytes);
        // SequenceEqual inside Assert.True lets the failure message name the case and print every
        // line received.
        Assert.True(expected.SequenceEqual(whole.Lines), description + ": " + string.Join(", ", whole.Lines));
        Assert.Equal(skipped, parser.Skipped);

        // The same bytes one read at a time: state carries over between reads.
        var split = new Transcript();
        var byteWise = new MidiParser(split);
        foreach (byte b in bytes)
        {
            byteWise.Parse([b]);
        }

        Assert.Equal(whole.Lines, split.Lines);
    }

    [Fact]
    public void ParsingAllocatesNothing()
    {
        var parser = new MidiParser(new Silent());
        byte[] stream = [0x90, 60, 100, 62, 90, 0xF8, 0xB0, 64, 127, 0xE0, 0, 64, 0x80, 60, 0];
        // One pass before measuring keeps one-time start-up allocations out of the count. The
        // stream ends on a complete message, so each later pass starts without a half-read one.
        parser.Parse(stream);
        // The counter covers this thread alone, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            parser.Parse(stream);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Transcript builds strings and grows a list, which would hide whether the parser itself
    /// allocates; these empty methods add nothing to the count.
    /// </summary>
    private sealed class Silent : IMidiReceiver
    {
        public void NoteOn(int channel, int note, int velocity)
        {
        }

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
}
