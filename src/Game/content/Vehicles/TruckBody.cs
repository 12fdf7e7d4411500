/*
 * Builds the lorry's visual geometry as two independent static methods, one per rigid half, each
 * filling a fresh BodyMeshes whose Paint, Glass and Trim meshes are told apart by surface. Axes
 * are x across, y up from the ground and z forward. Large shells come from side outlines passed to
 * ShapeKit, and details are boxes and rods placed from the same few design dimensions. Tractor
 * works in the vehicle's own z, while Trailer puts z = 0 at the middle of its box, so a tractor
 * position must be shifted before it is used there.
 */
using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>
/// A cab-over tractor unit (tall cab with a roof deflector, bumper, chassis rails, fuel tank,
/// fifth wheel, mudguards over twin rear axles) and its box semi-trailer (ribbed box, rear doors,
/// under-run guards, landing legs, three axles).
/// </summary>
internal static class TruckBody
{
    /// <summary>
    /// The back wall stays at this z while the front follows NoseZ, so a longer nose lengthens the
    /// cab. The door glass needs NoseZ above about 1.65 to have any width at its lower edge.
    /// </summary>
    private const float CabBack = 0.55f;
    /// <summary>
    /// Also passed to ArchBand as its bottom, so the flare ends level with the cab's lower edge.
    /// </summary>
    private const float CabSill = 0.78f;
    private const float CabRoof = 3.32f;

