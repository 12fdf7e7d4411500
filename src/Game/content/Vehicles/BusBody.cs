/*
 * Builds the body meshes of a city bus from a VehicleDesign, which supplies the length, width and
 * wheel positions while the heights are fixed here. Build first extrudes a side outline into the
 * painted shell, then lays trim, glass and lamps over it in thin layers, reading the outline again
 * to find where the front and rear faces lie. Panes divides stretches of the window band into
 * lengths, and Pane turns each length, as well as each door leaf, into a glass quad. Throughout, z
 * runs forwards, y upwards and +x to the left, so the doors are at negative x.
 */
using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>
/// A low-floor city bus: one long body with rounded edges, a band of windows along both sides,
/// two double doors on the right, a deep windscreen under a destination sign, a white roof with an
/// air-conditioning pod, big mirrors on arms.
/// </summary>
internal static class BusBody
{
    /// <summary>
    /// These are heights above the ground, on which the wheels stand. Several heights in Build are
    /// plain numbers chosen to match them, such as the outline's 2.72 and 2.75, so a change here
    /// has to be carried through there too.
    /// </summary>
    private const float Sill = 0.32f;
    private const float Roof = 3.1f;
    private const float WindowLow = 1.12f;
    private const float WindowHigh = 2.72f;

    public static BodyMeshes Build(VehicleDesign s)
    {
        var m = new BodyMeshes();
        float n = s.NoseZ, t = s.BodyTailZ, hw = s.Width * 0.5f;
        float rearAxle = s.FrontAxleZ - s.Wheelbase;
        float archR = s.WheelRadius + 0.08f;

        // Points are (z, y), running from the front bottom corner over the roof to the rear. The
        // last one must lie at Sill, since the underside starts from its z.
        Vector2[] upper =
        [
            new(n, 0.45f), new(n + 0.03f, 0.95f), new(n - 0.02f, 2.72f), new(n - 0.14f, 2.98f), new(n - 0.42f, Roof),
            new(t + 0.35f, Roof), new(t + 0.08f, 3.0f), new(t, 2.75f), new(t, 0.45f), new(t + 0.03f, Sill),
        ];
        var arches = new[] { (s.FrontAxleZ, s.WheelRadius, archR), (rearAxle, s.WheelRadius, archR) };
        // The underside runs rear to front and the upper points front to rear, so joined together
        // they form one closed loop. Reversing either list would make the outline cross itself.
        var outline = ShapeKit.CounterClockwise(ShapeKit.BottomWithArches(upper[^1].X, upper[0].X, Sill, arches).Concat(upper));
        const float bevel = 0.13f;
        ShapeKit.Extrude(m.Paint, outline, hw, bevel, Palette.White);

        // White roof and a grey skirt band along the bottom.
        m.Trim.AddBoxAt(new Vector3(0, Roof + 0.012f, (n - 0.5f + t + 0.4f) * 0.5f), new Vector3(s.Width - 0.3f, 0.025f, n - t - 0.9f), Palette.Plate);
        // The pod's underside is at Roof + 0.02, just below the top of the white roof sheet at
        // Roof + 0.0245, so no gap shows beneath it.
        m.Trim.AddBoxAt(new Vector3(0, Roof + 0.14f, s.FrontAxleZ - 1.6f), new Vector3(1.7f, 0.24f, 2.6f), Palette.LightGrey);
        m.Trim.AddBoxAt(new Vector3(0, Roof + 0.09f, t + 1.6f), new Vector3(1.2f, 0.16f, 1.4f), Palette.LightGrey);

        // Window band: black behind, panes in front of it with black pillars between.
        float bandFrom = t + 0.5f, bandTo = n - 0.28f;
        foreach (var side in new[] { 1f, -1f })
        {
            // Side layers are stacked outwards to keep surfaces from coinciding and flickering:
            // the black band ends at hw + 0.004, the panes lie at hw + 0.006, the door frames end
            // at hw + 0.008 and the door glass lies at hw + 0.01.
            float x = side * (hw + 0.002f);
            m.Trim.AddBoxAt(new Vector3(x, (WindowLow + WindowHigh) * 0.5f, (bandFrom + bandTo) * 0.5f), new Vector3(0.004f, WindowHigh - WindowLow + 0.1f, bandTo - bandFrom), Palette.Black);
        }
        var leftPanes = Panes(bandFrom, bandTo, 1.3f);
        // The front door fills the space between the front arch and the nose, so its width follows
        // the design. The second door is always 1.3 long and stands ahead of the rear wheel.
        var doors = new[] { (From: s.FrontAxleZ + archR + 0.12f, To: n - 0.55f), (From: rearAxle + archR + 0.9f, To: rearAxle + archR + 2.2f) };
        var rightPanes = new List<(float, float)>();
        float start = bandFrom;
        // The doors are listed front first but must be walked from the rear, because start only
        // moves forwards and each stretch of panes ends at the next door. The 0.08 left on each
        // side makes room for the door frame, which is 0.04 wider than the door at each end.
        foreach (var door in doors.OrderBy(d => d.From))
        {
            rightPanes.AddRange(Panes(start, door.From - 0.08f, 1.3f));
            start = door.To + 0.08f;
        }
        // With the front door ending at n - 0.55, this last stretch runs from n - 0.47 to n -
        // 0.28. That is 0.19 long, too short for Panes, so no glass is added ahead of the door.
        rightPanes.AddRange(Panes(start, bandTo, 1.3f));
        foreach (var (from, to) in leftPanes) Pane(m, hw + 0.006f, from, to, WindowLow, WindowHigh, facesLeft: true);
        foreach (var (from, to) in rightPanes) Pane(m, -hw - 0.006f, from, to, WindowLow, WindowHigh, facesLeft: false);

        // Doors on the right: two glass leaves in black frames.
        foreach (var (from, to) in doors)
        {
            float mid = (from + to) * 0.5f;
            m.Trim.AddBoxAt(new Vector3(-hw - 0.004f, (Sill + 0.1f + WindowHigh) * 0.5f, mid), new Vector3(0.008f, WindowHigh - Sill - 0.05f, to - from + 0.08f), Palette.Black);
            Pane(m, -hw - 0.01f, from + 0.05f, mid - 0.03f, Sill + 0.18f, WindowHigh - 0.06f, facesLeft: false);
            Pane(m, -hw - 0.01f, mid + 0.03f, to - 0.05f, Sill + 0.18f, WindowHigh - 0.06f, facesLeft: false);
        }

        // Windscreen with a centre post, destination sign above it.
        float screenLow = 0.98f, screenHigh = 2.68f;
        // The front leans slightly, so the glass takes its depth from the outline at both heights;
        // the top edge ends up about 0.05 further back than the bottom one.
        float fz0 = ShapeKit.EdgeZ(outline, screenLow, front: true), fz1 = ShapeKit.EdgeZ(outline, screenHigh, front: true);
        // The screens stop where the bevelled edges of the shell begin, as the front and rear
        // faces are flat only between them.
        float sw = hw - bevel;
        ShapeKit.InsetFace(m.Glass, [new(-sw, screenLow, fz0), new(sw, screenLow, fz0), new(sw, screenHigh, fz1), new(-sw, screenHigh, fz1)], 0.06f, 0.004f, Vector3.UnitZ, Palette.Glass);
        m.Trim.AddBoxAt(new Vector3(0, (screenLow + screenHigh) * 0.5f, (fz0 + fz1) * 0.5f + 0.006f), new Vector3(0.06f, screenHigh - screenLow - 0.1f, 0.02f), Palette.Black);
        float signY = 2.84f, signZ = ShapeKit.EdgeZ(outline, signY, front: true);
        m.Trim.AddBoxAt(new Vector3(0, signY, signZ - 0.02f), new Vector3(s.Width - 0.5f, 0.24f, 0.06f), Palette.Black);
        // The lit panel goes into the unlit lamp mesh and stands 0.005 proud of its black housing,
        // otherwise the housing would hide it.
        m.Lights.AddBoxAt(new Vector3(0, signY, signZ + 0.005f), new Vector3(s.Width - 0.7f, 0.16f, 0.02f), Palette.Sign);

        // Rear window, engine grille, lamps and plates.
        float rz0 = ShapeKit.EdgeZ(outline, 2.05f, front: false), rz1 = ShapeKit.EdgeZ(outline, 2.7f, front: false);
        ShapeKit.InsetFace(m.Glass, [new(-sw, 2.05f, rz0), new(sw, 2.05f, rz0), new(sw, 2.7f, rz1), new(-sw, 2.7f, rz1)], 0.05f, 0.004f, -Vector3.UnitZ, Palette.Glass);
        // Six slats 0.05 high at a pitch of 0.1 leave equal gaps between them, with centres from
        // 0.72 up to 1.22.
        for (int i = 0; i < 6; i++)
            m.Trim.AddBoxAt(new Vector3(0, 0.72f + i * 0.1f, t - 0.005f), new Vector3(1.4f, 0.05f, 0.02f), Palette.DarkGrey);

        // Bumpers.
        m.Trim.AddBoxAt(new Vector3(0, 0.5f, n - 0.02f), new Vector3(s.Width - 0.08f, 0.3f, 0.12f), Palette.DarkGrey);
        m.Trim.AddBoxAt(new Vector3(0, 0.5f, t + 0.02f), new Vector3(s.Width - 0.08f, 0.3f, 0.12f), Palette.DarkGrey);

        Fittings.Lamps(m, new Vector3(hw - 0.32f, 0.8f, n + 0.02f), new Vector3(0.36f, 0.16f, 0.06f), Palette.Headlamp);
        Fittings.Lamps(m, new Vector3(hw - 0.1f, 0.8f, n + 0.02f), new Vector3(0.1f, 0.14f, 0.06f), Palette.Indicator);
        // The tail lamp covers heights 0.9 to 1.4, and the indicator above it starts at 1.43, so
        // moving or resizing one affects the other.
        Fittings.Lamps(m, new Vector3(hw - 0.14f, 1.15f, t - 0.01f), new Vector3(0.18f, 0.5f, 0.04f), Palette.TailLamp);
        Fittings.Lamps(m, new Vector3(hw - 0.14f, 1.5f, t - 0.01f), new Vector3(0.18f, 0.14f, 0.04f), Palette.Indicator);
        Fittings.Lamps(m, new Vector3(hw - 0.2f, 3.02f, t + 0.03f), new Vector3(0.1f, 0.06f, 0.04f), Palette.TailLamp);
        // The bumper's face is at n + 0.04 and the plate is centred just beyond it, so the plate
        // must move along with the bumper. The rear plate follows the same rule in mirror image.
        Fittings.NumberPlate(m, new Vector3(0, 0.5f, n + 0.045f), facesForward: true);
        Fittings.NumberPlate(m, new Vector3(0, 0.5f, t - 0.045f), facesForward: false);

        // Arches picked out in black.
        foreach (var z in new[] { s.FrontAxleZ, rearAxle })
            foreach (var x in new[] { hw + 0.008f, -hw - 0.008f })
                ShapeKit.ArchBand(m.Trim, new Vector2(z, s.WheelRadius), archR, Sill, 0.07f, 0.02f, x, Palette.Black);

        // Mirrors on arms reaching forward from the front corners.
        foreach (var side in new[] { 1f, -1f })
        {
            m.Trim.AddBoxAt(new Vector3(side * (hw + 0.08f), 2.62f, n - 0.05f), new Vector3(0.2f, 0.05f, 0.05f), Palette.Black);
            m.Trim.AddBoxAt(new Vector3(side * (hw + 0.17f), 2.45f, n + 0.06f), new Vector3(0.05f, 0.36f, 0.05f), Palette.Black);
            m.Trim.AddBoxAt(new Vector3(side * (hw + 0.17f), 2.2f, n + 0.08f), new Vector3(0.09f, 0.34f, 0.2f), Palette.Black);
        }
        return m;
    }

