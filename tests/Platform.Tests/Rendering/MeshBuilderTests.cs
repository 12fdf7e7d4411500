/*
 * Checks meshes by recomputing geometry from their index, position, normal, UV and colour arrays,
 * so a wrong winding or scale shows whichever builder call made it. One theory runs a single set
 * of outward-facing rules over several convex solids, including mirrored and stretched ones. The
 * facts cover plane and wedge orientation, merging and tinting, and texture scale. The tests share
 * no state; each builds its own meshes.
 */
using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Platform.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each row holds a name for failure messages, a mesh and its expected bounds size.
    /// Vector3.Zero as the size means it is not compared, as for the rotated cylinder, whose box
    /// has no simple round numbers. The mirrored box matters because a negative scale flips the
    /// winding unless the builder turns the triangles round again.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> ConvexPrimitives() => new()
    {
        { "box", MeshBuilder.Box(new Vector3(2, 1, 4)), new Vector3(2, 1, 4) },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2f, 12), new Vector3(1, 2, 1) },
        { "sphere", MeshBuilder.Sphere(1.5f, 8, 12), new Vector3(3, 3, 3) },
        { "wedge", MeshBuilder.Wedge(new Vector3(3, 1, 5)), new Vector3(3, 1, 5) },
        { "capsule", MeshBuilder.Capsule(0.5f, 3f, 12), new Vector3(1, 3, 1) },
        { "mirrored box", new MeshBuilder().AddBox(new Vector3(2, 1, 4), transform: Matrix4x4.CreateScale(-1, 1, 1)).Build(), new Vector3(2, 1, 4) },
        { "rotated, stretched cylinder", new MeshBuilder().AddCylinder(0.5f, 1f, 10, transform: Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateRotationZ(0.7f)).Build(), Vector3.Zero },
    };

    /// <summary>
    /// Only valid for convex solids: the outward test relies on each face lying further out than
    /// the centre, so a concave mesh added to the data could fail although it is well formed.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConvexPrimitives))]
    public void Convex_primitives_face_outwards_with_unit_normals_that_agree_with_their_winding(string what, Mesh mesh, Vector3 expectedSize)
    {
        Assert.True(mesh.TriangleCount > 0, what);
        // The mean of the distinct corners lies inside a convex solid (the box centre can sit on a wedge's slope).
        var distinct = mesh.Positions.Distinct().ToList();
        var center = distinct.Aggregate(Vector3.Zero, (a, b) => a + b) / distinct.Count;
        int checkedFaces = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var pa = mesh.Positions[a]; var pb = mesh.Positions[b]; var pc = mesh.Positions[c];
            // The winding order sets the direction of this vector: corners (0,0,0), (1,0,0),
            // (0,1,0) give (0,0,1), and swapping the last two gives (0,0,-1). Its length is twice
            // the triangle's area.
            var face = Vector3.Cross(pb - pa, pc - pa);
            // A triangle with almost no area has no dependable direction, so neither its winding
            // nor its normals can be judged.
            if (face.LengthSquared() < 1e-10f) continue; // the poles of round shapes
            checkedFaces++;
            var centroid = (pa + pb + pc) / 3f;
            Assert.True(Vector3.Dot(face, centroid - center) > 0, $"{what}: triangle {t / 3} is wound inwards");
            foreach (var i in new[] { a, b, c })
            {
                Assert.InRange(mesh.Normals[i].Length(), 0.999f, 1.001f);
                // Only the sign counts, so face need not be normalised, and smooth normals may
                // lean away from the flat face by anything under 90 degrees.
                Assert.True(Vector3.Dot(mesh.Normals[i], face) > 0, $"{what}: a normal of triangle {t / 3} points against its winding");
            }
        }
        // No closed solid has fewer than four faces. This also catches a mesh whose triangles were
        // nearly all skipped as degenerate.
        Assert.True(checkedFaces >= 4, what);
        if (expectedSize != Vector3.Zero)
        {
            var size = mesh.Bounds.Size;
            Assert.Equal(expectedSize.X, size.X, 3);
            Assert.Equal(expectedSize.Y, size.Y, 3);
            Assert.Equal(expectedSize.Z, size.Z, 3);
        }
    }

    [Fact]
    public void Plane_faces_up_and_wedge_rises_towards_plus_z()
    {
        // 4 by 8 cells need 5 by 9 grid points, so neighbouring cells must share vertices: 45 of
        // them, with two triangles per cell making 64.
        var plane = MeshBuilder.Plane(10, 20, 4, 8);
        Assert.Equal(5 * 9, plane.VertexCount);
        Assert.Equal(4 * 8 * 2, plane.TriangleCount);
        for (int t = 0; t < plane.Indices.Length; t += 3)
        {
            var p = plane.Positions;
            var n = Vector3.Cross(p[plane.Indices[t + 1]] - p[plane.Indices[t]], p[plane.Indices[t + 2]] - p[plane.Indices[t]]);
            Assert.True(n.Y > 0);
        }

        // The wedge is centred on the origin, so Z runs from -2 to 2 and Y from -0.5 to 0.5. The
        // 1.9 limits below pick out just the vertices at either end.
        var wedge = MeshBuilder.Wedge(new Vector3(2, 1, 4));
        // Highest points are at the back (+Z), the front edge lies on the bottom.
        float frontTop = wedge.Positions.Where(p => p.Z < -1.9f).Max(p => p.Y);
        float backTop = wedge.Positions.Where(p => p.Z > 1.9f).Max(p => p.Y);
        Assert.Equal(-0.5f, frontTop, 3);
        Assert.Equal(0.5f, backTop, 3);
    }

    [Fact]
    public void Merging_places_each_part_by_its_transform_and_keeps_colours()
    {
        var red = MeshBuilder.Box(Vector3.One, Rgba.Red);
        // The unit box reaches 0.5 from its centre, so centres at 10 and -10 give outer edges at
        // 10.5 and -10.5.
        var merged = MeshBuilder.Merge([(red, Matrix4x4.CreateTranslation(10, 0, 0)), (red, Matrix4x4.CreateTranslation(-10, 0, 0))]);
        Assert.Equal(red.VertexCount * 2, merged.VertexCount);
        Assert.Equal(red.TriangleCount * 2, merged.TriangleCount);
        Assert.Equal(-10.5f, merged.Bounds.Min.X, 4);
        Assert.Equal(10.5f, merged.Bounds.Max.X, 4);
        Assert.All(merged.Colors!, c => Assert.Equal(Rgba.Red, c));

        // A tint multiplies the colours already in the mesh, channel by channel, and does not
        // replace them.
        var tinted = new MeshBuilder().AddMesh(red, tint: new Rgba(0.5f, 1f, 1f)).Build();
        Assert.Equal(Rgba.Red.R * 0.5f, tinted.Colors![0].R, 4);
    }

    [Fact]
    public void Texture_metres_tile_textures_by_size()
    {
        // With a texture covering 2 units, a 10 by 4 plane repeats it 10 / 2 = 5 times along U and
        // 4 / 2 = 2 times along V. Without the setting, as in perFace, the texture is stretched
        // once over the whole plane.
        var b = new MeshBuilder { TextureMetres = 2f };
        var plane = b.AddPlane(10, 4).Build();
        Assert.Equal(5f, plane.Uvs.Max(u => u.X), 4);
        Assert.Equal(2f, plane.Uvs.Max(u => u.Y), 4);
        var perFace = MeshBuilder.Plane(10, 4);
        Assert.Equal(1f, perFace.Uvs.Max(u => u.X), 4);
    }
}
