/*
 * Pins down the MathUtil helpers for decimal rounding, in-place quaternion arithmetic and
 * rotations built from axes or a matrix. The rotation tests take their inputs and reference
 * results from MathEx and compare by angle and by turned axes, not component by component.
 */
using System.Numerics;
using KartEngine;

namespace KartGame.Tests.Kart;

public class MathUtilTests
{
    [Theory]
    [InlineData(0f, 1, 0f)]
    [InlineData(2.25f, 1, 2.3f)]        // halves go away from zero
    [InlineData(-2.25f, 1, -2.3f)]
    [InlineData(1.24f, 1, 1.2f)]
    [InlineData(-1.24f, 1, -1.2f)]      // a floor would give -1.3 here
    [InlineData(-0.4f, 0, 0f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(-3.5f, 0, -4f)]
    [InlineData(2.675f, 2, 2.68f)]      // the decimal as written, not its binary neighbour
    [InlineData(12.345f, 2, 12.35f)]
    [InlineData(125f, -1, 130f)]        // negative digits round to tens
    [InlineData(3e9f, 0, 3e9f)]         // beyond the 32-bit range
    [InlineData(-3e9f, 1, -3e9f)]
    public void Round_rounds_half_away_from_zero(float value, int digits, float expected)
    {
        Assert.Equal(expected, MathUtil.Round(value, digits), 5);
    }

    [Fact]
    public void Component_helpers_change_the_quaternion_in_place()
    {
        // Each call works on the result of the one before, so their order matters: scaling gives
        // (2, −4, 6, 1), the sum (2.5, −3, 5, 3), and the negation flips all four components.
        var q = new Quaternion(1, -2, 3, 0.5f);
        MathUtil.ScaleQuaternion(ref q, 2);
        Assert.Equal(new Quaternion(2, -4, 6, 1), q);

        MathUtil.AddUpQuaternion(ref q, new Quaternion(0.5f, 1, -1, 2));
        Assert.Equal(new Quaternion(2.5f, -3, 5, 3), q);

        MathUtil.NegativeQua(ref q);
        Assert.Equal(new Quaternion(-2.5f, 3, -5, -3), q);
    }

    public static TheoryData<float, float, float> Rotations => new()
    {
        { 0, 0, 0 },
        { 0, 90, 0 },
        { 30, -45, 0 },
        { -20, 170, 15 },
        { 60, 10, -80 },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Basis_to_rotation_gives_back_the_rotation_of_those_axes(float x, float y, float z)
    {
        var q = MathEx.Euler(x, y, z);
        // Turning the unit axes by q gives the basis that the first helper has to turn back into
        // q; the second helper gets the same rotation as a matrix.
        var forward = q.Rotate(Vector3.UnitZ);
        var up = q.Rotate(Vector3.UnitY);
        var right = q.Rotate(Vector3.UnitX);

        var fromAxes = MathUtil.ConvertTransformToQuaternion(forward, up, right);
        var fromMatrix = MathUtil.QuaternionFromMatrix(Matrix4x4.CreateFromQuaternion(q));

        foreach (var r in new[] { fromAxes, fromMatrix })
        {
            Assert.True(MathEx.Angle(q, r) < 0.05f, $"{r} is not {q}");
            Assert.True(Vector3.Distance(right, r.Rotate(Vector3.UnitX)) < 1e-4f);
        }
    }

    [Fact]
    public void Basis_to_rotation_is_the_look_rotation_when_up_is_not_square()
    {
        // Forward has length √2 and tiltedUp leans towards it, so the axes are neither unit length
        // nor square. The result must keep forward's direction, about (0.707, 0, 0.707), and let
        // up give way.
        var forward = new Vector3(1, 0, 1);
        var tiltedUp = new Vector3(0, 1, 0.3f);
        var r = MathUtil.ConvertTransformToQuaternion(forward, tiltedUp, Vector3.Cross(tiltedUp, forward));
        Assert.True(MathEx.Angle(MathEx.LookRotation(forward, tiltedUp), r) < 0.05f);
        Assert.True(Vector3.Distance(Vector3.Normalize(forward), r.Rotate(Vector3.UnitZ)) < 1e-5f);
    }
}
