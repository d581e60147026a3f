/*
 * Checks WavDecoder by decoding files that WavWriter builds in memory and comparing channels,
 * rate, frame count and samples with what went in. Damaged files come from patching or cutting a
 * valid one, and must end in AudioDecodeException or, where whole frames survive, in the frames
 * that can be read. The Flavours and Hostile tables also serve WavFileReaderTests, so a change to
 * a case here affects both classes.
 */
using System.Buffers.Binary;
using Quelmora.Platform.Audio.Decoding;
using Quelmora.TestKit.Audio;

namespace Quelmora.Platform.Tests.Audio;

public class WavDecoderTests
{
    /// <summary>
    /// The last column is the largest error allowed per sample. It shrinks as the integer formats
    /// gain bits, and is 0 for the float formats, since a float survives widening to double and
    /// back unchanged.
    /// </summary>
    public static TheoryData<WavEncoding, int, int, bool, float> Flavours() => new()
    {
        { WavEncoding.Pcm8, 1, 8000, false, 1f / 50f },
        { WavEncoding.Pcm16, 1, 44100, false, 1f / 10000f },
        { WavEncoding.Pcm16, 2, 48000, true, 1f / 10000f },
        { WavEncoding.Pcm24, 2, 96000, false, 1e-6f },
        { WavEncoding.Pcm24, 6, 48000, true, 1e-6f },
        { WavEncoding.Pcm32, 2, 22050, false, 1e-7f },
        { WavEncoding.Float32, 1, 11025, false, 0f },
        { WavEncoding.Float32, 4, 48000, true, 0f },
        { WavEncoding.Float64, 2, 192000, false, 0f },
        { WavEncoding.Float64, 1, 44100, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Flavours))]
    public void DecodesEveryFlavourToTheSamplesWritten(WavEncoding encoding, int channels, int rate, bool extensible, float tolerance)
    {
        float[] source = RampAcrossChannels(frames: 300, channels);
        byte[] file = WavWriter.Encode(source, channels, rate, encoding, extensible);

        DecodedAudio decoded = WavDecoder.Decode(file);

        Assert.Equal(channels, decoded.Channels);
        Assert.Equal(rate, decoded.SampleRate);
        Assert.Equal(300, decoded.Frames);
        for (int i = 0; i < source.Length; i++)
        {
            Assert.True(Math.Abs(source[i] - decoded.Samples[i]) <= tolerance + 1e-7f, $"sample {i}: {source[i]} vs {decoded.Samples[i]}");
        }
    }

    [Fact]
    public void Every16BitValueDecodesExactlyInItsPlace()
    {
        // All 65,536 values in a scrambled order, one sample short of a whole number of frames' worth of vectors.
        short[] values = [.. Enumerable.Range(short.MinValue, 65536).Select(v => (short)v).OrderBy(v => (v * 7919) & 0xFFFF)];
        int frames = (values.Length / 2) - 1;
        byte[] file = WavWriter.Encode(new float[frames * 2], 2, 48000, WavEncoding.Pcm16);
        // The samples are the last 4 bytes per frame of the file. Overwriting them in place puts
        // exact 16-bit values there without passing through the encoder's conversion from float.
        Span<byte> data = file.AsSpan(file.Length - (frames * 4));
        for (int i = 0; i < frames * 2; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], values[i]);
        }

        DecodedAudio decoded = WavDecoder.Decode(file);

        Assert.Equal(frames, decoded.Frames);
        for (int i = 0; i < frames * 2; i++)
        {
            // Dividing by 32768, a power of two, is exact in a float, so the comparison needs no
            // tolerance: 16384 gives 0.5.
            Assert.True(values[i] / 32768f == decoded.Samples[i], $"sample {i}: {values[i]} gave {decoded.Samples[i]}");
        }
    }

    [Fact]
    public void SkipsOddSizedChunksWithTheirPadByteAndReadsDataDeclaredTooLong()
    {
        float[] source = RampAcrossChannels(frames: 50, channels: 2);
        // A chunk with a declared size of 3 takes 8 + 3 + 1 = 12 bytes. Without skipping the pad
        // byte a reader would look for the next chunk one byte early.
        byte[] odd = [(byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0];
        byte[] file = WavWriter.Encode(source, 2, 44100, WavEncoding.Pcm16, extraChunkBeforeData: odd);
        int dataSizeAt = file.Length - source.Length * 2 - 4;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(dataSizeAt), 0xFFFFFFFF);

        DecodedAudio decoded = WavDecoder.Decode(file);

        Assert.Equal(50, decoded.Frames);
        Assert.Equal(source[99], decoded.Samples[99], 0.0001f);
    }

    [Fact]
    public void ATruncatedFileKeepsTheWholeFramesThatArrived()
    {
        byte[] file = WavWriter.Encode(RampAcrossChannels(100, 2), 2, 44100, WavEncoding.Pcm24);
        // 100 frames of 2 × 3 bytes make 600; 593 remain, which is 98 whole frames and 5 stray
        // bytes.
        DecodedAudio decoded = WavDecoder.Decode(file.AsSpan(0, file.Length - 7));
        Assert.Equal(98, decoded.Frames);
    }

    /// <summary>
    /// Offsets are those of a plain header: fmt id at 12, its size at 16, format at 20, channels at
    /// 22, rate at 24, bits at 34. Cutting at 36 ends the file just before the data chunk.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Hostile() => new()
    {
        { "empty", _ => [] },
        { "not RIFF", f => Patch(f, 0, "JUNK"u8) },
        { "zero channels", f => Patch(f, 22, [0, 0]) },
        { "zero rate", f => Patch(f, 24, [0, 0, 0, 0]) },
        { "12-bit samples", f => Patch(f, 34, [12, 0]) },
        { "unknown format", f => Patch(f, 20, [0x55, 0]) },
        { "fmt too short", f => Patch(f, 16, [8, 0, 0, 0]) },
        { "missing fmt", f => Patch(f, 12, "junk"u8) },
        { "missing data", f => f[..36] },
        { "header only", f => f[..20] },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileHeadersGiveTheDecodersOwnError(string what, Func<byte[], byte[]> damage)
    {
        byte[] file = damage(WavWriter.Encode(RampAcrossChannels(20, 1), 1, 8000, WavEncoding.Pcm16));
        AudioDecodeException ex = Assert.Throws<AudioDecodeException>(() => WavDecoder.Decode(file));
        Assert.StartsWith("WAV: ", ex.Message);
        Assert.NotNull(what);
    }

    [Fact]
    public void AHugeDeclaredFmtSizeIsClampedToTheBytesPresent()
    {
        byte[] file = WavWriter.Encode(RampAcrossChannels(20, 1), 1, 8000, WavEncoding.Pcm16);
        // Still positive as a signed 32-bit number, but adding the chunk's start at 20 would
        // overflow one.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 0x7FFFFFF0);
        // The fmt chunk now swallows the rest of the file, so there is no data chunk.
        Assert.Throws<AudioDecodeException>(() => WavDecoder.Decode(file));
    }

    [Fact]
    public void NonFiniteFloatSamplesBecomeSilence()
    {
        byte[] file = WavWriter.Encode([float.NaN, float.PositiveInfinity, 0.25f], 1, 8000, WavEncoding.Float32);
        Assert.Equal([0f, 0f, 0.25f], WavDecoder.Decode(file).Samples);
    }

    private static float[] RampAcrossChannels(int frames, int channels)
    {
        float[] data = new float[frames * channels];
        for (int i = 0; i < data.Length; i++)
        {
            // 37 shares no factor with 200, so 200 samples pass before a value repeats, and
            // neighbouring channels differ. Values run from -100/101 to 99/101, inside full scale,
            // so nothing clips.
            data[i] = ((i * 37 % 200) - 100) / 101f;
        }

        return data;
    }

    private static byte[] Patch(byte[] file, int at, ReadOnlySpan<byte> bytes)
    {
        byte[] copy = (byte[])file.Clone();
        bytes.CopyTo(copy.AsSpan(at));
        return copy;
    }
}
