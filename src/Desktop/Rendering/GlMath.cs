using System.Numerics;
using KartEngine;

namespace KartRacer.Rendering;

/// <summary>
/// Matrices for OpenGL from the engine's conventions. Engine view space looks along +z with x right and
/// y up; OpenGL eye space looks along −z, so the view matrix ends with a flip of z. Engine matrices use
/// System.Numerics row vectors; raylib reads the same memory as column vectors, so they are transposed
/// on the way in.
/// </summary>
static class GlMath
{
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Matrix4x4 View(Camera cam) => cam.worldToCameraMatrix * FlipZ;

    /// <summary>Projection onto OpenGL clip space (depth −1..1), row-vector form.</summary>
    public static Matrix4x4 Projection(Camera cam, float aspect)
    {
        float n = Math.Max(1e-3f, cam.nearClipPlane), f = Math.Max(n + 1e-3f, cam.farClipPlane);
        if (cam.orthographic)
        {
            float h = Math.Max(1e-4f, cam.orthographicSize), w = h * aspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float t = 1f / MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathEx.Deg2Rad);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>The six planes (normal, distance; inside where n·p + d ≥ 0) of a view-projection matrix.</summary>
    public static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    public static bool Outside(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        var c = b.center; var e = b.extents;
        foreach (var p in planes)
        {
            float reach = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + reach < 0) return true;
        }
        return false;
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
