using System.Numerics;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Maps;
using ParkDrive.Game.Content.World;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Builders;

/// <summary>The pictures and shapes of one road.</summary>
internal sealed class RoadPieces
{
    public Mesh Surface = null!;

    /// <summary>Plain tarmac where the road crosses another (drawn with the unlined asphalt).</summary>
    public Mesh? Junctions;
    public Mesh? Paving;
    public Mesh? Painted;
    public Vector3[] ColliderVertices = [];
    public int[] ColliderIndices = [];

    /// <summary>Guard rails for physics: centre, heading and size of each box.</summary>
    public List<PlacedBox> Rails { get; } = new();

    /// <summary>Round posts for physics at the rails' joints and ends: the foot of each and its radius.</summary>
    public List<(Vector3 Foot, float Radius)> RailCaps { get; } = new();
}

/// <summary>
/// Turns a road's points into a strip of road surface with mitred corners (its texture running along
/// it), sidewalks and kerbs that stop where another road crosses, guard rails, and for bridges a deck
/// with sides and pillars. The collider shape follows the surface exactly; the picture sits a few
/// millimetres higher so crossing roads and the ground never flicker through each other.
/// </summary>
internal static class RoadBuilder
{
    private const float Piece = 6f;

    /// <summary>Thickness of a guard rail for physics, and the radius of the round post that caps a free end.</summary>
    public const float RailThickness = 0.25f, RailTipRadius = 0.2f;

    /// <summary>Metres at a guard rail's free end that bend away from the road, and by how much (sideways per metre along).</summary>
    private const float RailEndBend = 2.5f, RailEndSlope = 0.45f;

