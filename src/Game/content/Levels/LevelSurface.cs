using System.Numerics;
using ParkDrive.Game.Content.World;

namespace ParkDrive.Game.Content.Levels;

/// <summary>
/// The shape of a level's ground, worked out from its data alone: the ground's height (its base,
/// the hills, the ground brought level with the roads beside them, the beds of water), the roads
/// with the height of every point, the ramps. The builder makes its meshes and colliders from it,
/// and points given as [x, z] stand on <see cref="HeightAt"/>.
/// </summary>
public sealed class LevelSurface
{
    /// <summary>How far the ground lies below a road, so the two never flicker through each other.</summary>
    public const float GroundBelowRoad = 0.06f;

    /// <summary>Height of a sidewalk's top above its road.</summary>
    public const float KerbHeight = 0.15f;

    /// <summary>Width of the kerb stone along a road that has one and no sidewalk.</summary>
    public const float KerbStone = 0.3f;

    /// <summary>How far past another road's carriageway its kerbs and rails are broken off.</summary>
    public const float CrossingReach = 0.05f;

    /// <summary>The raised strip along each side of a road: its sidewalk, else its kerb stone, else none.</summary>
    public static float KerbWidth(RoadData road) =>
        road.Sidewalk > 0 ? road.Sidewalk : (road.Edge == RoadEdge.Kerb ? KerbStone : 0f);

    private readonly LevelData level;
    private readonly List<RoadSegment> segments = new();
    private readonly List<WaterBed> waters = new();
    private readonly List<(Footprint Box, float Base, float Rise)> ramps = new();

    public LevelSurface(LevelData level)
    {
        this.level = level;
        var g = level.Ground;
        var half = g.Size * 0.5f;
        GroundMin = g.Center - half;
        GroundMax = g.Center + half;

        var roads = new List<RoadPath>();
        for (int r = 0; r < level.Roads.Count; r++)
        {
            var rd = level.Roads[r];
            var pts = new Vector3[rd.Points.Count];
            for (int i = 0; i < pts.Length; i++)
            {
                var p = rd.Points[i];
                pts[i] = p.With(p.Y ?? NaturalGround(p.X, p.Z));
            }
            var path = new RoadPath(r, rd, pts);
            roads.Add(path);
            for (int i = 1; i < pts.Length; i++) segments.Add(new RoadSegment(path, pts[i - 1], pts[i], i == 1, i == pts.Length - 1));
        }
        Roads = roads;
        IndexSegments();

        foreach (var z in level.FailZones)
            if (z.Type == FailZoneType.Water) waters.Add(MakeWater(Footprint.Of(z.Position.XZ, z.Heading, z.Size)));
        foreach (var s in level.Scenery)
            if (s.Type == SceneryType.Water)
                for (int k = 0; k < s.Count; k++)
                {
                    var size = s.Size ?? new Vector3(20f, 1f, 20f);
                    var c = s.Position.XZ + LevelMath.XZ(s.Step) * k;
                    waters.Add(MakeWater(Footprint.Of(c, s.Heading, size * new Vector3(s.Scale, 1f, s.Scale))));
                }

        foreach (var r in level.Ramps)
        {
            var box = Footprint.Of(r.Position.XZ, r.Heading, r.Size);
            float baseY = r.Position.Y ?? RoadOrGround(r.Position.X, r.Position.Z);
            ramps.Add((box, baseY, r.Size.Y));
        }
    }

    // Road segments by square cells of the ground, each listing the segments that reach into it,
    // so a height query looks at a handful of segments instead of all of them.
    private const float IndexCell = 32f;
    private readonly Dictionary<(int, int), List<RoadSegment>> index = new();
    private static readonly List<RoadSegment> NoSegments = new();

    private void IndexSegments()
    {
        foreach (var s in segments)
        {
            float reach = s.Road.Data.Width * 0.5f + s.Road.Data.Sidewalk + 0.3f + 25f + 1f;
            var min = s.Min - new Vector2(reach);
            var max = s.Max + new Vector2(reach);
            for (int cx = (int)MathF.Floor(min.X / IndexCell); cx <= (int)MathF.Floor(max.X / IndexCell); cx++)
                for (int cz = (int)MathF.Floor(min.Y / IndexCell); cz <= (int)MathF.Floor(max.Y / IndexCell); cz++)
                {
                    if (!index.TryGetValue((cx, cz), out var list)) index[(cx, cz)] = list = new List<RoadSegment>();
                    list.Add(s);
                }
        }
    }

    private List<RoadSegment> SegmentsNear(Vector2 p) =>
        index.TryGetValue(((int)MathF.Floor(p.X / IndexCell), (int)MathF.Floor(p.Y / IndexCell)), out var list) ? list : NoSegments;

    public LevelData Level => level;
    public Vector2 GroundMin { get; }
    public Vector2 GroundMax { get; }
    public float BaseHeight => level.Ground.Height;
    public IReadOnlyList<RoadPath> Roads { get; }

