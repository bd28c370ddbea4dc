namespace Quillbash.Engine;

/// <summary>
/// Trigonometric, exponential and power functions computed with plain double arithmetic, so they
/// give the same bits on every system and processor. The system's math library may differ in the
/// last bit between platforms, and one bit is enough for two machines' fights to drift apart; the
/// simulation calls these instead. Addition, multiplication, division and square root are exact to
/// the rounding IEEE prescribes everywhere, and nothing here uses fused multiply-add.
/// Accuracy is within a few units of the last place of a double, far below a float's.
/// </summary>
public static class DeterministicMath
{
    public const double PI = 3.14159265358979323846;
    const double HalfPi = 1.57079632679489661923;
    const double QuarterPi = 0.78539816339744830962;
    // π/2 in three parts, each with trailing zero bits, so k·part is exact for the k range reduction uses.
    const double HalfPi1 = 1.57079632673412561417e+00;
    const double HalfPi2 = 6.07710050630396597660e-11;
    const double HalfPi3 = 2.02226624879595063154e-21;
    const double Ln2Hi = 6.93147180369123816490e-01;
    const double Ln2Lo = 1.90821492927058770002e-10;
    const double Ln2 = 0.69314718055994530942;
    const double TanPiOver8 = 0.41421356237309504880;
    // Beyond this the three-part reduction loses bits; such angles never come from a fight.
    const double ReductionLimit = 1.0e9;