    public static RoadPieces Build(LevelSurface surface, RoadPath road, MapLook look)
    {
        var data = road.Data;
        var pts = road.Points;
        int n = pts.Count;
        float hw = data.Width * 0.5f;
        float lift = LiftOf(road.Index);

        // The left offset at each point, mitred at the joints (capped so sharp bends stay sane).
        var lefts = new Vector2[n];
        var dirs = new Vector2[n - 1];
        for (int i = 0; i < n - 1; i++) dirs[i] = Vector2.Normalize(LevelMath.XZ(pts[i + 1] - pts[i]));
        for (int i = 0; i < n; i++)
        {
            if (i == 0) lefts[i] = Left(dirs[0]);
            else if (i == n - 1) lefts[i] = Left(dirs[n - 2]);
            else
            {
                var a = Left(dirs[i - 1]);
                var b = Left(dirs[i]);
                var m = a + b;
                m = m.LengthSquared() < 1e-6f ? b : Vector2.Normalize(m);
                float s = 1f / MathF.Max(0.5f, Vector2.Dot(m, b));
                lefts[i] = m * s;
            }
        }

        // Samples along the road: centre, left offset (unit, mitred), distance from the start, and
        // whether a new straight stretch starts there. Extra samples go where the road runs onto or off
        // another road, so the junction can be painted apart. The collider takes every sample; the
        // picture joins the pieces of a straight stretch into one (everything is linear along it).
        var samples = new List<(Vector3 C, Vector2 L, float D)>();
        var corner = new List<bool>();
        float dist = 0;
        bool OnOther(Vector3 c) => surface.OnCarriageway(LevelMath.XZ(c), 0f, road.Index);
        for (int i = 0; i < n - 1; i++)
        {
            float len = Vector2.Distance(LevelMath.XZ(pts[i]), LevelMath.XZ(pts[i + 1]));
            var cuts = new SortedSet<float>();
            int m = Math.Max(1, (int)MathF.Ceiling(len / Piece));
            for (int k = 0; k <= m; k++) cuts.Add(k / (float)m);
            int fine = Math.Max(2, (int)MathF.Ceiling(len / 0.5f));
            bool was = OnOther(pts[i]);
            for (int k = 1; k <= fine; k++)
            {
                float t = k / (float)fine;
                bool now = OnOther(Vector3.Lerp(pts[i], pts[i + 1], t));
                if (now != was) cuts.Add(t - 0.5f / fine);
                was = now;
            }
            foreach (var t in cuts)
            {
                if (i > 0 && t == 0f) continue;
                samples.Add((Vector3.Lerp(pts[i], pts[i + 1], t), Vector2.Lerp(lefts[i], lefts[i + 1], t), dist + len * t));
                corner.Add(t == 0f || t == 1f);
            }
            dist += len;
        }

        var result = new RoadPieces();
        bool lined = data.Lines && data.Surface == RoadSurface.Asphalt;
        var surfaceMesh = new MeshBuilderLite();
        var junctionMesh = new MeshBuilderLite();
        var colVerts = new List<Vector3>();
        var colIdx = new List<int>();
        Vector3 At((Vector3 C, Vector2 L, float D) s, float offset, float y) =>
            new(s.C.X + s.L.X * offset, s.C.Y + y, s.C.Z + s.L.Y * offset);

        // The pieces between samples joined into runs: a run ends at a corner of the road or where
        // the kind of piece changes (-1 leaves the piece out).
        List<(int From, int To, int Kind)> Runs(Func<int, int> kindOfPiece)
        {
            var runs = new List<(int, int, int)>();
            int from = 0, kind = int.MinValue;
            for (int k = 1; k < samples.Count; k++)
            {
                int now = kindOfPiece(k);
                if (k > 1 && (now != kind || corner[k - 1]))
                {
                    if (kind >= 0) runs.Add((from, k - 1, kind));
                    from = k - 1;
                }
                kind = now;
            }
            if (samples.Count > 1 && kind >= 0) runs.Add((from, samples.Count - 1, kind));
            return runs;
        }

        for (int k = 0; k < samples.Count; k++)
        {
            var s = samples[k];
            colVerts.Add(At(s, -hw, 0f));
            colVerts.Add(At(s, hw, 0f));
            if (k == 0) continue;
            int a = (k - 1) * 2;
            // Right edge is -hw (the road's right seen facing along it), left is +hw.
            colIdx.AddRange([a, a + 2, a + 3, a, a + 3, a + 1]);
        }
        // Where this road crosses another, its piece is plain tarmac: no line runs through a junction.
        foreach (var (from, to, kind) in Runs(k => lined && OnOther((samples[k - 1].C + samples[k].C) * 0.5f) ? 1 : 0))
        {
            bool junction = kind == 1;
            var mesh = junction ? junctionMesh : surfaceMesh;
            bool plainUv = !lined || junction;
            int b = mesh.Count;
            foreach (var sample in new[] { samples[from], samples[to] })
            {
                float v = plainUv ? sample.D / 8f : sample.D / 16f;
                mesh.Vertex(At(sample, -hw, lift), new Vector2(plainUv ? -hw / 8f : 0f, v));
                mesh.Vertex(At(sample, hw, lift), new Vector2(plainUv ? hw / 8f : 1f, v));
            }
            mesh.Quad(b, b + 2, b + 3, b + 1);
        }
        result.Surface = surfaceMesh.Build("Road surface");
        if (junctionMesh.Count > 0) result.Junctions = junctionMesh.Build("Junctions");

        var paving = new MeshBuilder { TextureMetres = 2f };
        var painted = new MeshBuilder();
        // Rays see a collider triangle from its front only (a wheel's ray, the sensors'), so every
        // quad is wound to face the way it is met from: a top up, a kerb's face towards the road.
        void ColliderQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 facing)
        {
            int b = colVerts.Count;
            colVerts.Add(p0); colVerts.Add(p1); colVerts.Add(p2); colVerts.Add(p3);
            if (Vector3.Dot(Vector3.Cross(p0 - p1, p0 - p2), facing) >= 0f) colIdx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            else colIdx.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        bool OtherRoad(Vector3 p) => surface.OnCarriageway(LevelMath.XZ(p), -LevelSurface.CrossingReach, road.Index);

        // Sidewalks, or a kerb stone along the edge.
        float kerbW = LevelSurface.KerbWidth(data);
        if (kerbW > 0)
        {
            float kh = LevelSurface.KerbHeight;
            for (int side = -1; side <= 1; side += 2)
            {
                float inner = side * hw, outer = side * (hw + kerbW);
                int Kerbed(int k) => OtherRoad((At(samples[k - 1], (inner + outer) * 0.5f, 0) + At(samples[k], (inner + outer) * 0.5f, 0)) * 0.5f) ? -1 : 0;
                foreach (var (from, to, _) in Runs(Kerbed))
                {
                    var s0 = samples[from];
                    var s1 = samples[to];
                    var a = At(s0, inner, kh + lift); var b = At(s1, inner, kh + lift);
                    var c = At(s1, outer, kh + lift); var d = At(s0, outer, kh + lift);
                    if (data.Sidewalk > 0) Shapes.Quad(paving, a, b, c, d, Vector3.UnitY, Rgba.White);
                    else Shapes.Quad(painted, a, b, c, d, Vector3.UnitY, look.Kerb);
                    // The kerb's face towards the road, and the outer edge down into the ground.
                    var towardRoad = new Vector3(-s0.L.X * side, 0, -s0.L.Y * side);
                    Shapes.Quad(painted, At(s0, inner, lift - 0.02f), At(s1, inner, lift - 0.02f), b, a, towardRoad, look.Kerb);
                    Shapes.Quad(painted, At(s0, outer, -0.3f), At(s1, outer, -0.3f), c, d, -towardRoad, look.Kerb.Scaled(0.85f));
                    if (data.Sidewalk > 0)
                    {
                        // A kerb stone line along the edge of the sidewalk.
                        var e = At(s0, side * (hw + 0.25f), kh + lift + 0.003f);
                        var f = At(s1, side * (hw + 0.25f), kh + lift + 0.003f);
                        Shapes.Quad(painted, At(s0, inner, kh + lift + 0.003f), At(s1, inner, kh + lift + 0.003f), f, e, Vector3.UnitY, look.Kerb);
                    }
                }
                // The collider keeps every piece.
                for (int k = 1; k < samples.Count; k++)
                {
                    if (Kerbed(k) < 0) continue;
                    var s0 = samples[k - 1];
                    var s1 = samples[k];
                    var towardRoad = new Vector3(-s0.L.X * side, 0, -s0.L.Y * side);
                    ColliderQuad(At(s0, inner, kh), At(s1, inner, kh), At(s1, outer, kh), At(s0, outer, kh), Vector3.UnitY);
                    ColliderQuad(At(s0, inner, 0), At(s1, inner, 0), At(s1, inner, kh), At(s0, inner, kh), towardRoad);
                }
            }
        }

        // Guard rails each side: a beam on posts along every straight run of railed pieces, the same
        // lines for physics. Where a rail stops short (the road's ends, a road crossing it) its last
        // metres bend away from the road and a round post caps them, and a round post fills every
        // joint between two runs, so a vehicle running along a rail into its end glances off.
        if (data.Edge == RoadEdge.Rail)
        {
            float off = hw + data.Sidewalk + 0.35f;
            var rail = look.Rail;
            var post = look.Rail.Scaled(0.6f);
            for (int side = -1; side <= 1; side += 2)
            {
                int Railed(int k) => OtherRoad((At(samples[k - 1], side * off, 0) + At(samples[k], side * off, 0)) * 0.5f) ? -1 : 0;
                var lines = new List<(Vector3 A, Vector3 B)>();
                foreach (var (from, to, _) in Runs(Railed))
                {
                    var p0 = At(samples[from], side * off, 0);
                    var p1 = At(samples[to], side * off, 0);
                    var flat = LevelMath.XZ(p1 - p0);
                    float len = flat.Length();
                    if (len < 1e-3f) continue;
                    var dir = flat / len;
                    // Away from the road: the rail's own side of the run.
                    var away = Left(dir) * side;
                    var outward = new Vector3(away.X, 0, away.Y);
                    var along = p1 - p0;
                    float bend = MathF.Min(RailEndBend, len * 0.4f);
                    bool freeStart = from == 0 || Railed(from) < 0;
                    bool freeEnd = to == samples.Count - 1 || Railed(to + 1) < 0;
                    var a = p0;
                    var b = p1;
                    if (freeStart && bend >= 0.5f)
                    {
                        a = p0 + along * (bend / len);
                        lines.Add((p0 + outward * (bend * RailEndSlope), a));
                        result.RailCaps.Add((p0 + outward * (bend * RailEndSlope), RailTipRadius));
                    }
                    else if (freeStart) result.RailCaps.Add((p0, RailTipRadius));
                    // (a joint's post comes with the run that ends there)
                    if (freeEnd && bend >= 0.5f)
                    {
                        b = p1 - along * (bend / len);
                        lines.Add((b, p1 + outward * (bend * RailEndSlope)));
                        result.RailCaps.Add((p1 + outward * (bend * RailEndSlope), RailTipRadius));
                    }
                    else result.RailCaps.Add((p1, freeEnd ? RailTipRadius : RailThickness * 0.5f));
                    lines.Add((a, b));
                }

                foreach (var (a, b) in lines)
                {
                    var along = b - a;
                    float len = along.Length();
                    float flatLen = LevelMath.XZ(along).Length();
                    if (flatLen < 1e-3f) continue;
                    float heading = LevelMath.HeadingOf(LevelMath.XZ(along) / flatLen);
                    var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * LevelMath.Deg2Rad);
                    float pitch = MathF.Asin(Math.Clamp(along.Y / len, -1f, 1f));
                    var beamRot = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
                    var mid = (a + b) * 0.5f;
                    Shapes.Box(painted, Vector3.Zero, new Vector3(0.08f, 0.32f, len + 0.05f), rail, Shapes.Faces.Left | Shapes.Faces.Right | Shapes.Faces.Top,
                        MeshBuilder.At(mid + new Vector3(0, 0.62f + lift, 0), beamRot));
                    // Posts at most 3.5 m apart, one at each end.
                    int gaps = Math.Max(1, (int)MathF.Ceiling(flatLen / 3.5f));
                    for (int g = 0; g <= gaps; g++)
                        Shapes.Box(painted, Vector3.Zero, new Vector3(0.12f, 0.8f, 0.12f), post, Shapes.Faces.Standing,
                            MeshBuilder.At(Vector3.Lerp(a, b, g / (float)gaps) + new Vector3(0, 0.4f + lift, 0), rot));
                    float lowest = MathF.Min(a.Y, b.Y);
                    result.Rails.Add(new PlacedBox(new Vector3(mid.X, lowest - 0.2f, mid.Z), heading, new Vector3(RailThickness, MathF.Abs(a.Y - b.Y) + 1.1f, flatLen)));
                }
            }
        }

