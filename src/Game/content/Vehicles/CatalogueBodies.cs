/*
 * Builds the meshes of a catalogue car from a side profile drawn as (z, y) points, with z growing
 * towards the nose and y upwards. Build picks a method by body style; that method fills a
 * CarDesign, has CarBodies.Build turn it into a BodyMeshes, adds its own boxes to the Trim, Paint
 * or Lights of that result and returns it. Points written from n (nose) or t (tail) move with the
 * design's length while plain numbers stay put, so a change of length has to keep the points in
 * order along the car. Profile heights are plain numbers and do not follow the design's Height.
 */
using System.Numerics;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>
/// The six bodies of the car catalogue: a tall little city car, a fastback coupé, an estate with a
/// long roof, a pick-up with an open bed, a muscle car with a long flat bonnet and a one-box
/// minivan. Each is a side outline and a cabin, like the line-up's cars, with its own lamps and trim.
/// </summary>
internal static class CatalogueBodies
{
    /// <summary>
    /// A style outside these six throws, so a new catalogue body needs both a method below and an
    /// arm in this switch.
    /// </summary>
    public static BodyMeshes Build(VehicleDesign model) => model.Style switch
    {
        BodyStyle.CityCar => CityCar(model),
        BodyStyle.Coupe => Coupe(model),
        BodyStyle.Estate => Estate(model),
        BodyStyle.Pickup => Pickup(model),
        BodyStyle.Muscle => Muscle(model),
        BodyStyle.Minivan => Minivan(model),
        _ => throw new ArgumentException($"{model.Style} is not a catalogue car.", nameof(model)),
    };

    private static BodyMeshes CityCar(VehicleDesign s)
    {
        // t is negative: for the city car n is 1.75 and t is -1.75, so t + 0.25 lies forward of
        // the tail and t - 0.01 just behind it.
        float n = s.NoseZ, t = s.BodyTailZ;
        // Upper runs from low on the nose, back over the bonnet and waist, to low on the tail.
        // Cabin starts at its rear foot, goes forward to the foot of the windscreen, then up and
        // back over the roof. The cabin's feet lie slightly below Upper, here 0.88 at z = 1.0
        // where Upper is about 0.9, so the two shapes overlap and leave no gap. In all six designs
        // Windscreen repeats the second and third Cabin points, so move them together.
        var d = new CarDesign
        {
            Model = s,
            Sill = 0.3f,
            Upper =
            [
                new(n, 0.38f), new(n + 0.01f, 0.58f), new(n - 0.05f, 0.7f), new(n - 0.3f, 0.8f), new(0.95f, 0.9f),
                new(t + 0.25f, 0.98f), new(t + 0.05f, 0.96f), new(t, 0.8f), new(t - 0.01f, 0.5f), new(t + 0.03f, 0.3f),
            ],
            Cabin =
            [
                new(t + 0.1f, 0.93f), new(1.0f, 0.88f), new(0.25f, 1.47f), new(0.0f, 1.54f), new(t + 0.3f, 1.54f), new(t + 0.12f, 1.48f), new(t + 0.08f, 0.98f),
            ],
            CabinHalfWidth = s.Width * 0.5f - 0.08f,
            Windscreen = (new(1.0f, 0.88f), new(0.25f, 1.47f)),
            RearScreen = (new(t + 0.08f, 1.05f), new(t + 0.12f, 1.48f)),
            Pillars = [-0.45f],
            GlassRearLimit = t + 0.3f,
            HeadlampY = 0.66f,
            HeadlampSize = new(0.26f, 0.16f, 0.12f),
            TailLampY = 0.86f,
            TailLampSize = new(0.16f, 0.3f, 0.1f),
            FrontPlateY = 0.44f,
            RearPlateY = 0.62f,
            DoorLines = [0.95f, -0.75f],
            RubStripY = 0.55f,
            BodyBevel = 0.09f,
            CabinBevel = 0.08f,
        };
        // With t = -1.75 the roof panel below is centred on (t + 0.35) / 2 = -0.7 and is 1.45
        // long, covering z = -1.425 to 0.025. Its underside is at 1.535, 5 mm inside the 1.54
        // roof, so it does not hover. It stops 0.1 short of each cabin side, which is more than
        // the 0.08 CabinBevel.
        var m = CarBodies.Build(d);
        // A contrasting white roof.
        m.Trim.AddBoxAt(new Vector3(0, 1.545f, (t + 0.35f) * 0.5f), new Vector3(d.CabinHalfWidth * 2f - 0.2f, 0.02f, -t - 0.3f), Palette.Plate);
        return m;
    }

