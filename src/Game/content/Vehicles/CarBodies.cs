using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>
/// The shape of a car: a lower body (side outline with wheel arches, extruded to the full width)
/// and a narrower cabin on top of it (a convex side outline), glazed with side windows split at
/// the pillars, a windscreen and a rear screen.
/// </summary>
internal sealed class CarDesign
{
    public required VehicleDesign Model { get; init; }

    /// <summary>Height of the body's underside (the sills).</summary>
    public required float Sill { get; init; }

    /// <summary>The top of the lower body, from its front bottom corner round to its rear bottom corner.</summary>
    public required Vector2[] Upper { get; init; }

    /// <summary>The cabin's side outline (convex).</summary>
    public required Vector2[] Cabin { get; init; }
    public required float CabinHalfWidth { get; init; }

    /// <summary>The lower and upper ends of the windscreen and the rear screen along the cabin outline.</summary>
    public required (Vector2 Low, Vector2 High) Windscreen { get; init; }
    public required (Vector2 Low, Vector2 High) RearScreen { get; init; }

    /// <summary>Where the side glass is split by pillars (z of each pillar's middle).</summary>
    public float[] Pillars { get; init; } = [];
    /// <summary>Side glass ends here towards the back (a blind rear quarter behind it).</summary>
    public float GlassRearLimit { get; init; } = float.MinValue;
    /// <summary>Height of the bottom of the side glass above the belt line.</summary>
    public float WindowSill { get; init; } = 0.05f;

    public float HeadlampY { get; init; } = 0.72f;
    public Vector3 HeadlampSize { get; init; } = new(0.36f, 0.11f, 0.12f);
    public float TailLampY { get; init; } = 0.85f;
    public Vector3 TailLampSize { get; init; } = new(0.3f, 0.13f, 0.1f);
    public float FrontPlateY { get; init; } = 0.46f;
    public float RearPlateY { get; init; } = 0.62f;

    /// <summary>Height of a black rubbing strip along the doors; zero for none.</summary>
    public float RubStripY { get; init; }

    /// <summary>Door shut lines on the body side (z of each).</summary>
    public float[] DoorLines { get; init; } = [];

    /// <summary>Room between a tyre and its arch.</summary>
    public float ArchGap { get; init; } = 0.07f;

    public float BodyBevel { get; init; } = 0.07f;
    public float CabinBevel { get; init; } = 0.06f;
}

/// <summary>The four cars of the line-up, and the builder every car body shares.</summary>
internal static class CarBodies
{
    public static BodyMeshes Build(VehicleDesign model) => model.Style switch
    {
        BodyStyle.Hatchback => Hatchback(model),
        BodyStyle.Sedan => Sedan(model),
        BodyStyle.Suv => Suv(model),
        BodyStyle.SportsCar => SportsCar(model),
        BodyStyle.CityCar or BodyStyle.Coupe or BodyStyle.Estate or BodyStyle.Pickup or BodyStyle.Muscle or BodyStyle.Minivan => CatalogueBodies.Build(model),
        _ => throw new ArgumentException($"{model.Style} is not a car.", nameof(model)),
    };

    private static BodyMeshes Hatchback(VehicleDesign s)
    {
        float n = s.NoseZ, t = s.BodyTailZ;
        var d = new CarDesign
        {
            Model = s,
            Sill = 0.3f,
            Upper =
            [
                new(n, 0.4f), new(n + 0.01f, 0.6f), new(n - 0.05f, 0.73f), new(n - 0.3f, 0.83f), new(n - 0.85f, 0.91f), new(0.75f, 0.96f),
                new(t + 0.3f, 1.0f), new(t + 0.06f, 0.98f), new(t, 0.82f), new(t - 0.01f, 0.5f), new(t + 0.03f, 0.3f),
            ],
            Cabin =
            [
                new(t + 0.1f, 0.95f), new(0.8f, 0.92f), new(-0.02f, 1.41f), new(-0.3f, 1.47f), new(-1.2f, 1.47f), new(-1.42f, 1.43f), new(t + 0.12f, 1.02f),
            ],
            CabinHalfWidth = s.Width * 0.5f - 0.1f,
            Windscreen = (new(0.8f, 0.92f), new(-0.02f, 1.41f)),
            RearScreen = (new(t + 0.12f, 1.02f), new(-1.42f, 1.43f)),
            Pillars = [-0.45f],
            GlassRearLimit = -1.3f,
            HeadlampY = 0.7f,
            TailLampY = 0.9f,
            RearPlateY = 0.66f,
            DoorLines = [0.72f, -0.55f],
            RubStripY = 0.6f,
        };
        var m = Build(d);
        // A roof spoiler over the hatch.
        m.Paint.AddBoxAt(new Vector3(0, 1.45f, -1.42f), new Vector3(d.CabinHalfWidth * 2f - 0.14f, 0.05f, 0.24f), Palette.White);
        return m;
    }