    /// <summary>The water surfaces (from water fail zones and water scenery), with their heights.</summary>
    public IReadOnlyList<WaterBed> Waters => waters;

    public bool InsideGround(Vector2 p, float pad = 0f) =>
        p.X >= GroundMin.X - pad && p.X <= GroundMax.X + pad && p.Y >= GroundMin.Y - pad && p.Y <= GroundMax.Y + pad;

    // ------------------------------------------------------------------ heights

    /// <summary>The ground's base plus its hills, before roads and water shape it.</summary>
    public float NaturalGround(float x, float z)
    {
        float h = level.Ground.Height;
        foreach (var hill in level.Ground.Hills)
        {
            float d = Vector2.Distance(new Vector2(x, z), hill.Center);
            if (d >= hill.Radius) continue;
            float k = 0.5f * (1f + MathF.Cos(MathF.PI * d / hill.Radius));
            // A little roughness so hills do not look turned on a lathe.
            float rough = 1f + 0.18f * (SurfaceNoise.Noise(x / 17f, z / 17f) - 0.5f) + 0.08f * (SurfaceNoise.Noise(x / 5f + 31f, z / 5f) - 0.5f);
            h += hill.Height * k * rough;
        }
        return h;
    }

    /// <summary>The ground as built: level with the roads beside it, dipping under water.</summary>
    public float GroundAt(float x, float z)
    {
        float natural = NaturalGround(x, z);
        float g = natural;
        var p = new Vector2(x, z);
        float bestWeight = 0f, bestDistance = float.MaxValue, target = 0f;
        foreach (var s in SegmentsNear(p))
        {
            if (s.Road.Data.Bridge) continue;
            float inner = s.Road.Data.Width * 0.5f + s.Road.Data.Sidewalk + 0.3f;
            if (!s.Near(p, inner + 25f)) continue;
            float d = LevelMath.DistanceToSegment(p, s.A2, s.B2, out float t);
            float roadY = s.A.Y + (s.B.Y - s.A.Y) * t - GroundBelowRoad;
            float shoulder = Math.Clamp(MathF.Abs(natural - roadY) * 1.1f, 3f, 25f);
            float w = d <= inner ? 1f : 1f - LevelMath.SmoothStep((d - inner) / shoulder);
            // The strongest pull wins; of equals (under the road itself) the nearest stretch.
            if (w > bestWeight + 1e-5f || (w > 0f && MathF.Abs(w - bestWeight) <= 1e-5f && d < bestDistance))
            {
                bestWeight = w;
                bestDistance = d;
                target = roadY;
            }
        }
        if (bestWeight > 0f) g = natural + (target - natural) * bestWeight;
        foreach (var w in waters)
        {
            var l = w.Box.ToLocal(p);
            float inside = MathF.Min(w.Box.HalfWidth - MathF.Abs(l.X), w.Box.HalfLength - MathF.Abs(l.Y));
            if (inside < -2.5f) continue;
            float bed = w.Level + 0.45f - 1.8f * LevelMath.SmoothStep((inside + 2.5f) / 6f);
            g = MathF.Min(g, bed);
        }
        return g;
    }

    /// <summary>
    /// The height of the road (its sidewalk included) at the point, or null off every road. Along one
    /// road the nearest stretch counts (so a climb is not lifted by the stretch past the next joint);
    /// where roads cross, the highest (a bridge over a road).
    /// </summary>
    public float? RoadAt(float x, float z)
    {
        var p = new Vector2(x, z);
        int roads = Roads.Count;
        Span<float> nearest = roads <= 64 ? stackalloc float[roads] : new float[roads];
        Span<float> height = roads <= 64 ? stackalloc float[roads] : new float[roads];
        nearest.Fill(float.MaxValue);
        bool any = false;
        foreach (var s in SegmentsNear(p))
        {
            float hw = s.Road.Data.Width * 0.5f;
            float outer = hw + s.Road.Data.Sidewalk;
            if (!s.Near(p, outer)) continue;
            if (!s.Across(p, out float d, out float t) || d > outer) continue;
            int r = s.Road.Index;
            if (d >= nearest[r]) continue;
            nearest[r] = d;
            height[r] = s.A.Y + (s.B.Y - s.A.Y) * t + (d > hw ? KerbHeight : 0f);
            any = true;
        }
        if (!any) return null;
        float best = float.MinValue;
        for (int r = 0; r < roads; r++)
            if (nearest[r] < float.MaxValue && height[r] > best) best = height[r];
        return best;
    }

    /// <summary>The top of a ramp at the point, or null off every ramp.</summary>
    public float? RampAt(float x, float z)
    {
        var p = new Vector2(x, z);
        float? best = null;
        foreach (var (box, baseY, rise) in ramps)
        {
            if (!box.Contains(p)) continue;
            var l = box.ToLocal(p);
            float y = baseY + rise * (l.Y + box.HalfLength) / (2f * box.HalfLength);
            if (best is null || y > best) best = y;
        }
        return best;
    }

