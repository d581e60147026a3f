using Quelmora.Platform.Audio;

namespace Quelmora.Platform.Video;

/// <summary>
/// A video clip: coded frames of one size at a fixed frame rate (see <see cref="VideoFrameCodec"/>) and an optional
/// audio track. Immutable once built; safe to share between players. Made by <see cref="VideoClipBuilder"/> or read
/// by <see cref="VideoClipFile"/>.
/// </summary>
public sealed class VideoClip
{
    private readonly byte[][] frames;

    internal VideoClip(string name, int width, int height, float frameRate, byte[][] frames, AudioClip? audio)
    {
        Name = name;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        this.frames = frames;
        Audio = audio;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Frames per second.</summary>
    public float FrameRate { get; }

    public int FrameCount => frames.Length;

    /// <summary>Seconds.</summary>
    public double Length => frames.Length / (double)FrameRate;

    /// <summary>The clip's audio track (track 0), or null for a silent clip.</summary>
    public AudioClip? Audio { get; }

    public ushort AudioTrackCount => Audio is null ? (ushort)0 : (ushort)1;

    /// <summary>Coded bytes of all frames (the clip's size in memory, without audio).</summary>
    public long CodedBytes => frames.Sum(f => (long)f.Length);

    internal ReadOnlySpan<byte> CodedFrame(int index) => frames[index];

    /// <summary>Decodes frames in order onto a pixel buffer; going back restarts from frame 0.</summary>
    public sealed class Decoder
    {
        private readonly VideoClip clip;

        public Decoder(VideoClip clip)
        {
            this.clip = clip;
        }

        /// <summary>The frame the buffer holds, or -1 before the first.</summary>
        public int Current { get; private set; } = -1;

        /// <summary>Brings <paramref name="pixels"/> (Width × Height × 4 bytes) to frame <paramref name="index"/>.</summary>
        public void SeekTo(int index, Span<byte> pixels)
        {
            index = Math.Clamp(index, 0, clip.FrameCount - 1);
            if (index < Current || Current < 0)
            {
                pixels.Clear();
                Current = -1;
            }

            while (Current < index)
            {
                VideoFrameCodec.Decode(clip.CodedFrame(Current + 1), pixels);
                Current++;
            }
        }
    }
}

/// <summary>Builds a video clip frame by frame from premultiplied RGBA pixels.</summary>
public sealed class VideoClipBuilder
{
    private readonly List<byte[]> frames = [];
    private byte[] previous = [];
    private AudioClip? audio;

    public VideoClipBuilder(string name, int width, int height, float frameRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, VideoClipFile.MaxSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, VideoClipFile.MaxSide);
        if (!float.IsFinite(frameRate) || frameRate <= 0 || frameRate > VideoClipFile.MaxFrameRate)
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate));
        }

        Name = name;
        Width = width;
        Height = height;
        FrameRate = frameRate;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public float FrameRate { get; }

    public int FrameCount => frames.Count;

    public void AddFrame(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"a frame is {Width} x {Height} RGBA pixels", nameof(rgba));
        }

        frames.Add(VideoFrameCodec.Encode(rgba, previous));
        previous = rgba.ToArray();
    }

    /// <summary>Sets the audio track (interleaved samples in -1..1).</summary>
    public void SetAudio(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        var clip = AudioClip.Create(Name + " audio", interleaved.Length / channels, channels, frequency, stream: false);
        clip.SetData(interleaved[..(clip.Frames * channels)], 0);
        audio = clip;
    }

    public void SetAudio(AudioClip? clip) => audio = clip;

    public VideoClip Build()
    {
        if (frames.Count == 0)
        {
            throw new InvalidOperationException("a clip has at least one frame");
        }

        return new VideoClip(Name, Width, Height, FrameRate, [.. frames], audio);
    }
}