        // A bridge's deck: its sides and underside, and pillars down to the ground.
        if (data.Bridge)
        {
            const float deck = 0.7f;
            var side = new Rgba(0.62f, 0.62f, 0.6f);
            foreach (var (from, to, _) in Runs(_ => 0))
            {
                var s0 = samples[from];
                var s1 = samples[to];
                for (int sd = -1; sd <= 1; sd += 2)
                {
                    float o = sd * (hw + data.Sidewalk);
                    var outward = new Vector3(s0.L.X * sd, 0, s0.L.Y * sd);
                    Shapes.Quad(painted, At(s0, o, -deck), At(s1, o, -deck), At(s1, o, lift), At(s0, o, lift), outward, side);
                }
                Shapes.Quad(painted, At(s0, -hw - data.Sidewalk, -deck), At(s1, -hw - data.Sidewalk, -deck), At(s1, hw + data.Sidewalk, -deck), At(s0, hw + data.Sidewalk, -deck), -Vector3.UnitY, side.Scaled(0.7f));
            }
            float next = 6f;
            foreach (var s in samples)
            {
                if (s.D < next) continue;
                next = s.D + 12f;
                float bottom = s.C.Y - deck;
                float ground = surface.GroundAt(s.C.X, s.C.Z);
                if (bottom - ground < 0.5f) continue;
                for (int sd = -1; sd <= 1; sd += 2)
                {
                    var at = At(s, sd * (hw - 1.2f), 0);
                    Shapes.Box(painted, new Vector3(at.X, (bottom + ground - 1f) * 0.5f, at.Z), new Vector3(0.9f, bottom - ground + 1f, 0.9f), side.Scaled(0.9f), Shapes.Faces.Sides);
                }
            }
        }

