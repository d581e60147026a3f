namespace Quelmora.App.sounds;

/// <summary>Seeded noise (splitmix64): the same sequence for the same seed on every machine.</summary>
internal struct Rng
{
    private ulong state;

    public Rng(ulong seed) => state = seed ^ 0x9E3779B97F4A7C15UL;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => Next() * 2 - 1;

    /// <summary>A stable seed from text (FNV-1a), independent of the runtime's string hashing.</summary>
    public static ulong Seed(string text, int salt = 0)
    {
        ulong h = 14695981039346656037UL ^ (ulong)(uint)salt;
        foreach (char c in text)
        {
            h = (h ^ c) * 1099511628211UL;
        }

        return h;
    }
}

/// <summary>Band-limited oscillator helpers (polynomial band-limited steps).</summary>
internal static class Osc
{
    public static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }

    /// <summary>Saw from phase t in [0,1) with increment dt.</summary>
    public static double Saw(double t, double dt) => 2 * t - 1 - Blep(t, dt);

    /// <summary>Pulse with duty width in (0,1).</summary>
    public static double Pulse(double t, double dt, double width)
    {
        double v = t < width ? 1 : -1;
        v += Blep(t, dt);
        double t2 = t - width;
        if (t2 < 0)
        {
            t2 += 1;
        }

        v -= Blep(t2, dt);
        return v - (2 * width - 1);
    }

    /// <summary>Triangle (naive; its harmonics fall at 12 dB per octave, so aliasing stays low).</summary>
    public static double Triangle(double t) => t < 0.5 ? 4 * t - 1 : 3 - 4 * t;
}

/// <summary>A sine by complex rotation: exact frequency, no transcendental per sample.</summary>
internal struct Phasor
{
    private double re;
    private double im;
    private readonly double cr;
    private readonly double ci;
    private int count;

    public Phasor(double hz, double phase = 0)
    {
        double w = DetMath.TwoPi * hz / SoundGenerator.SampleRate;
        cr = DetMath.Cos(w);
        ci = DetMath.Sin(w);
        re = DetMath.Cos(phase);
        im = DetMath.Sin(phase);
        count = 0;
    }

    /// <summary>Returns the sine of the current phase and advances one sample.</summary>
    public double Next()
    {
        double s = im;
        double nr = re * cr - im * ci;
        im = re * ci + im * cr;
        re = nr;
        if (++count == 512)
        {
            count = 0;
            double n = 1.5 - 0.5 * (re * re + im * im);
            re *= n;
            im *= n;
        }

        return s;
    }
}

/// <summary>Topology-preserving state-variable filter (12 dB per octave), stable under modulation.</summary>
internal struct Svf
{
    private double ic1;
    private double ic2;
    private double a1;
    private double a2;
    private double a3;
    private double k;

    public double Low;
    public double Band;
    public double High;

    public void Set(double hz, double q)
    {
        hz = Math.Clamp(hz, 10, SoundGenerator.SampleRate * 0.45);
        double g = DetMath.Tan(DetMath.Pi * hz / SoundGenerator.SampleRate);
        k = 1 / q;
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(double x)
    {
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}

/// <summary>Direct-form biquad with the usual cookbook band-pass (constant peak gain).</summary>
internal struct Biquad
{
    private double b0;
    private double b1;
    private double b2;
    private double a1;
    private double a2;
    private double z1;
    private double z2;

    public static Biquad BandPass(double hz, double q)
    {
        double w = DetMath.TwoPi * Math.Min(hz, SoundGenerator.SampleRate * 0.45) / SoundGenerator.SampleRate;
        double alpha = DetMath.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        return new Biquad
        {
            b0 = alpha / a0,
            b1 = 0,
            b2 = -alpha / a0,
            a1 = -2 * DetMath.Cos(w) / a0,
            a2 = (1 - alpha) / a0,
        };
    }

    public double Process(double x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>One-pole low-pass; High gives the complementary high-pass.</summary>
internal struct OnePole
{
    private double a;
    private double y;

    public OnePole(double hz) : this() => Set(hz);

    public void Set(double hz) => a = 1 - DetMath.Exp(-DetMath.TwoPi * hz / SoundGenerator.SampleRate);

    public double Low(double x) => y += a * (x - y);

    public double High(double x) => x - Low(x);
}

/// <summary>Attack-decay-sustain-release envelope evaluated at a time in seconds (linear attack, exponential decay).</summary>
internal readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Level at time t for a note held for gate seconds.</summary>
    public double At(double t, double gate)
    {
        double level = Held(Math.Min(t, gate));
        if (t <= gate)
        {
            return level;
        }

        return Release <= 0 ? 0 : level * DetMath.Exp(-(t - gate) * 4.6 / Release);
    }

    private double Held(double t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        double d = t - Attack;
        return Sustain + (1 - Sustain) * DetMath.Exp(-d * 4.6 / Math.Max(Decay, 1e-4));
    }
}

/// <summary>
/// Soft saturation without the aliasing a plain waveshaper folds back: four times oversampled
/// (linear interpolation up, box average down), each sub-sample through a cubic soft clip
/// (x - x³/3, flat beyond ±1) with first-order antiderivative anti-aliasing. Output within ±1.
/// </summary>
internal struct Overdrive
{
    private double lastIn;
    private double lastSub;

    public double Process(double x)
    {
        double acc = 0;
        for (int j = 1; j <= 4; j++)
        {
            double xi = lastIn + (x - lastIn) * (j * 0.25);
            acc += Antialiased(xi, lastSub);
            lastSub = xi;
        }

        lastIn = x;
        return acc * 0.25 * 1.5;
    }

    private static double Antialiased(double x, double last)
    {
        double d = x - last;
        return Math.Abs(d) < 1e-7 ? Cubic(0.5 * (x + last)) : (CubicIntegral(x) - CubicIntegral(last)) / d;
    }

    private static double Cubic(double x) => x > 1 ? 2.0 / 3 : x < -1 ? -2.0 / 3 : x - x * x * x / 3;

    private static double CubicIntegral(double x)
    {
        double a = Math.Abs(x);
        return a > 1 ? a * 2 / 3 - 0.25 : x * x / 2 - x * x * x * x / 12;
    }
}
