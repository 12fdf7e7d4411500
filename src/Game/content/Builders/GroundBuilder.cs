using System.Numerics;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Maps;
using ParkDrive.Game.Content.World;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Builders;

/// <summary>
/// The ground of a level from a grid of heights of its <see cref="LevelSurface"/>, coloured by the
/// map (grass turning dry in patches, rock where it is steep, snow up high, mud under water), with
/// the land beyond its edges reaching to the horizon. The picture is as few triangles as keep it
/// true: flat, evenly coloured ground is drawn as large squares, and the grid is only used where
/// hills, banks, water beds or colour need it; hills away from the roads are drawn coarser still. It
/// comes in square tiles, so where a big level's batches are split by area the parts behind the camera
/// or past the draw distance are left out. For physics: one flat box at the base height and a
/// triangle mesh of the raised cells (hills, banks under roads) near where vehicles drive.
/// </summary>
internal sealed class GroundBuilder
{
    /// <summary>The side of the largest square the picture is drawn with, in metres; it keeps the colour patches.</summary>
    private const float LargestSquare = 64f;

    // How far the picture may stray from the real ground. Above it, things standing on the ground sink
    // into it; below it, they float; so near where vehicles drive it keeps close both ways. Under a road
    // it only has to stay far enough below the road.
    private const float NearAbove = 0.02f, NearBelow = 0.04f;
    private const float FarAbove = 0.03f, FarBelow = 0.12f;
    private const float UnderRoadClearance = 0.035f;
    private const float ColourTolerance = 0.07f;

    // Hills away from where vehicles drive are drawn with squares of these sides whatever their bumps
    // (the nearer within the middle reach, the coarser beyond it), and larger ones where those stay
    // within the hill tolerance. Close by, the squares follow the grid.
    private const float CloseReach = 12f, MiddleReach = 60f;
    private const float MiddleSquare = 8f, FarSquare = 16f;
    private const float HillTolerance = 0.5f;

    /// <summary>Ground this much above the base is a hill's.</summary>
    private const float HillRise = 0.05f;

    private readonly LevelSurface surface;
    private readonly MapLook look;
    private readonly LevelData level;
    private Rgba[]? colors;

    // For each cell, the largest square (in cells) it may be drawn with whatever the ground's bumps.
    private int[]? coarse;

    // For each grid point, whether it lies on a hill.
    private bool[]? hill;

    // The heights the picture is drawn at: the grid's, but lower under a road where the road sags
    // between grid points (a straight line between them would come up through it).
    private float[]? picture;

    // The drawn squares, and for each cell the square that covers it.
    private readonly List<(int x0, int z0, int x1, int z1)> leaves = new();
    private int[]? leafOf;

    // The grid vertices that are corners of a drawn square, and those on each edge of the ground (for the skirts).
    private bool[]? used;

    public GroundBuilder(LevelSurface surface, MapLook look)
    {
        this.surface = surface;
        this.look = look;
        level = surface.Level;
        var size = surface.GroundMax - surface.GroundMin;
        Cell = MathF.Max(4f, MathF.Max(size.X, size.Y) / 160f);
        Nx = Math.Max(1, (int)MathF.Ceiling(size.X / Cell));
        Nz = Math.Max(1, (int)MathF.Ceiling(size.Y / Cell));
        Heights = new float[(Nx + 1) * (Nz + 1)];
        for (int z = 0; z <= Nz; z++)
            for (int x = 0; x <= Nx; x++)
            {
                var p = Point(x, z);
                Heights[z * (Nx + 1) + x] = surface.GroundAt(p.X, p.Y);
            }
        int largest = 1;
        while (largest * 2 * Cell <= LargestSquare + 1e-3f) largest *= 2;
        LargestCells = largest;
        TileCells = largest * 4;
    }

    public float Cell { get; }
    public int Nx { get; }
    public int Nz { get; }
    public float[] Heights { get; }

    /// <summary>The side of the largest drawn square, in cells.</summary>
    public int LargestCells { get; }