        if (paving.VertexCount > 0) result.Paving = paving.Build("Sidewalk");
        if (painted.VertexCount > 0) result.Painted = painted.Build("Road edges");
        result.ColliderVertices = colVerts.ToArray();
        result.ColliderIndices = colIdx.ToArray();
        return result;
    }

    /// <summary>How far above its collider a road's picture is drawn: a little more for each later road, so crossing roads never flicker.</summary>
    public static float LiftOf(int roadIndex) => 0.004f + 0.012f * Math.Min(roadIndex, 6);

    /// <summary>The ground-plane direction to the left of a direction.</summary>
    private static Vector2 Left(Vector2 d) => new(d.Y, -d.X);

    /// <summary>A mesh of shared vertices with upward normals and explicit texture coordinates.</summary>
    private sealed class MeshBuilderLite
    {
        private readonly List<Vector3> p = new();
        private readonly List<Vector2> uv = new();
        private readonly List<int> idx = new();

        public int Count => p.Count;

        public void Vertex(Vector3 position, Vector2 texture)
        {
            p.Add(position);
            uv.Add(texture);
        }

        /// <summary>Two triangles; the winding is turned so the face looks up.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (n.Y >= 0) idx.AddRange([a, b, c, a, c, d]);
            else idx.AddRange([a, c, b, a, d, c]);
        }

        public Mesh Build(string name) => new(name, p.ToArray(), null, uv.ToArray(), null, idx.ToArray());
    }
}
