namespace Yuffo.Engine.Maths;

/// <summary>
/// Sine, cosine and arc tangents made of additions, multiplications, divisions and square roots only, which every
/// machine rounds the same way. The system's maths library differs between operating systems in the last bit, and a
/// run that must replay to its score on another machine cannot lean on it. Accurate to about 1e-15 for the angles a
/// game uses (|x| well under a million radians).
/// </summary>
public static class PortableMath
{
    // π/2 in three parts (Cody and Waite): k × each part is exact for the k a game meets, so the reduction loses nothing.
    private const double PiOver2Hi = 1.57079632673412561417e+00;
    private const double PiOver2Mid = 6.07710050630396597660e-11;
    private const double PiOver2Lo = 2.02226624879595063154e-21;
    private const double TwoOverPi = 6.3661977236758138e-01;
    private const double PiOver4 = 7.8539816339744830962e-01;
    private const double PiOver2 = 1.5707963267948966192e+00;
    private const double Pi = 3.1415926535897932385e+00;

    public static float Sin(float x) => (float)Sin((double)x);

    public static float Cos(float x) => (float)Cos((double)x);

    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);

    public static float Acos(float x) => (float)Acos((double)x);

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out int quadrant);
        return quadrant switch
        {
            0 => SinKernel(r),
            1 => CosKernel(r),
            2 => -SinKernel(r),
            _ => -CosKernel(r),
        };
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out int quadrant);
        return quadrant switch
        {
            0 => CosKernel(r),
            1 => -SinKernel(r),
            2 => -CosKernel(r),
            _ => SinKernel(r),
        };
    }

    /// <summary>The angle of (x, y) in radians, -π..π, with the usual signs for zeros and infinities.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (y == 0.0)
        {
            if (x > 0.0 || (x == 0.0 && !double.IsNegative(x))) return y; // ±0
            return double.IsNegative(y) ? -Pi : Pi;
        }
        if (x == 0.0) return y > 0.0 ? PiOver2 : -PiOver2;
        if (double.IsInfinity(x) || double.IsInfinity(y))
        {
            double a = double.IsInfinity(y)
                ? (double.IsInfinity(x) ? (x > 0 ? PiOver4 : 3 * PiOver4) : PiOver2)
                : (x > 0 ? 0.0 : Pi);
            return y < 0 ? -a : a;
        }
        double ax = Math.Abs(x), ay = Math.Abs(y);
        double angle = ay <= ax ? Atan(ay / ax) : PiOver2 - Atan(ax / ay);
        if (x < 0) angle = Pi - angle;
        return y < 0 ? -angle : angle;
    }

    /// <summary>The arc cosine in radians, 0..π; NaN outside -1..1.</summary>
    public static double Acos(double x)
    {
        if (!(x >= -1.0 && x <= 1.0)) return double.NaN;
        return Atan2(Math.Sqrt((1.0 - x) * (1.0 + x)), x);
    }

    /// <summary>x less the nearest multiple k of π/2, with k mod 4.</summary>
    private static double Reduce(double x, out int quadrant)
    {
        if (Math.Abs(x) <= PiOver4)
        {
            quadrant = 0;
            return x;
        }
        double k = Math.Round(x * TwoOverPi);
        quadrant = (int)((long)k & 3);
        return x - k * PiOver2Hi - k * PiOver2Mid - k * PiOver2Lo;
    }

    // Taylor series on |r| ≤ π/4: the first neglected terms are below 1e-16.
    private static double SinKernel(double r)
    {
        double r2 = r * r;
        return r * (1.0 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880 + r2 * (-1.0 / 39916800
               + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000))))))));
    }

    private static double CosKernel(double r)
    {
        double r2 = r * r;
        return 1.0 + r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800
               + r2 * (1.0 / 479001600 + r2 * (-1.0 / 87178291200 + r2 * (1.0 / 20922789888000))))))));
    }

    /// <summary>atan(t) for 0 ≤ t ≤ 1: t halved in angle twice over, then its series.</summary>
    private static double Atan(double t)
    {
        // atan(t) = 2 atan(t / (1 + sqrt(1 + t²))): two halvings bring t under tan(π/16) ≈ 0.2
        double u = t / (1.0 + Math.Sqrt(1.0 + t * t));
        u /= 1.0 + Math.Sqrt(1.0 + u * u);
        double u2 = u * u, term = u, sum = u;
        for (int n = 3; n <= 31; n += 2)
        {
            term *= -u2;
            sum += term / n;
        }
        return 4.0 * sum;
    }
}
