using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Quelmora.Platform.Audio.Decoding;

/// <summary>
/// RIFF WAVE decoder: PCM 8/16/24/32-bit, IEEE float 32/64-bit, plain or WAVE_FORMAT_EXTENSIBLE,
/// any channel count up to <see cref="MaxChannels"/>, any rate. Pure function of its input; any thread.
/// Sizes come from the bytes actually present, never from declared lengths alone, so hostile headers
/// cannot make it allocate more than a small multiple of the input.
/// </summary>
public static class WavDecoder
{
    public const int MaxChannels = 32;
    public const int MaxSampleRate = 1_536_000;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>True when the bytes start like a RIFF WAVE file.</summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static DecodedAudio Decode(ReadOnlySpan<byte> data)
    {
        WavFormat format = ReadHeader(data, out int dataOffset, out int dataLength);
        int frames = dataLength / format.BlockAlign;
        float[] samples = new float[(long)frames * format.Channels];
        DecodeSamples(data.Slice(dataOffset, frames * format.BlockAlign), format, samples);
        return new DecodedAudio(samples, frames, format.Channels, format.SampleRate);
    }

    /// <summary>Parses the chunk list; returns the format and the usable extent of the data chunk.</summary>
    internal static WavFormat ReadHeader(ReadOnlySpan<byte> data, out int dataOffset, out int dataLength)
    {
        if (data.Length < 12)
        {
            throw new AudioDecodeException("WAV: file is shorter than a RIFF header.");
        }

        if (!LooksLikeWav(data))
        {
            throw new AudioDecodeException("WAV: not a RIFF WAVE file.");
        }

        WavFormat? format = null;
        dataOffset = -1;
        dataLength = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int bodyStart = pos + 8;
            int available = data.Length - bodyStart;
            int size = declared > (uint)available ? available : (int)declared;

            if (id.SequenceEqual("fmt "u8))
            {
                format = ParseFormat(data.Slice(bodyStart, size));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOffset = bodyStart;
                dataLength = size;
                if (format is not null)
                {
                    break;
                }
            }

            // Chunks are word aligned: an odd size is followed by one pad byte.
            long next = (long)bodyStart + declared + (declared & 1);
            if (next > data.Length)
            {
                break;
            }

            pos = (int)next;
        }

        if (format is null)
        {
            throw new AudioDecodeException("WAV: no fmt chunk.");
        }

        if (dataOffset < 0)
        {
            throw new AudioDecodeException("WAV: no data chunk.");
        }

        return format.Value;
    }

    internal static WavFormat ParseFormat(ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16)
        {
            throw new AudioDecodeException($"WAV: fmt chunk is {fmt.Length} bytes, needs at least 16.");
        }

        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);

        if (tag == FormatExtensible)
        {
            if (fmt.Length < 40)
            {
                throw new AudioDecodeException("WAV: extensible fmt chunk is too short.");
            }

            // The sub-format GUID begins with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }

        if (channels < 1 || channels > MaxChannels)
        {
            throw new AudioDecodeException($"WAV: {channels} channels is out of range 1..{MaxChannels}.");
        }

        if (rate < 1 || rate > MaxSampleRate)
        {
            throw new AudioDecodeException($"WAV: sample rate {rate} Hz is out of range.");
        }

        SampleKind kind = (tag, bits) switch
        {
            (FormatPcm, 8) => SampleKind.U8,
            (FormatPcm, 16) => SampleKind.S16,
            (FormatPcm, 24) => SampleKind.S24,
            (FormatPcm, 32) => SampleKind.S32,
            (FormatFloat, 32) => SampleKind.F32,
            (FormatFloat, 64) => SampleKind.F64,
            (FormatPcm or FormatFloat, _) => throw new AudioDecodeException($"WAV: {bits}-bit samples are not supported."),
            _ => throw new AudioDecodeException($"WAV: format tag 0x{tag:X4} is not supported."),
        };

        int bytesPerSample = bits / 8;
        if (blockAlign != bytesPerSample * channels)
        {
            // Some writers leave block align wrong; the container size is what the data use.
            blockAlign = bytesPerSample * channels;
        }

        return new WavFormat(kind, channels, (int)rate, blockAlign, bytesPerSample);
    }

    internal static void DecodeSamples(ReadOnlySpan<byte> src, in WavFormat format, Span<float> dst)
    {
        int n = dst.Length;
        switch (format.Kind)
        {
            case SampleKind.U8:
                for (int i = 0; i < n; i++)
                {
                    dst[i] = (src[i] - 128) * (1f / 128f);
                }

                break;
            case SampleKind.S16 when BitConverter.IsLittleEndian:
                S16ToFloat(MemoryMarshal.Cast<byte, short>(src[..(n * 2)]), dst);
                break;
            case SampleKind.F32 when BitConverter.IsLittleEndian:
                ReadOnlySpan<float> f32 = MemoryMarshal.Cast<byte, float>(src[..(n * 4)]);
                for (int i = 0; i < f32.Length; i++)
                {
                    dst[i] = Sanitize(f32[i]);
                }

                break;
            case SampleKind.S16:
                for (int i = 0; i < n; i++)
                {
                    dst[i] = BinaryPrimitives.ReadInt16LittleEndian(src.Slice(i * 2, 2)) * (1f / 32768f);
                }

                break;
            case SampleKind.S24:
                for (int i = 0, b = 0; i < n; i++, b += 3)
                {
                    int v = (src[b] << 8) | (src[b + 1] << 16) | (src[b + 2] << 24);
                    dst[i] = (v >> 8) * (1f / 8388608f);
                }

                break;
            case SampleKind.S32:
                for (int i = 0; i < n; i++)
                {
                    dst[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(src.Slice(i * 4, 4)) * (1.0 / 2147483648.0));
                }

                break;
            case SampleKind.F32:
                for (int i = 0; i < n; i++)
                {
                    dst[i] = Sanitize(BinaryPrimitives.ReadSingleLittleEndian(src.Slice(i * 4, 4)));
                }

                break;
            case SampleKind.F64:
                for (int i = 0; i < n; i++)
                {
                    dst[i] = Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(src.Slice(i * 8, 8)));
                }

                break;
        }
    }

    /// <summary>
    /// 16-bit samples to floats in [−1, 1), a vector at a time where the processor has vectors (the widening and the
    /// power-of-two scale are exact, so every value is the one the plain loop gives).
    /// </summary>
    internal static void S16ToFloat(ReadOnlySpan<short> s16, Span<float> dst)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var scale = new Vector<float>(1f / 32768f);
            int width = Vector<short>.Count;
            for (; i <= s16.Length - width; i += width)
            {
                Vector.Widen(new Vector<short>(s16[i..]), out Vector<int> low, out Vector<int> high);
                (Vector.ConvertToSingle(low) * scale).CopyTo(dst[i..]);
                (Vector.ConvertToSingle(high) * scale).CopyTo(dst[(i + Vector<int>.Count)..]);
            }
        }

        for (; i < s16.Length; i++)
        {
            dst[i] = s16[i] * (1f / 32768f);
        }
    }

    // NaN or infinity in a float file would poison every filter it reaches; they become silence.
    private static float Sanitize(float v) => float.IsFinite(v) ? v : 0f;

    internal enum SampleKind
    {
        U8,
        S16,
        S24,
        S32,
        F32,
        F64,
    }

    internal readonly record struct WavFormat(SampleKind Kind, int Channels, int SampleRate, int BlockAlign, int BytesPerSample);
}