    /// <summary>
    /// The whole cabin sits at fixed z, from 0.6 back to -2.0, so a longer nose or tail stretches
    /// only the bonnet and boot. The fastback comes from the rear screen, which rises just 0.35
    /// over a length of 1 m.
    /// </summary>
    private static BodyMeshes Coupe(VehicleDesign s)
    {
        float n = s.NoseZ, t = s.BodyTailZ;
        var d = new CarDesign
        {
            Model = s,
            Sill = 0.24f,
            Upper =
            [
                new(n, 0.3f), new(n + 0.02f, 0.5f), new(n - 0.08f, 0.64f), new(n - 0.45f, 0.78f), new(n - 1.0f, 0.86f), new(0.55f, 0.9f),
                new(-1.3f, 0.96f), new(t + 0.25f, 0.96f), new(t + 0.04f, 0.9f), new(t, 0.55f), new(t + 0.03f, 0.25f),
            ],
            Cabin =
            [
                new(-2.0f, 0.9f), new(0.6f, 0.86f), new(-0.2f, 1.28f), new(-0.5f, 1.33f), new(-1.0f, 1.3f), new(-2.0f, 0.95f),
            ],
            CabinHalfWidth = s.Width * 0.5f - 0.16f,
            Windscreen = (new(0.6f, 0.86f), new(-0.2f, 1.28f)),
            RearScreen = (new(-2.0f, 0.95f), new(-1.0f, 1.3f)),
            GlassRearLimit = -1.45f,
            WindowSill = 0.04f,
            HeadlampY = 0.6f,
            HeadlampSize = new(0.44f, 0.08f, 0.14f),
            TailLampY = 0.8f,
            TailLampSize = new(0.5f, 0.08f, 0.1f),
            FrontPlateY = 0.38f,
            RearPlateY = 0.56f,
            DoorLines = [0.5f, -1.05f],
            BodyBevel = 0.06f,
            CabinBevel = 0.07f,
        };
        var m = CarBodies.Build(d);
        // The outline is taken from the same d so that the light bar can be placed from the tail
        // edge at its own height. Upper leans forward there, from t at 0.55 to t + 0.04 at 0.9, so
        // at 0.8 the edge is nearly 3 cm ahead of t.
        var lower = CarBodies.Outline(d);
        // A light bar across the tail and a lip spoiler on the boot.
        m.Lights.AddBoxAt(new Vector3(0, 0.8f, ShapeKit.EdgeZ(lower, 0.8f, front: false) - 0.01f), new Vector3(s.Width - 1.1f, 0.03f, 0.04f), Palette.TailLamp);
        // The underside is at 0.985 - 0.025 = 0.96, the height of the boot deck, so the lip rests
        // on it. The box runs from t + 0.32 to t + 0.12, past t + 0.25 where the deck starts to
        // drop, and so overhangs the slope.
        m.Paint.AddBoxAt(new Vector3(0, 0.985f, t + 0.22f), new Vector3(s.Width - 0.3f, 0.05f, 0.2f), Palette.White);
        // The panel is 0.01 thick and centred 3 mm outside the body side, so 2 mm is sunk in and 8
        // mm stands out; faces in one plane would flicker. Pair takes the position of one side and
        // makes both.
        ShapeKit.Pair(m.Trim, new Vector3(s.Width * 0.5f + 0.003f, 0.5f, -0.6f), new Vector3(0.01f, 0.12f, 0.4f), Palette.Black);
        return m;
    }