    /// <summary>The side of a tile, in cells.</summary>
    public int TileCells { get; }

    private Vector2 Point(int x, int z)
    {
        var min = surface.GroundMin;
        var max = surface.GroundMax;
        return new Vector2(MathF.Min(min.X + x * Cell, max.X), MathF.Min(min.Y + z * Cell, max.Y));
    }

    private float H(int x, int z) => Heights[z * (Nx + 1) + x];

    private float Pic(int x, int z) => picture![z * (Nx + 1) + x];

    private int I(int x, int z) => z * (Nx + 1) + x;

    // ------------------------------------------------------------------ the picture

    /// <summary>
    /// The ground's picture in square tiles of <see cref="TileCells"/> cells. Within <paramref name="reach"/> of where
    /// vehicles drive (from <paramref name="layout"/>) it keeps closest to the ground the physics uses.
    /// </summary>
    public List<Mesh> BuildTiles(LevelLayout layout, float reach)
    {
        int n = (Nx + 1) * (Nz + 1);
        colors = new Rgba[n];
        var style = level.Ground.Style;
        var baseColor = look.GroundColor(style);
        bool natural = style is GroundStyle.Grass or GroundStyle.Dirt or GroundStyle.Sand or GroundStyle.Rock;
        var above = new float[n];
        var below = new float[n];
        var near = NearDrive(layout, reach);
        var close = NearDrive(layout, CloseReach);
        // Only hills are drawn coarse; level ground, banks and shoulders keep to the tolerances.
        hill = new bool[n];
        for (int z = 0; z <= Nz; z++)
            for (int x = 0; x <= Nx; x++)
            {
                var p = Point(x, z);
                hill[I(x, z)] = surface.NaturalGround(p.X, p.Y) - level.Ground.Height > HillRise;
            }
        coarse = CoarsestSquares(close, NearDrive(layout, MiddleReach));
        picture = (float[])Heights.Clone();
        var roadTop = new float[n];
        for (int z = 0; z <= Nz; z++)
            for (int x = 0; x <= Nx; x++)
            {
                var p = Point(x, z);
                int i = I(x, z);
                // Under a road (not a bridge high over it) the road hides the ground.
                roadTop[i] = surface.RoadAt(p.X, p.Y) is { } road && road - Heights[i] < 0.3f ? road : float.NaN;
            }
        KeepUnderSaggingRoads(roadTop);
        for (int z = 0; z <= Nz; z++)
            for (int x = 0; x <= Nx; x++)
            {
                int i = I(x, z);
                var p = Point(x, z);
                float h = picture[i];
                colors[i] = natural ? NaturalColor(x, z, p, h, baseColor) : baseColor.Scaled(0.95f + 0.08f * SurfaceNoise.Noise(p.X / 23f, p.Y / 23f));
                bool inReach = false, nearby = false;
                for (int cz = Math.Max(z - 1, 0); cz <= Math.Min(z, Nz - 1); cz++)
                    for (int cx = Math.Max(x - 1, 0); cx <= Math.Min(x, Nx - 1); cx++)
                    {
                        inReach |= near[cz * Nx + cx];
                        nearby |= close[cz * Nx + cx];
                    }
                above[i] = inReach ? NearAbove : FarAbove;
                below[i] = inReach ? NearBelow : FarBelow;
                if (hill[i] && !nearby) above[i] = below[i] = HillTolerance;
                // Under a road the ground need only stay below it.
                if (!float.IsNaN(roadTop[i]))
                {
                    above[i] = MathF.Max(0f, roadTop[i] - UnderRoadClearance - h);
                    below[i] = float.PositiveInfinity;
                }
            }

        // Squares as large as fit, tile by tile.
        leaves.Clear();
        used = new bool[n];
        leafOf = new int[Nx * Nz];
        for (int tz = 0; tz < Nz; tz += TileCells)
            for (int tx = 0; tx < Nx; tx += TileCells)
                Split(tx, tz, TileCells, above, below);
        for (int l = 0; l < leaves.Count; l++)
        {
            var (x0, z0, x1, z1) = leaves[l];
            used[I(x0, z0)] = used[I(x1, z0)] = used[I(x0, z1)] = used[I(x1, z1)] = true;
            for (int z = z0; z < z1; z++)
                for (int x = x0; x < x1; x++) leafOf[z * Nx + x] = l;
        }

        // Each tile's mesh; a square that meets smaller ones along an edge is drawn as a fan through their
        // corners, so the picture has no cracks.
        var tiles = new Dictionary<(int, int), TileMesh>();
        foreach (var leaf in leaves)
        {
            var key = (leaf.x0 / TileCells, leaf.z0 / TileCells);
            if (!tiles.TryGetValue(key, out var tile)) tiles[key] = tile = new TileMesh(this);
            tile.Add(leaf);
        }
        var meshes = new List<Mesh>();
        foreach (var ((tx, tz), tile) in tiles.OrderBy(t => t.Key.Item2).ThenBy(t => t.Key.Item1))
            meshes.Add(tile.Build($"Ground [{tx},{tz}]"));
        return meshes;
    }