    private static BodyMeshes Sedan(VehicleDesign s)
    {
        float n = s.NoseZ, t = s.BodyTailZ;
        var d = new CarDesign
        {
            Model = s,
            Sill = 0.3f,
            Upper =
            [
                new(n, 0.4f), new(n + 0.01f, 0.6f), new(n - 0.05f, 0.72f), new(n - 0.35f, 0.81f), new(n - 1.1f, 0.9f), new(0.85f, 0.95f),
                new(-1.5f, 1.0f), new(t + 0.3f, 1.0f), new(t + 0.05f, 0.97f), new(t, 0.82f), new(t - 0.01f, 0.5f), new(t + 0.03f, 0.3f),
            ],
            Cabin =
            [
                new(-1.55f, 0.96f), new(0.9f, 0.92f), new(0.02f, 1.38f), new(-0.25f, 1.44f), new(-0.85f, 1.44f), new(-1.0f, 1.4f), new(-1.55f, 1.0f),
            ],
            CabinHalfWidth = s.Width * 0.5f - 0.1f,
            Windscreen = (new(0.9f, 0.92f), new(0.02f, 1.38f)),
            RearScreen = (new(-1.55f, 1.0f), new(-1.0f, 1.4f)),
            Pillars = [-0.25f],
            GlassRearLimit = -1.25f,
            HeadlampY = 0.7f,
            TailLampY = 0.88f,
            RearPlateY = 0.66f,
            DoorLines = [0.85f, -0.3f, -1.35f],
            RubStripY = 0.58f,
        };
        var m = Build(d);
        // A chrome strip along the boot lid.
        m.Trim.AddBoxAt(new Vector3(0, 0.78f, ShapeKit.EdgeZ(Outline(d), 0.78f, front: false) - 0.005f), new Vector3(s.Width - 0.5f, 0.03f, 0.02f), Palette.Chrome);
        return m;
    }

    private static BodyMeshes Suv(VehicleDesign s)
    {
        float n = s.NoseZ, t = s.BodyTailZ;
        var d = new CarDesign
        {
            Model = s,
            Sill = 0.42f,
            Upper =
            [
                new(n, 0.5f), new(n + 0.01f, 0.8f), new(n - 0.04f, 0.97f), new(n - 0.3f, 1.05f), new(n - 1.0f, 1.11f), new(0.9f, 1.13f),
                new(t + 0.1f, 1.15f), new(t, 1.08f), new(t - 0.01f, 0.6f), new(t + 0.03f, 0.42f),
            ],
            Cabin =
            [
                new(t + 0.08f, 1.11f), new(0.95f, 1.1f), new(0.22f, 1.68f), new(0.0f, 1.72f), new(t + 0.3f, 1.72f), new(t + 0.1f, 1.62f), new(t + 0.07f, 1.16f),
            ],
            CabinHalfWidth = s.Width * 0.5f - 0.08f,
            Windscreen = (new(0.95f, 1.1f), new(0.22f, 1.68f)),
            RearScreen = (new(t + 0.08f, 1.25f), new(t + 0.1f, 1.62f)),
            Pillars = [-0.55f, -1.6f],
            GlassRearLimit = t + 0.35f,
            WindowSill = 0.06f,
            HeadlampY = 0.95f,
            HeadlampSize = new(0.4f, 0.12f, 0.12f),
            TailLampY = 1.05f,
            TailLampSize = new(0.22f, 0.34f, 0.1f),
            FrontPlateY = 0.62f,
            RearPlateY = 0.8f,
            DoorLines = [0.88f, -0.5f, -1.5f],
            BodyBevel = 0.08f,
        };
        var m = Build(d);
        var lower = Outline(d);
        float hw = s.Width * 0.5f;

        // Black flares round the arches and along the sills, a bash plate under the nose.
        foreach (var z in AxleZs(s))
        {
            ShapeKit.ArchBand(m.Trim, new Vector2(z, s.WheelRadius), s.WheelRadius + d.ArchGap, d.Sill, 0.08f, 0.04f, hw + 0.01f, Palette.Plastic);
            ShapeKit.ArchBand(m.Trim, new Vector2(z, s.WheelRadius), s.WheelRadius + d.ArchGap, d.Sill, 0.08f, 0.04f, -hw - 0.01f, Palette.Plastic);
        }
        float sillFrom = s.FrontAxleZ - s.Wheelbase + s.WheelRadius + 0.1f, sillTo = s.FrontAxleZ - s.WheelRadius - 0.1f;
        ShapeKit.Pair(m.Trim, new Vector3(hw + 0.005f, d.Sill + 0.07f, (sillFrom + sillTo) * 0.5f), new Vector3(0.04f, 0.14f, sillTo - sillFrom), Palette.Plastic);
        m.Trim.AddBoxAt(new Vector3(0, 0.5f, ShapeKit.EdgeZ(lower, 0.5f, front: true) + 0.02f), new Vector3(s.Width - 0.6f, 0.12f, 0.1f), Palette.LightGrey);
        m.Trim.AddBoxAt(new Vector3(0, 0.5f, ShapeKit.EdgeZ(lower, 0.5f, front: false) - 0.02f), new Vector3(s.Width - 0.6f, 0.12f, 0.1f), Palette.LightGrey);

        // Roof rails on short legs.
        float railX = d.CabinHalfWidth - 0.12f;
        float railFrom = t + 0.45f, railTo = -0.05f;
        ShapeKit.Pair(m.Trim, new Vector3(railX, 1.79f, (railFrom + railTo) * 0.5f), new Vector3(0.05f, 0.04f, railTo - railFrom), Palette.Grey);
        foreach (var z in new[] { railFrom + 0.05f, (railFrom + railTo) * 0.5f, railTo - 0.05f })
            ShapeKit.Pair(m.Trim, new Vector3(railX, 1.75f, z), new Vector3(0.06f, 0.06f, 0.08f), Palette.Black);
        return m;
    }

