/*
 * Stores two corners and derives everything else from them, with emptiness encoded as a minimum
 * above the maximum on some axis instead of a flag. Operations return new values, so a caller that
 * grows a box must keep the result, as in b = b.Encapsulate(p). Combining, expanding, transforming
 * and overlap tests check for emptiness first, so inverted corners do not leak into their results.
 */
using System.Numerics;

namespace ParkDrive.Platform.Rendering;

/// <summary>An axis-aligned box. <see cref="Empty"/> holds nothing and grows to fit what is added.</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    /// <summary>
    /// Corners are stored unsorted: a min above max on one axis makes the box empty.
    /// </summary>
    public Bounds(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public Vector3 Min { get; }
    public Vector3 Max { get; }

    /// <summary>
    /// Infinite inverted corners let the first point replace both without a special case. A default
    /// value differs: it is a zero-size box at the origin and not empty.
    /// </summary>
    public static Bounds Empty { get; } = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    /// <summary>
    /// Strict comparison, so a flat box or a single point still counts as non-empty.
    /// </summary>
    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;
    /// <summary>
    /// Unguarded: for Empty, adding opposite infinities gives NaN, so check IsEmpty first.
    /// </summary>
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;
    public Vector3 Extents => Size * 0.5f;

    public Bounds Encapsulate(Vector3 point) => new(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public Bounds Encapsulate(Bounds other) => other.IsEmpty ? this : IsEmpty ? other : new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Bounds Expanded(float amount) => IsEmpty ? this : new(Min - new Vector3(amount), Max + new Vector3(amount));

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Touching faces count as overlap. The emptiness checks matter for finite inverted corners:
    /// 2..1 would pass the comparisons against 0..3.
    /// </summary>
    public bool Intersects(Bounds o) =>
        !IsEmpty && !o.IsEmpty &&
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>The box that holds this one after the transform (row-vector convention, as <see cref="Entity.WorldMatrix"/>).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        // Must come before the centre is computed, which would be NaN for Empty.
        if (IsEmpty) return this;
        // Arvo's method: the centre moves with the matrix, the extents through its absolute values.
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        // Sums each local axis's reach along the world axes: half extents (2, 1, 1) turned 90
        // degrees about Y become (1, 1, 2).
        var r = x + y + z;
        return new Bounds(c - r, c + r);
    }

    /// <summary>
    /// Compares corners exactly, so two empty boxes with different corners are unequal.
    /// </summary>
    public bool Equals(Bounds other) => Min == other.Min && Max == other.Max;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Min, Max);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override string ToString() => IsEmpty ? "(empty)" : $"({Min} .. {Max})";
}