    private static BodyMeshes Estate(VehicleDesign s)
    {
        float n = s.NoseZ, t = s.BodyTailZ;
        // HeadlampSize, FrontPlateY and the two bevels are not set here, so this car takes
        // whatever CarDesign gives them.
        var d = new CarDesign
        {
            Model = s,
            Sill = 0.3f,
            Upper =
            [
                new(n, 0.4f), new(n + 0.01f, 0.6f), new(n - 0.05f, 0.72f), new(n - 0.35f, 0.81f), new(n - 1.1f, 0.9f), new(0.85f, 0.95f),
                new(t + 0.2f, 1.0f), new(t + 0.04f, 0.97f), new(t, 0.82f), new(t - 0.01f, 0.5f), new(t + 0.03f, 0.3f),
            ],
            Cabin =
            [
                new(t + 0.08f, 0.96f), new(0.9f, 0.92f), new(0.05f, 1.4f), new(-0.2f, 1.47f), new(t + 0.25f, 1.47f), new(t + 0.1f, 1.42f), new(t + 0.06f, 1.0f),
            ],
            CabinHalfWidth = s.Width * 0.5f - 0.1f,
            Windscreen = (new(0.9f, 0.92f), new(0.05f, 1.4f)),
            RearScreen = (new(t + 0.06f, 1.05f), new(t + 0.1f, 1.42f)),
            Pillars = [-0.35f, -1.45f],
            GlassRearLimit = t + 0.22f,
            HeadlampY = 0.7f,
            TailLampY = 0.9f,
            TailLampSize = new(0.2f, 0.26f, 0.1f),
            RearPlateY = 0.64f,
            DoorLines = [0.85f, -0.4f, -1.5f],
            RubStripY = 0.58f,
        };
        var m = CarBodies.Build(d);
        // Roof rails along the long roof.
        float railX = d.CabinHalfWidth - 0.12f, from = t + 0.35f, to = -0.1f;
        // With t = -2.4 the rail runs from -2.05 to -0.1, which makes it 1.95 long and centred on
        // -1.075. Its underside is at 1.50, 3 cm above the 1.47 roof, and the feet bridge that
        // gap.
        ShapeKit.Pair(m.Trim, new Vector3(railX, 1.52f, (from + to) * 0.5f), new Vector3(0.05f, 0.04f, to - from), Palette.Chrome);
        // A foot spans y = 1.465 to 1.515, from 5 mm inside the roof to 15 mm inside the rail. It
        // is 8 cm long and centred 5 cm from the rail's end, so 1 cm of rail sticks out beyond it.
        foreach (var z in new[] { from + 0.05f, to - 0.05f })
            ShapeKit.Pair(m.Trim, new Vector3(railX, 1.49f, z), new Vector3(0.06f, 0.05f, 0.08f), Palette.Black);
        return m;
    }