    public static float Sin(float x) => (float)Sin((double)x);
    public static float Cos(float x) => (float)Cos((double)x);
    public static float Tan(float x) => (float)Tan((double)x);
    public static float Atan(float x) => (float)Atan((double)x);
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);
    public static float Acos(float x) => (float)Acos((double)x);
    public static float Asin(float x) => (float)Asin((double)x);
    public static float Exp(float x) => (float)Exp((double)x);
    public static float Log(float x) => (float)Log((double)x);
    public static float Pow(float x, float y) => (float)Pow((double)x, (double)y);

    public static double Sin(double x)
    {
        if (double.IsNaN(x) || double.IsInfinity(x)) return double.NaN;
        if (x == 0.0) return x; // keeps the sign of zero
        int q = Reduce(x, out double r);
        return (q & 3) switch
        {
            0 => SinKernel(r),
            1 => CosKernel(r),
            2 => -SinKernel(r),
            _ => -CosKernel(r),
        };
    }

    public static double Cos(double x)
    {
        if (double.IsNaN(x) || double.IsInfinity(x)) return double.NaN;
        int q = Reduce(x, out double r);
        return (q & 3) switch
        {
            0 => CosKernel(r),
            1 => -SinKernel(r),
            2 => -CosKernel(r),
            _ => SinKernel(r),
        };
    }

    public static double Tan(double x)
    {
        if (double.IsNaN(x) || double.IsInfinity(x)) return double.NaN;
        if (x == 0.0) return x;
        int q = Reduce(x, out double r);
        double s = SinKernel(r), c = CosKernel(r);
        return (q & 1) == 0 ? s / c : -c / s;
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x == 0.0) return x;
        bool negative = x < 0.0;
        double a = negative ? -x : x;
        double result;
        if (double.IsPositiveInfinity(a)) result = HalfPi;
        else if (a > 1.0) result = HalfPi - AtanReduced(1.0 / a);
        else result = AtanReduced(a);
        return negative ? -result : result;
    }

    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        bool yNegative = double.IsNegative(y);
        if (y == 0.0)
        {
            // atan2(±0, +x) = ±0 and atan2(±0, -x) = ±π, with -0 counting as a negative x.
            double r0 = double.IsNegative(x) ? PI : 0.0;
            return yNegative ? -r0 : r0;
        }
        if (double.IsInfinity(y))
        {
            double r = double.IsPositiveInfinity(x) ? QuarterPi : double.IsNegativeInfinity(x) ? 3.0 * QuarterPi : HalfPi;
            return yNegative ? -r : r;
        }
        if (x == 0.0) return yNegative ? -HalfPi : HalfPi;
        if (double.IsInfinity(x))
        {
            double r = x > 0.0 ? 0.0 : PI;
            return yNegative ? -r : r;
        }
        double ay = Math.Abs(y), ax = Math.Abs(x);
        double angle = ay > ax ? HalfPi - AtanReduced(ax / ay) : AtanReduced(ay / ax);
        if (x < 0.0) angle = PI - angle;
        return yNegative ? -angle : angle;
    }

    public static double Asin(double x)
    {
        if (double.IsNaN(x) || x < -1.0 || x > 1.0) return double.NaN;
        if (x == 0.0) return x;
        return Atan2(x, Math.Sqrt((1.0 - x) * (1.0 + x)));
    }

    public static double Acos(double x)
    {
        if (double.IsNaN(x) || x < -1.0 || x > 1.0) return double.NaN;
        if (x == 1.0) return 0.0;
        return Atan2(Math.Sqrt((1.0 - x) * (1.0 + x)), x);
    }

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > 709.782712893384) return double.PositiveInfinity;
        if (x < -745.1332191019412) return 0.0;
        if (x == 0.0) return 1.0;
        // x = k·ln2 + r with |r| ≤ ln2/2, exp(x) = 2^k · exp(r).
        double k = Math.Round(x / Ln2);
        double r = (x - k * Ln2Hi) - k * Ln2Lo;
        double term = 1.0, sum = 1.0;
        for (int n = 1; n <= 20; n++)
        {
            term = term * r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    public static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0.0) return double.NaN;
        if (x == 0.0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return x;
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e); // 1 ≤ m < 2, exact
        if (m > 1.41421356237309504880) { m *= 0.5; e++; }
        // log(m) = 2·atanh(s) with s = (m-1)/(m+1), |s| ≤ 0.172.
        double s = (m - 1.0) / (m + 1.0);
        double s2 = s * s, power = s, series = 0.0;
        for (int n = 1; n <= 27; n += 2)
        {
            series += power / n;
            power *= s2;
        }
        return e * Ln2Hi + (2.0 * series + e * Ln2Lo);
    }

    public static double Pow(double x, double y)
    {
        if (y == 0.0) return 1.0;
        if (double.IsNaN(x) || double.IsNaN(y)) return x == 1.0 ? 1.0 : double.NaN;
        bool integer = Math.Floor(y) == y && Math.Abs(y) < 1.0e15;
        if (integer && Math.Abs(y) <= 64.0) return IntegerPower(x, (int)y);
        if (x == 1.0) return 1.0;
        if (x == 0.0) return y > 0.0 ? 0.0 : double.PositiveInfinity;
        if (double.IsInfinity(y))
        {
            double a = Math.Abs(x);
            if (a == 1.0) return 1.0;
            return (a > 1.0) == (y > 0.0) ? double.PositiveInfinity : 0.0;
        }
        if (x < 0.0)
        {
            if (!integer) return double.NaN;
            bool odd = Math.Floor(y * 0.5) != y * 0.5;
            double magnitude = Exp(y * Log(-x));
            return odd ? -magnitude : magnitude;
        }
        if (double.IsPositiveInfinity(x)) return y > 0.0 ? x : 0.0;
        if (y == 0.5) return Math.Sqrt(x); // correctly rounded, so exact squares stay exact
        return Exp(y * Log(x));
    }

    // Repeated squaring: exact for powers of two and small integers, and the same everywhere.
    static double IntegerPower(double x, int n)
    {
        bool invert = n < 0;
        uint k = (uint)(invert ? -n : n);
        double result = 1.0, b = x;
        while (k != 0)
        {
            if ((k & 1) != 0) result *= b;
            b *= b;
            k >>= 1;
        }
        return invert ? 1.0 / result : result;
    }

    /// <summary>x = q·π/2 + r with |r| ≤ π/4; returns q.</summary>
    static int Reduce(double x, out double r)
    {
        if (Math.Abs(x) <= QuarterPi)
        {
            r = x;
            return 0;
        }
        if (Math.Abs(x) > ReductionLimit) x = Math.IEEERemainder(x, 2.0 * PI);
        double k = Math.Round(x / HalfPi);
        r = ((x - k * HalfPi1) - k * HalfPi2) - k * HalfPi3;
        return (int)((long)k & 3);
    }

    // Taylor series to the 23rd power: below 1e-22 relative error on [-π/4, π/4].
    static double SinKernel(double r)
    {
        double r2 = r * r;
        double p = -1.0 / 51090942171709440000.0; // -1/21!
        p = p * r2 + 1.0 / 121645100408832000.0;   // 1/19!
        p = p * r2 - 1.0 / 355687428096000.0;      // 1/17!
        p = p * r2 + 1.0 / 1307674368000.0;        // 1/15!
        p = p * r2 - 1.0 / 6227020800.0;           // 1/13!
        p = p * r2 + 1.0 / 39916800.0;             // 1/11!
        p = p * r2 - 1.0 / 362880.0;               // 1/9!
        p = p * r2 + 1.0 / 5040.0;                 // 1/7!
        p = p * r2 - 1.0 / 120.0;
        p = p * r2 + 1.0 / 6.0;
        return r - r * r2 * p;
    }

    static double CosKernel(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 2432902008176640000.0;    // 1/20!
        p = p * r2 - 1.0 / 6402373705728000.0;     // 1/18!
        p = p * r2 + 1.0 / 20922789888000.0;       // 1/16!
        p = p * r2 - 1.0 / 87178291200.0;          // 1/14!
        p = p * r2 + 1.0 / 479001600.0;            // 1/12!
        p = p * r2 - 1.0 / 3628800.0;              // 1/10!
        p = p * r2 + 1.0 / 40320.0;                // 1/8!
        p = p * r2 - 1.0 / 720.0;
        p = p * r2 + 1.0 / 24.0;
        double tail = r2 * r2 * p;
        double half = 0.5 * r2;
        return (1.0 - half) + tail;
    }

    /// <summary>atan for 0 ≤ a ≤ 1.</summary>
    static double AtanReduced(double a)
    {
        double offset = 0.0;
        if (a > TanPiOver8)
        {
            // atan(a) = π/4 + atan((a-1)/(a+1)), |(a-1)/(a+1)| ≤ tan(π/8).
            offset = QuarterPi;
            a = (a - 1.0) / (a + 1.0);
        }
        // Halve the angle once more: atan(a) = 2·atan(a / (1 + √(1+a²))), |a| ≤ 0.199.
        double h = a / (1.0 + Math.Sqrt(1.0 + a * a));
        double h2 = h * h, power = h, series = 0.0, sign = 1.0;
        for (int n = 1; n <= 29; n += 2)
        {
            series += sign * power / n;
            power *= h2;
            sign = -sign;
        }
        return offset + 2.0 * series;
    }
}
