/*
 * Checks WavFileReader, which reads a WAV stream in blocks, against WavDecoder, which decodes the
 * same bytes in one go. Both must agree on the samples and on which files they refuse, so the case
 * tables come from WavDecoderTests. ReadAll drains a reader through one reused block and joins the
 * pieces for the comparison.
 */
using System.Buffers.Binary;
using Quelmora.Platform.Audio.Decoding;
using Quelmora.TestKit.Audio;

namespace Quelmora.Platform.Tests.Audio;

public class WavFileReaderTests
{
    public static TheoryData<WavEncoding, int, int, bool, float> Flavours() => WavDecoderTests.Flavours();

    [Theory]
    [MemberData(nameof(Flavours))]
    public void ReadsBlockByBlockWhatTheWholeFileDecoderReads(WavEncoding encoding, int channels, int rate, bool extensible, float tolerance)
    {
        // Both sides decode the same bytes, so their samples must be equal and no tolerance
        // applies.
        _ = tolerance;
        byte[] file = WavWriter.Encode(Ramp(301 * channels), channels, rate, encoding, extensible);
        DecodedAudio whole = WavDecoder.Decode(file);

        var reader = WavFileReader.Open(new MemoryStream(file));
        Assert.Equal((channels, rate, 301L), (reader.Channels, reader.SampleRate, reader.Frames));
        Assert.Equal(301.0 / rate, reader.Duration, 1e-12);
        // 301 frames in blocks of 64 make four full reads and a last one of 45.
        Assert.Equal(whole.Samples, ReadAll(reader, blockFrames: 64));
    }

    [Fact]
    public void ATakeCutShortCountsTheFramesInTheFileAndChunksBeforeFmtAreSkipped()
    {
        byte[] odd = [(byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0];
        byte[] file = WavWriter.Encode(Ramp(200), 2, 44100, WavEncoding.Pcm16, extraChunkBeforeData: odd);
        int dataSizeAt = file.Length - (200 * 2) - 4;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(dataSizeAt), 1_000_000);
        byte[] cut = file[..^6]; // a frame and a half missing

        var reader = WavFileReader.Open(new MemoryStream(cut));
        // 400 bytes less 6 leave 394, at 4 bytes a frame 98 whole ones. That is 14 blocks of 7, so
        // the data end exactly at a block's edge.
        Assert.Equal(98, reader.Frames);
        Assert.Equal(WavDecoder.Decode(cut).Samples, ReadAll(reader, blockFrames: 7));
    }

    [Theory]
    [MemberData(nameof(WavDecoderTests.Hostile), MemberType = typeof(WavDecoderTests))]
    public void FilesTheDecoderRefusesAreRefusedWithItsError(string what, Func<byte[], byte[]> damage)
    {
        byte[] file = damage(WavWriter.Encode(Ramp(20), 1, 8000, WavEncoding.Pcm16));
        AudioDecodeException ex = Assert.Throws<AudioDecodeException>(() => WavFileReader.Open(new MemoryStream(file)));
        Assert.StartsWith("WAV: ", ex.Message);
        Assert.NotNull(what);
    }

    private static float[] ReadAll(WavFileReader reader, int blockFrames)
    {
        var all = new List<float>();
        float[] block = new float[blockFrames * reader.Channels];
        // Read returns frames, not samples, and 0 at the end. Each part is copied before the next
        // read overwrites the block, and a short last read adds only what it filled.
        for (int got; (got = reader.Read(block)) > 0;)
        {
            all.AddRange(block.AsSpan(0, got * reader.Channels).ToArray());
        }

        return [.. all];
    }

    private static float[] Ramp(int samples)
    {
        float[] data = new float[samples];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = ((i * 37 % 200) - 100) / 101f;
        }

        return data;
    }
}
