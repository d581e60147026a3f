/*
 * Pins down the bytes WavEncoder produces: the 44-byte header, the two conversions from float to
 * 16 bits, and the order of the samples. Clips are encoded in memory and the fields read back at
 * fixed offsets, so no engine or file is involved.
 */
using System.Buffers.Binary;
using Quelmora.App.recording;
using Quelmora.Platform.Audio;

namespace Quelmora.App.Tests.recording;

public class WavEncoderTests
{
    [Fact]
    public void OneStereoSecondAt44100HasTheCanonicalHeaderByteByByte()
    {
        var clip = AudioClip.Create("recorded", 44100, 2, 44100, false);
        byte[] file = WavEncoder.Encode(clip);

        // 44 100 frames of 4 bytes plus the 44-byte header; the RIFF size below is this length
        // less 8.
        Assert.Equal(176_444, file.Length);
        byte[] expected =
        [
            (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0x34, 0xB1, 0x02, 0x00, // 176 436
            (byte)'W', (byte)'A', (byte)'V', (byte)'E',
            (byte)'f', (byte)'m', (byte)'t', (byte)' ', 16, 0, 0, 0,
            1, 0, 2, 0, // PCM, 2 channels
            0x44, 0xAC, 0x00, 0x00, // 44 100
            0x10, 0xB1, 0x02, 0x00, // byte rate 176 400
            4, 0, 16, 0, // block align, bits
            (byte)'d', (byte)'a', (byte)'t', (byte)'a', 0x10, 0xB1, 0x02, 0x00, // 176 400
        ];
        Assert.Equal(expected, file[..44]);
    }

    /// <summary>
    /// Full scale is 32767 in both directions, so -1 gives -32767 and -32768 does not occur, even
    /// for samples below -1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 16384)] // 16383.5 rounds to the even neighbour
    [InlineData(-1f, -32767)]
    [InlineData(1f, 32767)]
    [InlineData(0f, 0)]
    [InlineData(1.5f, 32767)] // beyond full scale clamps instead of wrapping
    [InlineData(-7f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NaN, 0)]
    public void RoundedConversion(float sample, short expected) => Assert.Equal(expected, WavEncoder.ToPcm16Rounded(sample));

    /// <summary>
    /// Truncation goes towards zero: ±16383.5 becomes ±16383, where rounding down would turn the
    /// negative one into -16384.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(1f, 32767)]
    [InlineData(2f, 32767)]
    [InlineData(-2f, -32767)]
    public void TruncatedConversion(float sample, short expected) => Assert.Equal(expected, WavEncoder.ToPcm16Truncated(sample));

    [Fact]
    public void SamplesFollowTheHeaderInterleavedAndLittleEndian()
    {
        var clip = AudioClip.Create("c", 3, 2, 48000, false);
        // Three frames, left before right. The 2 is clamped, and -0.25 × 32767 = -8191.75 rounds
        // to -8192.
        float[] samples = [0.5f, -1f, 1f, 0f, 2f, -0.25f];
        clip.SetData(samples, 0);
        byte[] file = WavEncoder.Encode(clip);

        short[] expected = [16384, -32767, 32767, 0, 32767, -8192];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + (2 * i))));
        }
    }

    /// <summary>
    /// One channel makes a block of 2 bytes, so the byte rate is 22 050 × 2 = 44 100 and 1000
    /// frames take 2000 bytes.
    /// </summary>
    [Fact]
    public void MonoHeaderCountsItsOwnBlockSize()
    {
        var clip = AudioClip.Create("m", 1000, 1, 22050, false);
        byte[] file = WavEncoder.Encode(clip);
        Assert.Equal(2044, file.Length);
        Assert.Equal(2036, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(32)));
        Assert.Equal(2000, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));
    }
}
