/*
 * Compares PortableMath with the system's Math within small tolerances, then pins its exact float
 * results with a hash. The tolerance tests show that the values are right; the hash shows that
 * they have not changed by even one bit.
 */
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Tests.Numbers;

public class PortableMathTests
{
    public static TheoryData<double> Angles()
    {
        var data = new TheoryData<double>();
        foreach (var x in new[] { 0.0, -0.0, 1e-9, 0.5, Math.PI / 4, Math.PI / 4 + 1e-12, 1.0, Math.PI / 2, 2.0, Math.PI, 3.5, -2.75,
                                  2 * Math.PI, 10.0, -47.3, 100.0, 1234.5678, -98765.4321 })
            data.Add(x);
        return data;
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void Sine_and_cosine_agree_with_the_system_to_a_few_parts_in_ten_to_the_fifteen(double x)
    {
        // The tolerance is absolute, and it holds even for the largest angle here, thousands of
        // turns from zero.
        Assert.Equal(Math.Sin(x), PortableMath.Sin(x), 1e-14);
        Assert.Equal(Math.Cos(x), PortableMath.Cos(x), 1e-14);
    }

    /// <summary>
    /// The cases take in both half axes of x, the positive y axis and points on either side of
    /// them.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(1.0, 1.0)]
    [InlineData(1.0, 0.0)]
    [InlineData(1.0, -1.0)]
    [InlineData(0.3, -5.0)]
    [InlineData(-0.3, -5.0)]
    [InlineData(-1.0, 0.0)]
    [InlineData(-2.0, 0.001)]
    [InlineData(5.0, 0.2)]
    [InlineData(1e-300, 1.0)]
    [InlineData(3.0, 4.0)]
    public void The_arc_tangent_of_two_agrees_with_the_system_in_every_quadrant(double y, double x)
    {
        Assert.Equal(Math.Atan2(y, x), PortableMath.Atan2(y, x), 1e-14);
    }

    [Fact]
    public void Zeros_and_infinities_take_the_usual_signs()
    {
        double inf = double.PositiveInfinity;
        var cases = new (double Y, double X)[]
        {
            (0.0, -0.0), (-0.0, -0.0), (0.0, 0.0), (-0.0, 0.0), (inf, 1.0), (1.0, -inf), (-1.0, -inf), (-inf, inf), (inf, -inf),
        };
        // Compared without a tolerance, since these results are fixed by the signs alone: (0, -0)
        // gives pi and (-0, -0) gives minus pi.
        foreach (var (y, x) in cases) Assert.Equal(Math.Atan2(y, x), PortableMath.Atan2(y, x));
        // Equality treats -0 and 0 as the same, so the sign of a zero result has to be checked by
        // itself.
        Assert.True(double.IsNegative(PortableMath.Atan2(-0.0, 1.0)));
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(-1.0)]
    [InlineData(0.0)]
    [InlineData(0.999999)]
    [InlineData(-0.3)]
    public void The_arc_cosine_agrees_with_the_system(double x) => Assert.Equal(Math.Acos(x), PortableMath.Acos(x), 1e-12);

    [Fact]
    public void Outside_its_domain_everything_is_not_a_number()
    {
        Assert.True(double.IsNaN(PortableMath.Sin(double.PositiveInfinity)));
        Assert.True(double.IsNaN(PortableMath.Cos(double.NaN)));
        Assert.True(double.IsNaN(PortableMath.Acos(1.5)));
        Assert.True(double.IsNaN(PortableMath.Atan2(double.NaN, 1.0)));
    }

    // Replays and verified scores lean on these exact bits: if this changes, every stored replay changes with it.
    [Fact]
    public void A_sweep_of_float_angles_gives_the_same_bits_as_when_the_replays_were_made()
    {
        ulong hash = 14695981039346656037UL;
        // Covers 4001 angles from -27.4 to 27.4 radians, more than four turns each way.
        for (int i = -2000; i <= 2000; i++)
        {
            float x = i * 0.0137f;
            // The second argument of Atan2 falls below zero once x passes 6, which brings in
            // results beyond a quarter turn.
            foreach (float v in new[] { PortableMath.Sin(x), PortableMath.Cos(x), PortableMath.Atan2(x, 1.5f - x * 0.25f) })
            {
                // Hashing the raw bits leaves no tolerance: even 0 and -0 differ. The
                // multiplication wraps at 64 bits and makes the order of the values count.
                hash ^= BitConverter.SingleToUInt32Bits(v);
                hash *= 1099511628211UL;
            }
        }
        Assert.Equal(SweepHash, hash);
    }

    /// <summary>
    /// Depends on the sweep as well as on the maths: another step, count or order of calls gives
    /// another hash.
    /// </summary>
    private const ulong SweepHash = 10512240093297225871UL;
}
