using BenchmarkDotNet.Attributes;
using NAudio.Midi;
using Quelmora.Platform.Input.Midi;

namespace Quelmora.Benchmarks.Input;

/// <summary>
/// Parsing a raw MIDI stream as a keyboard sends it: 64 KiB of notes with running status, pedal and modulation
/// controllers, pitch bends, clock bytes between and inside messages and an occasional SysEx. Peers in the same run:
/// a plain loop that only looks at every byte once (the floor any parser sits on), and NAudio's
/// MidiEvent.FromRawMessage on the same messages already packed into ints (it takes no byte stream, so it is spared
/// the framing work and does only the decoding).
/// </summary>
[MemoryDiagnoser]
public class MidiParsingBenchmarks
{
    private byte[] stream = [];
    private int[] packed = [];
    private readonly Counter counter = new();
    private MidiParser parser = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(7);
        var bytes = new List<byte>();
        var messages = new List<int>();
        while (bytes.Count < 65536)
        {
            int kind = rng.Next(100);
            if (kind < 70)
            {
                // A burst of notes under one status byte.
                bytes.Add(0x90);
                for (int i = 0; i < 8; i++)
                {
                    byte note = (byte)rng.Next(36, 97), velocity = (byte)rng.Next(0, 128);
                    bytes.Add(note);
                    if (rng.Next(10) == 0)
                    {
                        bytes.Add(0xF8); // clock inside the message
                    }

                    bytes.Add(velocity);
                    messages.Add(0x90 | (note << 8) | (velocity << 16));
                }
            }
            else if (kind < 85)
            {
                byte controller = rng.Next(2) == 0 ? (byte)64 : (byte)1, value = (byte)rng.Next(128);
                bytes.AddRange([0xB0, controller, value]);
                messages.Add(0xB0 | (controller << 8) | (value << 16));
            }
            else if (kind < 98)
            {
                byte lo = (byte)rng.Next(128), hi = (byte)rng.Next(128);
                bytes.AddRange([0xE0, lo, hi]);
                messages.Add(0xE0 | (lo << 8) | (hi << 16));
            }
            else
            {
                bytes.AddRange([0xF0, 0x7E, 0x7F, 0x06, 0x01, 0xF7]);
            }
        }

        stream = [.. bytes];
        packed = [.. messages];
        parser = new MidiParser(counter);
    }

    [Benchmark(Baseline = true, Description = "plain byte loop (status bytes counted)")]
    public int ByteLoop()
    {
        int statuses = 0;
        foreach (byte b in stream)
        {
            statuses += b >> 7;
        }

        return statuses;
    }

    [Benchmark(Description = "Quelmora MidiParser on the raw stream")]
    public long Parser()
    {
        parser.Parse(stream);
        return counter.Count;
    }

    [Benchmark(Description = "NAudio MidiEvent.FromRawMessage on packed messages")]
    public int NAudioPacked()
    {
        int notes = 0;
        foreach (int message in packed)
        {
            if (MidiEvent.FromRawMessage(message) is NoteEvent)
            {
                notes++;
            }
        }

        return notes;
    }

    private sealed class Counter : IMidiReceiver
    {
        public long Count;

        public void NoteOn(int channel, int note, int velocity) => Count++;

        public void NoteOff(int channel, int note, int velocity) => Count++;

        public void ControlChange(int channel, int controller, int value) => Count++;

        public void PitchBend(int channel, int value) => Count++;
    }
}
