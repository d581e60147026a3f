using Quelmora.App.sounds;

namespace Quelmora.App.Tests.sounds;

/// <summary>The near-silence at a sample's start goes; the sound from its first audible sample on stays as it was.</summary>
public sealed class LeadInTests
{
    private const int Rate = SoundGenerator.SampleRate;

    [Fact]
    public void The_quiet_start_goes_and_the_attack_and_length_stay()
    {
        // 8 ms of hiss 70 dB under the peak, then a struck tone
        int quiet = Rate * 8 / 1000;
        var rng = new Random(3);
        var x = new float[Rate / 2];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = i < quiet
                ? (float)((rng.NextDouble() - 0.5) * 2 * 0.5 * 3e-4)
                : (float)(0.5 * Math.Exp(-(i - quiet) / (0.1 * Rate)) * Math.Sin(2 * Math.PI * 440 * (i - quiet) / Rate));
        }

        // the tone's first sample that reaches -60 dB of the peak
        int audible = quiet;
        while (Math.Abs(x[audible]) < 0.5e-3)
        {
            audible++;
        }

        float[] y = Mastering.TrimLeadIn(x);
        int margin = (int)(Mastering.LeadInMarginSeconds * Rate);

        Assert.Equal(x.Length, y.Length);
        Assert.Equal(0f, y[0]);
        Assert.Equal(x.AsSpan(audible, x.Length - audible).ToArray(), y.AsSpan(margin, x.Length - audible).ToArray());
        Assert.All(y.AsSpan(margin + x.Length - audible).ToArray(), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(0)] // starts loud at once
    [InlineData(5)] // quiet for less than the margin
    public void A_sound_that_starts_at_once_is_left_alone(int quietFrames)
    {
        var x = new float[1000];
        for (int i = quietFrames; i < x.Length; i++)
        {
            x[i] = (float)Math.Sin(i * 0.1);
        }

        Assert.Same(x, Mastering.TrimLeadIn(x));
        var silence = new float[100];
        Assert.Same(silence, Mastering.TrimLeadIn(silence));
    }
}
