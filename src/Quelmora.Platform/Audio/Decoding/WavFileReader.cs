using System.Buffers.Binary;

namespace Quelmora.Platform.Audio.Decoding;

/// <summary>
/// Reads a WAV file from a stream without holding it in memory: the format and length from its chunk list, then the
/// samples block by block. Formats as <see cref="WavDecoder"/>. The length is what the file really holds: a data chunk
/// declared longer than the file (its writer stopped early) counts to the end of the file. Any thread; one reader per
/// thread.
/// </summary>
public sealed class WavFileReader
{
    private readonly Stream stream;
    private readonly WavDecoder.WavFormat format;
    private readonly long dataStart;
    private byte[] raw = [];
    private long position;

    private WavFileReader(Stream stream, WavDecoder.WavFormat format, long dataStart, long frames)
    {
        this.stream = stream;
        this.format = format;
        this.dataStart = dataStart;
        Frames = frames;
    }

    public int Channels => format.Channels;

    public int SampleRate => format.SampleRate;

    /// <summary>Frames in the data chunk.</summary>
    public long Frames { get; }

    /// <summary>Length in seconds.</summary>
    public double Duration => (double)Frames / format.SampleRate;

    /// <summary>Frames read so far.</summary>
    public long Position => position;

    /// <summary>
    /// Reads the chunk list of the seekable <paramref name="stream"/> (which the reader then reads from but does not own).
    /// Throws <see cref="AudioDecodeException"/> for a file that is no WAV it can read.
    /// </summary>
    public static WavFileReader Open(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> head = stackalloc byte[12];
        if (ReadFully(stream, head) < 12 || !WavDecoder.LooksLikeWav(head))
        {
            throw new AudioDecodeException("WAV: not a RIFF WAVE file.");
        }

        WavDecoder.WavFormat? format = null;
        long dataStart = -1;
        long dataLength = 0;
        long length = stream.Length;
        Span<byte> chunk = stackalloc byte[8];
        long pos = 12;
        while (pos + 8 <= length && (format is null || dataStart < 0))
        {
            stream.Position = pos;
            if (ReadFully(stream, chunk) < 8)
            {
                break;
            }

            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = pos + 8;
            long size = Math.Min(declared, length - body);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                // A real fmt chunk is a few dozen bytes; a huge one is read only as far as the format goes.
                byte[] fmt = new byte[(int)Math.Min(size, 256)];
                if (ReadFully(stream, fmt) < fmt.Length)
                {
                    break;
                }

                format = WavDecoder.ParseFormat(fmt);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                dataStart = body;
                dataLength = size;
            }

            pos = body + declared + (declared & 1);
        }

        if (format is null)
        {
            throw new AudioDecodeException("WAV: no fmt chunk.");
        }

        if (dataStart < 0)
        {
            throw new AudioDecodeException("WAV: no data chunk.");
        }

        var reader = new WavFileReader(stream, format.Value, dataStart, dataLength / format.Value.BlockAlign);
        stream.Position = dataStart;
        return reader;
    }

    /// <summary>
    /// Decodes the next frames into <paramref name="destination"/> (interleaved, a whole number of frames) and returns
    /// how many frames it read; 0 at the end.
    /// </summary>
    public int Read(Span<float> destination)
    {
        int wanted = (int)Math.Min(destination.Length / format.Channels, Frames - position);
        if (wanted <= 0)
        {
            return 0;
        }

        int bytes = wanted * format.BlockAlign;
        if (raw.Length < bytes)
        {
            raw = new byte[bytes];
        }

        stream.Position = dataStart + (position * format.BlockAlign);
        int got = ReadFully(stream, raw.AsSpan(0, bytes)) / format.BlockAlign;
        WavDecoder.DecodeSamples(raw.AsSpan(0, got * format.BlockAlign), format, destination[..(got * format.Channels)]);
        position += got;
        return got;
    }

    private static int ReadFully(Stream stream, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer[total..]);
            if (n <= 0)
            {
                break;
            }

            total += n;
        }

        return total;
    }
}
