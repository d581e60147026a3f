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
    public void Notes_from_a_fifo_play_their_pitches_and_levels_the_pedal_holds_and_a_note_off_releases()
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

            var listening = new ManualResetEventSlim();
            var marks = new Dictionary<string, long>();
            Exception? writerFault = null;
            var writer = new Thread(() =>
            {
                try
                {
                    Play(fifo, capture, listening, marks);
                }
                catch (Exception ex)
                {
                    writerFault = ex;
                }
            }) { IsBackground = true };
            writer.Start();

            AppProcess.Result result = AppProcess.Run(
                ["--quit-after", "30", "--data-dir", data, "--midi-input", fifo],
                new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = capture },
                onLine: line =>
                {
                    if (line.Contains("MIDI: the keyboard listens", StringComparison.Ordinal))
                    {
                        listening.Set();
                    }
                });

            writer.Join(TimeSpan.FromSeconds(5));
            Assert.True(result.ExitCode == 0, result.Output);
            Assert.Null(writerFault);
            Assert.True(marks.ContainsKey("end"), "the app quit before the notes were sent\n" + result.Output);

            float[] left = ReadLeft(capture);
            double c4 = 261.63, a4 = 440.0;
            string envelope = string.Join(" ", Enumerable.Range(0, left.Length / 4800).Select(i => $"{i * 0.1:0.0}:{Tone(left, i * 4800, 4800, c4):0.000}"));
            string where = string.Join(", ", marks.Select(m => $"{m.Key} {m.Value / (double)Rate:0.00} s")) + "\n" + envelope;

            // Full velocity C4 sounds, and it is C4.
            double loud = Tone(left, marks["c4 on"] + (Rate / 10), Rate / 5, c4);
            Assert.True(loud > 0.01, $"no C4 after its note-on: {loud}\n{where}\n{result.Output}");
            Assert.True(loud > 4 * Tone(left, marks["c4 on"] + (Rate / 10), Rate / 5, 277.18), "the note is not C4");

            // Following the keys, its note-off fades it within the piano's release.
            double released = Tone(left, marks["c4 off"] + (Rate / 2), Rate / 5, c4);
            Assert.True(released < loud * 0.02, $"C4 still sounds after its note-off: {released} against {loud}");

            // Velocity 64 plays at the curve's level (−11.9 dB) against 127.
            double soft = Tone(left, marks["soft on"] + (Rate / 10), Rate / 5, c4);
            Assert.InRange(soft / loud, 0.18, 0.34);

            // The pedal holds the soft note after its key is up; lifting the pedal lets it go.
            double held = Tone(left, marks["pedal up"] - (Rate / 4), Rate / 5, c4);
            Assert.True(held > soft * 0.2, $"the pedal did not hold the note: {held} against {soft}");
            double after = Tone(left, marks["pedal up"] + (Rate / 2), Rate / 5, c4);
            Assert.True(after < soft * 0.05, $"the note still sounds after the pedal lifted: {after}");

            // A4 is A4.
            double a = Tone(left, marks["a4 on"] + (Rate / 10), Rate / 5, a4);
            Assert.True(a > 0.005 && a > 4 * Tone(left, marks["a4 on"] + (Rate / 10), Rate / 5, 466.16), $"no A4: {a}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Writes the events, each when the capture has grown past the previous one's position by the gap.</summary>
    private static void Play(string fifo, string capture, ManualResetEventSlim listening, Dictionary<string, long> marks)
    {
        if (!listening.Wait(TimeSpan.FromSeconds(60)))
        {
            return;
        }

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
            lock (marks)
            {
                marks[mark] = Frames();
            }
        }

        // A first soft note while the screen settles (its wheels start with a nudge) and the piano is prepared; a note
        // whose sound is not ready yet plays through its key.
        Send("warm up", 0.3, 0x90, 48, 20);
        Send("warm up off", 0.3, 0x80, 48, 0);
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
        byte[] raw = File.ReadAllBytes(capture);
        float[] stereo = new float[raw.Length / 4];
        Buffer.BlockCopy(raw, 0, stereo, 0, stereo.Length * 4);
        float[] left = new float[stereo.Length / 2];
        for (int i = 0; i < left.Length; i++)
        {
            left[i] = stereo[2 * i];
        }

        return left;
    }

    private static double Tone(float[] left, long at, int frames, double hz)
    {
        int start = (int)Math.Clamp(at, 0, Math.Max(0, left.Length - frames));
        return Signals.ToneLevel(left.AsSpan(start, Math.Min(frames, left.Length - start)), 1, 0, hz, Rate);
    }
}