    private static BodyMeshes SportsCar(VehicleDesign s)
    {
        float n = s.NoseZ, t = s.BodyTailZ;
        var d = new CarDesign
        {
            Model = s,
            Sill = 0.2f,
            Upper =
            [
                new(n, 0.26f), new(n + 0.02f, 0.42f), new(n - 0.1f, 0.56f), new(n - 0.5f, 0.72f), new(n - 1.0f, 0.83f), new(0.45f, 0.85f),
                new(-1.2f, 0.92f), new(t + 0.25f, 0.9f), new(t + 0.03f, 0.84f), new(t, 0.5f), new(t + 0.03f, 0.2f),
            ],
            Cabin =
            [
                new(-1.95f, 0.86f), new(0.5f, 0.8f), new(-0.28f, 1.15f), new(-0.55f, 1.2f), new(-0.95f, 1.18f), new(-1.95f, 0.9f),
            ],
            CabinHalfWidth = s.Width * 0.5f - 0.2f,
            Windscreen = (new(0.5f, 0.8f), new(-0.28f, 1.15f)),
            RearScreen = (new(-1.95f, 0.9f), new(-0.95f, 1.18f)),
            GlassRearLimit = -1.3f,
            WindowSill = 0.03f,
            HeadlampY = 0.52f,
            HeadlampSize = new(0.42f, 0.07f, 0.14f),
            TailLampY = 0.74f,
            TailLampSize = new(0.42f, 0.07f, 0.1f),
            FrontPlateY = 0.33f,
            RearPlateY = 0.5f,
            DoorLines = [0.35f, -0.95f],
            ArchGap = 0.04f,
            BodyBevel = 0.055f,
            CabinBevel = 0.07f,
        };
        var m = Build(d);
        var lower = Outline(d);
        float hw = s.Width * 0.5f;

        // Rear wing on two posts, a front splitter, side intakes, a diffuser with twin exhausts.
        float wingZ = t + 0.2f;
        m.Trim.AddBoxAt(new Vector3(0, 1.02f, wingZ), new Vector3(s.Width - 0.22f, 0.035f, 0.3f), Palette.Black);
        ShapeKit.Pair(m.Trim, new Vector3(hw - 0.12f, 1.0f, wingZ), new Vector3(0.03f, 0.12f, 0.34f), Palette.Black);
        ShapeKit.Pair(m.Trim, new Vector3(0.5f, 0.93f, wingZ + 0.05f), new Vector3(0.04f, 0.16f, 0.1f), Palette.Black);
        m.Trim.AddBoxAt(new Vector3(0, 0.22f, ShapeKit.EdgeZ(lower, 0.26f, front: true) + 0.02f), new Vector3(s.Width - 0.2f, 0.03f, 0.16f), Palette.Black);
        ShapeKit.Pair(m.Trim, new Vector3(hw + 0.003f, 0.5f, -0.85f), new Vector3(0.01f, 0.16f, 0.45f), Palette.Black);
        m.Trim.AddBoxAt(new Vector3(0, 0.3f, ShapeKit.EdgeZ(lower, 0.3f, front: false) - 0.02f), new Vector3(s.Width - 0.5f, 0.14f, 0.06f), Palette.Plastic);
        foreach (var x in new[] { 0.25f, -0.25f })
            ShapeKit.Rod(m.Trim, new Vector3(x, 0.3f, ShapeKit.EdgeZ(lower, 0.3f, front: false) - 0.05f), 0.05f, 0.12f, 2, Palette.Chrome, 10);
        // A black bonnet vent.
        m.Trim.AddBoxAt(new Vector3(0, ShapeKit.TopY(lower, 1.3f) + 0.005f, 1.3f), new Vector3(0.6f, 0.01f, 0.3f), Palette.Black);
        return m;
    }

