/*
 * Holds every processor in the table to one rule: Process on a block must give what NextSample
 * gives frame by frame. Build supplies a factory per processor, the theory makes two separate
 * instances from it, and both get the same stereo signal, one by frames and one by uneven blocks.
 * A new processor is covered as soon as it has an entry in Build.
 */
using Quelmora.App.effects;

namespace Quelmora.App.Tests.effects;

/// <summary>The block path of every processor against its frame-by-frame path on the same signal.</summary>
public sealed class BlockProcessingTests
{
    private const int Rate = 48000;

    public static TheoryData<string> Processors => new(Build().Keys);

    /// <summary>Two identical instances of each processor, enabled, with settings that make it do something.</summary>
    private static Dictionary<string, Func<SoundEffect>> Build() => new()
    {
        ["delay"] = () =>
        {
            // The buffer is about 1,920 frames long and the delay about 144, so the 9,000 frames
            // of the test signal wrap it several times.
            var d = new Delay(0.01f, Rate) { effectEnabled = true };
            d.SetDelay(0.3f);
            d.SetDecay(0.6f);
            d.SetMixLevel(0.5f);
            return d;
        },
        ["reverb"] = () =>
        {
            var r = new Reverb(8, Rate) { effectEnabled = true };
            r.SetDecay(0.7f);
            r.SetMixLevel(0.4f);
            return r;
        },
        ["filter"] = () =>
        {
            var f = new FilterEffect { effectEnabled = true };
            f.SetCutoff(0.3f);
            f.SetResonance(0.6f);
            return f;
        },
        ["limiter"] = () => new Limiter(Rate),
        ["distortion"] = () => new Distortion { effectEnabled = true },
        ["compressor"] = () => new Compressor { effectEnabled = true },
        ["equalizer"] = () =>
        {
            var e = new Equalizer(8) { effectEnabled = true };
            e.SetBandLevel(2, 0.9f);
            return e;
        },
        ["stereo enhancer"] = () => new StereoEnhancer(Rate) { effectEnabled = true },
    };

    [Theory]
    [MemberData(nameof(Processors))]
    public void ABlockComesOutAsTheSameFramesOneByOne(string name)
    {
        // Processors carry state from frame to frame, so each path needs an instance of its own.
        SoundEffect perFrame = Build()[name]();
        SoundEffect perBlock = Build()[name]();
        // Loud enough that the limiter works, long enough that the delays wrap; blocks of uneven length.
        float[] signal = new float[2 * 9000];
        for (int i = 0; i < signal.Length / 2; i++)
        {
            // The left channel starts at 1.6 and fades to about 0.08, crossing full scale on the
            // way; the right one has another pitch, phase and level, so swapped or mixed channels
            // would show.
            signal[2 * i] = 1.6f * MathF.Sin(i * 0.031f) * MathF.Exp(-i / 3000f);
            signal[(2 * i) + 1] = 0.7f * MathF.Sin(i * 0.017f + 1f);
        }

        float[] expected = (float[])signal.Clone();
        for (int i = 0; i < expected.Length; i += 2)
        {
            perFrame.NextSample(ref expected[i], ref expected[i + 1]);
        }

        float[] actual = (float[])signal.Clone();
        for (int at = 0, n = 0; at < actual.Length; n++)
        {
            // Lengths run from 100 to 399 frames (100, 137, 174 and so on). The factor 2 keeps
            // them even, so a block never splits a frame, and the minimum cuts the last one to
            // what is left.
            int length = Math.Min(2 * (100 + (n * 37 % 300)), actual.Length - at);
            perBlock.Process(actual.AsSpan(at, length));
            at += length;
        }

        for (int i = 0; i < actual.Length; i++)
        {
            // A NaN on either side fails too, since comparing with NaN is false.
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= 1e-6f, $"{name}: sample {i}: {expected[i]} vs {actual[i]}");
        }
    }

    [Fact]
    public void ADisabledProcessorLeavesABlockUntouched()
    {
        var delay = new Delay(0.01f, Rate);
        delay.SetMixLevel(1);
        float[] block = [0.5f, -0.5f, 0.25f, 2f];
        delay.Process(block);
        Assert.Equal(new[] { 0.5f, -0.5f, 0.25f, 2f }, block);
        // An enabled delay with an empty buffer and no decay would give the input back as well;
        // the writer still on its starting slot shows that the block was skipped.
        Assert.Equal(delay.bufferSize - 1, delay.delayWriter);
    }
}
