/*
 * Turns a VideoClip into one byte array and back. Write copies the coded frames unchanged and
 * converts the float audio samples to 16-bit PCM. Read takes the same fields in the same order
 * through one running offset, which U16 and U32 advance, so a layout change must be made on both
 * sides. Read decodes each frame once to test it, but the clip keeps the coded bytes. Register
 * connects Read to a resource library by file extension.
 */
using System.Buffers.Binary;
using System.Text;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Storage;

namespace Quelmora.Platform.Video;

/// <summary>
/// The ".qvid" file of a video clip, all numbers little-endian:
/// <code>
/// "QVID"            4 bytes
/// version           u16 (1)
/// width, height     u16, u16 (1..4096)
/// frame rate        f32 frames per second (0 &lt; rate ≤ 240)
/// frame count       u32 (1..100000)
/// audio rate        u32 samples per second (0: no audio track)
/// audio channels    u16 (1 or 2 when there is audio)
/// audio frames      u32
/// frames            frame count × (u32 coded length, coded bytes; see VideoFrameCodec)
/// audio             audio frames × channels × i16 interleaved PCM
/// </code>
/// Reading checks every size against the bytes present and throws <see cref="InvalidDataException"/> for a broken file.
/// </summary>
public static class VideoClipFile
{
    public const string Extension = ".qvid";
    /// <summary>
    /// VideoClipBuilder enforces this limit too. It lets a side fit the u16 field and keeps the
    /// largest RGBA buffer, 4096 × 4096 × 4 = 67,108,864 bytes, within an int.
    /// </summary>
    public const int MaxSide = 4096;
    public const float MaxFrameRate = 240;
    public const int MaxFrames = 100_000;
    private const ushort Version = 1;
    private static readonly byte[] Magic = "QVID"u8.ToArray();

    /// <summary>Teaches the resource folders to load ".qvid" files as <see cref="VideoClip"/> assets.</summary>
    public static void Register(ResourceLibrary resources) =>
        resources.RegisterFileLoader<VideoClip>(Extension, (name, bytes) => Read(bytes, name));

    public static byte[] Write(VideoClip clip)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before ToArray collects the bytes; leaveOpen keeps the
        // stream usable until then.
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write((ushort)clip.Width);
            w.Write((ushort)clip.Height);
            w.Write(clip.FrameRate);
            w.Write((uint)clip.FrameCount);
            AudioClip? audio = clip.Audio;
            // A silent clip writes zero in all three audio fields, and Read takes a zero rate as
            // "no track".
            w.Write((uint)(audio?.Frequency ?? 0));
            w.Write((ushort)(audio?.Channels ?? 0));
            w.Write((uint)(audio?.Frames ?? 0));
            for (int i = 0; i < clip.FrameCount; i++)
            {
                ReadOnlySpan<byte> coded = clip.CodedFrame(i);
                w.Write((uint)coded.Length);
                w.Write(coded);
            }

            if (audio is not null)
            {
                float[] samples = new float[audio.Frames * audio.Channels];
                audio.GetData(samples, 0);
                foreach (float s in samples)
                {
                    // Clamping comes first so that a loud sample cannot wrap around in the cast:
                    // 1.5 becomes 1 and is stored as 32767.
                    w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
                }
            }
        }

        return stream.ToArray();
    }

    public static VideoClip Read(ReadOnlySpan<byte> data, string name)
    {
        int at = 0;
        // 28 bytes is the whole fixed header, so the header reads below cannot run out of data.
        if (data.Length < 28 || !data[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a video clip file");
        }

        at = 4;
        ushort version = U16(data, ref at);
        if (version != Version)
        {
            throw new InvalidDataException($"video clip file version {version} is not supported");
        }

        int width = U16(data, ref at);
        int height = U16(data, ref at);
        float rate = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(at, 4));
        at += 4;
        uint frameCount = U32(data, ref at);
        uint audioRate = U32(data, ref at);
        int audioChannels = U16(data, ref at);
        uint audioFrames = U32(data, ref at);
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
        {
            throw new InvalidDataException($"frame size {width} x {height} out of range");
        }

        // The finite test is needed for NaN, which would pass both comparisons.
        if (!float.IsFinite(rate) || rate <= 0 || rate > MaxFrameRate)
        {
            throw new InvalidDataException($"frame rate {rate} out of range");
        }

        if (frameCount is < 1 or > MaxFrames)
        {
            throw new InvalidDataException($"frame count {frameCount} out of range");
        }

        if (audioRate > 0 && (audioChannels is < 1 or > 2 || audioRate > 384_000))
        {
            throw new InvalidDataException($"audio track {audioRate} Hz x {audioChannels} out of range");
        }

        // Allocated only after the size and count checks, so header values cannot ask for
        // unbounded arrays. The pixel buffer starts zeroed, as frame 0 requires, and is reused
        // because each later frame is coded against the one before.
        byte[][] frames = new byte[frameCount][];
        byte[] pixels = new byte[width * height * 4];
        for (int i = 0; i < frames.Length; i++)
        {
            uint length = U32(data, ref at);
            // Compared before the cast, so a length above int.MaxValue is rejected here instead of
            // turning negative.
            if (length > data.Length - at)
            {
                throw new InvalidDataException($"frame {i} cut short");
            }

            frames[i] = data.Slice(at, (int)length).ToArray();
            at += (int)length;

            // Validate now so a broken file never reaches a player.
            VideoFrameCodec.Decode(frames[i], pixels);
        }

        AudioClip? audio = null;
        if (audioRate > 0)
        {
            // Computed as long because the product can exceed 32 bits. The exact match, for
            // example 3 stereo frames = 6 samples = 12 bytes, rules out missing and trailing bytes
            // and keeps the later cast of audioFrames within int.
            long samples = (long)audioFrames * audioChannels;
            if (samples * 2 != data.Length - at)
            {
                throw new InvalidDataException("audio track size does not match the file");
            }

            float[] pcm = new float[samples];
            for (long s = 0; s < samples; s++)
            {
                // Divides by the factor Write multiplies by, so 32767 reads back as exactly 1.
                pcm[s] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(at, 2)) / (float)short.MaxValue;
                at += 2;
            }

            audio = AudioClip.Create(name + " audio", (int)audioFrames, audioChannels, (int)audioRate, stream: false);
            audio.SetData(pcm, 0);
        }
        else if (at != data.Length)
        {
            throw new InvalidDataException("bytes after the last frame");
        }

        return new VideoClip(name, width, height, rate, frames, audio);
    }

    private static ushort U16(ReadOnlySpan<byte> data, ref int at)
    {
        if (at + 2 > data.Length)
        {
            throw new InvalidDataException("file cut short");
        }

        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(at, 2));
        at += 2;
        return v;
    }

    /// <summary>
    /// Also guards the length in front of each frame, where the header check gives no cover; the
    /// offset moves only after a successful read.
    /// </summary>
    private static uint U32(ReadOnlySpan<byte> data, ref int at)
    {
        if (at + 4 > data.Length)
        {
            throw new InvalidDataException("file cut short");
        }

        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at, 4));
        at += 4;
        return v;
    }
}