    /// <summary>The lower body's full side outline (with the arches).</summary>
    public static List<Vector2> Outline(CarDesign d)
    {
        var s = d.Model;
        var arches = AxleZs(s).Select(z => (z, s.WheelRadius, s.WheelRadius + d.ArchGap));
        var bottom = ShapeKit.BottomWithArches(d.Upper[^1].X, d.Upper[0].X, d.Sill, arches);
        // The bottom runs rear to front, then the top front to rear: counter-clockwise in (z, y).
        return ShapeKit.CounterClockwise(bottom.Concat(d.Upper));
    }

    public static IEnumerable<float> AxleZs(VehicleDesign s)
    {
        yield return s.FrontAxleZ;
        for (int i = 0; i < s.RearAxles; i++) yield return s.FrontAxleZ - s.Wheelbase - i * s.RearAxleSpacing;
    }

    internal static BodyMeshes Build(CarDesign d)
    {
        var s = d.Model;
        var m = new BodyMeshes();
        float hw = s.Width * 0.5f;
        var lower = Outline(d);
        ShapeKit.Extrude(m.Paint, lower, hw, d.BodyBevel, Palette.White);
        var cabinSide = ShapeKit.Extrude(m.Paint, d.Cabin, d.CabinHalfWidth, d.CabinBevel, Palette.White);

        Glaze(m, d, cabinSide);

        // Lamps: headlamps and indicators at the front corners, tail lamps and reversing lamps at the back.
        float hz = ShapeKit.EdgeZ(lower, d.HeadlampY, front: true) - d.HeadlampSize.Z * 0.5f + 0.03f;
        Fittings.Lamps(m, new Vector3(hw - 0.12f - d.HeadlampSize.X * 0.5f, d.HeadlampY, hz), d.HeadlampSize, Palette.Headlamp);
        Fittings.Lamps(m, new Vector3(hw - 0.09f, d.HeadlampY, hz - 0.01f), new Vector3(0.07f, d.HeadlampSize.Y * 0.8f, d.HeadlampSize.Z), Palette.Indicator);
        float tz = ShapeKit.EdgeZ(lower, d.TailLampY, front: false) + d.TailLampSize.Z * 0.5f - 0.03f;
        Fittings.Lamps(m, new Vector3(hw - 0.08f - d.TailLampSize.X * 0.5f, d.TailLampY, tz), d.TailLampSize, Palette.TailLamp);
        Fittings.Lamps(m, new Vector3(hw - 0.1f - d.TailLampSize.X - 0.06f, d.TailLampY, tz + 0.005f), new Vector3(0.1f, d.TailLampSize.Y * 0.6f, d.TailLampSize.Z), Palette.Reverse);

        // Grille between the headlamps, an air intake under it.
        float gy = d.HeadlampY - 0.02f;
        m.Trim.AddBoxAt(new Vector3(0, gy, ShapeKit.EdgeZ(lower, gy, front: true) - 0.02f), new Vector3(s.Width - 1.05f, d.HeadlampSize.Y * 0.9f, 0.06f), Palette.Black);
        float iy = (d.FrontPlateY + d.Sill) * 0.5f + 0.02f;
        m.Trim.AddBoxAt(new Vector3(0, iy, ShapeKit.EdgeZ(lower, iy, front: true) - 0.02f), new Vector3(s.Width - 0.7f, 0.08f, 0.06f), Palette.Plastic);

        Fittings.NumberPlate(m, new Vector3(0, d.FrontPlateY, ShapeKit.EdgeZ(lower, d.FrontPlateY, front: true) + 0.008f), facesForward: true);
        Fittings.NumberPlate(m, new Vector3(0, d.RearPlateY, ShapeKit.EdgeZ(lower, d.RearPlateY, front: false) - 0.008f), facesForward: false);

        // A rubbing strip along the doors and a dark sill between the arches.
        float axleRear = s.FrontAxleZ - s.Wheelbase;
        float archReach = s.WheelRadius + d.ArchGap + 0.06f;
        float stripFrom = axleRear + archReach, stripTo = s.FrontAxleZ - archReach;
        if (d.RubStripY > 0)
            ShapeKit.Pair(m.Trim, new Vector3(hw + 0.004f, d.RubStripY, (stripFrom + stripTo) * 0.5f), new Vector3(0.02f, 0.05f, stripTo - stripFrom), Palette.Plastic);
        ShapeKit.Pair(m.Trim, new Vector3(hw - 0.03f, d.Sill + 0.03f, (stripFrom + stripTo) * 0.5f), new Vector3(0.08f, 0.07f, stripTo - stripFrom + 0.08f), Palette.Plastic);

        // Door shut lines and handles on both sides, mirrors by the windscreen.
        float belt = d.Windscreen.Low.Y;
        foreach (var z in d.DoorLines)
        {
            float top = ShapeKit.TopY(lower, z) - 0.06f;
            float height = top - d.Sill - 0.08f;
            if (height <= 0.05f) continue;
            ShapeKit.Pair(m.Trim, new Vector3(hw + 0.001f, d.Sill + 0.04f + height * 0.5f, z), new Vector3(0.006f, height, 0.012f), Palette.Black);
        }
        for (int i = 0; i + 1 < d.DoorLines.Length; i++)
        {
            float z = d.DoorLines[i + 1] + 0.14f;
            ShapeKit.Pair(m.Trim, new Vector3(hw + 0.004f, ShapeKit.TopY(lower, z) - 0.12f, z), new Vector3(0.02f, 0.03f, 0.13f), Palette.Chrome);
        }
        Fittings.Mirrors(m, d.CabinHalfWidth + 0.1f, belt + 0.1f, d.Windscreen.Low.X - 0.22f);
        return m;
    }