    private static BodyMeshes Pickup(VehicleDesign s)
    {
        float n = s.NoseZ, t = s.BodyTailZ;
        // bedFloor is both the height of Upper's rear deck and the base of the liner and walls,
        // and cabBack sets both the cabin's rear wall and the front end of the bed. Sharing them
        // keeps the bed added after the build in line with the body.
        const float bedFloor = 1.2f, cabBack = -1.05f;
        var d = new CarDesign
        {
            Model = s,
            Sill = 0.48f,
            Upper =
            [
                new(n, 0.58f), new(n + 0.01f, 0.88f), new(n - 0.04f, 1.06f), new(n - 0.3f, 1.13f), new(0.65f, 1.18f),
                new(t + 0.1f, bedFloor), new(t, 1.12f), new(t - 0.01f, 0.72f), new(t + 0.03f, 0.48f),
            ],
            Cabin =
            [
                new(cabBack, 1.16f), new(0.65f, 1.15f), new(0.0f, 1.8f), new(-0.2f, 1.85f), new(-0.95f, 1.85f), new(cabBack, 1.78f),
            ],
            CabinHalfWidth = s.Width * 0.5f - 0.08f,
            Windscreen = (new(0.65f, 1.15f), new(0.0f, 1.8f)),
            RearScreen = (new(cabBack, 1.32f), new(cabBack, 1.72f)),
            Pillars = [-0.3f],
            WindowSill = 0.06f,
            HeadlampY = 0.98f,
            HeadlampSize = new(0.36f, 0.16f, 0.12f),
            TailLampY = 1.0f,
            TailLampSize = new(0.14f, 0.36f, 0.1f),
            FrontPlateY = 0.68f,
            RearPlateY = 0.8f,
            DoorLines = [0.62f, -0.25f, cabBack + 0.03f],
            BodyBevel = 0.07f,
        };
        var m = CarBodies.Build(d);
        float hw = s.Width * 0.5f;

        // The open bed: walls round a dark liner on top of the rear body, a tailgate at the end.
        float bedFrom = t + 0.04f, bedTo = cabBack - 0.06f;
        // With t = -2.65 the bed goes from -2.61 to -1.11, 6 cm behind the cab. Boxes are given by
        // centre and full size, hence the halved sums: walls from 1.2 to 1.52 are 0.32 high about
        // 1.36.
        const float wall = 0.07f, wallTop = 1.52f;
        // The liner fills the space between the inner faces of the side walls, 1.95 - 0.14 = 1.81.
        // Its underside is half a millimetre above bedFloor, which keeps the two surfaces out of
        // one plane.
        m.Trim.AddBoxAt(new Vector3(0, bedFloor + 0.008f, (bedFrom + bedTo) * 0.5f), new Vector3(s.Width - 2 * wall, 0.015f, bedTo - bedFrom), Palette.Plastic);
        ShapeKit.Pair(m.Paint, new Vector3(hw - wall * 0.5f, (bedFloor + wallTop) * 0.5f, (bedFrom + bedTo) * 0.5f), new Vector3(wall, wallTop - bedFloor, bedTo - bedFrom), Palette.White);
        m.Paint.AddBoxAt(new Vector3(0, (bedFloor + wallTop) * 0.5f, bedFrom + wall * 0.5f), new Vector3(s.Width, wallTop - bedFloor, wall), Palette.White);
        // This front wall is 0.1 narrower than the tailgate: its ends at x = 0.925 finish inside
        // the side walls, which fill 0.905 to 0.975, and so do not show outside.
        m.Paint.AddBoxAt(new Vector3(0, (bedFloor + wallTop) * 0.5f, bedTo - wall * 0.5f), new Vector3(s.Width - 0.1f, wallTop - bedFloor, wall), Palette.White);
        ShapeKit.Pair(m.Trim, new Vector3(hw - wall * 0.5f, wallTop + 0.01f, (bedFrom + bedTo) * 0.5f), new Vector3(wall + 0.01f, 0.02f, bedTo - bedFrom), Palette.Plastic);
        m.Trim.AddBoxAt(new Vector3(0, 1.36f, bedFrom - 0.003f), new Vector3(0.3f, 0.05f, 0.01f), Palette.Chrome);
        // A roll bar behind the cab, black flares, a bull bar.
        ShapeKit.Pair(m.Trim, new Vector3(hw - 0.2f, 1.72f, bedTo - 0.15f), new Vector3(0.06f, 0.44f, 0.06f), Palette.Black);
        // Width - 0.34 is twice hw - 0.17, the outer face of posts centred at hw - 0.2 and 0.06
        // thick, so the bar ends flush with them. The posts reach 1.94 and the bar starts at 1.92,
        // which joins them; change these numbers together.
        m.Trim.AddBoxAt(new Vector3(0, 1.95f, bedTo - 0.15f), new Vector3(s.Width - 0.34f, 0.06f, 0.06f), Palette.Black);
        foreach (var z in CarBodies.AxleZs(s))
        {
            // The band is centred at the height of the wheel radius, where the hub is when the
            // wheel stands on y = 0. ArchBand is given x with its sign, so each side needs its own
            // call, unlike Pair.
            ShapeKit.ArchBand(m.Trim, new Vector2(z, s.WheelRadius), s.WheelRadius + d.ArchGap, d.Sill, 0.09f, 0.04f, hw + 0.01f, Palette.Plastic);
            ShapeKit.ArchBand(m.Trim, new Vector2(z, s.WheelRadius), s.WheelRadius + d.ArchGap, d.Sill, 0.09f, 0.04f, -hw - 0.01f, Palette.Plastic);
        }
        var lower = CarBodies.Outline(d);
        // The nose is measured at 0.7, close to the crossbar. The bars are 0.06 deep and centred
        // 0.12 ahead of that edge, which leaves 9 cm between them and the nose at that height.
        float front = ShapeKit.EdgeZ(lower, 0.7f, front: true);
        m.Trim.AddBoxAt(new Vector3(0, 0.62f, front + 0.12f), new Vector3(s.Width - 0.5f, 0.08f, 0.06f), Palette.DarkGrey);
        ShapeKit.Pair(m.Trim, new Vector3(0.45f, 0.85f, front + 0.12f), new Vector3(0.06f, 0.5f, 0.06f), Palette.DarkGrey);
        return m;
    }

