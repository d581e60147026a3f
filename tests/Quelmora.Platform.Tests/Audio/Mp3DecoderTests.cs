using Quelmora.Platform.Audio.Decoding;
using Quelmora.TestKit.Audio;

namespace Quelmora.Platform.Tests.Audio;

public class Mp3DecoderTests
{
    [Theory]
    [InlineData("tone440-mono.mp3", 1, 44100, 440.0)]
    [InlineData("tone1k-stereo.mp3", 2, 48000, 1000.0)]
    public void Decodes_the_tone_it_was_made_from(string name, int channels, int rate, double frequency)
    {
        DecodedAudio decoded = Mp3Decoder.Decode(AudioFixtures.Read(name));

        Assert.Equal(channels, decoded.Channels);
        Assert.Equal(rate, decoded.SampleRate);
        Assert.InRange(decoded.Frames / (double)rate, 0.24, 0.35);
        ReadOnlySpan<float> body = decoded.Samples.AsSpan(rate / 20 * channels, rate / 10 * channels);
        double tone = Signals.ToneLevel(body, channels, 0, frequency, rate);
        double off = Signals.ToneLevel(body, channels, 0, frequency * 1.5, rate);
        Assert.InRange(tone, 0.35, 0.65);
        Assert.True(off < tone / 50, $"off-tone {off} vs tone {tone}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(400)]
    public void Garbage_gives_the_decoders_own_error(int length)
    {
        byte[] junk = new byte[length];
        new Random(length).NextBytes(junk);
        Assert.Throws<AudioDecodeException>(() => Mp3Decoder.Decode(junk));
    }
}
