using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Quelmora.Platform.Audio;

namespace Quelmora.App.recording;

/// <summary>
/// 16-bit PCM RIFF WAVE encoding of clips: the canonical 44-byte header and the float-to-PCM
/// conversions of the two writers. Samples outside [−1, 1] are clamped, so loud takes clip at full
/// scale instead of wrapping round. Any thread; the encoder keeps no state.
/// </summary>
public static class WavEncoder
{
    public const int HeaderSize = 44;
    public const int BitsPerSample = 16;
    public const int BytesPerSample = BitsPerSample / 8;

    /// <summary>Full scale of the conversion: 1.0 becomes 32767 and −1.0 becomes −32767.</summary>
    public const float Scale = 32767f;

    /// <summary>Bytes of the whole file for a clip's shape.</summary>
    public static long FileSize(int frames, int channels) => HeaderSize + DataSize(frames, channels);

    public static long DataSize(int frames, int channels) => (long)frames * channels * BytesPerSample;

    /// <summary>
    /// Writes the 44-byte header: RIFF size = file size − 8, the format chunk (PCM, channels, rate,
    /// byte rate, block align, 16 bits) and the data chunk's size.
    /// </summary>
    public static void WriteHeader(Span<byte> destination, int channels, int sampleRate, long dataBytes)
    {
        if (destination.Length < HeaderSize)
        {
            throw new ArgumentException("The header needs 44 bytes.", nameof(destination));
        }

        "RIFF"u8.CopyTo(destination);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], unchecked((int)(dataBytes + HeaderSize - 8)));
        "WAVE"u8.CopyTo(destination[8..]);
        "fmt "u8.CopyTo(destination[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(destination[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(destination[28..], sampleRate * channels * BytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[32..], (ushort)(channels * BytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(destination[34..], BitsPerSample);
        "data"u8.CopyTo(destination[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[40..], unchecked((int)dataBytes));
    }

    /// <summary>Sample × 32767 rounded to the nearest integer, ties to even; clamped to ±32767; NaN is silence.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short ToPcm16Rounded(float sample)
    {
        float scaled = Math.Clamp(sample, -1f, 1f) * Scale;
        return float.IsNaN(scaled) ? (short)0 : (short)MathF.Round(scaled, MidpointRounding.ToEven);
    }

    /// <summary>Sample × 32767 truncated towards zero; clamped to ±32767; NaN is silence.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short ToPcm16Truncated(float sample)
    {
        float scaled = Math.Clamp(sample, -1f, 1f) * Scale;
        return float.IsNaN(scaled) ? (short)0 : (short)scaled;
    }

    /// <summary>Converts samples to little-endian 16-bit PCM, rounding; <paramref name="destination"/> holds 2 bytes per sample.</summary>
    public static void ConvertRounded(ReadOnlySpan<float> source, Span<byte> destination)
    {
        if (destination.Length < source.Length * BytesPerSample)
        {
            throw new ArgumentException("The destination is too small.", nameof(destination));
        }

        for (int i = 0; i < source.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(destination.Slice(i * 2, 2), ToPcm16Rounded(source[i]));
        }
    }

    /// <summary>Converts samples to little-endian 16-bit PCM, truncating; <paramref name="destination"/> holds 2 bytes per sample.</summary>
    public static void ConvertTruncated(ReadOnlySpan<float> source, Span<byte> destination)
    {
        if (destination.Length < source.Length * BytesPerSample)
        {
            throw new ArgumentException("The destination is too small.", nameof(destination));
        }

        for (int i = 0; i < source.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(destination.Slice(i * 2, 2), ToPcm16Truncated(source[i]));
        }
    }

    /// <summary>The whole file of a clip, assembled in memory: header, then every sample of every frame.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var file = new MemoryStream((int)CheckedFileSize(clip));
        EncodeTo(clip, file);
        return file.GetBuffer();
    }

    /// <summary>
    /// Streams the file of a clip into <paramref name="destination"/> a slice at a time, so neither a second copy of
    /// the samples nor the whole file is ever in memory. <paramref name="written"/> hears the bytes written so far.
    /// Any thread (the clip is only read).
    /// </summary>
    public static void EncodeTo(AudioClip clip, Stream destination, Action<long>? written = null)
    {
        long size = CheckedFileSize(clip);
        byte[] bytes = new byte[Math.Max(HeaderSize, SliceFrames * clip.Channels * BytesPerSample)];
        WriteHeader(bytes, clip.Channels, clip.Frequency, size - HeaderSize);
        destination.Write(bytes, 0, HeaderSize);
        long done = HeaderSize;
        int channels = clip.Channels;
        float[] slice = new float[SliceFrames * channels];
        for (int frame = 0; frame < clip.Frames; frame += SliceFrames)
        {
            int n = Math.Min(SliceFrames, clip.Frames - frame);
            Span<float> part = slice.AsSpan(0, n * channels);
            clip.GetData(part, frame);
            ConvertRounded(part, bytes);
            destination.Write(bytes, 0, part.Length * BytesPerSample);
            done += part.Length * BytesPerSample;
            written?.Invoke(done);
        }
    }

    private const int SliceFrames = 8192;

    private static long CheckedFileSize(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        long size = FileSize(clip.Frames, clip.Channels);
        if (size > int.MaxValue)
        {
            throw new IOException($"A recording of {clip.Length:0} s is too long for one WAV file.");
        }

        return size;
    }
}
