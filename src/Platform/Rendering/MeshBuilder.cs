using System.Numerics;

namespace ParkDrive.Platform.Rendering;

/// <summary>
/// Builds meshes from primitives (box, cylinder, sphere, plane, wedge, capsule) and from other
/// meshes, each placed with a transform and given a vertex colour, then <see cref="Build"/>s one
/// mesh of them all. Primitives are centred on their origin; round ones stand along +Y.
/// Triangles are counter-clockwise seen from outside.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Rgba> colors = new();
    private readonly List<int> indices = new();

    // The placement of the primitive being added.
    private Matrix4x4 place = Matrix4x4.Identity;
    private Matrix4x4 normalPlace = Matrix4x4.Identity;
    private bool mirrored;
    private Rgba color = Rgba.White;

    /// <summary>
    /// When above zero, texture coordinates run one repeat per this many units of the primitive's
    /// own size (so textures tile evenly over pieces of different sizes); at zero every face spans the texture once.
    /// </summary>
    public float TextureMetres { get; set; }

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>A placement matrix: scale, then rotation, then translation.</summary>
    public static Matrix4x4 At(Vector3 position, Quaternion? rotation = null, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);

    /// <summary>A placement from Euler angles in degrees (applied z, then x, then y, as entities do).</summary>
    public static Matrix4x4 At(Vector3 position, Vector3 eulerDegrees, Vector3? scale = null) =>
        At(position, EulerMath.FromEuler(eulerDegrees), scale);

    // ---------------------------------------------------------------- one-shot primitives

    public static Mesh Box(Vector3 size, Rgba? color = null) => new MeshBuilder().AddBox(size, color).Build("Box");
    public static Mesh Cylinder(float radius, float height, int segments = 16, Rgba? color = null) => new MeshBuilder().AddCylinder(radius, height, segments, color).Build("Cylinder");
    public static Mesh Sphere(float radius, int rings = 8, int segments = 12, Rgba? color = null) => new MeshBuilder().AddSphere(radius, rings, segments, color).Build("Sphere");
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, Rgba? color = null) => new MeshBuilder().AddPlane(width, depth, cellsX, cellsZ, color).Build("Plane");
    public static Mesh Wedge(Vector3 size, Rgba? color = null) => new MeshBuilder().AddWedge(size, color).Build("Wedge");
    public static Mesh Capsule(float radius, float height, int segments = 12, Rgba? color = null) => new MeshBuilder().AddCapsule(radius, height, segments, color).Build("Capsule");

    /// <summary>One mesh of many, each placed by its transform.</summary>
    public static Mesh Merge(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, string name = "Merged")
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts) b.AddMesh(mesh, transform);
        return b.Build(name);
    }

    // ---------------------------------------------------------------- adding

    /// <summary>A box of the given size, centred on its origin.</summary>
    public MeshBuilder AddBox(Vector3 size, Rgba? color = null, Matrix4x4? transform = null)
    {
        Begin(transform, color);
        var h = size * 0.5f;
        Face(new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), size.Z, size.Y);
        Face(new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), size.Z, size.Y);
        Face(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), size.X, size.Z);
        Face(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), size.X, size.Z);
        Face(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), size.X, size.Y);
        Face(new Vector3(0, 0, -h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), size.X, size.Y);
        return this;
    }

    /// <summary>A box given by its centre and size (no rotation).</summary>
    public MeshBuilder AddBoxAt(Vector3 center, Vector3 size, Rgba? color = null) =>
        AddBox(size, color, Matrix4x4.CreateTranslation(center));

    /// <summary>
    /// A flat rectangle in the XZ plane facing +Y, split into cells. Light and fog are worked out per
    /// pixel, so a flat plane needs no more than one cell; every extra triangle costs drawing time.
    /// </summary>
    public MeshBuilder AddPlane(float width, float depth, int cellsX = 1, int cellsZ = 1, Rgba? color = null, Matrix4x4? transform = null)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        Begin(transform, color);
        var uvSpan = UvSpan(width, depth);
        int start = positions.Count;
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float fx = x / (float)cellsX, fz = z / (float)cellsZ;
                Vertex(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx * uvSpan.X, fz * uvSpan.Y));
            }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = start + z * row + x; // (x, z)
                int b = a + 1;               // (x+1, z)
                int c = a + row;             // (x, z+1)
                int d = c + 1;               // (x+1, z+1)
                Quad(c, d, b, a);
            }
        return this;
    }

    /// <summary>
    /// A ramp: a box whose top slopes from its bottom edge at -Z up to its top edge at +Z
    /// (drive up it towards +Z). Centred on its origin like a box of the same size.
    /// </summary>
    public MeshBuilder AddWedge(Vector3 size, Rgba? color = null, Matrix4x4? transform = null)
    {
        Begin(transform, color);
        var h = size * 0.5f;
        var frontLeft = new Vector3(-h.X, -h.Y, -h.Z);
        var frontRight = new Vector3(h.X, -h.Y, -h.Z);
        var backLeftTop = new Vector3(-h.X, h.Y, h.Z);
        var backRightTop = new Vector3(h.X, h.Y, h.Z);
        var backLeft = new Vector3(-h.X, -h.Y, h.Z);
        var backRight = new Vector3(h.X, -h.Y, h.Z);
        float slopeLength = MathF.Sqrt(size.Y * size.Y + size.Z * size.Z);
        var span = UvSpan(size.X, slopeLength);
        FlatQuad(frontRight, frontLeft, backLeftTop, backRightTop, span);           // the slope
        Face(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), size.X, size.Y); // back
        Face(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), size.X, size.Z); // bottom
        var side = UvSpan(size.Z, size.Y);
        FlatTriangle(frontRight, backRightTop, backRight, new Vector2(0, side.Y), new Vector2(side.X, 0), new Vector2(side.X, side.Y));
        FlatTriangle(frontLeft, backLeft, backLeftTop, new Vector2(side.X, side.Y), new Vector2(0, side.Y), new Vector2(0, 0));
        return this;
    }

    /// <summary>A cylinder standing along Y, centred on its origin, with both ends closed.</summary>
    public MeshBuilder AddCylinder(float radius, float height, int segments = 16, Rgba? color = null, Matrix4x4? transform = null)
    {
        segments = Math.Max(3, segments);
        Begin(transform, color);
        float hh = height * 0.5f;
        var span = UvSpan(2 * MathF.PI * radius, height);
        int side = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            var d = Around(i, segments);
            float u = i / (float)segments * span.X;
            Vertex(new Vector3(d.X * radius, -hh, d.Z * radius), d, new Vector2(u, span.Y));
            Vertex(new Vector3(d.X * radius, hh, d.Z * radius), d, new Vector2(u, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = side + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            Quad(b0, b1, t1, t0);
        }
        Disc(hh, radius, segments, up: true);
        Disc(-hh, radius, segments, up: false);
        return this;
    }

    /// <summary>A sphere of latitude rings and longitude segments, centred on its origin.</summary>
    public MeshBuilder AddSphere(float radius, int rings = 8, int segments = 12, Rgba? color = null, Matrix4x4? transform = null)
    {
        Begin(transform, color);
        RoundBody(radius, 0f, Math.Max(2, rings), Math.Max(3, segments));
        return this;
    }

    /// <summary>A capsule standing along Y: <paramref name="height"/> is the whole length, both round ends included.</summary>
    public MeshBuilder AddCapsule(float radius, float height, int segments = 12, Rgba? color = null, Matrix4x4? transform = null)
    {
        Begin(transform, color);
        float middle = MathF.Max(0f, height - 2f * radius);
        int rings = Math.Max(4, segments / 2 * 2);
        RoundBody(radius, middle, rings, Math.Max(3, segments));
        return this;
    }

    /// <summary>Another mesh, placed by the transform and tinted (its own vertex colours are multiplied by the tint).</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4? transform = null, Rgba? tint = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Begin(transform, tint);
        int start = positions.Count;
        var src = mesh.Colors;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[i], place));
            normals.Add(PlaceNormal(mesh.Normals[i]));
            uvs.Add(mesh.Uvs[i]);
            colors.Add(src is null ? color : src[i] * color);
        }
        var ix = mesh.Indices;
        for (int t = 0; t + 2 < ix.Length; t += 3) Triangle(start + ix[t], start + ix[t + 1], start + ix[t + 2]);
        return this;
    }

    /// <summary>One triangle with a flat normal, corners counter-clockwise seen from its front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Rgba? color = null, Matrix4x4? transform = null)
    {
        Begin(transform, color);
        FlatTriangle(a, b, c, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0));
        return this;
    }

    /// <summary>One flat quad, corners counter-clockwise seen from its front (the first is the bottom left of the texture).</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba? color = null, Matrix4x4? transform = null)
    {
        Begin(transform, color);
        FlatQuad(a, b, c, d, UvSpan(Vector3.Distance(a, b), Vector3.Distance(b, c)));
        return this;
    }

    /// <summary>Takes what was added into a new mesh. The builder can be cleared and used again.</summary>
    public Mesh Build(string name = "Mesh") =>
        new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray(), indices.ToArray());

    public MeshBuilder Clear()
    {
        positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
        return this;
    }

    // ---------------------------------------------------------------- internals

    private void Begin(Matrix4x4? transform, Rgba? c)
    {
        place = transform ?? Matrix4x4.Identity;
        color = c ?? Rgba.White;
        if (!Matrix4x4.Invert(place, out var inv)) inv = Matrix4x4.Identity;
        normalPlace = Matrix4x4.Transpose(inv);
        mirrored = place.GetDeterminant() < 0;
    }

    private Vector2 UvSpan(float a, float b) => TextureMetres > 0 ? new Vector2(a / TextureMetres, b / TextureMetres) : Vector2.One;

    private Vector3 PlaceNormal(Vector3 n)
    {
        var t = Vector3.TransformNormal(n, normalPlace);
        return t.LengthSquared() > 1e-20f ? Vector3.Normalize(t) : n;
    }

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(Vector3.Transform(p, place));
        normals.Add(PlaceNormal(n));
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    private void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        if (mirrored) { indices.Add(c); indices.Add(b); }
        else { indices.Add(b); indices.Add(c); }
    }

    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A rectangle around <paramref name="center"/> spanned by half-axes u and v, facing u × v.</summary>
    private void Face(Vector3 center, Vector3 u, Vector3 v, float uSize, float vSize)
    {
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        var span = UvSpan(uSize, vSize);
        int a = Vertex(center - u - v, n, new Vector2(0, span.Y));
        int b = Vertex(center + u - v, n, new Vector2(span.X, span.Y));
        int c = Vertex(center + u + v, n, new Vector2(span.X, 0));
        int d = Vertex(center - u + v, n, new Vector2(0, 0));
        Quad(a, b, c, d);
    }

    private void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 span)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int ia = Vertex(a, n, new Vector2(0, span.Y));
        int ib = Vertex(b, n, new Vector2(span.X, span.Y));
        int ic = Vertex(c, n, new Vector2(span.X, 0));
        int id = Vertex(d, n, new Vector2(0, 0));
        Quad(ia, ib, ic, id);
    }

    private void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        Triangle(Vertex(a, n, ua), Vertex(b, n, ub), Vertex(c, n, uc));
    }

    /// <summary>The outward direction of step i of n around the Y axis; steps go clockwise seen from above,
    /// which is left to right seen from outside.</summary>
    private static Vector3 Around(int i, int n)
    {
        float a = -2f * MathF.PI * (i % n) / n;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    private void Disc(float y, float radius, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int ring = positions.Count;
        for (int i = 0; i < segments; i++)
        {
            var d = Around(i, segments);
            Vertex(new Vector3(d.X * radius, y, d.Z * radius), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = ring + i, b = ring + (i + 1) % segments;
            if (up) Triangle(center, a, b);
            else Triangle(center, b, a);
        }
    }

    /// <summary>A sphere, or with a middle length a capsule: the upper half lifted and the lower half lowered by half of it.</summary>
    private void RoundBody(float radius, float middle, int rings, int segments)
    {
        // Rows from the top pole down. A capsule repeats the equator row so the straight part is its own band.
        var rows = new List<(float theta, float shift)>();
        int half = rings / 2;
        for (int j = 0; j <= rings; j++)
        {
            float theta = MathF.PI * j / rings;
            if (middle > 0 && rings % 2 == 0 && j == half)
            {
                rows.Add((theta, middle * 0.5f));
                rows.Add((theta, -middle * 0.5f));
                continue;
            }
            rows.Add((theta, j < half || (j == half && rings % 2 != 0) ? middle * 0.5f : -middle * 0.5f));
        }
        int start = positions.Count;
        int cols = segments + 1;
        float v = 0;
        float total = MathF.PI * radius + middle;
        var span = UvSpan(2 * MathF.PI * radius, total);
        for (int r = 0; r < rows.Count; r++)
        {
            var (theta, shift) = rows[r];
            if (r > 0)
            {
                var (pt, ps) = rows[r - 1];
                v += radius * (theta - pt) + MathF.Abs(shift - ps);
            }
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            for (int i = 0; i <= segments; i++)
            {
                var d = Around(i, segments);
                var n = new Vector3(d.X * s, c, d.Z * s);
                Vertex(n * radius + new Vector3(0, shift, 0), n, new Vector2(i / (float)segments * span.X, v / total * span.Y));
            }
        }
        for (int r = 0; r < rows.Count - 1; r++)
            for (int i = 0; i < segments; i++)
            {
                int top0 = start + r * cols + i, top1 = top0 + 1;
                int bot0 = top0 + cols, bot1 = bot0 + 1;
                if (r == 0) Triangle(bot0, bot1, top1);                 // around the top pole
                else if (r == rows.Count - 2) Triangle(bot0, top1, top0); // around the bottom pole
                else Quad(bot0, bot1, top1, top0);
            }
    }
}