    private static BodyMeshes Muscle(VehicleDesign s)
    {
        float n = s.NoseZ, t = s.BodyTailZ;
        var d = new CarDesign
        {
            Model = s,
            Sill = 0.25f,
            Upper =
            [
                new(n, 0.35f), new(n + 0.01f, 0.62f), new(n - 0.04f, 0.78f), new(n - 0.2f, 0.86f), new(0.6f, 0.92f),
                new(-1.4f, 0.94f), new(t + 0.2f, 0.95f), new(t + 0.03f, 0.9f), new(t, 0.6f), new(t + 0.03f, 0.28f),
            ],
            Cabin =
            [
                new(-1.5f, 0.9f), new(0.55f, 0.9f), new(-0.15f, 1.27f), new(-0.45f, 1.32f), new(-1.05f, 1.3f), new(-1.5f, 0.98f),
            ],
            CabinHalfWidth = s.Width * 0.5f - 0.14f,
            Windscreen = (new(0.55f, 0.9f), new(-0.15f, 1.27f)),
            RearScreen = (new(-1.5f, 0.98f), new(-1.05f, 1.3f)),
            GlassRearLimit = -1.2f,
            WindowSill = 0.04f,
            HeadlampY = 0.7f,
            HeadlampSize = new(0.22f, 0.16f, 0.12f),
            TailLampY = 0.78f,
            TailLampSize = new(0.6f, 0.1f, 0.1f),
            FrontPlateY = 0.45f,
            RearPlateY = 0.55f,
            DoorLines = [0.5f, -1.1f],
            ArchGap = 0.05f,
            BodyBevel = 0.05f,
        };
        var m = CarBodies.Build(d);
        var lower = CarBodies.Outline(d);
        // Twin racing stripes over bonnet, roof and boot, a bonnet scoop, a duck-tail spoiler, side exhausts.
        foreach (var x in new[] { 0.16f, -0.16f })
        {
            // Each stripe is 0.18 wide about x = 0.16 or -0.16, so it covers 0.07 to 0.25 on its
            // side and leaves a gap of 0.14 down the middle.
            m.Trim.AddBoxAt(new Vector3(x, ShapeKit.TopY(lower, 1.5f) + 0.006f, 1.5f), new Vector3(0.18f, 0.01f, 1.6f), Palette.Plate);
            m.Trim.AddBoxAt(new Vector3(x, 1.325f, -0.72f), new Vector3(0.18f, 0.01f, 0.5f), Palette.Plate);
            // The underside is at 0.95, the highest point of the boot deck. With t = -2.45 the
            // stripe covers -2.2 to -1.6, between the drop at the tail and the cabin's foot at
            // -1.5.
            m.Trim.AddBoxAt(new Vector3(x, 0.955f, t + 0.55f), new Vector3(0.18f, 0.01f, 0.6f), Palette.Plate);
        }
        // The scoop is 0.5 wide, so its sides at x = 0.25 and -0.25 line up with the outer edges
        // of the stripes.
        m.Trim.AddBoxAt(new Vector3(0, ShapeKit.TopY(lower, 1.2f) + 0.07f, 1.2f), new Vector3(0.5f, 0.12f, 0.5f), Palette.Black);
        m.Paint.AddBoxAt(new Vector3(0, 1.0f, t + 0.12f), new Vector3(s.Width - 0.2f, 0.07f, 0.16f), Palette.White);
        // The pipes leave at the tail, and the edge is measured at their own height because Upper
        // tucks in towards the sill, from t at 0.6 to t + 0.03 at 0.28.
        float rear = ShapeKit.EdgeZ(lower, 0.3f, front: false);
        foreach (var x in new[] { 0.6f, -0.6f })
            ShapeKit.Rod(m.Trim, new Vector3(x, 0.3f, rear - 0.04f), 0.055f, 0.14f, 2, Palette.Chrome, 10);
        return m;
    }

