/*
 * Pins down the rules of the mesh class itself: what its constructor rejects, when edits to its
 * arrays take effect, and how it is split into pieces under a vertex limit. Meshes come from raw
 * arrays where the input must be bad, and from the builder otherwise.
 */
using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Platform.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Three positions allow indices 0 to 2 and call for exactly three normals or colours when
    /// those are given. Each call breaks one of these rules, and the message must say which.
    /// </summary>
    [Fact]
    public void Bad_geometry_is_refused_with_the_reason()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.Contains("outside", Assert.Throws<ArgumentException>(() => new Mesh("m", p, null, null, null, [0, 1, 3])).Message);
        Assert.Contains("whole number of triangles", Assert.Throws<ArgumentException>(() => new Mesh("m", p, null, null, null, [0, 1])).Message);
        Assert.Contains("normals", Assert.Throws<ArgumentException>(() => new Mesh("m", p, new Vector3[2], null, null, [0, 1, 2])).Message);
        Assert.Contains("colours", Assert.Throws<ArgumentException>(() => new Mesh("m", p, null, null, new Rgba[4], [0, 1, 2])).Message);
    }

    [Fact]
    public void Edits_in_place_move_the_bounds_and_version_once_marked()
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        int v = mesh.Version;
        // Writing to the array goes past the mesh, so the cached bounds stay at 0.5 until
        // MarkChanged; then they become 0.5 * 4 = 2.
        for (int i = 0; i < mesh.Positions.Length; i++) mesh.Positions[i] *= 4f;
        Assert.Equal(0.5f, mesh.Bounds.Max.X, 4); // not yet told
        mesh.MarkChanged();
        Assert.Equal(2f, mesh.Bounds.Max.X, 4);
        Assert.True(mesh.Version > v);
    }

    [Fact]
    public void Splitting_by_vertex_limit_keeps_every_triangle()
    {
        var b = new MeshBuilder();
        // Spheres of radius 1 placed 3 apart never touch, so a triangle of one cannot pass for a
        // triangle of another in the comparison below.
        for (int i = 0; i < 40; i++) b.AddSphere(1f, 16, 24, transform: Matrix4x4.CreateTranslation(i * 3, 0, 0));
        var big = b.Build();
        Assert.True(big.VertexCount > 10000);

        var pieces = big.SplitByVertexLimit(3000);
        Assert.True(pieces.Count > 1);
        Assert.All(pieces, piece => Assert.InRange(piece.VertexCount, 3, 3000));
        Assert.Equal(big.TriangleCount, pieces.Sum(piece => piece.TriangleCount));

        // Resolves indices to positions, because each piece numbers its own vertices and raw
        // indices would not match.
        static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Mesh m)
        {
            for (int t = 0; t < m.Indices.Length; t += 3)
                yield return (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
        }
        // Compares sequences, so the pieces joined in order must also keep the triangle order of
        // the whole mesh.
        Assert.Equal(Triangles(big).ToList(), pieces.SelectMany(Triangles).ToList());
        var small = MeshBuilder.Box(Vector3.One);
        // A mesh already within the limit comes back as the same instance, so a caller that edits
        // the piece edits the source.
        Assert.Same(small, Assert.Single(small.SplitByVertexLimit(3000)));
    }
}
