/*
 * Samples the level surface once, in the constructor, into a grid of corner heights, and derives
 * the ground's picture and its collider triangles from that grid. BuildMesh draws and colours the
 * grid, BuildOutskirts surrounds it with flat bands and closes the step at raised edges, and
 * RaisedCells picks out the cells physics needs as triangles. They read the stored heights and
 * share the same mapping from grid corner to world position, so picture and collider meet at the
 * same points. After construction the three can be called in any order.
 */
using System.Numerics;
using ParkDrive.Game.Content.Maps;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Levels;

/// <summary>
/// The ground of a level as a grid of heights from its <see cref="LevelSurface"/>, coloured by the
/// map (grass turning dry in patches, rock where it is steep, snow up high, mud under water), with
/// the land beyond its edges reaching to the horizon. For physics: one flat box at the base height
/// and a triangle mesh of the raised cells (hills, banks under roads) near where vehicles drive.
/// </summary>
internal sealed class GroundBuilder
{
    private readonly LevelSurface surface;
    private readonly MapLook look;
    private readonly LevelData level;

    public GroundBuilder(LevelSurface surface, MapLook look)
    {
        this.surface = surface;
        this.look = look;
        level = surface.Level;
        var size = surface.GroundMax - surface.GroundMin;
        // The longer side is cut into at most about 160 cells, but a cell is never smaller than 4.
        // A ground 1000 by 400 gets cells of 6.25, so 160 by 64; one of 320 by 100 stays at 4, so
        // 80 by 25.
        Cell = MathF.Max(4f, MathF.Max(size.X, size.Y) / 160f);
        Nx = Math.Max(1, (int)MathF.Ceiling(size.X / Cell));
        Nz = Math.Max(1, (int)MathF.Ceiling(size.Y / Cell));
        // Heights belong to corners, one more than the cells each way, stored row by row along X.
        // Index with a stride of Nx + 1, not Nx.
        Heights = new float[(Nx + 1) * (Nz + 1)];
        for (int z = 0; z <= Nz; z++)
            for (int x = 0; x <= Nx; x++)
            {
                var p = Point(x, z);
                Heights[z * (Nx + 1) + x] = surface.GroundAt(p.X, p.Y);
            }
    }

    public float Cell { get; }
    public int Nx { get; }
    public int Nz { get; }
    public float[] Heights { get; }

    private Vector2 Point(int x, int z)
    {
        var min = surface.GroundMin;
        var max = surface.GroundMax;
        // The cell count is rounded up, so the last row or column could overshoot; clamping puts
        // it exactly on the edge. With a width of 330 and cells of 4, corner 83 would fall at 332
        // and is pulled back to 330, leaving a last cell 2 wide. The result's Y is world Z.
        return new Vector2(MathF.Min(min.X + x * Cell, max.X), MathF.Min(min.Y + z * Cell, max.Y));
    }

    private float H(int x, int z) => Heights[z * (Nx + 1) + x];

    public Mesh BuildMesh()
    {
        int n = (Nx + 1) * (Nz + 1);
        var pos = new Vector3[n];
        var uv = new Vector2[n];
        var col = new Rgba[n];
        var style = level.Ground.Style;
        var baseColor = look.GroundColor(style);
        bool natural = style is GroundStyle.Grass or GroundStyle.Dirt or GroundStyle.Sand or GroundStyle.Rock;
        for (int z = 0; z <= Nz; z++)
            for (int x = 0; x <= Nx; x++)
            {
                int i = z * (Nx + 1) + x;
                var p = Point(x, z);
                float h = Heights[i];
                pos[i] = new Vector3(p.X, h, p.Y);
                // Texture coordinates come from world position, so the pattern's scale does not
                // change with the cell size.
                uv[i] = p / 6f;
                col[i] = natural ? NaturalColor(x, z, p, h, baseColor) : baseColor.Scaled(0.94f + 0.1f * LevelSurface.Noise(p.X / 9f, p.Y / 9f));
            }
        var idx = new int[Nx * Nz * 6];
        int k = 0;
        for (int z = 0; z < Nz; z++)
            for (int x = 0; x < Nx; x++)
            {
                // With Nx = 2 the first cell has a = 0, b = 1, c = 3, d = 4: c and d lie one row
                // further along Z.
                int a = z * (Nx + 1) + x, b = a + 1, c = a + Nx + 1, d = c + 1;
                // Counter-clockwise seen from above (+Y): a, c, d and a, d, b.
                idx[k++] = a; idx[k++] = c; idx[k++] = d;
                idx[k++] = a; idx[k++] = d; idx[k++] = b;
            }
        return new Mesh("Ground", pos, null, uv, col, idx);
    }

