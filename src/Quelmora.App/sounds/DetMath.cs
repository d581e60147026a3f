namespace Quelmora.App.sounds;

/// <summary>
/// Transcendental functions built only from IEEE add, multiply, divide and square root, so that the
/// generator produces the same bits on every machine and runtime (the platform's libm may differ in
/// the last ulp). Accuracy is about 1e-15 relative, far beyond what audio needs.
/// </summary>
internal static class DetMath
{
    public const double Pi = 3.14159265358979323846;
    public const double TwoPi = 2 * Pi;
    private const double Ln2 = 0.693147180559945309417;

    /// <summary>Sine of x radians.</summary>
    public static double Sin(double x)
    {
        // reduce to [-pi, pi], then to [-pi/2, pi/2] by symmetry
        double k = Math.Floor((x + Pi) / TwoPi);
        double r = x - k * TwoPi;
        if (r > Pi / 2)
        {
            r = Pi - r;
        }
        else if (r < -Pi / 2)
        {
            r = -Pi - r;
        }

        double r2 = r * r;
        // Taylor to x^23: error below 1e-16 on [-pi/2, pi/2]
        double t = 1.0 / 25852016738884976640000.0;
        t = t * -r2 + 1.0 / 51090942171709440000.0;
        t = t * -r2 + 1.0 / 121645100408832000.0;
        t = t * -r2 + 1.0 / 355687428096000.0;
        t = t * -r2 + 1.0 / 1307674368000.0;
        t = t * -r2 + 1.0 / 6227020800.0;
        t = t * -r2 + 1.0 / 39916800.0;
        t = t * -r2 + 1.0 / 362880.0;
        t = t * -r2 + 1.0 / 5040.0;
        t = t * -r2 + 1.0 / 120.0;
        t = t * -r2 + 1.0 / 6.0;
        t = t * -r2 + 1.0;
        return r * t;
    }

    public static double Cos(double x) => Sin(x + Pi / 2);

    public static double Tan(double x) => Sin(x) / Cos(x);

    /// <summary>e to the power x.</summary>
    public static double Exp(double x)
    {
        if (x < -700)
        {
            return 0;
        }

        if (x > 700)
        {
            return double.PositiveInfinity;
        }

        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2;
        // r in [-0.35, 0.35]: Taylor to r^17
        double t = 1.0;
        for (int n = 17; n >= 1; n--)
        {
            t = 1.0 + t * r / n;
        }

        return Math.ScaleB(t, (int)k);
    }

    /// <summary>Natural logarithm of x (x &gt; 0).</summary>
    public static double Log(double x)
    {
        if (x <= 0)
        {
            return double.NegativeInfinity;
        }

        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e); // [1, 2)
        if (m > 1.41421356237309504880)
        {
            m *= 0.5;
            e++;
        }

        // log(m) = 2 atanh(s), s = (m-1)/(m+1), |s| < 0.172
        double s = (m - 1) / (m + 1);
        double s2 = s * s;
        double sum = 0;
        for (int n = 41; n >= 1; n -= 2)
        {
            sum = sum * s2 + 1.0 / n;
        }

        return 2 * s * sum + e * Ln2;
    }

    public static double Pow(double x, double y) => x <= 0 ? 0 : Exp(y * Log(x));

    /// <summary>2 to the power x.</summary>
    public static double Pow2(double x) => Exp(x * Ln2);

    public static double Tanh(double x)
    {
        if (x > 20)
        {
            return 1;
        }

        if (x < -20)
        {
            return -1;
        }

        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    /// <summary>Decibels to a linear factor.</summary>
    public static double Db(double db) => Exp(db * (2.302585092994045684 / 20));

    public static double Atan(double x)
    {
        bool neg = x < 0;
        if (neg)
        {
            x = -x;
        }

        bool inv = x > 1;
        if (inv)
        {
            x = 1 / x;
        }

        // halve the argument twice: atan(x) = 2 atan(x / (1 + sqrt(1 + x^2)))
        double y = x / (1 + Math.Sqrt(1 + x * x));
        y /= 1 + Math.Sqrt(1 + y * y);
        double y2 = y * y;
        double sum = 0;
        for (int n = 39; n >= 1; n -= 2)
        {
            sum = sum * -y2 + 1.0 / n;
        }

        double r = 4 * y * sum;
        if (inv)
        {
            r = Pi / 2 - r;
        }

        return neg ? -r : r;
    }

    public static double Atan2(double y, double x)
    {
        if (x > 0)
        {
            return Atan(y / x);
        }

        if (x < 0)
        {
            return y >= 0 ? Atan(y / x) + Pi : Atan(y / x) - Pi;
        }

        return y > 0 ? Pi / 2 : y < 0 ? -Pi / 2 : 0;
    }

    /// <summary>Frequency of a MIDI note in equal temperament, A4 (69) = 440 Hz.</summary>
    public static double NoteHz(double midi) => 440.0 * Pow2((midi - 69) / 12.0);
}