    private float RoadOrGround(float x, float z) => RoadAt(x, z) ?? GroundAt(x, z);

    /// <summary>The top of whatever a vehicle would stand on at the point: ramp, road or ground.</summary>
    public float HeightAt(float x, float z)
    {
        float h = RoadOrGround(x, z);
        if (RampAt(x, z) is { } r && r > h) h = r;
        return h;
    }

    public float HeightAt(Vector2 p) => HeightAt(p.X, p.Y);

    /// <summary>The point's world position: its own height when it has one, else the surface below it.</summary>
    public Vector3 Resolve(LevelPoint p) => p.With(p.Y ?? HeightAt(p.X, p.Z));

    // ------------------------------------------------------------------ where a vehicle may drive

    /// <summary>Whether the point lies on a road's carriageway, at least <paramref name="inset"/> inside its edges.</summary>
    public bool OnRoad(Vector2 p, float inset = 0f) => OnCarriageway(p, inset, -1);

    /// <summary>Whether the point lies on the carriageway of a road other than road <paramref name="except"/> (-1 for none).</summary>
    public bool OnCarriageway(Vector2 p, float inset, int except)
    {
        foreach (var s in SegmentsNear(p))
        {
            if (s.Road.Index == except) continue;
            float hw = s.Road.Data.Width * 0.5f - inset;
            if (hw <= 0 || !s.Near(p, hw)) continue;
            if (s.Across(p, out float d, out _) && d <= hw) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the point lies on a raised kerb stone or sidewalk, laid out as the road builder lays
    /// them: beside a road's carriageway, out to its sidewalk (or a 0.3 m kerb stone), and broken
    /// where another road's carriageway runs through.
    /// </summary>
    public bool OnKerb(Vector2 p)
    {
        foreach (var s in SegmentsNear(p))
        {
            float kerb = KerbWidth(s.Road.Data);
            if (kerb <= 0f) continue;
            float hw = s.Road.Data.Width * 0.5f;
            if (!s.Near(p, hw + kerb)) continue;
            if (!s.Across(p, out float d, out _) || d <= hw || d > hw + kerb) continue;
            if (!OnCarriageway(p, -CrossingReach, s.Road.Index)) return true;
        }
        return false;
    }

    public bool OnRamp(Vector2 p)
    {
        foreach (var (box, _, _) in ramps) if (box.Contains(p)) return true;
        return false;
    }

    /// <summary>Paved ground (asphalt or concrete) is a car park: all of it may be driven on.</summary>
    public bool GroundIsPaved => level.Ground.Style is GroundStyle.Asphalt or GroundStyle.Concrete;

    // ------------------------------------------------------------------ helpers

    private WaterBed MakeWater(Footprint box)
    {
        float lowest = float.MaxValue;
        foreach (var c in box.Corners()) lowest = MathF.Min(lowest, NaturalGround(c.X, c.Y));
        lowest = MathF.Min(lowest, NaturalGround(box.Center.X, box.Center.Y));
        return new WaterBed(box, lowest - 0.35f);
    }

    private sealed class RoadSegment
    {
        private readonly bool first, last;

        public RoadSegment(RoadPath road, Vector3 a, Vector3 b, bool first, bool last)
        {
            this.first = first;
            this.last = last;
            Road = road;
            A = a;
            B = b;
            A2 = new Vector2(a.X, a.Z);
            B2 = new Vector2(b.X, b.Z);
            Min = Vector2.Min(A2, B2);
            Max = Vector2.Max(A2, B2);
        }

        public RoadPath Road { get; }
        public Vector3 A { get; }
        public Vector3 B { get; }
        public Vector2 A2 { get; }
        public Vector2 B2 { get; }
        public Vector2 Min { get; }
        public Vector2 Max { get; }

        /// <summary>
        /// Distance from the point to the segment and where along it; false past the road's square
        /// ends (a road stops flat at its first and last point; its joints are round).
        /// </summary>
        public bool Across(Vector2 p, out float distance, out float t)
        {
            var ab = B2 - A2;
            float len2 = ab.LengthSquared();
            float raw = len2 < 1e-12f ? 0f : Vector2.Dot(p - A2, ab) / len2;
            t = Math.Clamp(raw, 0f, 1f);
            distance = Vector2.Distance(p, A2 + ab * t);
            return !(first && raw < 0f) && !(last && raw > 1f);
        }

        public bool Near(Vector2 p, float reach) =>
            p.X >= Min.X - reach && p.X <= Max.X + reach && p.Y >= Min.Y - reach && p.Y <= Max.Y + reach;
    }
}

/// <summary>A road with the world position of every point (heights filled in).</summary>
public sealed record RoadPath(int Index, RoadData Data, IReadOnlyList<Vector3> Points);

/// <summary>A stretch of water: its rectangle and the height of its surface.</summary>
public sealed record WaterBed(Footprint Box, float Level);
