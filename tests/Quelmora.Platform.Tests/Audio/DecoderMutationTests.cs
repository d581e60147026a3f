/*
 * Runs once per format: seed files are built, kept failures are replayed, then mutants go from
 * Mutate to Check until the time or the run count is spent. Check holds the pass rules and hands
 * an input that breaks one to Keep, which stores it under a name the replay pattern matches. The
 * random seed is fixed, so a given run number gets the same bytes each time, and only the number
 * of runs depends on the machine's speed.
 */
using System.Diagnostics;
using Quelmora.Platform.Audio.Decoding;
using Quelmora.TestKit.Audio;

namespace Quelmora.Platform.Tests.Audio;

/// <summary>
/// Seeded, time-bounded mutation run over small valid files: every damaged copy must decode to
/// valid audio or raise the decoder's own error, quickly, without allocating far beyond its size.
/// Inputs that ever failed are kept in Fixtures as "mutant-*" files and replayed first.
/// </summary>
public class DecoderMutationTests
{
    /// <summary>
    /// Limits the mutation loop of one format; the replay of kept files comes before that clock
    /// starts.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(4);

    public static TheoryData<string> Seeds() => new() { "wav", "mp3" };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Mutated_files_decode_or_fail_cleanly(string kind)
    {
        List<byte[]> seeds = kind == "wav"
            ? [
                WavWriter.Encode(Signals.Sine(440, 8000, 64, 2), 2, 8000, WavEncoding.Pcm16),
                WavWriter.Encode(Signals.Sine(440, 8000, 48, 1), 1, 8000, WavEncoding.Pcm24, extensible: true),
                WavWriter.Encode(Signals.Sine(440, 8000, 32, 3), 3, 8000, WavEncoding.Float64),
            ]
            : [AudioFixtures.Read("tone440-mono.mp3")[..1200], AudioFixtures.Read("tone1k-stereo.mp3")[..1500]];

        foreach (string kept in AudioFixtures.All($"mutant-*.{kind}"))
        {
            Check(kind, File.ReadAllBytes(kept), kept);
        }

        var random = new Random(20261223);
        var clock = Stopwatch.StartNew();
        int runs = 0;
        while (clock.Elapsed < Budget && runs < 3000)
        {
            // Seeds are taken in turn, so with three WAV seeds run 4 damages the second one.
            byte[] input = Mutate(seeds[runs % seeds.Count], random);
            Check(kind, input, $"run {runs}");
            runs++;
        }

        // Without this floor a very slow run would pass after testing almost nothing.
        Assert.True(runs >= 50, $"only {runs} mutants in the time budget");
    }

    private static void Check(string kind, byte[] input, string label)
    {
        // The counter covers this thread only and is read again after the checks, so strings built
        // for the assertions count towards the limit too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        try
        {
            DecodedAudio audio = kind == "wav" ? WavDecoder.Decode(input) : Mp3Decoder.Decode(input);
            Assert.InRange(audio.Channels, 1, WavDecoder.MaxChannels);
            Assert.True(audio.SampleRate > 0);
            // The sample array may be longer than the decoded audio; only the first Frames *
            // Channels floats are checked.
            Assert.True(audio.Samples.Length >= audio.Frames * audio.Channels);
            for (int i = 0; i < audio.Frames * audio.Channels; i++)
            {
                Assert.True(float.IsFinite(audio.Samples[i]), $"{label}: non-finite sample");
            }
        }
        catch (AudioDecodeException)
        {
        }
        catch (Exception ex)
        {
            // Failed assertions from the try block land here as well, so an input that decodes to
            // a non-finite sample is also kept.
            Keep(kind, input);
            Assert.Fail($"{label}: {ex.GetType().Name}: {ex.Message}");
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // PCM expands at most 4x (8-bit to float); MPEG frames at most about 400x, plus fixed decoder tables.
        long limit = kind == "wav" ? input.Length * 8L + 64_000 : input.Length * 512L + 4_000_000;
        // A refused input reaches this test too, so failing slowly or after a large allocation is
        // not accepted. A 1200-byte MP3 may allocate 1200 * 512 + 4,000,000 = 4,614,400 bytes.
        if (allocated > limit || clock.Elapsed > TimeSpan.FromSeconds(2))
        {
            Keep(kind, input);
            Assert.Fail($"{label}: {allocated} bytes allocated for {input.Length} input bytes in {clock.ElapsedMilliseconds} ms");
        }
    }

    private static byte[] Mutate(byte[] seed, Random random)
    {
        // Edits work on a copy because the same seed serves many later runs.
        byte[] copy = (byte[])seed.Clone();
        int edits = 1 + random.Next(6);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(copy.Length);
            switch (random.Next(5))
            {
                case 0:
                    copy[at] = (byte)random.Next(256);
                    break;
                case 1:
                    copy[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    // Interesting values in a 32-bit length or 16-bit count.
                    uint[] specials = [0, 1, 0xFFFFFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFF, 3];
                    uint v = specials[random.Next(specials.Length)];
                    // Writes the low byte first and stops at the end of the file: 0xFFFF becomes
                    // FF FF 00 00, or just FF when one byte is left.
                    for (int b = 0; b < 4 && at + b < copy.Length; b++)
                    {
                        copy[at + b] = (byte)(v >> (8 * b));
                    }

                    break;
                case 3:
                    // Keeps at least one byte, since a later edit in this loop still indexes into
                    // the copy.
                    copy = copy[..Math.Max(1, at)];
                    break;
                default:
                    int len = Math.Min(copy.Length - at, 1 + random.Next(16));
                    random.NextBytes(copy.AsSpan(at, len));
                    break;
            }
        }

        return copy;
    }

    private static void Keep(string kind, byte[] input)
    {
        // The name comes from the content, so the same failing input overwrites its own file
        // instead of adding another.
        string name = $"mutant-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(input))[..12].ToLowerInvariant()}.{kind}";
        File.WriteAllBytes(Path.Combine(AudioFixtures.Folder(), name), input);
    }
}
