/*
 * Stores a box as a centre and a half-size, from which the corners and the full size are derived
 * on each read. Growing a box goes through its corners: Encapsulate takes the componentwise
 * minimum and maximum, and SetMinMax turns them back into centre and half-size. A default box is a
 * point at the origin, so encapsulating into it keeps the origin inside; start from a first point
 * instead.
 */
using System.Numerics;

namespace KartEngine;

/// <summary>Axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    Vector3 ext;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; ext = size * 0.5f; }

    public Vector3 size { readonly get => ext * 2f; set => ext = value * 0.5f; }
    public Vector3 extents { readonly get => ext; set => ext = value; }
    public readonly Vector3 min => center - ext;
    public readonly Vector3 max => center + ext;

    /// <summary>
    /// The parameters hide the min and max properties, so assigning center first does not disturb
    /// the half-size computed after it.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max) { center = (min + max) * 0.5f; ext = (max - min) * 0.5f; }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) => SetMinMax(Vector3.Min(min, b.min), Vector3.Max(max, b.max));

    public readonly bool Contains(Vector3 p)
    {
        var lo = min; var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a0 = min; var a1 = max; var b0 = o.min; var b1 = o.max;
        // Boxes overlap only if their ranges meet on all three axes; touching faces count, as the
        // comparisons are inclusive.
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The box around this one after a transform (row-vector matrix of System.Numerics).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        // Translation moves only the centre. Half-extents (1, 1, 1) turned 45 degrees about Y
        // become about (1.414, 1, 1.414), so repeated transforms can loosen the box.
        var c = Vector3.Transform(center, m);
        // Each world half-extent is the sum of the absolute rotated local half-extents.
        var e = new Vector3(
            MathF.Abs(m.M11) * ext.X + MathF.Abs(m.M21) * ext.Y + MathF.Abs(m.M31) * ext.Z,
            MathF.Abs(m.M12) * ext.X + MathF.Abs(m.M22) * ext.Y + MathF.Abs(m.M32) * ext.Z,
            MathF.Abs(m.M13) * ext.X + MathF.Abs(m.M23) * ext.Y + MathF.Abs(m.M33) * ext.Z);
        var b = new Bounds { center = c };
        b.ext = e;
        return b;
    }

    public readonly bool Equals(Bounds o) => center == o.center && ext == o.ext;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, ext);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {ext}";
}