    /// <summary>Side windows, windscreen and rear screen.</summary>
    private static void Glaze(BodyMeshes m, CarDesign d, List<Vector2> cabinSide)
    {
        float belt = MathF.Max(d.Windscreen.Low.Y, d.RearScreen.Low.Y);
        var window = ShapeKit.Inset(cabinSide, 0.055f);
        window = ShapeKit.Clip(window, 1, belt + d.WindowSill, keepGreater: true);
        if (d.GlassRearLimit > float.MinValue) window = ShapeKit.Clip(window, 0, d.GlassRearLimit, keepGreater: true);
        // Split at the pillars, from the front backwards.
        var panes = new List<List<Vector2>>();
        var rest = window;
        foreach (var z in d.Pillars.OrderByDescending(p => p))
        {
            panes.Add(ShapeKit.Clip(rest, 0, z + 0.045f, keepGreater: true));
            rest = ShapeKit.Clip(rest, 0, z - 0.045f, keepGreater: false);
        }
        panes.Add(rest);
        float x = d.CabinHalfWidth + 0.003f;
        foreach (var pane in panes)
        {
            if (pane.Count < 3 || MathF.Abs(ShapeKit.SignedArea(pane)) < 0.01f) continue;
            ShapeKit.SideFace(m.Glass, pane, x, facesLeft: true, Palette.Glass);
            ShapeKit.SideFace(m.Glass, pane, -x, facesLeft: false, Palette.Glass);
        }

        float w = d.CabinHalfWidth - d.CabinBevel;
        Screen(m, d.Windscreen, w, forward: true);
        Screen(m, d.RearScreen, w, forward: false);
    }

    private static void Screen(BodyMeshes m, (Vector2 Low, Vector2 High) edge, float halfWidth, bool forward)
    {
        var a = edge.Low;
        var b = edge.High;
        var corners = new[] { ShapeKit.At(-halfWidth, a), ShapeKit.At(halfWidth, a), ShapeKit.At(halfWidth, b), ShapeKit.At(-halfWidth, b) };
        var dir = b - a;
        // The face's normal in (z, y): perpendicular to the edge, pointing forwards for the windscreen.
        var n = new Vector2(dir.Y, -dir.X);
        if ((n.X > 0) != forward) n = -n;
        var outward = Vector3.Normalize(new Vector3(0, n.Y, n.X));
        ShapeKit.InsetFace(m.Glass, corners, 0.05f, 0.004f, outward, Palette.Glass);
    }
}
