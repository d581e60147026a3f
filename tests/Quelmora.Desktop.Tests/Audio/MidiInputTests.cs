using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.Desktop.Tests.Audio;

/// <summary>
/// The real app with raw MIDI bytes arriving through a FIFO given with --midi-input, and SDL's disk driver capturing
/// what reaches the device. Each event is written once the capture has grown past the previous one's position, and
/// the capture is read at those positions afterwards; the piano of whichever sound source the machine has is played.
/// </summary>
public sealed class MidiInputTests
{
    private const int Rate = 48000;

    [NeedsFact(Need.Display)]
    public void NotesFromAFifoPlayTheirPitchesAndLevelsThePedalHoldsAndANoteOffReleases()
    {
        string dir = Directory.CreateTempSubdirectory("quelmora-midi-").FullName;
        try
        {
            string fifo = Path.Combine(dir, "midi");
            using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo))
            {
                mk.WaitForExit();
            }

            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"int\":{\"NotesFollowKeys\":1},\"float\":{},\"string\":{}}");
            string capture = Path.Combine(dir, "capture.raw");

            var marks = new Dictionary<string, long>();
            string output;
            using (AppProcess.Running app = AppProcess.Start(
                ["--quit-after", "90", "--data-dir", data, "--midi-input", fifo],
                new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = capture }))
            {
                Assert.True(app.WaitForOutput("MIDI: the keyboard listens", 60), app.Output);
                Play(fifo, capture, marks);
                output = app.Output;
            }

            Assert.True(marks.ContainsKey("end"), "the notes were not all sent\n" + output);
            float[] left = ReadLeft(capture);
            const double c4 = 261.63, a4 = 440.0;
            string envelope = string.Join(" ", Enumerable.Range(0, left.Length / 4800).Select(i => $"{i * 0.1:0.0}:{Tone(left, i * 4800, 4800, c4):0.000}"));
            string where = string.Join(", ", marks.Select(m => $"{m.Key} {m.Value / (double)Rate:0.00} s")) + "\n" + envelope;

            // Each note is found where it starts after the byte was written (a busy machine may delay it a little); the
            // note-offs and the pedal are judged just before the next event, which was written well after them.
            const int Window = Rate / 5;
            long c4On = Onset(left, marks["c4 on"], c4, 0.01);
            Assert.True(c4On >= 0, $"no C4 after its note-on\n{where}\n{output}");
            double loud = Tone(left, c4On + (Rate / 20), Window, c4);
            double sharp = Tone(left, c4On + (Rate / 10), Window, 277.18);
            Assert.True(Tone(left, c4On + (Rate / 10), Window, c4) > 3 * sharp, $"the note is not C4 ({sharp} at C#4)\n{where}");

            // Following the keys, its note-off fades it within the piano's release.
            double released = Tone(left, marks["soft on"] - (Rate / 4), Window, c4);
            Assert.True(released < loud * 0.02, $"C4 still sounds after its note-off: {released} against {loud}\n{where}");

            // Velocity 64 plays at the curve's level (−11.9 dB) against 127.
            long softOn = Onset(left, marks["soft on"], c4, loud * 0.1);
            Assert.True(softOn >= 0, $"no soft C4\n{where}");
            double soft = Tone(left, softOn + (Rate / 20), Window, c4);
            Assert.InRange(soft / loud, 0.18, 0.34);

            // The pedal holds the soft note after its key is up; lifting the pedal lets it go.
            double held = Tone(left, marks["pedal up"] - (Rate / 4), Window, c4);
            Assert.True(held > soft * 0.2, $"the pedal did not hold the note: {held} against {soft}\n{where}");
            double after = Tone(left, marks["a4 on"] - (Rate / 4), Window, c4);
            Assert.True(after < soft * 0.05, $"the note still sounds after the pedal lifted: {after}\n{where}");

            // A4 is A4.
            long a4On = Onset(left, marks["a4 on"], a4, 0.005);
            Assert.True(a4On >= 0, $"no A4\n{where}");
            Assert.True(Tone(left, a4On + (Rate / 10), Window, a4) > 3 * Tone(left, a4On + (Rate / 10), Window, 466.16), $"the note is not A4\n{where}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Writes the events, each when the capture has grown past the previous one's position by the gap.</summary>
    private static void Play(string fifo, string capture, Dictionary<string, long> marks)
    {
        using var midi = new FileStream(fifo, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
        long Frames() => File.Exists(capture) ? new FileInfo(capture).Length / 8 : 0;
        void Send(string mark, double gapSeconds, params byte[] bytes)
        {
            long target = Frames() + (long)(gapSeconds * Rate);
            while (Frames() < target)
            {
                Thread.Sleep(2);
            }

            midi.Write(bytes);
            midi.Flush();
            marks[mark] = Frames();
        }

        // First soft C4s until one is heard at its pitch: a note whose sound is not prepared yet plays through its
        // on-screen key on the next frame, and in the first frames the wheels are still being nudged to their rest
        // (late while the app is busy starting). Once C4 is heard as C4, every later note starts on the reader thread.
        Send("a4 prepared", 0.1, 0x90, 69, 20, 0x80, 69, 0);
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Send("warm up", 0.1, 0x90, 60, 40);
            long at = marks["warm up"];
            Send("warm up off", 0.5, 0x80, 60, 0);
            float[] probe = ReadLeft(capture);
            if (probe.Length > at + (Rate / 2) && Tone(probe, at, Rate / 2, 261.63) > 3 * Tone(probe, at, Rate / 2, 277.18)
                && Tone(probe, at, Rate / 2, 261.63) > 0.001)
            {
                break;
            }

            if (patience.Elapsed > TimeSpan.FromSeconds(60))
            {
                return;
            }
        }

        Send("c4 on", 1.0, 0x90, 60, 127);
        Send("c4 off", 0.5, 0x80, 60, 0);
        Send("soft on", 0.8, 0x90, 60, 64);
        Send("pedal down", 0.2, 0xB0, 64, 127);
        Send("soft off", 0.1, 0x80, 60, 0);
        Send("pedal up", 0.6, 0xB0, 64, 0);
        Send("a4 on", 0.8, 0x90, 69, 110);
        Send("a4 off", 0.5, 0x80, 69, 0);
        Send("end", 0.3, 0xFE);
    }

    private static float[] ReadLeft(string capture)
    {
        byte[] raw;
        using (var read = new FileStream(capture, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            raw = new byte[read.Length & ~7L];
            read.ReadExactly(raw);
        }

        float[] stereo = new float[raw.Length / 4];
        Buffer.BlockCopy(raw, 0, stereo, 0, stereo.Length * 4);
        float[] left = new float[stereo.Length / 2];
        for (int i = 0; i < left.Length; i++)
        {
            left[i] = stereo[2 * i];
        }

        return left;
    }

    /// <summary>The first 10 ms window within 2 s after a frame where the tone reaches a level, or -1.</summary>
    private static long Onset(float[] left, long from, double hz, double level)
    {
        for (long at = from; at + 480 <= left.Length && at < from + (2 * Rate); at += 240)
        {
            if (Tone(left, at, 480, hz) >= level)
            {
                return at;
            }
        }

        return -1;
    }

    private static double Tone(float[] left, long at, int frames, double hz)
    {
        int start = (int)Math.Clamp(at, 0, Math.Max(0, left.Length - frames));
        return Signals.ToneLevel(left.AsSpan(start, Math.Min(frames, left.Length - start)), 1, 0, hz, Rate);
    }
}
