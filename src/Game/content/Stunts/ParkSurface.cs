using System.Numerics;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Stunts;

/// <summary>
/// A solid surface made of quads: what is drawn and what the wheels drive on come from the same
/// corners, so a vehicle rides exactly the shape it sees.
/// </summary>
internal sealed class ParkSurface
{
    private readonly List<Vector3> points = new();
    private readonly List<int> triangles = new();

    public MeshBuilder Look { get; } = new() { TextureMetres = 3f };

    /// <summary>
    /// A quad facing the side <paramref name="outside"/> points to (its corners in order around it);
    /// <paramref name="solid"/> false draws it without a collider.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color, Vector3 outside, bool solid = true)
    {
        var normal = Vector3.Cross(b - a, c - a);
        if (normal.LengthSquared() < 1e-10f) normal = Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(normal, outside) < 0f) (b, d) = (d, b);
        Look.AddQuad(a, b, c, d, color);
        if (!solid) return;
        int i = points.Count;
        points.AddRange([a, b, c, d]);
        triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>A triangle facing the side <paramref name="outside"/> points to.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Rgba color, Vector3 outside, bool solid = true)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outside) < 0f) (b, c) = (c, b);
        Look.AddTriangle(a, b, c, color);
        if (!solid) return;
        int i = points.Count;
        points.AddRange([a, b, c]);
        triangles.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>The collider of everything solid added so far.</summary>
    public MeshCollider Collider()
    {
        var mc = new MeshCollider();
        mc.SetMesh(points.ToArray(), triangles.ToArray());
        return mc;
    }

    public int TriangleCount => triangles.Count / 3;
}
