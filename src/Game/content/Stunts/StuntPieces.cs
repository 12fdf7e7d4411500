using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Stunts;

/// <summary>
/// The shapes of the stunt park that the level builder has no piece for: banked turns, the
/// half-pipe, the rings and the painted distance marks. Each is built in its own frame; the park
/// places it.
/// </summary>
internal static class StuntPieces
{
    public static readonly Rgba Asphalt = new(0.30f, 0.31f, 0.33f);
    public static readonly Rgba Concrete = new(0.72f, 0.71f, 0.68f);
    public static readonly Rgba ConcreteDark = new(0.55f, 0.54f, 0.52f);
    public static readonly Rgba KerbRed = new(0.86f, 0.14f, 0.12f);
    public static readonly Rgba KerbWhite = new(0.95f, 0.95f, 0.93f);
    public static readonly Rgba Coping = new(0.98f, 0.62f, 0.10f);
    public static readonly Rgba Blue = new(0.16f, 0.38f, 0.78f);

    /// <summary>The colours of the boards round the outside of the banked turns.</summary>
    private static readonly Rgba[] Boards = [new(0.86f, 0.14f, 0.12f), new(0.98f, 0.80f, 0.12f), new(0.16f, 0.38f, 0.78f), new(0.95f, 0.95f, 0.93f), new(0.20f, 0.62f, 0.30f)];

    /// <summary>
    /// A banked turn around its centre (the frame's origin): an arc of road from angle
    /// <paramref name="from"/> to <paramref name="to"/> (degrees: 0 points along +X, 90 along +Z),
    /// <paramref name="inner"/> to <paramref name="outer"/> metres
    /// out. The inner edge stays on the ground; the road tilts up towards the outside by up to
    /// <paramref name="bank"/> degrees, easing in and out over the first and last <paramref name="ease"/>
    /// degrees so it meets flat road at both ends. The raised outside is walled down to the ground.
    /// </summary>
    public static ParkSurface BankedTurn(float from, float to, float inner, float outer, float bank, float ease)
    {
        var s = new ParkSurface();
        int steps = Math.Max(4, (int)MathF.Ceiling(MathF.Abs(to - from) / 5f));
        const int across = 4;
        float width = outer - inner;
        float HeightAt(float angle, float r)
        {
            float inFrom = Math.Clamp((angle - from) / ease, 0f, 1f);
            float inTo = Math.Clamp((to - angle) / ease, 0f, 1f);
            float k = Levels.LevelMath.SmoothStep(MathF.Min(inFrom, inTo));
            return (r - inner) * MathF.Tan(bank * k * MathF.PI / 180f);
        }
        Vector3 At(float angle, float r)
        {
            float a = angle * MathF.PI / 180f;
            // Angle 0 points along +X, 90 along +Z.
            return new Vector3(r * MathF.Cos(a), HeightAt(angle, r), r * MathF.Sin(a));
        }
        for (int i = 0; i < steps; i++)
        {
            float a0 = from + (to - from) * i / steps, a1 = from + (to - from) * (i + 1) / steps;
            for (int j = 0; j < across; j++)
            {
                float r0 = inner + width * j / across, r1 = inner + width * (j + 1) / across;
                s.Quad(At(a0, r0), At(a0, r1), At(a1, r1), At(a1, r0), Asphalt, Vector3.UnitY);
            }
            // Kerbs along both edges in red and white blocks.
            var kerb = i % 2 == 0 ? KerbRed : KerbWhite;
            s.Quad(At(a0, inner) + Lift, At(a0, inner + 0.8f) + Lift, At(a1, inner + 0.8f) + Lift, At(a1, inner) + Lift, kerb, Vector3.UnitY, solid: false);
            s.Quad(At(a0, outer - 0.8f) + Lift, At(a0, outer) + Lift, At(a1, outer) + Lift, At(a1, outer - 0.8f) + Lift, kerb, Vector3.UnitY, solid: false);
            // The outside wall, down to the ground, and a low barrier on top of it.
            var top0 = At(a0, outer); var top1 = At(a1, outer);
            var out0 = Vector3.Normalize(top0 with { Y = 0 });
            // Outside, boards in the park's colours along the top of the wall.
            if (top0.Y > 0.02f || top1.Y > 0.02f)
            {
                var board0 = top0 with { Y = MathF.Max(0f, top0.Y - 1.6f) };
                var board1 = top1 with { Y = MathF.Max(0f, top1.Y - 1.6f) };
                s.Quad(top0 with { Y = 0 }, top1 with { Y = 0 }, board1, board0, Concrete, out0);
                s.Quad(board0, board1, top1, top0, Boards[(i / 2) % Boards.Length], out0, solid: false);
            }
            var up = new Vector3(0, 0.9f, 0);
            s.Quad(top0, top1, top1 + up, top0 + up, i % 2 == 0 ? Blue : KerbWhite, -out0);
            s.Quad(top0, top1, top1 + up, top0 + up, i % 2 == 0 ? Blue : KerbWhite, out0, solid: false);
        }
        return s;
    }

    private static readonly Vector3 Lift = new(0, 0.03f, 0);

