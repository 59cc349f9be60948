/*
 * Checks Mathx's rotations about z against System.Numerics, allowing for angles a full turn apart
 * and for quaternions of opposite sign.
 */
using System.Numerics;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Tests.Numbers;

public class RotationTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-135f)]
    [InlineData(180f)]
    [InlineData(725f)]
    public void A_z_rotation_is_the_one_the_angle_names_and_reads_back(float degrees)
    {
        var q = Mathx.RotationZ(degrees);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        Assert.Equal(expected.Z, q.Z, 6);
        Assert.Equal(expected.W, q.W, 6);
        float back = Mathx.AngleZ(q);
        // Wraps into -180 up to but not including 180: 725 gives 5 and 180 gives -180. The check
        // below therefore also accepts a difference of 360.
        float wrapped = ((degrees % 360f) + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(back - wrapped) < 1e-3f || MathF.Abs(MathF.Abs(back - wrapped) - 360f) < 1e-3f, $"{back} for {degrees}");
    }

    /// <summary>
    /// From 10 to 350 the short way is 20 degrees back through 0, so a quarter of it lands on 5. A
    /// factor of 2 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0.5f)]
    [InlineData(10f, 350f, 0.25f)]
    [InlineData(-170f, 170f, 0.5f)]
    [InlineData(40f, 40.0001f, 0.7f)]
    [InlineData(0f, 120f, 2f)]
    public void Slerp_takes_the_short_way_round_with_its_factor_clamped(float from, float to, float t)
    {
        var got = Mathx.Slerp(Mathx.RotationZ(from), Mathx.RotationZ(to), t);
        // Quaternion.Slerp does not clamp its factor, so the expected side does it here.
        var expected = Quaternion.Slerp(Mathx.RotationZ(from), Mathx.RotationZ(to), Math.Clamp(t, 0f, 1f));
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(got, Quaternion.Normalize(expected))) > 1f - 1e-5f, $"{got} against {expected}");
    }
}