    /// <summary>
    /// The one-box look comes from a windscreen foot far forward: z = 1.3 with the nose at 2.4
    /// leaves 1.1 m of bonnet, against 1.5 m on the estate with the same nose.
    /// </summary>
    private static BodyMeshes Minivan(VehicleDesign s)
    {
        float n = s.NoseZ, t = s.BodyTailZ;
        // RearScreen lies along Cabin's rear edge but is shorter, 1.1 to 1.68 within 1.04 to 1.7,
        // which leaves a strip of bodywork above and below the glass. If that edge moves, move the
        // screen with it.
        var d = new CarDesign
        {
            Model = s,
            Sill = 0.32f,
            Upper =
            [
                new(n, 0.42f), new(n + 0.01f, 0.65f), new(n - 0.06f, 0.8f), new(n - 0.4f, 0.92f), new(1.2f, 1.0f),
                new(t + 0.15f, 1.05f), new(t + 0.03f, 1.0f), new(t, 0.85f), new(t - 0.01f, 0.5f), new(t + 0.03f, 0.32f),
            ],
            Cabin =
            [
                new(t + 0.08f, 1.0f), new(1.3f, 0.98f), new(0.45f, 1.7f), new(0.2f, 1.76f), new(t + 0.2f, 1.76f), new(t + 0.08f, 1.7f), new(t + 0.05f, 1.04f),
            ],
            CabinHalfWidth = s.Width * 0.5f - 0.07f,
            Windscreen = (new(1.3f, 0.98f), new(0.45f, 1.7f)),
            RearScreen = (new(t + 0.05f, 1.1f), new(t + 0.08f, 1.68f)),
            Pillars = [-0.1f, -1.35f],
            GlassRearLimit = t + 0.22f,
            HeadlampY = 0.78f,
            HeadlampSize = new(0.42f, 0.12f, 0.12f),
            TailLampY = 0.84f,
            TailLampSize = new(0.14f, 0.3f, 0.1f),
            FrontPlateY = 0.5f,
            RearPlateY = 0.75f,
            DoorLines = [1.05f, -0.15f, -1.3f],
            RubStripY = 0.62f,
            BodyBevel = 0.08f,
            CabinBevel = 0.08f,
        };
        var m = CarBodies.Build(d);
        // The sliding door's rail under the rear side window.
        float hw = s.Width * 0.5f;
        ShapeKit.Pair(m.Trim, new Vector3(d.CabinHalfWidth + 0.004f, 1.02f, -1.75f), new Vector3(0.02f, 0.03f, 1.0f), Palette.Black);
        // This strip is placed from hw, the side of the lower body, which is 7 cm further out than
        // CabinHalfWidth.
        ShapeKit.Pair(m.Trim, new Vector3(hw + 0.003f, 0.4f, -0.6f), new Vector3(0.01f, 0.1f, 1.4f), Palette.Plastic);
        return m;
    }
}