    /// <summary>
    /// Layers tints in order, each blended over the last: grass, rock, snow, then mud, so mud
    /// covers the others near water.
    /// </summary>
    private Rgba NaturalColor(int x, int z, Vector2 p, float h, Rgba baseColor)
    {
        var c = baseColor;
        if (level.Ground.Style == GroundStyle.Grass)
            c = Rgba.Lerp(look.Grass, look.GrassDry, LevelMath.SmoothStep((LevelSurface.Noise(p.X / 40f, p.Y / 40f) - 0.45f) * 2.5f));
        // Steep ground shows its rock.
        float dx = H(Math.Min(x + 1, Nx), z) - H(Math.Max(x - 1, 0), z);
        float dz = H(x, Math.Min(z + 1, Nz)) - H(x, Math.Max(z - 1, 0));
        // The height differences span two cells, hence the division by twice the cell size. Rock
        // starts to show at a slope of 0.45 and its blend input reaches 1 at 0.85.
        float slope = MathF.Sqrt(dx * dx + dz * dz) / (2f * Cell);
        c = Rgba.Lerp(c, look.Rock, LevelMath.SmoothStep((slope - 0.45f) * 2.5f));
        float rise = h - level.Ground.Height;
        if (look.Snow is { } snow && rise > look.SnowLine)
            c = Rgba.Lerp(c, snow, LevelMath.SmoothStep((rise - look.SnowLine) / 12f));
        // Banks and beds of water: mud, then darker as it goes under.
        foreach (var w in surface.Waters)
        {
            if (!w.Box.Grown(4f).Contains(p)) continue;
            // Positive from 0.3 above the water level downwards, so a muddy rim shows on the bank
            // before the water begins.
            float under = w.Level + 0.3f - h;
            if (under > 0) c = Rgba.Lerp(c, look.Dirt.Scaled(0.8f), LevelMath.SmoothStep(under * 1.5f));
        }
        return c.Scaled(0.95f + 0.1f * LevelSurface.Noise(p.X / 7f + 13f, p.Y / 7f));
    }

    /// <summary>Flat land around the ground out to where the fog hides everything.</summary>
    public Mesh BuildOutskirts(float reach)
    {
        var b = new MeshBuilder();
        var min = surface.GroundMin;
        var max = surface.GroundMax;
        float y = level.Ground.Height - 0.04f;
        var style = level.Ground.Style;
        // Paved levels are surrounded by grass instead of having their paving run on to the
        // horizon.
        var color = style is GroundStyle.Asphalt or GroundStyle.Concrete ? look.Grass : look.GroundColor(style);
        color = Rgba.Lerp(color, look.GrassDry, 0.3f);
        // Four bands: south, north, west, east.
        Band(b, new Vector2(min.X - reach, min.Y - reach), new Vector2(max.X + reach, min.Y), y, color);
        // The south and north bands include the corners; west and east span only the ground's own
        // depth, so the bands do not overlap.
        Band(b, new Vector2(min.X - reach, max.Y), new Vector2(max.X + reach, max.Y + reach), y, color);
        Band(b, new Vector2(min.X - reach, min.Y), new Vector2(min.X, max.Y), y, color);
        Band(b, new Vector2(max.X, min.Y), new Vector2(max.X + reach, max.Y), y, color);
        // Skirts under the ground's edges, so raised edges do not show a gap.
        for (int x = 0; x < Nx; x++)
        {
            Skirt(b, x, 0, x + 1, 0, -Vector3.UnitZ, y, color);
            Skirt(b, x, Nz, x + 1, Nz, Vector3.UnitZ, y, color);
        }
        for (int z = 0; z < Nz; z++)
        {
            Skirt(b, 0, z, 0, z + 1, -Vector3.UnitX, y, color);
            Skirt(b, Nx, z, Nx, z + 1, Vector3.UnitX, y, color);
        }
        return b.Build("Outskirts");
    }