    /// <summary>
    /// Where a road sags between grid points, a straight line between them would come up through it:
    /// lower the picture's points under the road (it hides them) until it clears the road inside every cell.
    /// </summary>
    private void KeepUnderSaggingRoads(float[] roadTop)
    {
        for (int z = 0; z < Nz; z++)
            for (int x = 0; x < Nx; x++)
            {
                int a = I(x, z), b = I(x + 1, z), c = I(x, z + 1), d = I(x + 1, z + 1);
                if (float.IsNaN(roadTop[a]) && float.IsNaN(roadTop[b]) && float.IsNaN(roadTop[c]) && float.IsNaN(roadTop[d])) continue;
                var p0 = Point(x, z);
                var p1 = Point(x + 1, z + 1);
                for (int k = 1; k <= 3; k++)
                    for (int j = 1; j <= 3; j++)
                    {
                        float u = j * 0.25f, v = k * 0.25f;
                        float px = p0.X + (p1.X - p0.X) * u, pz = p0.Y + (p1.Y - p0.Y) * v;
                        float ground = Bilinear(Heights[a], Heights[b], Heights[c], Heights[d], u, v);
                        if (surface.RoadAt(px, pz) is not { } road || road - ground >= 0.3f) continue;
                        float excess = Bilinear(picture![a], picture[b], picture[c], picture[d], u, v) - (road - UnderRoadClearance);
                        if (excess <= 0f) continue;
                        // Lower the corners under the road, in proportion to their pull on this point.
                        float wa = (1 - u) * (1 - v), wb = u * (1 - v), wc = (1 - u) * v, wd = u * v;
                        float pull = (float.IsNaN(roadTop[a]) ? 0 : wa) + (float.IsNaN(roadTop[b]) ? 0 : wb) + (float.IsNaN(roadTop[c]) ? 0 : wc) + (float.IsNaN(roadTop[d]) ? 0 : wd);
                        if (pull < 0.2f) continue;
                        float drop = MathF.Min(excess / pull, MaxDrop);
                        if (!float.IsNaN(roadTop[a])) picture[a] -= drop;
                        if (!float.IsNaN(roadTop[b])) picture[b] -= drop;
                        if (!float.IsNaN(roadTop[c])) picture[c] -= drop;
                        if (!float.IsNaN(roadTop[d])) picture[d] -= drop;
                    }
            }
    }

    /// <summary>The most a point under a road is lowered by.</summary>
    private const float MaxDrop = 0.3f;

    private void Split(int x0, int z0, int s, float[] above, float[] below)
    {
        if (x0 >= Nx || z0 >= Nz) return;
        int x1 = Math.Min(x0 + s, Nx), z1 = Math.Min(z0 + s, Nz);
        if (s == 1 || (s <= LargestCells && (s <= Coarsest(x0, z0, x1, z1) || Fits(x0, z0, x1, z1, above, below))))
        {
            leaves.Add((x0, z0, x1, z1));
            return;
        }
        int h = s / 2;
        Split(x0, z0, h, above, below);
        Split(x0 + h, z0, h, above, below);
        Split(x0, z0 + h, h, above, below);
        Split(x0 + h, z0 + h, h, above, below);
    }