    /// <summary>Splits a stretch of the window band into panes of about the given length.</summary>
    private static List<(float, float)> Panes(float from, float to, float length)
    {
        var result = new List<(float, float)>();
        float span = to - from;
        // Stretches too short for a useful pane, including negative ones, give an empty list.
        if (span < 0.3f) return result;
        // The count is rounded and the panes stretched to fill the span exactly. A span of 4 at
        // length 1.3 gives 3 panes with a step of 1.333; a span of 0.4 rounds to 0 and is raised
        // to 1, which also avoids dividing by zero.
        int count = Math.Max(1, (int)MathF.Round(span / length));
        float step = span / count;
        // Trimming 0.05 from both ends leaves a 0.1 pillar between neighbours, where the black
        // band shows through.
        for (int i = 0; i < count; i++) result.Add((from + i * step + 0.05f, from + (i + 1) * step - 0.05f));
        return result;
    }

    private static void Pane(BodyMeshes m, float x, float from, float to, float low, float high, bool facesLeft)
    {
        // Panes never yields less than about 0.2, so this guard matters for door leaves, which
        // shrink with the front door's width.
        if (to - from < 0.1f) return;
        var outward = facesLeft ? Vector3.UnitX : -Vector3.UnitX;
        // Both sides use the same corner order, so the outward direction is what tells left from
        // right.
        ShapeKit.Quad(m.Glass, new Vector3(x, low, from), new Vector3(x, low, to), new Vector3(x, high, to), new Vector3(x, high, from), outward, Palette.Glass);
    }
}
