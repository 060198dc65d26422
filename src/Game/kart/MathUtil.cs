using System.Numerics;
using KartEngine;

namespace KartGame;

/// <summary>
/// Small rotation and rounding helpers shared by the cameras and the finish-time display.
/// Quaternion helpers work on the raw four components (the cameras blend rotations by hand) and change
/// their argument in place.
/// </summary>
public static class MathUtil
{
    /// <summary>Multiplies x, y, z and w by <paramref name="scala"/>; the result is not renormalised.</summary>
    public static void ScaleQuaternion(ref Quaternion quaternion, float scala)
    {
        quaternion.X *= scala;
        quaternion.Y *= scala;
        quaternion.Z *= scala;
        quaternion.W *= scala;
    }

    /// <summary>Adds <paramref name="quaternion2"/> to <paramref name="quaternion1"/> component by component.</summary>
    public static void AddUpQuaternion(ref Quaternion quaternion1, Quaternion quaternion2)
    {
        quaternion1.X += quaternion2.X;
        quaternion1.Y += quaternion2.Y;
        quaternion1.Z += quaternion2.Z;
        quaternion1.W += quaternion2.W;
    }

    /// <summary>Negates all four components (the same rotation, on the other hemisphere).</summary>
    public static void NegativeQua(ref Quaternion quaternion)
    {
        quaternion.X = -quaternion.X;
        quaternion.Y = -quaternion.Y;
        quaternion.Z = -quaternion.Z;
        quaternion.W = -quaternion.W;
    }

    /// <summary>
    /// The rotation whose axes are (right, up, forward): the look rotation of <paramref name="forward"/>
    /// with <paramref name="up"/> as up direction.
    /// </summary>
    public static Quaternion ConvertTransformToQuaternion(Vector3 forward, Vector3 up, Vector3 right)
    {
        // Axes in the System.Numerics layout: row k holds axis k, as Matrix4x4.CreateFromQuaternion makes it.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return QuaternionFromMatrix(m);
    }

    /// <summary>
    /// The look rotation of the matrix's z axis with its y axis as up. The matrix is in the System.Numerics
    /// layout (axis k in row k), so <c>QuaternionFromMatrix(Matrix4x4.CreateFromQuaternion(q))</c> is q.
    /// </summary>
    public static Quaternion QuaternionFromMatrix(Matrix4x4 m)
    {
        var forward = new Vector3(m.M31, m.M32, m.M33);
        var up = new Vector3(m.M21, m.M22, m.M23);
        return MathEx.LookRotation(forward, up);
    }

    /// <summary>
    /// Rounds to <paramref name="digits"/> decimals, halves away from zero: Round(2.25, 1) = 2.3,
    /// Round(-2.25, 1) = -2.3, Round(-1.24, 1) = -1.2.
    /// </summary>
    public static float Round(float value, int digits)
    {
        if (value == 0) return 0;
        double scale = Math.Pow(10, digits);
        // Scale in float so a decimal literal like 2.675f lands on the half it was written as.
        float scaled = (float)(value * scale);
        double half = value > 0 ? 0.5 : -0.5;
        // Cut towards zero: taking the floor would push negative values one step too far (-12.4 - 0.5 -> -13),
        // and a double keeps values beyond the 32-bit range intact.
        double whole = Math.Truncate(scaled + half);
        return (float)(whole / scale);
    }
}
