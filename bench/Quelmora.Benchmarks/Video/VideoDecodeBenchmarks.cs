using BenchmarkDotNet.Attributes;
using Quelmora.App.interstitials.CrossPromo;
using Quelmora.Platform.Video;

namespace Quelmora.Benchmarks.Video;

/// <summary>
/// One second of a promotion clip (15 frames of 320 × 180) brought onto the player's texture buffer in order, against
/// the floor of copying 15 raw frames of that size.
/// </summary>
[MemoryDiagnoser]
public class VideoDecodeBenchmarks
{
    private const int Frames = 15;
    private VideoClip clip = null!;
    private byte[] pixels = null!;
    private byte[][] raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        clip = PromoClips.Pads();
        pixels = new byte[clip.Width * clip.Height * 4];
        raw = new byte[Frames][];
        var decoder = new VideoClip.Decoder(clip);
        for (int i = 0; i < Frames; i++)
        {
            decoder.SeekTo(i, pixels);
            raw[i] = (byte[])pixels.Clone();
        }
    }

    [Benchmark(Baseline = true)]
    public int CopyRawFrames()
    {
        for (int i = 0; i < Frames; i++)
        {
            raw[i].CopyTo(pixels, 0);
        }

        return pixels[^1];
    }

    [Benchmark]
    public int DecodeOneSecond()
    {
        var decoder = new VideoClip.Decoder(clip);
        decoder.SeekTo(Frames - 1, pixels);
        return pixels[^1];
    }
}