    /// <summary>
    /// A half-pipe running along +Z for <paramref name="length"/> metres from the frame's origin:
    /// a flat floor <paramref name="floor"/> wide between two curved walls of <paramref name="radius"/>
    /// that rise to vertical, each with a deck on top and a wall down the outside. Both ends are open.
    /// </summary>
    public static ParkSurface HalfPipe(float length, float floor, float radius, float deck)
    {
        var s = new ParkSurface();
        const int arc = 10;
        float half = floor * 0.5f;
        // The profile of the right-hand wall, from the floor's edge up the curve, across the deck and down the back.
        var profile = new List<Vector2> { new(0f, 0f), new(half, 0f) };
        for (int k = 1; k <= arc; k++)
        {
            float t = MathF.PI * 0.5f * k / arc;
            profile.Add(new Vector2(half + radius * MathF.Sin(t), radius - radius * MathF.Cos(t)));
        }
        profile.Add(new Vector2(half + radius + deck, radius));
        profile.Add(new Vector2(half + radius + deck, 0f));
        int curveEnd = profile.Count - 2;

        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 P(Vector2 p, float z) => new(side * p.X, p.Y, z);
            for (int k = 0; k + 1 < profile.Count; k++)
            {
                var a = profile[k]; var b = profile[k + 1];
                // The riding surface faces the pipe's inside (up and towards the middle); the back faces out.
                var edge = b - a;
                var n2 = new Vector2(-edge.Y, edge.X);
                var inward = new Vector3(side * n2.X, n2.Y, 0);
                bool back = k + 1 == profile.Count - 1;
                Rgba color = k == 0 ? Concrete : k == curveEnd - 1 || k == curveEnd ? Coping : back ? ConcreteDark : Concrete;
                if (k > 0 && k < curveEnd - 1 && k % 2 == 0) color = new Rgba(0.68f, 0.67f, 0.64f);
                s.Quad(P(a, 0), P(b, 0), P(b, length), P(a, length), color, back ? new Vector3(side, 0, 0) : inward);
            }
            // End caps: the wall's cross-section, fanned from the bottom of its back.
            var corner = profile[^1];
            for (int end = 0; end <= 1; end++)
            {
                float z = end * length;
                var facing = new Vector3(0, 0, end == 0 ? -1 : 1);
                for (int k = 1; k + 1 < profile.Count - 1; k++)
                    s.Triangle(P(corner, z), P(profile[k], z), P(profile[k + 1], z), ConcreteDark, facing);
            }
        }
        // Painted stripes down the floor's middle.
        for (float z = 2f; z + 3f < length; z += 8f)
            s.Quad(new Vector3(-0.15f, 0.02f, z), new Vector3(0.15f, 0.02f, z), new Vector3(0.15f, 0.02f, z + 3f), new Vector3(-0.15f, 0.02f, z + 3f), KerbWhite, Vector3.UnitY, solid: false);
        return s;
    }

    /// <summary>A hoop standing in the frame's XY plane (flown through along Z), centred on the origin.</summary>
    public static Mesh Hoop(float radius, float tube)
    {
        var b = new MeshBuilder();
        const int around = 20, ring = 4;
        Vector3 P(int i, int j)
        {
            float u = MathF.Tau * i / around, v = MathF.Tau * j / ring;
            var centre = new Vector3(MathF.Cos(u), MathF.Sin(u), 0) * radius;
            var outward = new Vector3(MathF.Cos(u), MathF.Sin(u), 0);
            return centre + (outward * MathF.Cos(v) + Vector3.UnitZ * MathF.Sin(v)) * tube;
        }
        for (int i = 0; i < around; i++)
            for (int j = 0; j < ring; j++)
            {
                var a = P(i, j); var c = P(i + 1, j); var d = P(i + 1, j + 1); var e = P(i, j + 1);
                float u = MathF.Tau * (i + 0.5f) / around;
                var centre = new Vector3(MathF.Cos(u), MathF.Sin(u), 0) * radius;
                var n = (a + c + d + e) * 0.25f - centre;
                var bQuad = Vector3.Dot(Vector3.Cross(c - a, d - a), n) >= 0 ? (a, c, d, e) : (a, e, d, c);
                b.AddQuad(bQuad.Item1, bQuad.Item2, bQuad.Item3, bQuad.Item4, Rgba.White);
            }
        return b.Build("Hoop");
    }

    /// <summary>
    /// Distance marks on flat ground ahead of a ramp's lip (the frame's origin, facing +Z): a line
    /// across every <paramref name="step"/> metres up to <paramref name="reach"/>, the long-jump mark
    /// in red, and a chevron at every tenth metre.
    /// </summary>
    public static Mesh DistanceMarks(float width, float step, float reach, float longMark, float lift)
    {
        var b = new MeshBuilder();
        for (float d = step; d <= reach + 0.01f; d += step)
        {
            bool isLong = MathF.Abs(d - longMark) < 0.01f;
            float depth = isLong ? 0.6f : 0.3f;
            var color = isLong ? KerbRed : KerbWhite;
            b.AddPlane(width, depth, 1, 1, color, MeshBuilder.At(new Vector3(0, lift, d)));
            // Ticks at both ends: one per ten metres counted from the lip.
            int tens = (int)MathF.Round(d / 10f);
            if (MathF.Abs(d - tens * 10f) < 0.01f)
                for (int t = 0; t < tens; t++)
                    for (int side = -1; side <= 1; side += 2)
                        b.AddPlane(0.35f, 1.2f, 1, 1, color, MeshBuilder.At(new Vector3(side * (width * 0.5f + 0.6f + t * 0.6f), lift, d + 0.9f)));
        }
        return b.Build("Distance marks");
    }

    /// <summary>A stack of old tyres, as lines the banked turns and the gap; stacks alternate in red, white and black.</summary>
    public static void AddTyreStack(MeshBuilder b, Vector3 at, int high, int index)
    {
        Rgba[] paints = [KerbRed, KerbWhite, new Rgba(0.10f, 0.10f, 0.11f)];
        float h = 0.3f * high;
        b.AddCylinder(0.45f, h, 6, paints[index % paints.Length], MeshBuilder.At(at + new Vector3(0, h * 0.5f, 0)));
    }
}
