/*
 * Compares DetMath with System.Math on 20,000 random arguments, then checks a few fixed points;
 * the seed is constant, so a failure comes back with the same numbers on the next run.
 */
using Quelmora.App.sounds;

namespace Quelmora.App.Tests.sounds;

/// <summary>The generator's own transcendental functions agree with the platform's to near double precision.</summary>
public sealed class DetMathTests
{
    [Fact]
    public void FunctionsMatchThePlatformMathAcrossTheirRanges()
    {
        var rng = new Random(7);
        for (int i = 0; i < 20000; i++)
        {
            double x = (rng.NextDouble() - 0.5) * 200;
            Assert.Equal(Math.Sin(x), DetMath.Sin(x), 1e-12);
            Assert.Equal(Math.Cos(x), DetMath.Cos(x), 1e-12);
            Assert.Equal(Math.Atan(x), DetMath.Atan(x), 1e-13);
            Assert.Equal(Math.Tanh(x / 20), DetMath.Tanh(x / 20), 1e-13);

            double y = (rng.NextDouble() - 0.5) * 60;
            // Compared as a ratio: y runs from -30 to 30, and near e^30, about 1e13, no double
            // could meet an absolute tolerance of 1e-13.
            Assert.Equal(1, DetMath.Exp(y) / Math.Exp(y), 1e-13);

            double p = Math.Exp((rng.NextDouble() - 0.5) * 80);
            Assert.Equal(Math.Log(p), DetMath.Log(p), 1e-12);

            double a = rng.NextDouble() - 0.5;
            double b = rng.NextDouble() - 0.5;
            Assert.Equal(Math.Atan2(a, b), DetMath.Atan2(a, b), 1e-13);
        }

        Assert.Equal(440.0, DetMath.NoteHz(69), 1e-9);
        Assert.Equal(261.6255653005986, DetMath.NoteHz(60), 1e-9);
        // e^-800 is smaller than the smallest positive double, so the result must be exactly 0.
        Assert.Equal(0, DetMath.Exp(-800));
        Assert.Equal(double.NegativeInfinity, DetMath.Log(0));
    }
}