    private int Coarsest(int x0, int z0, int x1, int z1)
    {
        int c = int.MaxValue;
        for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++) c = Math.Min(c, coarse![z * Nx + x]);
        return c;
    }

    /// <summary>Cells of a square of about <paramref name="metres"/> a side (a tenth more at most): a power of two, at least one.</summary>
    private int CellsOf(float metres)
    {
        int c = 1;
        while (c * 2 * Cell <= metres * 1.1f) c *= 2;
        return c;
    }

    /// <summary>
    /// For each cell, the largest square it may be drawn with however bumpy: the grid close to where
    /// vehicles drive, off the hills and where things lie flat on the ground (water, fields, paint);
    /// coarser on hills further off.
    /// </summary>
    private int[] CoarsestSquares(bool[] close, bool[] middle)
    {
        int mid = CellsOf(MiddleSquare), far = CellsOf(FarSquare);
        var c = new int[Nx * Nz];
        for (int z = 0; z < Nz; z++)
            for (int x = 0; x < Nx; x++)
            {
                int i = z * Nx + x;
                bool onHill = hill![I(x, z)] || hill[I(x + 1, z)] || hill[I(x, z + 1)] || hill[I(x + 1, z + 1)];
                c[i] = close[i] || !onHill ? 1 : middle[i] ? mid : far;
            }
        void Keep(Footprint f)
        {
            var min = surface.GroundMin;
            float r = MathF.Sqrt(f.HalfWidth * f.HalfWidth + f.HalfLength * f.HalfLength) + Cell;
            int x0 = Math.Max(0, (int)((f.Center.X - r - min.X) / Cell)), x1 = Math.Min(Nx - 1, (int)((f.Center.X + r - min.X) / Cell));
            int z0 = Math.Max(0, (int)((f.Center.Y - r - min.Y) / Cell)), z1 = Math.Min(Nz - 1, (int)((f.Center.Y + r - min.Y) / Cell));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = Point(x, z) + new Vector2(Cell * 0.5f);
                    if (f.DistanceTo(p) <= Cell) c[z * Nx + x] = 1;
                }
        }
        foreach (var w in surface.Waters) Keep(w.Box.Grown(6f));
        foreach (var s in level.Scenery)
        {
            if (s.Type is not (SceneryType.Field or SceneryType.Marking)) continue;
            var size = SceneryShapes.SizeOf(s);
            for (int k = 0; k < s.Count; k++) Keep(Footprint.Of(s.Position.XZ + LevelMath.XZ(s.Step) * k, s.Heading, size));
        }
        return c;
    }

    /// <summary>
    /// The height of the ground's picture at a point (build the tiles first): where coarse squares
    /// cut across bumps this differs from the ground's own height, and what stands there stands on it.
    /// </summary>
    public float PictureHeightAt(float x, float z)
    {
        var min = surface.GroundMin;
        float fx = (x - min.X) / Cell, fz = (z - min.Y) / Cell;
        if (leafOf is null || fx < 0 || fz < 0 || fx > Nx || fz > Nz) return surface.GroundAt(x, z);
        int cx = Math.Clamp((int)fx, 0, Nx - 1), cz = Math.Clamp((int)fz, 0, Nz - 1);
        var (x0, z0, x1, z1) = leaves[leafOf[cz * Nx + cx]];
        var p = new Vector2(x, z);
        Vector3 P(int gx, int gz) { var q = Point(gx, gz); return new Vector3(q.X, Pic(gx, gz), q.Y); }
        var ring = Ring(x0, z0, x1, z1);
        if (ring.Count == 4)
        {
            var a = P(x0, z0); var c = P(x0, z1); var d = P(x1, z1); var b = P(x1, z0);
            return OnTriangle(p, a, c, d) ?? OnTriangle(p, a, d, b) ?? Bilinear(a.Y, b.Y, c.Y, d.Y, (fx - x0) / (x1 - x0), (fz - z0) / (z1 - z0));
        }
        var p00 = P(x0, z0); var p10 = P(x1, z0); var p01 = P(x0, z1); var p11 = P(x1, z1);
        var centre = (p00 + p10 + p01 + p11) * 0.25f;
        for (int i = 0; i < ring.Count; i++)
        {
            var (ax, az) = ring[i];
            var (bx, bz) = ring[(i + 1) % ring.Count];
            if (OnTriangle(p, centre, P(ax, az), P(bx, bz)) is { } y) return y;
        }
        return centre.Y;
    }

    /// <summary>The height on a triangle over a ground point, or null when the point is not over it.</summary>
    private static float? OnTriangle(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = new Vector2(b.X - a.X, b.Z - a.Z);
        var v1 = new Vector2(c.X - a.X, c.Z - a.Z);
        var v2 = new Vector2(p.X - a.X, p.Y - a.Z);
        float den = v0.X * v1.Y - v1.X * v0.Y;
        if (MathF.Abs(den) < 1e-9f) return null;
        float v = (v2.X * v1.Y - v1.X * v2.Y) / den;
        float w = (v0.X * v2.Y - v2.X * v0.Y) / den;
        const float e = -1e-4f;
        if (v < e || w < e || v + w > 1f - e) return null;
        return a.Y + (b.Y - a.Y) * v + (c.Y - a.Y) * w;
    }

    /// <summary>
    /// The grid points round the edge of a square that are corners of drawn squares: up the x0 side,
    /// along z1, down the x1 side and back along z0 (counter-clockwise seen from above).
    /// </summary>
    private List<(int x, int z)> Ring(int x0, int z0, int x1, int z1)
    {
        var ring = new List<(int, int)>();
        var u = used!;
        for (int z = z0; z < z1; z++) if (z == z0 || u[I(x0, z)]) ring.Add((x0, z));
        for (int x = x0; x < x1; x++) if (x == x0 || u[I(x, z1)]) ring.Add((x, z1));
        for (int z = z1; z > z0; z--) if (z == z1 || u[I(x1, z)]) ring.Add((x1, z));
        for (int x = x1; x > x0; x--) if (x == x1 || u[I(x, z0)]) ring.Add((x, z0));
        return ring;
    }

    /// <summary>Whether one square from its four corners stays close enough to every grid point it covers.</summary>
    private bool Fits(int x0, int z0, int x1, int z1, float[] above, float[] below)
    {
        float h00 = Pic(x0, z0), h10 = Pic(x1, z0), h01 = Pic(x0, z1), h11 = Pic(x1, z1);
        var c00 = colors![I(x0, z0)]; var c10 = colors[I(x1, z0)]; var c01 = colors[I(x0, z1)]; var c11 = colors[I(x1, z1)];
        float w = x1 - x0, d = z1 - z0;
        for (int z = z0; z <= z1; z++)
        {
            float v = (z - z0) / d;
            for (int x = x0; x <= x1; x++)
            {
                float u = (x - x0) / w;
                int i = I(x, z);
                float flat = Bilinear(h00, h10, h01, h11, u, v);
                float off = flat - picture![i];
                if (off > above[i] || -off > below[i]) return false;
                var c = colors[i];
                if (MathF.Abs(Bilinear(c00.R, c10.R, c01.R, c11.R, u, v) - c.R) > ColourTolerance
                    || MathF.Abs(Bilinear(c00.G, c10.G, c01.G, c11.G, u, v) - c.G) > ColourTolerance
                    || MathF.Abs(Bilinear(c00.B, c10.B, c01.B, c11.B, u, v) - c.B) > ColourTolerance) return false;
            }
        }
        return true;
    }

    private static float Bilinear(float a, float b, float c, float d, float u, float v) =>
        a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;

    /// <summary>The ground's normal at a grid point, from the heights around it.</summary>
    private Vector3 NormalAt(int x, int z)
    {
        float dx = (H(Math.Min(x + 1, Nx), z) - H(Math.Max(x - 1, 0), z)) / (Cell * (Math.Min(x + 1, Nx) - Math.Max(x - 1, 0)));
        float dz = (H(x, Math.Min(z + 1, Nz)) - H(x, Math.Max(z - 1, 0))) / (Cell * (Math.Min(z + 1, Nz) - Math.Max(z - 1, 0)));
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>The triangles of one tile, sharing the grid's vertices.</summary>
    private sealed class TileMesh(GroundBuilder g)
    {
        private readonly List<Vector3> pos = new();
        private readonly List<Vector3> nor = new();
        private readonly List<Vector2> uv = new();
        private readonly List<Rgba> col = new();
        private readonly List<int> idx = new();
        private readonly Dictionary<int, int> map = new();
        private readonly List<int> ring = new();

        private int V(int x, int z)
        {
            int key = g.I(x, z);
            if (map.TryGetValue(key, out int v)) return v;
            var p = g.Point(x, z);
            v = Add(new Vector3(p.X, g.picture![key], p.Y), g.NormalAt(x, z), g.colors![key]);
            map[key] = v;
            return v;
        }

        private int Add(Vector3 p, Vector3 n, Rgba c)
        {
            pos.Add(p);
            nor.Add(n);
            uv.Add(new Vector2(p.X, p.Z) / 6f);
            col.Add(c);
            return pos.Count - 1;
        }

        public void Add((int x0, int z0, int x1, int z1) leaf)
        {
            var (x0, z0, x1, z1) = leaf;
            ring.Clear();
            foreach (var (x, z) in g.Ring(x0, z0, x1, z1)) ring.Add(V(x, z));
            if (ring.Count == 4)
            {
                // a (x0, z0), c (x0, z1), d (x1, z1), b (x1, z0): a-c-d and a-d-b, as the physics splits a cell.
                idx.Add(ring[0]); idx.Add(ring[1]); idx.Add(ring[2]);
                idx.Add(ring[0]); idx.Add(ring[2]); idx.Add(ring[3]);
                return;
            }
            var p00 = pos[map[g.I(x0, z0)]]; var p10 = pos[map[g.I(x1, z0)]]; var p01 = pos[map[g.I(x0, z1)]]; var p11 = pos[map[g.I(x1, z1)]];
            var n00 = nor[map[g.I(x0, z0)]]; var n10 = nor[map[g.I(x1, z0)]]; var n01 = nor[map[g.I(x0, z1)]]; var n11 = nor[map[g.I(x1, z1)]];
            var k00 = col[map[g.I(x0, z0)]]; var k10 = col[map[g.I(x1, z0)]]; var k01 = col[map[g.I(x0, z1)]]; var k11 = col[map[g.I(x1, z1)]];
            int centre = Add((p00 + p10 + p01 + p11) * 0.25f, Vector3.Normalize(n00 + n10 + n01 + n11),
                new Rgba((k00.R + k10.R + k01.R + k11.R) * 0.25f, (k00.G + k10.G + k01.G + k11.G) * 0.25f, (k00.B + k10.B + k01.B + k11.B) * 0.25f));
            for (int i = 0; i < ring.Count; i++)
            {
                idx.Add(centre); idx.Add(ring[i]); idx.Add(ring[(i + 1) % ring.Count]);
            }
        }

        public Mesh Build(string name) => new(name, pos.ToArray(), nor.ToArray(), uv.ToArray(), col.ToArray(), idx.ToArray());
    }

    private Rgba NaturalColor(int x, int z, Vector2 p, float h, Rgba baseColor)
    {
        var c = baseColor;
        if (level.Ground.Style == GroundStyle.Grass)
            c = Rgba.Lerp(look.Grass, look.GrassDry, LevelMath.SmoothStep((SurfaceNoise.Noise(p.X / 40f, p.Y / 40f) - 0.45f) * 2.5f));
        // Steep ground shows its rock.
        float dx = H(Math.Min(x + 1, Nx), z) - H(Math.Max(x - 1, 0), z);
        float dz = H(x, Math.Min(z + 1, Nz)) - H(x, Math.Max(z - 1, 0));
        float slope = MathF.Sqrt(dx * dx + dz * dz) / (2f * Cell);
        c = Rgba.Lerp(c, look.Rock, LevelMath.SmoothStep((slope - 0.45f) * 2.5f));
        float rise = h - level.Ground.Height;
        if (look.Snow is { } snow && rise > look.SnowLine)
            c = Rgba.Lerp(c, snow, LevelMath.SmoothStep((rise - look.SnowLine) / 12f));
        // Banks and beds of water: mud, then darker as it goes under.
        foreach (var w in surface.Waters)
        {
            if (!w.Box.Grown(4f).Contains(p)) continue;
            float under = w.Level + 0.3f - h;
            if (under > 0) c = Rgba.Lerp(c, look.Dirt.Scaled(0.8f), LevelMath.SmoothStep(under * 1.5f));
        }
        // Broad blotches of light and shade; the texture's grain gives the fine ones.
        return c.Scaled(0.96f + 0.08f * SurfaceNoise.Noise(p.X / 23f + 13f, p.Y / 23f));
    }

    // ------------------------------------------------------------------ beyond the edges

    /// <summary>Flat land around the ground out to where the fog hides everything (build the tiles first).</summary>
    public Mesh BuildOutskirts(float reach)
    {
        var b = new MeshBuilder();
        var min = surface.GroundMin;
        var max = surface.GroundMax;
        float y = level.Ground.Height - 0.04f;
        var style = level.Ground.Style;
        var color = style is GroundStyle.Asphalt or GroundStyle.Concrete ? look.Grass : look.GroundColor(style);
        color = Rgba.Lerp(color, look.GrassDry, 0.3f);
        // Four bands: south, north, west, east. Light and fog are per pixel, so each is one square.
        Band(b, new Vector2(min.X - reach, min.Y - reach), new Vector2(max.X + reach, min.Y), y, color);
        Band(b, new Vector2(min.X - reach, max.Y), new Vector2(max.X + reach, max.Y + reach), y, color);
        Band(b, new Vector2(min.X - reach, min.Y), new Vector2(min.X, max.Y), y, color);
        Band(b, new Vector2(max.X, min.Y), new Vector2(max.X + reach, max.Y), y, color);
        // Skirts under the ground's raised edges, so they do not show a gap, along the picture's own edge.
        Skirts(b, k => (k, 0), Nx, -Vector3.UnitZ, y, color);
        Skirts(b, k => (k, Nz), Nx, Vector3.UnitZ, y, color);
        Skirts(b, k => (0, k), Nz, -Vector3.UnitX, y, color);
        Skirts(b, k => (Nx, k), Nz, Vector3.UnitX, y, color);
        var mesh = b.Build("Outskirts");
        // The grain runs on at the ground's scale.
        var uvs = mesh.Uvs;
        for (int i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(mesh.Positions[i].X, mesh.Positions[i].Z) / 6f;
        mesh.MarkChanged();
        return mesh;
    }

    private static void Band(MeshBuilder b, Vector2 a, Vector2 c, float y, Rgba color)
    {
        var size = c - a;
        if (size.X <= 0 || size.Y <= 0) return;
        var center = (a + c) * 0.5f;
        b.AddPlane(size.X, size.Y, 1, 1, color, MeshBuilder.At(new Vector3(center.X, y, center.Y)));
    }

    private void Skirts(MeshBuilder b, Func<int, (int x, int z)> along, int count, Vector3 outward, float y, Rgba color)
    {
        int last = 0;
        for (int k = 1; k <= count; k++)
        {
            var (x, z) = along(k);
            if (k < count && used is not null && !used[I(x, z)]) continue;
            var (x0, z0) = along(last);
            float h0 = picture is null ? H(x0, z0) : Pic(x0, z0), h1 = picture is null ? H(x, z) : Pic(x, z);
            last = k;
            if (h0 <= y + 0.05f && h1 <= y + 0.05f) continue;
            var p0 = Point(x0, z0);
            var p1 = Point(x, z);
            Shapes.Quad(b, new Vector3(p0.X, y - 0.5f, p0.Y), new Vector3(p1.X, y - 0.5f, p1.Y), new Vector3(p1.X, h1, p1.Y), new Vector3(p0.X, h0, p0.Y), outward, color.Scaled(0.8f));
        }
    }

    // ------------------------------------------------------------------ physics

    /// <summary>For each cell, whether it lies within <paramref name="reach"/> of where vehicles drive (roads, the guide path, the start, the bay).</summary>
    private bool[] NearDrive(LevelLayout layout, float reach)
    {
        var near = new bool[Nx * Nz];
        void Mark(Vector2 p, float r)
        {
            var min = surface.GroundMin;
            int x0 = Math.Max(0, (int)((p.X - r - min.X) / Cell)), x1 = Math.Min(Nx - 1, (int)((p.X + r - min.X) / Cell));
            int z0 = Math.Max(0, (int)((p.Y - r - min.Y) / Cell)), z1 = Math.Min(Nz - 1, (int)((p.Y + r - min.Y) / Cell));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) near[z * Nx + x] = true;
        }
        void MarkLine(Vector2 a, Vector2 b, float r)
        {
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / MathF.Max(1f, r * 0.5f)));
            for (int i = 0; i <= steps; i++) Mark(Vector2.Lerp(a, b, i / (float)steps), r);
        }
        foreach (var road in surface.Roads)
            for (int i = 1; i < road.Points.Count; i++)
                MarkLine(LevelMath.XZ(road.Points[i - 1]), LevelMath.XZ(road.Points[i]), reach + road.Data.Width * 0.5f);
        for (int i = 1; i < layout.Guide.Count; i++) MarkLine(LevelMath.XZ(layout.Guide[i - 1]), LevelMath.XZ(layout.Guide[i]), reach);
        Mark(LevelMath.XZ(layout.Start.Position), reach);
        if (layout.Bay is { } bay) Mark(LevelMath.XZ(bay.Center), reach + bay.Length);
        return near;
    }

    /// <summary>
    /// Triangles of the cells that rise above the base height within <paramref name="reach"/> of where
    /// vehicles drive (roads, the guide path, the start, the bay); null when there are none.
    /// </summary>
    public (Vector3[] Vertices, int[] Indices)? RaisedCells(LevelLayout layout, float reach)
    {
        float baseY = level.Ground.Height;
        var near = NearDrive(layout, reach);
        var verts = new List<Vector3>();
        var idx = new List<int>();
        var map = new Dictionary<int, int>();
        int V(int x, int z)
        {
            int key = z * (Nx + 1) + x;
            if (!map.TryGetValue(key, out int v))
            {
                var p = Point(x, z);
                v = verts.Count;
                verts.Add(new Vector3(p.X, Heights[key], p.Y));
                map[key] = v;
            }
            return v;
        }
        for (int z = 0; z < Nz; z++)
            for (int x = 0; x < Nx; x++)
            {
                if (!near[z * Nx + x]) continue;
                float top = MathF.Max(MathF.Max(H(x, z), H(x + 1, z)), MathF.Max(H(x, z + 1), H(x + 1, z + 1)));
                if (top <= baseY + 0.02f) continue;
                int a = V(x, z), b = V(x + 1, z), c = V(x, z + 1), d = V(x + 1, z + 1);
                idx.Add(a); idx.Add(c); idx.Add(d);
                idx.Add(a); idx.Add(d); idx.Add(b);
            }
        return idx.Count == 0 ? null : (verts.ToArray(), idx.ToArray());
    }
}
