using System.Buffers.Binary;

namespace Quelmora.Platform.Video;

/// <summary>
/// The frame coding of video clips: each frame is a list of runs over its pixels (premultiplied RGBA, row 0 at the
/// top), taken against the frame before it (frame 0 against a transparent frame). A run starts with a variable-length
/// unsigned integer (7 bits a byte, low bits first) holding <c>(pixelCount &lt;&lt; 2) | kind</c>:
/// kind 0 keeps the previous frame's pixels, kind 1 fills the pixels with the 4 RGBA bytes that follow, kind 2 is
/// followed by <c>pixelCount × 4</c> literal RGBA bytes. The runs of a frame cover its pixels exactly.
/// </summary>
public static class VideoFrameCodec
{
    private const int Keep = 0;
    private const int Fill = 1;
    private const int Literal = 2;

    /// <summary>Codes <paramref name="frame"/> against <paramref name="previous"/> (same size; empty for the first frame).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> frame, ReadOnlySpan<byte> previous)
    {
        if (frame.Length % 4 != 0)
        {
            throw new ArgumentException("a frame is whole RGBA pixels", nameof(frame));
        }

        if (previous.Length != 0 && previous.Length != frame.Length)
        {
            throw new ArgumentException("the previous frame has another size", nameof(previous));
        }

        int pixels = frame.Length / 4;
        var output = new MemoryStream(frame.Length / 8);
        int i = 0;
        int literalStart = -1;
        while (i < pixels)
        {
            int keep = CountKeep(frame, previous, i, pixels);
            int fill = keep > 0 ? 0 : CountFill(frame, i, pixels);
            if (keep >= 2 || fill >= 3 || (keep == 1 && literalStart < 0))
            {
                FlushLiteral(output, frame, ref literalStart, i);
                if (keep > 0)
                {
                    WriteRun(output, keep, Keep);
                    i += keep;
                }
                else
                {
                    WriteRun(output, fill, Fill);
                    output.Write(frame.Slice(i * 4, 4));
                    i += fill;
                }

                continue;
            }

            if (literalStart < 0)
            {
                literalStart = i;
            }

            i++;
        }

        FlushLiteral(output, frame, ref literalStart, pixels);
        return output.ToArray();
    }

    /// <summary>
    /// Applies a coded frame onto <paramref name="pixels"/>, which holds the previous frame (or is cleared for frame 0).
    /// Throws <see cref="InvalidDataException"/> when the runs do not cover the pixels exactly. Allocation-free.
    /// </summary>
    public static void Decode(ReadOnlySpan<byte> coded, Span<byte> pixels)
    {
        int count = pixels.Length / 4;
        int at = 0;
        int p = 0;
        while (at < coded.Length)
        {
            ulong header = ReadVarint(coded, ref at);
            int kind = (int)(header & 3);
            ulong length = header >> 2;
            if (length == 0 || length > (ulong)(count - p))
            {
                throw new InvalidDataException($"run of {length} pixels at pixel {p} of {count}");
            }

            int n = (int)length;
            switch (kind)
            {
                case Keep:
                    break;
                case Fill:
                    if (at + 4 > coded.Length)
                    {
                        throw new InvalidDataException("fill colour cut short");
                    }

                    uint colour = BinaryPrimitives.ReadUInt32LittleEndian(coded.Slice(at, 4));
                    at += 4;
                    for (int k = 0; k < n; k++)
                    {
                        BinaryPrimitives.WriteUInt32LittleEndian(pixels.Slice((p + k) * 4, 4), colour);
                    }

                    break;
                case Literal:
                    if ((long)at + ((long)n * 4) > coded.Length)
                    {
                        throw new InvalidDataException("literal pixels cut short");
                    }

                    coded.Slice(at, n * 4).CopyTo(pixels.Slice(p * 4, n * 4));
                    at += n * 4;
                    break;
                default:
                    throw new InvalidDataException($"unknown run kind {kind}");
            }

            p += n;
        }

        if (p != count)
        {
            throw new InvalidDataException($"frame covers {p} of {count} pixels");
        }
    }

    private static int CountKeep(ReadOnlySpan<byte> frame, ReadOnlySpan<byte> previous, int from, int pixels)
    {
        if (previous.Length == 0)
        {
            // Against the transparent start frame, transparent pixels are kept.
            int t = from;
            while (t < pixels && BinaryPrimitives.ReadUInt32LittleEndian(frame.Slice(t * 4, 4)) == 0)
            {
                t++;
            }

            return t - from;
        }

        int j = from;
        while (j < pixels && frame.Slice(j * 4, 4).SequenceEqual(previous.Slice(j * 4, 4)))
        {
            j++;
        }

        return j - from;
    }

    private static int CountFill(ReadOnlySpan<byte> frame, int from, int pixels)
    {
        ReadOnlySpan<byte> first = frame.Slice(from * 4, 4);
        int j = from + 1;
        while (j < pixels && frame.Slice(j * 4, 4).SequenceEqual(first))
        {
            j++;
        }

        return j - from;
    }

    private static void FlushLiteral(MemoryStream output, ReadOnlySpan<byte> frame, ref int literalStart, int end)
    {
        if (literalStart < 0)
        {
            return;
        }

        WriteRun(output, end - literalStart, Literal);
        output.Write(frame[(literalStart * 4)..(end * 4)]);
        literalStart = -1;
    }

    private static void WriteRun(MemoryStream output, int length, int kind)
    {
        ulong v = ((ulong)length << 2) | (uint)kind;
        while (v >= 0x80)
        {
            output.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }

        output.WriteByte((byte)v);
    }

    private static ulong ReadVarint(ReadOnlySpan<byte> data, ref int at)
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= data.Length)
            {
                throw new InvalidDataException("run header cut short");
            }

            byte b = data[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }

        throw new InvalidDataException("run header too long");
    }
}
