/*
 * Checks DeterministicMath in three ways: against fixed bit patterns, against System.Math over
 * dense sweeps, and at edge values such as infinities, NaN and signed zeros. The table-driven
 * tests name a function by string and reach it through Call, while the sweeps hand functions
 * straight to WorstUlps. A change to the maths can stay within the sweep bounds and still fail the
 * bit tables, because those allow no error at all.
 */
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Core;

public class DeterministicMathTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the tables carry a name and this switch turns it
    /// into a call. One-argument functions ignore y, which is why their rows pass 0. For Atan2, x
    /// is the first argument, the ordinate: the row (1, 2) gives the angle whose tangent is 1/2. An
    /// unknown name throws and fails its row.
    /// </summary>
    static double Call(string name, double x, double y) => name switch
    {
        "Sin" => DeterministicMath.Sin(x),
        "Cos" => DeterministicMath.Cos(x),
        "Tan" => DeterministicMath.Tan(x),
        "Atan" => DeterministicMath.Atan(x),
        "Acos" => DeterministicMath.Acos(x),
        "Asin" => DeterministicMath.Asin(x),
        "Exp" => DeterministicMath.Exp(x),
        "Log" => DeterministicMath.Log(x),
        "Pow" => DeterministicMath.Pow(x, y),
        "Atan2" => DeterministicMath.Atan2(x, y),
        _ => throw new ArgumentException(name),
    };

    // The bits every machine must produce. A change here changes fights: it must be intended.
    [Theory]
    [InlineData("Sin", 0.5, 0, 0x3FDEAEE8744B05F0)]
    [InlineData("Sin", -1.25, 0, 0xBFEE5E14FE11418C)]
    [InlineData("Sin", 3, 0, 0x3FC210386DB6D55B)]
    [InlineData("Sin", 100, 0, 0xBFE03425B78C4DB8)]
    [InlineData("Sin", 1E-05, 0, 0x3EE4F8B588E1E8A2)]
    [InlineData("Sin", 2.356194490192345, 0, 0x3FE6A09E667F3BCD)]
    [InlineData("Cos", 0.5, 0, 0x3FEC1528065B7D50)]
    [InlineData("Cos", -1.25, 0, 0x3FD42E3DD88BD952)]
    [InlineData("Cos", 3, 0, 0xBFEFAE04BE85E5D2)]
    [InlineData("Cos", 100, 0, 0x3FEB981DBF665FDF)]
    [InlineData("Cos", 1.5707963267948966, 0, 0x3C91A62633145C07)]
    [InlineData("Tan", 0.5, 0, 0x3FE17B4F5BF3474A)]
    [InlineData("Tan", -1.25, 0, 0xC008139943E231A8)]
    [InlineData("Tan", 1.5, 0, 0x402C33ED50B88778)]
    [InlineData("Atan", 0.3, 0, 0x3FD2A73A661EAF05)]
    [InlineData("Atan", -2.5, 0, 0xBFF30B6D796A4DA8)]
    [InlineData("Atan", 1000000, 0, 0x3FF921FA47D4B30D)]
    [InlineData("Acos", 0.3, 0, 0x3FF441F5ECBEEF58)]
    [InlineData("Acos", -0.999, 0, 0x4008C66280AE928E)]
    [InlineData("Acos", 0.7071067811865476, 0, 0x3FE921FB54442D18)]
    [InlineData("Asin", 0.3, 0, 0x3FD380159E14F700)]
    [InlineData("Asin", -0.999, 0, 0xBFF86AC9AD18F803)]
    [InlineData("Exp", 0.5, 0, 0x3FFA61298E1E069B)]
    [InlineData("Exp", -3.7, 0, 0x3F99511FC6871045)]
    [InlineData("Exp", 20.25, 0, 0x41C290D76D1966AA)]
    [InlineData("Log", 0.5, 0, 0xBFE62E42FEFA39EF)]
    [InlineData("Log", 3.7, 0, 0x3FF4EEEE650AE550)]
    [InlineData("Log", 12345.678, 0, 0x4022D79559791E31)]
    [InlineData("Pow", 1.7, 2.3, 0x400B1C0C46DCB4EC)]
    [InlineData("Pow", 0.25, -1.5, 0x401FFFFFFFFFFFFE)]
    [InlineData("Pow", 9, 0.5, 0x4008000000000000)]
    [InlineData("Pow", 0.8171, 1.3, 0x3FE89C1A9E64E212)]
    [InlineData("Pow", 2, 3, 0x4020000000000000)]
    [InlineData("Atan2", 1, 2, 0x3FDDAC670561BB4E)]
    [InlineData("Atan2", -3, -4, 0xC003FC176B7A8560)]
    [InlineData("Atan2", 0.5, -7, 0x40088FF1AE5A77DC)]
    [InlineData("Atan2", -2, 0.1, 0xBFF8555A2787981F)]
    public void Each_function_gives_the_same_bits_on_every_machine(string name, double x, double y, ulong bits)
    {
        double v = Call(name, x, y);
        // Comparing hex text tells 0.0 from -0.0, which compare equal as doubles, and a failure
        // prints the differing bits.
        Assert.Equal(bits.ToString("X16"), ((ulong)BitConverter.DoubleToInt64Bits(v)).ToString("X16"));
    }

    // The float overloads at the angles frame data uses (degrees turned to radians in floats).
    [Theory]
    [InlineData(0f, 0x00000000u, 0x3F800000u)]
    [InlineData(45f, 0x3F3504F3u, 0x3F3504F3u)]
    [InlineData(90f, 0x3F800000u, 0xB33BBD2Eu)]
    [InlineData(135f, 0x3F3504F3u, 0xBF3504F3u)]
    [InlineData(180f, 0xB3BBBD2Eu, 0xBF800000u)]
    [InlineData(270f, 0xBF800000u, 0x324CDE2Eu)]
    [InlineData(333f, 0xBEE87172u, 0x3F641901u)]
    public void Float_sine_and_cosine_of_frame_data_angles_are_fixed(float degrees, uint sin, uint cos)
    {
        // The multiplication comes first and all of it is in floats, because the rounding is part
        // of the expected value. At 180 degrees r is the float nearest pi, slightly above it, so
        // the expected sine is a tiny negative number instead of zero.
        float r = degrees * MathF.PI / 180f;
        Assert.Equal(sin.ToString("X8"), BitConverter.SingleToUInt32Bits(DeterministicMath.Sin(r)).ToString("X8"));
        Assert.Equal(cos.ToString("X8"), BitConverter.SingleToUInt32Bits(DeterministicMath.Cos(r)).ToString("X8"));
    }

    /// <summary>Largest error against the system library over a sweep, in units of the last place.</summary>
    static double WorstUlps(Func<double, double> ours, Func<double, double> system, double from, double to)
    {
        double worst = 0;
        const int n = 20000;
        for (int i = 0; i <= n; i++)
        {
            // The product is a double before the division by n, so no integer division occurs.
            // Both ends are included: -40 to 40 gives 20001 points, with exactly 0 at i = 10000.
            double x = from + (to - from) * i / n;
            double a = ours(x), b = system(x);
            if (double.IsNaN(b)) { Assert.True(double.IsNaN(a), $"{x}"); continue; }
            // The unit is the gap from |b| to the next larger double, 2^-52 when b is 1. When b is
            // 0 the gap is double.Epsilon, so practically only an exact zero passes there.
            double ulp = Math.BitIncrement(Math.Abs(b)) - Math.Abs(b);
            // Math.Max passes NaN on, so a NaN from our side alone is not lost among the good
            // points.
            worst = Math.Max(worst, Math.Abs(a - b) / ulp);
        }
        return worst;
    }

    [Fact]
    public void Results_stay_within_a_few_units_of_the_last_place_of_the_system_library()
    {
        Assert.InRange(WorstUlps(DeterministicMath.Sin, Math.Sin, -40, 40), 0, 4);
        Assert.InRange(WorstUlps(DeterministicMath.Cos, Math.Cos, -40, 40), 0, 4);
        // The range stops short of the pole at pi/2, about 1.5708.
        Assert.InRange(WorstUlps(DeterministicMath.Tan, Math.Tan, -1.5, 1.5), 0, 6);
        Assert.InRange(WorstUlps(DeterministicMath.Atan, Math.Atan, -30, 30), 0, 8);
        Assert.InRange(WorstUlps(DeterministicMath.Acos, Math.Acos, -1, 1), 0, 8);
        Assert.InRange(WorstUlps(DeterministicMath.Asin, Math.Asin, -1, 1), 0, 8);
        Assert.InRange(WorstUlps(DeterministicMath.Exp, Math.Exp, -50, 50), 0, 8);
        Assert.InRange(WorstUlps(DeterministicMath.Log, Math.Log, 1e-6, 5000), 0, 4);
        // The point (1.7 - x, x) runs along a slanted line through the fourth, first and second
        // quadrants.
        Assert.InRange(WorstUlps(x => DeterministicMath.Atan2(x, 1.7 - x), x => Math.Atan2(x, 1.7 - x), -20, 20), 0, 8);
        // The base stays positive, since a negative one with the fractional exponent 2.7 gives
        // NaN.
        Assert.InRange(WorstUlps(x => DeterministicMath.Pow(x, 2.7), x => Math.Pow(x, 2.7), 0.001, 10), 0, 64);
    }

    /// <summary>
    /// Several rows differ only in a sign or in whether a number is whole. Atan2(0.0, -0.0) is pi
    /// because the negative zero selects the left half-plane, and Pow of a negative base is real
    /// for exponent 3 but NaN for 1/3.
    /// </summary>
    [Theory]
    [InlineData("Atan2", 0.0, -0.0, Math.PI)]
    [InlineData("Atan2", -0.0, -1.0, -Math.PI)]
    [InlineData("Atan2", 1.0, 0.0, Math.PI / 2)]
    [InlineData("Atan2", double.PositiveInfinity, double.NegativeInfinity, 3 * Math.PI / 4)]
    [InlineData("Atan2", -1.0, double.NegativeInfinity, -Math.PI)]
    [InlineData("Pow", -2.0, 3.0, -8.0)]
    [InlineData("Pow", -2.0, -2.0, 0.25)]
    [InlineData("Pow", -8.0, 1.0 / 3, double.NaN)]
    [InlineData("Pow", 0.0, -1.0, double.PositiveInfinity)]
    [InlineData("Pow", 0.5, double.NegativeInfinity, double.PositiveInfinity)]
    [InlineData("Pow", -1.0, double.PositiveInfinity, 1.0)]
    [InlineData("Pow", double.NaN, 0.0, 1.0)]
    [InlineData("Acos", 1.5, 0, double.NaN)]
    [InlineData("Log", -1.0, 0, double.NaN)]
    [InlineData("Log", 0.0, 0, double.NegativeInfinity)]
    [InlineData("Exp", 1000.0, 0, double.PositiveInfinity)]
    [InlineData("Exp", -1000.0, 0, 0.0)]
    [InlineData("Sin", double.PositiveInfinity, 0, double.NaN)]
    public void Edge_values_follow_the_usual_conventions(string name, double x, double y, double expected)
    {
        double v = Call(name, x, y);
        if (double.IsNaN(expected)) Assert.True(double.IsNaN(v), $"{v}");
        else Assert.Equal(expected, v, 15);
    }

    [Fact]
    public void Subnormal_results_and_signed_zeros_survive()
    {
        // e^-740 is about 4.2e-322, below the smallest normal double, so a result flushed to zero
        // would miss by far more than the tolerance of two double.Epsilon steps.
        Assert.Equal(Math.Exp(-740.0), DeterministicMath.Exp(-740.0), 1e-323);
        // -0.0 equals 0.0, so only the sign test can see the difference.
        Assert.True(double.IsNegative(DeterministicMath.Sin(-0.0)));
        // double.Epsilon is 2^-1074, so the logarithm is about -744.44.
        Assert.Equal(Math.Log(double.Epsilon), DeterministicMath.Log(double.Epsilon), 12);
    }
}
