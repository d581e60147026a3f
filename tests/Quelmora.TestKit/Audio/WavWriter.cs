/*
 * Turns interleaved float samples into the bytes of a WAV file: RIFF header, fmt chunk, an
 * optional chunk from the caller, then the data chunk. The encoding decides the format tag, the
 * sample width from BytesPerSample and the conversion of each sample. The RIFF size is unknown at
 * the start, so a zero holds its place until the finished array is patched.
 */
using System.Buffers.Binary;

namespace Quelmora.TestKit.Audio;

/// <summary>Sample encodings a test WAV can be written in.</summary>
public enum WavEncoding
{
    Pcm8,
    Pcm16,
    Pcm24,
    Pcm32,
    Float32,
    Float64,
}

/// <summary>Builds WAV files in memory for decoder and loader tests, in every flavour the decoder reads.</summary>
public static class WavWriter
{
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate, WavEncoding encoding, bool extensible = false, byte[]? extraChunkBeforeData = null)
    {
        int bytes = BytesPerSample(encoding);
        bool isFloat = encoding is WavEncoding.Float32 or WavEncoding.Float64;
        // The extensible form adds 24 bytes to the basic 16: 2 + 2 + 4 + 2 + 14, as written below.
        int fmtSize = extensible ? 40 : 16;
        int dataSize = interleaved.Length * bytes;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        w.Write((ushort)(extensible ? 0xFFFE : isFloat ? 3 : 1));
        w.Write((ushort)channels);
        w.Write(sampleRate);
        // Byte rate, then block size: 8000 Hz, 2 channels and Pcm16 give 32000 and 4.
        w.Write(sampleRate * channels * bytes);
        w.Write((ushort)(channels * bytes));
        w.Write((ushort)(bytes * 8));
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)(bytes * 8));
            w.Write(channels == 1 ? 4 : 3);
            w.Write((ushort)(isFloat ? 3 : 1));
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }

        if (extraChunkBeforeData is not null)
        {
            // Copied verbatim, so the caller must supply a whole chunk with its own id and size.
            w.Write(extraChunkBeforeData);
        }

        w.Write("data"u8);
        w.Write(dataSize);
        foreach (float s in interleaved)
        {
            // Only the integer encodings use the clamped value; the float ones write the sample
            // untouched, so out-of-range input survives.
            float c = Math.Clamp(s, -1f, 1f);
            switch (encoding)
            {
                case WavEncoding.Pcm8:
                    // 8-bit samples are unsigned around 128: -1 becomes 1, 0 becomes 128 and 1
                    // becomes 255.
                    w.Write((byte)Math.Clamp((int)MathF.Round(c * 127f) + 128, 0, 255));
                    break;
                case WavEncoding.Pcm16:
                    w.Write((short)MathF.Round(c * 32767f));
                    break;
                case WavEncoding.Pcm24:
                    int v = (int)MathF.Round(c * 8388607f);
                    w.Write((byte)v);
                    w.Write((byte)(v >> 8));
                    w.Write((byte)(v >> 16));
                    break;
                case WavEncoding.Pcm32:
                    // Scaled in double because float cannot hold 2147483647; it would round up
                    // past the int range.
                    w.Write((int)Math.Round(c * 2147483647.0));
                    break;
                case WavEncoding.Float32:
                    w.Write(s);
                    break;
                default:
                    w.Write((double)s);
                    break;
            }
        }

        w.Flush();
        byte[] result = ms.ToArray();
        // The RIFF size leaves out the 8 bytes of its own id and size field.
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(4), result.Length - 8);
        return result;
    }

    public static int BytesPerSample(WavEncoding encoding) => encoding switch
    {
        WavEncoding.Pcm8 => 1,
        WavEncoding.Pcm16 => 2,
        WavEncoding.Pcm24 => 3,
        WavEncoding.Float64 => 8,
        _ => 4,
    };
}
