using NLayer;

namespace Quelmora.Platform.Audio.Decoding;

/// <summary>
/// MPEG audio (layer I/II/III) through NLayer. Any thread. Leading ID3v2 tags are measured and skipped
/// here (one that claims more than the file holds is refused), so the library never reserves a forged tag
/// size. The output starts small and doubles as frames decode, capped by what the input's size can encode,
/// so memory follows what actually decodes; every failure surfaces as <see cref="AudioDecodeException"/>.
/// </summary>
public static class Mp3Decoder
{
    // The smallest legal MPEG frame is 24 bytes and carries at most 1152 samples per channel.
    private const int MinFrameBytes = 24;
    private const int MaxSamplesPerFrame = 1152;
    private const int InitialSamples = 16 * 1024;

    public static DecodedAudio Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            int audio = Id3Tag.SkipAll(data);
            using var stream = new MemoryStream(data, audio, data.Length - audio, writable: false);
            using var mpeg = new MpegFile(stream);
            int channels = mpeg.Channels;
            int rate = mpeg.SampleRate;
            if (channels < 1 || channels > 2 || rate < 1)
            {
                throw new AudioDecodeException("MP3: no valid MPEG audio frame found.");
            }

            long cap = Math.Min(Array.MaxLength, ((long)(data.Length - audio) / MinFrameBytes + 1) * MaxSamplesPerFrame * channels);
            float[] buffer = new float[(int)Math.Min(cap, InitialSamples)];
            int count = 0;
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (buffer.Length >= cap)
                    {
                        break;
                    }

                    Array.Resize(ref buffer, (int)Math.Min(cap, (long)buffer.Length * 2));
                }

                int read = mpeg.ReadSamples(buffer, count, buffer.Length - count);
                if (read <= 0)
                {
                    break;
                }

                count += read;
            }

            int frames = count / channels;
            if (frames == 0)
            {
                throw new AudioDecodeException("MP3: the file holds no decodable audio.");
            }

            for (int i = 0; i < frames * channels; i++)
            {
                if (!float.IsFinite(buffer[i]))
                {
                    buffer[i] = 0f;
                }
            }

            return new DecodedAudio(buffer, frames, channels, rate);
        }
        catch (AudioDecodeException)
        {
            throw;
        }
        catch (OutOfMemoryException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new AudioDecodeException("MP3: " + ex.Message, ex);
        }
    }

    /// <summary>True when the bytes start with an ID3 tag or an MPEG audio frame sync.</summary>
    public static bool LooksLikeMp3(ReadOnlySpan<byte> data) =>
        (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) ||
        (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0);
}
