using System.Numerics;

namespace ParkDrive.Platform.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, optional vertex colours and
/// indices (three per triangle, counter-clockwise seen from the front). A mesh is shared by every
/// renderer that shows it. Drawing hosts upload it once and again whenever <see cref="Version"/>
/// changes: after editing the arrays in place, call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Rgba[]? colors;
    private int[] indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    public Mesh(string name, Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, Rgba[]? colors, int[] indices)
        : this(name) => SetData(positions, normals, uvs, colors, indices);

    public string Name { get; set; }

    public Vector3[] Positions => positions;
    public Vector3[] Normals => normals;
    public Vector2[] Uvs => uvs;

    /// <summary>Per-vertex colours, multiplied with the material colour; null means white.</summary>
    public Rgba[]? Colors => colors;
    public int[] Indices => indices;

    public int VertexCount => positions.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; } = Bounds.Empty;

    /// <summary>Goes up by one on every change of the geometry.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Replaces the geometry. Missing normals are computed from the triangles, missing texture
    /// coordinates are zero. Arrays are kept, not copied.
    /// </summary>
    public void SetData(Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, Rgba[]? colors, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals is not null && normals.Length != positions.Length)
            throw new ArgumentException($"Mesh '{Name}': {normals.Length} normals for {positions.Length} vertices.", nameof(normals));
        if (uvs is not null && uvs.Length != positions.Length)
            throw new ArgumentException($"Mesh '{Name}': {uvs.Length} texture coordinates for {positions.Length} vertices.", nameof(uvs));
        if (colors is not null && colors.Length != positions.Length)
            throw new ArgumentException($"Mesh '{Name}': {colors.Length} colours for {positions.Length} vertices.", nameof(colors));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a whole number of triangles.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {positions.Length} vertices.", nameof(indices));

        this.positions = positions;
        this.uvs = uvs ?? new Vector2[positions.Length];
        this.colors = colors;
        this.indices = indices;
        if (normals is null)
        {
            this.normals = new Vector3[positions.Length];
            RecalculateNormals();
        }
        else this.normals = normals;
        MarkChanged();
    }

    /// <summary>Smooth normals from the triangles (area weighted). Vertices that are not shared stay flat.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkChanged();
    }

    /// <summary>Records an in-place edit of the arrays: the bounds are measured again and the version goes up.</summary>
    public void MarkChanged()
    {
        var b = Bounds.Empty;
        foreach (var p in positions) b = b.Encapsulate(p);
        Bounds = b;
        Version++;
    }

    /// <summary>A copy with arrays of its own.</summary>
    public Mesh Copy(string? name = null) =>
        new(name ?? Name, (Vector3[])positions.Clone(), (Vector3[])normals.Clone(), (Vector2[])uvs.Clone(), (Rgba[]?)colors?.Clone(), (int[])indices.Clone());

    /// <summary>
    /// Splits the mesh into pieces of at most <paramref name="maxVertices"/> vertices each (whole
    /// triangles, vertices renumbered), for drawing APIs with 16-bit indices. A mesh that fits is returned alone.
    /// </summary>
    public IReadOnlyList<Mesh> SplitByVertexLimit(int maxVertices = 65535)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        if (VertexCount <= maxVertices) return [this];
        var pieces = new List<Mesh>();
        var remap = new Dictionary<int, int>();
        var p = new List<Vector3>(); var nn = new List<Vector3>(); var uv = new List<Vector2>(); var col = colors is null ? null : new List<Rgba>();
        var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            pieces.Add(new Mesh($"{Name} [{pieces.Count}]", p.ToArray(), nn.ToArray(), uv.ToArray(), col?.ToArray(), idx.ToArray()));
            remap.Clear(); p.Clear(); nn.Clear(); uv.Clear(); col?.Clear(); idx.Clear();
        }
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(indices[t + k])) fresh++;
            if (p.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = indices[t + k];
                if (!remap.TryGetValue(src, out var dst))
                {
                    dst = p.Count;
                    remap[src] = dst;
                    p.Add(positions[src]); nn.Add(normals[src]); uv.Add(uvs[src]); col?.Add(colors![src]);
                }
                idx.Add(dst);
            }
        }
        Flush();
        return pieces;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