    public static BodyMeshes Tractor(VehicleDesign s)
    {
        var m = new BodyMeshes();
        float n = s.NoseZ, t = s.BodyTailZ;
        // A BodyWidth of zero or less falls back to the overall Width.
        float hw = (s.BodyWidth > 0 ? s.BodyWidth : s.Width) * 0.5f;
        float cabFront = n - 0.05f;
        float archR = s.WheelRadius + 0.08f;

        // Runs up the front, back along the roof and down the rear wall, continuing where the
        // bottom edge ends. The last point repeats the bottom edge's first one, and
        // CounterClockwise drops it.
        Vector2[] upper =
        [
            new(cabFront - 0.02f, 1.0f), new(cabFront, 1.9f), new(cabFront - 0.05f, 2.92f), new(cabFront - 0.16f, 3.2f), new(cabFront - 0.4f, CabRoof),
            new(CabBack + 0.06f, CabRoof), new(CabBack, 3.22f), new(CabBack, CabSill),
        ];
        // The arch is cut only where it rises above the sill. With a wheel radius of 0.5 its top
        // is at 0.5 + 0.58 = 1.08, above 0.78; a radius below 0.35 leaves the edge straight.
        var cab = ShapeKit.CounterClockwise(ShapeKit.BottomWithArches(CabBack, upper[0].X, CabSill, [(s.FrontAxleZ, s.WheelRadius, archR)]).Concat(upper));
        const float bevel = 0.1f;
        ShapeKit.Extrude(m.Paint, cab, hw, bevel, Palette.White);

        // Roof deflector rising towards the back, in the cab's colour.
        m.Paint.AddWedge(new Vector3(2.3f, 0.5f, 1.7f), Palette.White, MeshBuilder.At(new Vector3(0, CabRoof + 0.24f, CabBack + 0.95f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)));

        // Windscreen and door windows.
        float wz0 = ShapeKit.EdgeZ(cab, 2.02f, front: true), wz1 = ShapeKit.EdgeZ(cab, 2.88f, front: true);
        // The front panel is flat only between the chamfers, so wider glass would hang over the
        // bevelled corners. Both glass heights, 2.02 and 2.88, lie between the outline points at
        // 1.9 and 2.92, which keeps the pane on one straight slope.
        float sw = hw - bevel;
        ShapeKit.InsetFace(m.Glass, [new(-sw, 2.02f, wz0), new(sw, 2.02f, wz0), new(sw, 2.88f, wz1), new(-sw, 2.88f, wz1)], 0.05f, 0.004f, Vector3.UnitZ, Palette.Glass);
        Vector2[] door = [new(CabBack + 0.75f, 2.0f), new(cabFront - 0.3f, 2.0f), new(cabFront - 0.22f, 2.86f), new(CabBack + 0.75f, 2.86f)];
        // The 3 mm offset keeps the glass from sharing a plane with the cab side, where the two
        // would flicker.
        ShapeKit.SideFace(m.Glass, door, hw + 0.003f, facesLeft: true, Palette.Glass);
        ShapeKit.SideFace(m.Glass, door, -hw - 0.003f, facesLeft: false, Palette.Glass);
        // Door shut lines and handles.
        foreach (var z in new[] { CabBack + 0.7f, cabFront - 0.18f })
            ShapeKit.Pair(m.Trim, new Vector3(hw + 0.001f, 2.05f, z), new Vector3(0.006f, 1.75f, 0.012f), Palette.Black);
        ShapeKit.Pair(m.Trim, new Vector3(hw + 0.004f, 1.85f, CabBack + 0.85f), new Vector3(0.02f, 0.04f, 0.16f), Palette.Chrome);

        // Sun visor, grille, bumper with lamps and plate, steps.
        m.Trim.AddBoxAt(new Vector3(0, 2.98f, wz1 + 0.1f), new Vector3(2.2f, 0.05f, 0.26f), Palette.Black);
        // Bars 0.07 high at a 0.14 pitch leave gaps as tall as themselves, from 1.25 up to 1.81.
        for (int i = 0; i < 5; i++)
            m.Trim.AddBoxAt(new Vector3(0, 1.25f + i * 0.14f, cabFront + 0.005f), new Vector3(1.7f, 0.07f, 0.03f), i % 2 == 0 ? Palette.Black : Palette.Chrome);
        // Its front face lies exactly at NoseZ, 5 cm ahead of the cab, so the lamps and plate are
        // placed from n, not cabFront.
        m.Trim.AddBoxAt(new Vector3(0, 0.78f, n - 0.1f), new Vector3(2.46f, 0.5f, 0.2f), Palette.DarkGrey);
        Fittings.Lamps(m, new Vector3(0.82f, 0.86f, n + 0.005f), new Vector3(0.42f, 0.16f, 0.02f), Palette.Headlamp);
        Fittings.Lamps(m, new Vector3(1.12f, 0.86f, n + 0.005f), new Vector3(0.12f, 0.14f, 0.02f), Palette.Indicator);
        Fittings.NumberPlate(m, new Vector3(0, 0.68f, n + 0.008f), facesForward: true);
        foreach (var y in new[] { 0.45f, 0.78f })
            ShapeKit.Pair(m.Trim, new Vector3(hw - 0.12f, y, CabBack + 0.2f), new Vector3(0.26f, 0.05f, 0.42f), Palette.DarkGrey);

        // Mirrors on arms beside the doors.
        foreach (var side in new[] { 1f, -1f })
        {
            // The arm spans from the cab side at hw to hw + 0.24, the centre of the mirror head,
            // and rests on the head's top at 2.6.
            m.Trim.AddBoxAt(new Vector3(side * (hw + 0.12f), 2.62f, cabFront - 0.32f), new Vector3(0.24f, 0.04f, 0.04f), Palette.Black);
            m.Trim.AddBoxAt(new Vector3(side * (hw + 0.24f), 2.35f, cabFront - 0.32f), new Vector3(0.08f, 0.5f, 0.22f), Palette.Black);
        }

        // Chassis: rails, end bar, fifth wheel, fuel tank, air tank, exhaust stack.
        ShapeKit.Pair(m.Trim, new Vector3(0.45f, 0.92f, (n - 0.3f + t) * 0.5f), new Vector3(0.16f, 0.3f, n - 0.3f - t), Palette.Plastic);
        m.Trim.AddBoxAt(new Vector3(0, 0.82f, t + 0.06f), new Vector3(2.1f, 0.16f, 0.12f), Palette.DarkGrey);
        // Taking the trailer's own hitch position keeps the plate under the coupling; a tractor
        // without a trailer gets it 1.5 ahead of its tail.
        var hitch = s.Trailer?.HitchZ ?? (t + 1.5f);
        m.Trim.AddBoxAt(new Vector3(0, 1.13f, hitch), new Vector3(1.5f, 0.1f, 1.3f), Palette.Black);
        m.Trim.AddBoxAt(new Vector3(0, 1.1f, hitch + 0.7f), new Vector3(0.9f, 0.12f, 0.2f), Palette.DarkGrey);
        ShapeKit.Rod(m.Trim, new Vector3(0.93f, 0.74f, CabBack - 0.85f), 0.3f, 1.5f, 2, Palette.Chrome, 16);
        m.Trim.AddBoxAt(new Vector3(-0.93f, 0.74f, CabBack - 0.85f), new Vector3(0.5f, 0.5f, 1.2f), Palette.DarkGrey);
        // Axis 1 takes Rod's default case, no rotation, which leaves the cylinder upright. It runs
        // from 1.0 to 3.4, just above the cab roof.
        ShapeKit.Rod(m.Trim, new Vector3(-0.95f, 2.2f, CabBack - 0.12f), 0.07f, 2.4f, 1, Palette.Chrome, 10);

        // Mudguards over the twin rear axles, flaps behind them.
        float rearFrom = s.FrontAxleZ - s.Wheelbase + s.WheelRadius + 0.05f;
        // Further rear axles are counted backwards from the first. Two axles 1.3 apart on wheels
        // of radius 0.5 give a guard 1.3 + 1.0 + 0.1 = 2.4 long.
        float rearTo = s.FrontAxleZ - s.Wheelbase - (s.RearAxles - 1) * s.RearAxleSpacing - s.WheelRadius - 0.05f;
        float guardX = s.RearTrack * 0.5f;
        ShapeKit.Pair(m.Trim, new Vector3(guardX, 2f * s.WheelRadius + 0.1f, (rearFrom + rearTo) * 0.5f), new Vector3(0.7f, 0.04f, rearFrom - rearTo), Palette.Black);
        ShapeKit.Pair(m.Trim, new Vector3(guardX, 0.55f, rearTo - 0.03f), new Vector3(0.62f, 0.56f, 0.02f), Palette.Black);
        // Centre, radius and bottom must match the arch cut into the cab outline, or the flare
        // parts from the opening.
        ShapeKit.ArchBand(m.Trim, new Vector2(s.FrontAxleZ, s.WheelRadius), archR, CabSill, 0.1f, 0.06f, hw + 0.02f, Palette.Black);
        ShapeKit.ArchBand(m.Trim, new Vector2(s.FrontAxleZ, s.WheelRadius), archR, CabSill, 0.1f, 0.06f, -hw - 0.02f, Palette.Black);

        // Tail lamps on the end bar.
        Fittings.Lamps(m, new Vector3(0.85f, 0.82f, t - 0.005f), new Vector3(0.3f, 0.12f, 0.02f), Palette.TailLamp);
        return m;
    }