    private static void Band(MeshBuilder b, Vector2 a, Vector2 c, float y, Rgba color)
    {
        var size = c - a;
        // A band without area, as when the reach is zero, is left out.
        if (size.X <= 0 || size.Y <= 0) return;
        var center = (a + c) * 0.5f;
        b.AddPlane(size.X, size.Y, Math.Max(1, (int)(size.X / 200f)), Math.Max(1, (int)(size.Y / 200f)), color, MeshBuilder.At(new Vector3(center.X, y, center.Y)));
    }

    private void Skirt(MeshBuilder b, int x0, int z0, int x1, int z1, Vector3 outward, float y, Rgba color)
    {
        float h0 = H(x0, z0), h1 = H(x1, z1);
        // The band height is 0.04 under the base, so this skips edges up to 0.01 above the base;
        // flat ground gets no skirts.
        if (h0 <= y + 0.05f && h1 <= y + 0.05f) return;
        var p0 = Point(x0, z0);
        var p1 = Point(x1, z1);
        Shapes.Quad(b, new Vector3(p0.X, y - 0.5f, p0.Y), new Vector3(p1.X, y - 0.5f, p1.Y), new Vector3(p1.X, h1, p1.Y), new Vector3(p0.X, h0, p0.Y), outward, color.Scaled(0.8f));
    }

    /// <summary>
    /// Triangles of the cells that rise above the base height within <paramref name="reach"/> of where
    /// vehicles drive (roads, the guide path, the start, the bay); null when there are none.
    /// </summary>
    public (Vector3[] Vertices, int[] Indices)? RaisedCells(LevelLayout layout, float reach)
    {
        float baseY = level.Ground.Height;
        // One flag per cell, so the stride here is Nx, unlike the corner heights.
        var near = new bool[Nx * Nz];
        void Mark(Vector2 p, float r)
        {
            var min = surface.GroundMin;
            // Marks a square of cells, clamped to the grid. With the ground starting at 0, cells
            // of 4, a point at 10 and a radius of 5, columns 1 to 3 are marked. Far outside the
            // ground the range is empty.
            int x0 = Math.Max(0, (int)((p.X - r - min.X) / Cell)), x1 = Math.Min(Nx - 1, (int)((p.X + r - min.X) / Cell));
            int z0 = Math.Max(0, (int)((p.Y - r - min.Y) / Cell)), z1 = Math.Min(Nz - 1, (int)((p.Y + r - min.Y) / Cell));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) near[z * Nx + x] = true;
        }
        void MarkLine(Vector2 a, Vector2 b, float r)
        {
            // Marks are at most half a radius apart (or 1, if that is more), so their squares
            // overlap without gaps: a line of 100 with radius 20 takes 10 steps.
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / MathF.Max(1f, r * 0.5f)));
            for (int i = 0; i <= steps; i++) Mark(Vector2.Lerp(a, b, i / (float)steps), r);
        }
        foreach (var road in surface.Roads)
            for (int i = 1; i < road.Points.Count; i++)
                MarkLine(LevelMath.XZ(road.Points[i - 1]), LevelMath.XZ(road.Points[i]), reach + road.Data.Width * 0.5f);
        for (int i = 1; i < layout.Guide.Count; i++) MarkLine(LevelMath.XZ(layout.Guide[i - 1]), LevelMath.XZ(layout.Guide[i]), reach);
        Mark(LevelMath.XZ(layout.Start.Position), reach);
        if (layout.Bay is { } bay) Mark(LevelMath.XZ(bay.Center), reach + bay.Length);

        var verts = new List<Vector3>();
        var idx = new List<int>();
        var map = new Dictionary<int, int>();
        // Gives a corner its index in the compact vertex list, adding it on first use, so
        // neighbouring cells share vertices and unused corners are left out.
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
                // One raised corner is enough to keep the whole cell, so a slope's triangles run
                // right down to the base height.
                float top = MathF.Max(MathF.Max(H(x, z), H(x + 1, z)), MathF.Max(H(x, z + 1), H(x + 1, z + 1)));
                if (top <= baseY + 0.02f) continue;
                int a = V(x, z), b = V(x + 1, z), c = V(x, z + 1), d = V(x + 1, z + 1);
                // Same winding and diagonal as in BuildMesh; a different diagonal would make the
                // collider depart from the visible ground on uneven cells.
                idx.Add(a); idx.Add(c); idx.Add(d);
                idx.Add(a); idx.Add(d); idx.Add(b);
            }
        return idx.Count == 0 ? null : (verts.ToArray(), idx.ToArray());
    }
}
