/*
 * Decodes small MP3 fixtures, random bytes and files with added tags, checking the sound, the
 * error type and the memory used. The first class measures tone levels and feeds in junk; the
 * second builds tags with Tag, puts them before a real file and reads the thread's allocation
 * counter around Decode. Files are put together before the first reading, so their own size is not
 * counted.
 */
using Quelmora.Platform.Audio.Decoding;
using Quelmora.TestKit.Audio;

namespace Quelmora.Platform.Tests.Audio;

public class Mp3DecoderTests
{
    [Theory]
    [InlineData("tone440-mono.mp3", 1, 44100, 440.0)]
    [InlineData("tone1k-stereo.mp3", 2, 48000, 1000.0)]
    public void DecodesTheToneItWasMadeFrom(string name, int channels, int rate, double frequency)
    {
        DecodedAudio decoded = Mp3Decoder.Decode(AudioFixtures.Read(name));

        Assert.Equal(channels, decoded.Channels);
        Assert.Equal(rate, decoded.SampleRate);
        Assert.InRange(decoded.Frames / (double)rate, 0.24, 0.35);
        // Skips the first 50 ms and measures the next 100 ms, away from both ends of the file.
        // Offsets are in floats, so for 48 kHz stereo this is 9600 floats from index 4800.
        ReadOnlySpan<float> body = decoded.Samples.AsSpan(rate / 20 * channels, rate / 10 * channels);
        double tone = Signals.ToneLevel(body, channels, 0, frequency, rate);
        // A level at 1.5 times the frequency, 660 Hz for the 440 Hz file, tells a clean tone from
        // noise that is loud everywhere.
        double off = Signals.ToneLevel(body, channels, 0, frequency * 1.5, rate);
        Assert.InRange(tone, 0.35, 0.65);
        Assert.True(off < tone / 50, $"off-tone {off} vs tone {tone}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(400)]
    public void GarbageGivesTheDecodersOwnError(int length)
    {
        byte[] junk = new byte[length];
        // Seeding with the length gives the same junk in every run; length 0 covers empty input.
        new Random(length).NextBytes(junk);
        Assert.Throws<AudioDecodeException>(() => Mp3Decoder.Decode(junk));
    }
}

public class Mp3MemoryTests
{
    private static readonly byte[] Tone = AudioFixtures.Read("tone440-mono.mp3");

    /// <summary>
    /// Writes the size field as given, high byte first. ID3v2 counts only seven bits of each byte,
    /// so 0x7F7F7F7F claims 268,435,455 bytes, while sizes below 128, such as 20, read the same
    /// either way.
    /// </summary>
    private static byte[] Tag(uint sizeField, params byte[] body) =>
        [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, (byte)(sizeField >> 24), (byte)(sizeField >> 16), (byte)(sizeField >> 8), (byte)sizeField, .. body];

    public static TheoryData<string, byte[]> ForgedTags() => new()
    {
        { "a tag header alone claiming 256 MB", Tag(0x7F7F7F7F) },
        { "a tag claiming 256 MB before real audio", [.. Tag(0x7F7F7F7F), .. Tone] },
        { "a tag one byte longer than the file", [.. Tag(0x00000015, new byte[20])] },
        { "a size field with high bits set", [.. Tag(0xFFFFFFFF), .. Tone] },
    };

    [Theory]
    [MemberData(nameof(ForgedTags))]
    public void ATagThatClaimsMoreThanTheFileHoldsIsRefusedBeforeTheLibraryReservesIt(string name, byte[] file)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<AudioDecodeException>(() => Mp3Decoder.Decode(file));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1_000_000, $"{name}: {allocated} bytes allocated");
    }

    [Fact]
    public void TagsThatFitAreSkippedAndTheAudioBehindThemDecodes()
    {
        DecodedAudio plain = Mp3Decoder.Decode(Tone);
        // Two tags in a row, so skipping just the first would leave the decoder at another tag.
        byte[] tagged = [.. Tag(20, new byte[20]), .. Tag(3, 1, 2, 3), .. Tone];

        DecodedAudio decoded = Mp3Decoder.Decode(tagged);

        Assert.Equal(plain.Frames, decoded.Frames);
        // Only the first Frames floats are compared, which is all the audio as the file is mono;
        // the arrays may be longer.
        Assert.Equal(plain.Samples.AsSpan(0, plain.Frames).ToArray(), decoded.Samples.AsSpan(0, decoded.Frames).ToArray());
    }

    [Fact]
    public void TheOutputGrowsWithWhatDecodesNotWithTheFileSize()
    {
        // A quarter second of audio followed by 4 MB that hold no frame.
        byte[] padded = [.. Tone, .. new byte[4 << 20]];

        long before = GC.GetAllocatedBytesForCurrentThread();
        DecodedAudio decoded = Mp3Decoder.Decode(padded);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // This second decode runs after the counter was read, so it does not add to the measured
        // bytes.
        Assert.Equal(Mp3Decoder.Decode(Tone).Frames, decoded.Frames);
        // Reserving output for the file's size would take 12 floats per input byte, about 200 MB here.
        Assert.True(allocated < 2_000_000, $"{allocated} bytes allocated for {decoded.Frames} frames");
    }
}