    /// <summary>
    /// The tractor's design is read only for BodyTailZ, which decides where the underside fittings
    /// may begin.
    /// </summary>
    public static BodyMeshes Trailer(VehicleDesign s, TrailerData tr)
    {
        var m = new BodyMeshes();
        float half = tr.Length * 0.5f, hw = tr.Width * 0.5f;
        float deck = tr.DeckHeight, top = tr.Height;

        // The box: trailer-coloured walls on a dark bottom rail.
        Vector2[] box = [new(-half, deck), new(half, deck), new(half, top), new(-half, top)];
        ShapeKit.Extrude(m.Paint, box, hw, 0.05f, Palette.White);
        ShapeKit.Pair(m.Trim, new Vector3(hw - 0.02f, deck + 0.07f, 0), new Vector3(0.06f, 0.14f, tr.Length), Palette.DarkGrey);
        m.Trim.AddBoxAt(new Vector3(0, top - 0.04f, 0), new Vector3(tr.Width - 0.02f, 0.1f, tr.Length + 0.01f), Palette.LightGrey);
        // Ribs down the sides.
        int ribs = (int)(tr.Length / 0.9f);
        // Starting at 1 and stopping short of the count leaves both ends free of ribs. A length of
        // 13.6 gives 15 bays and 14 ribs about 0.91 apart; below 1.8 there are none.
        for (int i = 1; i < ribs; i++)
        {
            float z = -half + i * tr.Length / ribs;
            ShapeKit.Pair(m.Trim, new Vector3(hw + 0.008f, (deck + top) * 0.5f + 0.05f, z), new Vector3(0.02f, top - deck - 0.25f, 0.06f), Palette.LightGrey);
        }
        // Rear doors: frame, centre line, lock bars, hinges.
        float rz = -half - 0.006f;
        m.Trim.AddBoxAt(new Vector3(0, (deck + top) * 0.5f, rz), new Vector3(0.03f, top - deck - 0.1f, 0.01f), Palette.DarkGrey);
        m.Trim.AddBoxAt(new Vector3(0, top - 0.08f, rz), new Vector3(tr.Width - 0.04f, 0.12f, 0.02f), Palette.DarkGrey);
        m.Trim.AddBoxAt(new Vector3(0, deck + 0.08f, rz), new Vector3(tr.Width - 0.04f, 0.14f, 0.02f), Palette.DarkGrey);
        // Each layer sits further behind the doors than the last: frame at rz, bars 0.02 beyond,
        // handles 0.04 beyond, so none is buried in another.
        foreach (var x in new[] { -0.85f, -0.3f, 0.3f, 0.85f })
        {
            m.Trim.AddBoxAt(new Vector3(x, (deck + top) * 0.5f, rz - 0.02f), new Vector3(0.04f, top - deck - 0.25f, 0.04f), Palette.Grey);
            m.Trim.AddBoxAt(new Vector3(x, deck + 1.1f, rz - 0.04f), new Vector3(0.1f, 0.2f, 0.03f), Palette.DarkGrey);
        }
        foreach (var y in new[] { deck + 0.4f, (deck + top) * 0.5f, top - 0.4f })
            ShapeKit.Pair(m.Trim, new Vector3(hw - 0.08f, y, rz - 0.01f), new Vector3(0.14f, 0.08f, 0.03f), Palette.DarkGrey);

        // Underneath: rails and landing legs behind the tractor (clear of its fifth wheel and tyres),
        // side guards, mudguards, rear bumper.
        float tractorTail = s.BodyTailZ - tr.CentreZ;
        // Subtracting CentreZ turned the tractor's tail into trailer coordinates: a tail at -2.5
        // and a centre at -7 give 4.5, so the rails stop at 4.3 and the legs stand at 4.05.
        float railsFrom = -half + 0.1f, railsTo = tractorTail - 0.2f;
        ShapeKit.Pair(m.Trim, new Vector3(0.45f, deck - 0.13f, (railsFrom + railsTo) * 0.5f), new Vector3(0.14f, 0.26f, railsTo - railsFrom), Palette.Plastic);
        float legs = tractorTail - 0.45f;
        // The leg hangs from the deck down to deck - 0.82, but the foot's height is fixed, so a
        // deck above about 1.16 opens a gap between them.
        ShapeKit.Pair(m.Trim, new Vector3(0.9f, deck - 0.42f, legs), new Vector3(0.12f, 0.8f, 0.12f), Palette.DarkGrey);
        ShapeKit.Pair(m.Trim, new Vector3(0.9f, 0.32f, legs), new Vector3(0.25f, 0.05f, 0.25f), Palette.Black);
        float lastAxle = -half + tr.RearOverhang;
        // Axles count forwards from the rearmost here. With length 13.6, overhang 3 and three
        // axles 1.3 apart, the last is at -3.8 and the first at -1.2.
        float firstAxle = lastAxle + (tr.Axles - 1) * tr.AxleSpacing;
        // Unlike the rails, this runs from front to rear, so guardFrom must be the larger value
        // for the guard's length to be positive.
        float guardFrom = legs - 0.4f, guardTo = firstAxle + tr.WheelRadius + 0.2f;
        foreach (var y in new[] { 0.6f, 0.9f })
            ShapeKit.Pair(m.Trim, new Vector3(hw - 0.06f, y, (guardFrom + guardTo) * 0.5f), new Vector3(0.04f, 0.1f, guardFrom - guardTo), Palette.Grey);
        ShapeKit.Pair(m.Trim, new Vector3(tr.Track * 0.5f, 2f * tr.WheelRadius + 0.1f, (firstAxle + lastAxle) * 0.5f),
            new Vector3(0.5f, 0.04f, firstAxle - lastAxle + 2f * tr.WheelRadius + 0.2f), Palette.Black);
        m.Trim.AddBoxAt(new Vector3(0, 0.55f, -half + 0.1f), new Vector3(2.3f, 0.16f, 0.12f), Palette.DarkGrey);
        ShapeKit.Pair(m.Trim, new Vector3(0.7f, 0.9f, -half + 0.1f), new Vector3(0.1f, 0.6f, 0.1f), Palette.DarkGrey);

        // Lamps: tail lamps on the bumper, amber markers along the sides, plate.
        Fittings.Lamps(m, new Vector3(0.95f, 0.6f, -half + 0.03f), new Vector3(0.34f, 0.12f, 0.02f), Palette.TailLamp);
        Fittings.Lamps(m, new Vector3(hw - 0.05f, top - 0.08f, -half - 0.01f), new Vector3(0.08f, 0.06f, 0.02f), Palette.TailLamp);
        // Five markers spread evenly between points 1 m in from each end; a length of 13.6 spaces
        // them 2.9 apart, from -5.8 to 5.8.
        for (int i = 0; i < 5; i++)
            Fittings.Lamps(m, new Vector3(hw + 0.012f, deck + 0.06f, -half + 1f + i * (tr.Length - 2f) / 4f), new Vector3(0.01f, 0.05f, 0.1f), Palette.Indicator);
        Fittings.NumberPlate(m, new Vector3(0, 0.55f, -half + 0.03f), facesForward: false);
        return m;
    }
}
