/*
 * Runs the app as a separate process with SDL's audio driver picked by environment variable, then
 * judges it by exit code, printed output and, for playback, the raw samples the disk driver wrote.
 * Each test keeps its data folder and capture in its own temporary folder, deleted even when an
 * assertion fails. The runs pass --quit-after so that the process ends by itself before its
 * results are read.
 */
using Quelmora.TestKit.Audio;
using Quelmora.TestKit;

namespace Quelmora.Desktop.Tests.Audio;

/// <summary>The whole device path: the app plays a file through SDL's disk driver and the capture holds the tone.</summary>
public sealed class DiskOutputTests
{
    [NeedsFact(Need.Display)]
    public void TheAppPlaysAFileThroughTheDeviceAndTheCaptureHoldsIt()
    {
        string dir = Directory.CreateTempSubdirectory("quelmora-disk-").FullName;
        try
        {
            string tone = Path.Combine(dir, "tone.wav");
            // The 44100 Hz source differs from the 48000 Hz used to measure the capture, so
            // playback without rate conversion would shift the tone to about 1088 Hz and fail the
            // 1000 Hz check.
            File.WriteAllBytes(tone, WavWriter.Encode(Signals.Sine(1000, 44100, 44100 * 2, 2, 0.5f), 2, 44100, WavEncoding.Pcm16));
            string capture = Path.Combine(dir, "capture.raw");

            AppProcess.Result result = AppProcess.Run(
                ["--quit-after", "3", "--play-file", tone, "--data-dir", Path.Combine(dir, "data")],
                new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = capture });

            Assert.False(result.TimedOut, result.Output);
            Assert.True(result.ExitCode == 0, result.Output);
            Assert.Contains("Audio: disk", result.Output);
            Assert.Contains("--play-file: playing", result.Output);
            Assert.True(File.Exists(capture), result.Output);

            // The disk driver writes the device's float stereo frames at the mixer rate.
            byte[] raw = File.ReadAllBytes(capture);
            float[] samples = new float[raw.Length / 4];
            Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 4);
            // 48000 floats are 24000 stereo frames, half a second at 48000 Hz.
            Assert.True(samples.Length > 48000, $"only {samples.Length} samples captured\n{result.Output}");

            double best = 0;
            // Where the tone starts in the capture is not known, so half-overlapping windows of
            // 9600 floats (4800 frames, 0.1 s) are measured and the strongest kept. The step of
            // 4800 is even, so each window begins on a left sample.
            for (int at = 0; at + 9600 <= samples.Length; at += 4800)
            {
                best = Math.Max(best, Signals.ToneLevel(samples.AsSpan(at, 9600), 2, 0, 1000, 48000));
            }

            // The tone was made at 0.5, so this allows a fifth either way for the whole path.
            Assert.InRange(best, 0.4, 0.6);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [NeedsTheory(Need.Display)]
    [InlineData(512, "512-frame buffer")]
    [InlineData(300, "256-frame buffer")] // not a supported size: the default
    public void TheChosenBufferSizeOpensTheDevice(int chosen, string expected)
    {
        string dir = Directory.CreateTempSubdirectory("quelmora-buffer-").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            // Written before the start so that the app finds the choice when it opens the device.
            // Doubled braces are literal ones in an interpolated string.
            File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"version\":1,\"int\":{{\"audio_buffer_frames\":{chosen}}},\"float\":{{}},\"string\":{{}}}}");
            AppProcess.Result result = AppProcess.Run(
                ["--quit-after", "1", "--data-dir", data],
                new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = Path.Combine(dir, "capture.raw") });
            Assert.True(result.ExitCode == 0, result.Output);
            Assert.Contains(expected, result.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [NeedsFact(Need.Display)]
    public void WithoutAUsableDriverTheAppRunsSilentlyOnTheDummyDriver()
    {
        string dir = Directory.CreateTempSubdirectory("quelmora-dummy-").FullName;
        try
        {
            AppProcess.Result result = AppProcess.Run(
                ["--quit-after", "1", "--data-dir", Path.Combine(dir, "data")],
                new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "no-such-driver" });

            Assert.True(result.ExitCode == 0, result.Output);
            string[] lines = result.Output.Split('\n').Where(l => l.Contains("Audio:", StringComparison.Ordinal)).ToArray();
            // A second "Audio:" line, such as one for an opened device, would fail the test as
            // surely as none.
            Assert.Single(lines);
            Assert.Contains("running silently on SDL's dummy driver", lines[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
