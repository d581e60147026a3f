/*
 * Converts between sample arrays and the bytes of a fixed-layout WAV file, so the decoder can read
 * each field at a known offset instead of walking chunks.
 */
using System.Buffers.Binary;

namespace Quelmora.App.sounds;

/// <summary>
/// Mono 32-bit float WAV (format 3), the generator's cache format: lossless, so a cached sound is the
/// rendered sound bit for bit. Reads only what it writes.
/// </summary>
public static class SoundWav
{
    /// <summary>
    /// 12 bytes of RIFF and WAVE tags, 24 of format chunk and 8 of data chunk header; samples start
    /// right after.
    /// </summary>
    private const int HeaderBytes = 44;

    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        // Throws OverflowException when the byte count passes the int range, instead of wrapping.
        int dataBytes = checked(samples.Length * 4);
        byte[] b = new byte[HeaderBytes + dataBytes];
        Span<byte> s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 3);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: one channel of 4-byte samples, so 48000 Hz gives 192000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 32);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[(HeaderBytes + i * 4)..], samples[i]);
        }

        return b;
    }

    /// <summary>Decodes a file written by <see cref="Encode"/>; false for anything else or a truncated file.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> b, out float[] samples, out int sampleRate)
    {
        samples = [];
        sampleRate = 0;
        // The length test must come first, since the slices after it throw on a shorter buffer.
        if (b.Length < HeaderBytes || !b[..4].SequenceEqual("RIFF"u8) || !b[8..16].SequenceEqual("WAVEfmt "u8)
            || BinaryPrimitives.ReadInt16LittleEndian(b[20..]) != 3 || BinaryPrimitives.ReadInt16LittleEndian(b[22..]) != 1
            || BinaryPrimitives.ReadInt16LittleEndian(b[34..]) != 32 || !b[36..40].SequenceEqual("data"u8))
        {
            return false;
        }

        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(b[40..]);
        // Bytes after the data are tolerated, and a size of 0 decodes to an empty array with a
        // true result, which SoundLibrary.ReadCache rejects itself.
        if (dataBytes < 0 || dataBytes % 4 != 0 || dataBytes > b.Length - HeaderBytes)
        {
            return false;
        }

        sampleRate = BinaryPrimitives.ReadInt32LittleEndian(b[24..]);
        samples = new float[dataBytes / 4];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadSingleLittleEndian(b[(HeaderBytes + i * 4)..]);
        }

        return true;
    }
}
