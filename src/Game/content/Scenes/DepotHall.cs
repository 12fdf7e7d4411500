/*
 * Builds the depot hall in code: mesh builders gather boxes, cylinders and wedges, and each
 * finished mesh becomes one entity with one material under a common root. Steps is the single
 * construction path: it pauses after the floor, the walls and the props, then merges the meshes,
 * adds lights, vehicle spots and camera, and hands over the result through its callback at the
 * very end. Build runs that same iterator to its end in one call. Positions are measured from the
 * hall's centre with the ground at y 0, the roller doors on the +z wall and the camera just inside
 * the -z wall.
 */
using System.Numerics;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// The 3D hall of the "Garage Bus" depot: a long steel shed with a concrete floor, painted parking
/// lanes, ribbed walls with roller doors, roof trusses with hanging lamps, and the clutter of a
/// working depot (tyre racks, oil drums, a workbench, a wash gantry). Two bays hold the vehicles on
/// show: the bus bay on the left and the truck bay on the right, as the camera sees them
/// (the hall's +x is the camera's left).
/// </summary>
internal static class DepotHall
{
    /// <summary>
    /// BusSpot and TruckSpot are children of Root, but Camera is created without a parent, so
    /// whoever moves or removes the hall through Root has to deal with the camera separately.
    /// </summary>
    public sealed record Parts(Entity Root, Entity BusSpot, Entity TruckSpot, Entity Camera);

    /// <summary>
    /// Half sizes, so the hall is 60 by 48 and runs from -30 to 30 in x and -24 to 24 in z. Walls,
    /// ribs and ceiling follow these values, but the lanes, truss spacing, vehicle spots and camera
    /// use fixed numbers and must be adjusted by hand when the size changes.
    /// </summary>
    private const float HalfWidth = 30f;
    private const float HalfDepth = 24f;
    private const float Height = 12f;

    private static readonly Rgba Wall = Rgba.FromHex("#5B6577");
    private static readonly Rgba WallRib = Rgba.FromHex("#4A5364");
    private static readonly Rgba Steel = Rgba.FromHex("#8A93A6");
    private static readonly Rgba Dark = Rgba.FromHex("#1A1C22");
    private static readonly Rgba Yellow = Rgba.FromHex("#F5C400");
    private static readonly Rgba White = Rgba.FromHex("#E9ECEF");
    private static readonly Rgba Door = Rgba.FromHex("#9AA4B4");
    private static readonly Rgba Blue = Rgba.FromHex("#1F5FAF");

    public static Parts Build(Scene scene)
    {
        // The callback fills this in during the last MoveNext, so the loop has to run to the end
        // before the value is there; the pauses between steps simply pass by.
        Parts? parts = null;
        var steps = Steps(scene, p => parts = p);
        while (steps.MoveNext()) { }
        return parts!;
    }

    /// <summary>The same hall in steps (floor and paint, walls and roof, props and their merge), for a scene that builds it behind its loading display.</summary>
    public static System.Collections.IEnumerator Steps(Scene scene, Action<Parts> done)
    {
        HallKit.IndoorLook(scene, "#1C2433", "#2A3446", "#141922", new Rgba(0.7f, 0.72f, 0.78f), 0.6f);

        var root = new Entity("Depot");
        var floorTex = ProceduralTextures.Asphalt(256, 7, Rgba.FromHex("#767B82"));
        // A mesh takes one material, which decides how the geometry is split below: painted for
        // everything coloured through the builder, glow for lamps and windows, hazard for the door
        // stripes.
        var (painted, glow, floor, hazard) = HallKit.MaterialsFor("Depot", "Depot lamps", 0.15f, floorTex, 0.2f, new Vector2(12, 10), Yellow);

        // Floor, solid so the vehicles on show settle on it.
        HallKit.Floor(root, HalfWidth * 2, HalfDepth * 2, floor);

        // Painted lanes: a bay outline round each vehicle, lane lines and arrows towards the doors.
        var paint = new MeshBuilder();
        // These centres match the x and z of the bus spot (10, 2) and truck spot (-10, 0) set near
        // the end; move an outline and its spot together.
        Outline(paint, new Vector3(10f, 0, 2f), new Vector2(5.2f, 16f), 0.18f, Yellow);
        Outline(paint, new Vector3(-10f, 0, 0f), new Vector2(5.2f, 20f), 0.18f, Yellow);
        // x takes the values -26, -13, 0, 13 and 26, and the test keeps just -26 and 26, since
        // bays at 13 either way would overlap those of the vehicles on show.
        for (float x = -26f; x <= 26f; x += 13f)
            if (MathF.Abs(x) > 14f) Outline(paint, new Vector3(x, 0, 6f), new Vector2(5f, 18f), 0.14f, White);
        // Six centre-line dashes, 3 long and 5.5 apart, which leaves gaps of 2.5; their centres
        // run from z -16 to 11.5.
        for (int i = 0; i < 6; i++)
            paint.AddBoxAt(new Vector3(0, 0.006f, -16f + i * 5.5f), new Vector3(0.25f, 0.012f, 3f), White);
        foreach (float x in new[] { -10f, 10f })
        {
            paint.AddBoxAt(new Vector3(x, 0.006f, -9.5f), new Vector3(0.5f, 0.012f, 2.4f), White);
            paint.AddWedge(new Vector3(1.6f, 0.012f, 1.2f), White, MeshBuilder.At(new Vector3(x, 0.006f, -7.7f)));
        }
        Shape(root, "Floor paint", paint.Build("Floor paint"), painted);
        var stripes = new MeshBuilder { TextureMetres = 1.2f };
        stripes.AddBoxAt(new Vector3(0, 0.006f, HalfDepth - 3.2f), new Vector3(HalfWidth * 2 - 4, 0.012f, 0.45f));
        Shape(root, "Door stripes", stripes.Build("Door stripes"), hazard);
        // Floor and paint are done. A caller that stops stepping here or at a later pause keeps a
        // partly built hall and never gets the callback.
        yield return null;

        // Walls: ribbed steel over a concrete plinth, roller doors on the back wall.
        var walls = new MeshBuilder();
        // Kept apart from the walls because everything in it is drawn with the glow material,
        // including the side windows.
        var lamps = new MeshBuilder();
        walls.AddBoxAt(new Vector3(0, Height / 2, HalfDepth), new Vector3(HalfWidth * 2, Height, 0.4f), Wall);
        walls.AddBoxAt(new Vector3(0, Height / 2, -HalfDepth), new Vector3(HalfWidth * 2, Height, 0.4f), Wall);
        walls.AddBoxAt(new Vector3(HalfWidth, Height / 2, 0), new Vector3(0.4f, Height, HalfDepth * 2), Wall);
        walls.AddBoxAt(new Vector3(-HalfWidth, Height / 2, 0), new Vector3(0.4f, Height, HalfDepth * 2), Wall);
        // Ribs are centred 0.25 inside the wall line while the wall's inner face lies 0.2 inside,
        // so they stand out about 0.11 and sink in 0.01, leaving no gap.
        for (float x = -HalfWidth + 1f; x < HalfWidth; x += 1.2f)
            walls.AddBoxAt(new Vector3(x, Height / 2, HalfDepth - 0.25f), new Vector3(0.18f, Height, 0.12f), WallRib);
        for (float z = -HalfDepth + 1f; z < HalfDepth; z += 1.2f)
        {
            walls.AddBoxAt(new Vector3(HalfWidth - 0.25f, Height / 2, z), new Vector3(0.12f, Height, 0.18f), WallRib);
            walls.AddBoxAt(new Vector3(-HalfWidth + 0.25f, Height / 2, z), new Vector3(0.12f, Height, 0.18f), WallRib);
        }
        walls.AddBoxAt(new Vector3(0, 0.6f, HalfDepth - 0.35f), new Vector3(HalfWidth * 2, 1.2f, 0.3f), Rgba.FromHex("#7C7F86"));
        foreach (float dx in new[] { -16f, 0f, 16f })
        {
            // The layers on this wall step towards the hall by small amounts: wall face at z 23.8,
            // ribs 23.69, plinth 23.5, door 23.49, slats 23.445. The door clears the plinth by
            // just 0.01, so pushing it back any further hides its lower part.
            walls.AddBoxAt(new Vector3(dx, 3.3f, HalfDepth - 0.45f), new Vector3(7f, 6.6f, 0.12f), Door);
            for (int slat = 0; slat < 16; slat++)
                walls.AddBoxAt(new Vector3(dx, 0.2f + slat * 0.41f, HalfDepth - 0.53f), new Vector3(6.9f, 0.06f, 0.05f), Rgba.FromHex("#7D8797"));
            walls.AddBoxAt(new Vector3(dx, 6.85f, HalfDepth - 0.6f), new Vector3(7.6f, 0.5f, 0.4f), Dark);
            walls.AddBoxAt(new Vector3(dx - 3.7f, 3.4f, HalfDepth - 0.5f), new Vector3(0.3f, 6.8f, 0.3f), Yellow);
            walls.AddBoxAt(new Vector3(dx + 3.7f, 3.4f, HalfDepth - 0.5f), new Vector3(0.3f, 6.8f, 0.3f), Yellow);
            lamps.AddBoxAt(new Vector3(dx, 7.4f, HalfDepth - 0.4f), new Vector3(1.2f, 0.3f, 0.2f), Rgba.FromHex("#FFB347"));
        }
        // A blue band with windows high up the side walls.
        foreach (float side in new[] { -1f, 1f })
        {
            // The band and the windows reach 29.65, just in front of the ribs at 29.69; set any
            // deeper, the ribs would cut through them.
            walls.AddBoxAt(new Vector3(side * (HalfWidth - 0.3f), 8.6f, 0), new Vector3(0.1f, 0.5f, HalfDepth * 2), Blue);
            for (float z = -18f; z <= 18f; z += 6f)
                lamps.AddBoxAt(new Vector3(side * (HalfWidth - 0.32f), 10f, z), new Vector3(0.06f, 1.4f, 3.6f), Rgba.FromHex("#CFE3FF"));
        }

        // Roof: the ceiling, steel trusses across the hall and lamps hanging from them.
        walls.AddBoxAt(new Vector3(0, Height + 0.1f, 0), new Vector3(HalfWidth * 2, 0.2f, HalfDepth * 2), Rgba.FromHex("#2A3040"));
        // Each truss is a chord at 11.6 and one at 10.4, joined by uprights 1.2 tall that span
        // exactly between them. The pillars further down use the same z values, so each truss ends
        // over a pair.
        for (float z = -18f; z <= 18f; z += 9f)
        {
            walls.AddBoxAt(new Vector3(0, Height - 0.4f, z), new Vector3(HalfWidth * 2, 0.3f, 0.3f), Steel);
            walls.AddBoxAt(new Vector3(0, Height - 1.6f, z), new Vector3(HalfWidth * 2, 0.2f, 0.2f), Steel);
            for (float x = -27f; x <= 27f; x += 3f)
                walls.AddBoxAt(new Vector3(x, Height - 1f, z), new Vector3(0.12f, 1.2f, 0.12f), Steel);
            for (float x = -20f; x <= 20f; x += 10f)
            {
                // The lamp hangs as a chain of heights: the rod runs from the lower chord at 10.4
                // down to 8.4, the housing covers 8.425 to 8.175, and the glowing plate starts at
                // 8.17, just below it so that it stays visible.
                walls.AddBoxAt(new Vector3(x, Height - 2.6f, z), new Vector3(0.05f, 2f, 0.05f), Dark);
                walls.AddBoxAt(new Vector3(x, Height - 3.7f, z), new Vector3(1.6f, 0.25f, 0.8f), Dark);
                lamps.AddBoxAt(new Vector3(x, Height - 3.86f, z), new Vector3(1.4f, 0.06f, 0.6f), Rgba.FromHex("#FFF6E0"));
            }
        }
        // Pillars along the side walls.
        for (float z = -18f; z <= 18f; z += 9f)
            foreach (float side in new[] { -1f, 1f })
                walls.AddBoxAt(new Vector3(side * (HalfWidth - 0.8f), Height / 2, z), new Vector3(0.6f, Height, 0.6f), Steel);
        Shape(root, "Walls", walls.Build("Depot walls"), painted);
        Shape(root, "Lamps", lamps.Build("Depot lamps"), glow);
        yield return null;

        Props(root, painted);
        yield return null;
        // Runs once the last mesh is in place, and before the spots exist, so vehicles put on them
        // later are not under the root when it is merged.
        StaticBatcher.Batch(root);

        HallKit.Lights(root, new Vector3(0.3f, -1f, 0.45f), new Rgba(1f, 0.97f, 0.9f), 0.9f, new Rgba(0.35f, 0.38f, 0.46f));

        // The bays, angled a little so the camera sees each vehicle's side and front.
        var busSpot = new Entity("Bus spot", root) { LocalPosition = new Vector3(10f, 0.4f, 2f) };
        // 160° here and 200° for the truck lie 20° either side of 180°, which would face straight
        // down the hall to the camera's end, so the two vehicles stand as mirror images. Both
        // spots sit a little above the floor, leaving room to settle.
        busSpot.Rotation = EulerMath.FromEuler(0, 160f, 0);
        var truckSpot = new Entity("Truck spot", root) { LocalPosition = new Vector3(-10f, 0.5f, 0f) };
        truckSpot.Rotation = EulerMath.FromEuler(0, 200f, 0);

        // At z -20.5 the camera is inside the -z wall, whose inner face is at -23.8, and at y 7.6
        // it is below the lamps. The far corners are about 55 away, well within the far plane.
        var camera = new Entity("Depot camera") { LocalPosition = new Vector3(0, 7.6f, -20.5f) };
        camera.LookAt(new Vector3(0, -0.6f, 3f));
        camera.Add(new Camera { FieldOfView = 52f, Near = 0.1f, Far = 120f, Depth = 1f, Clear = CameraClear.SolidColor, ClearColor = Rgba.FromHex("#141922") });
        done(new Parts(root, busSpot, truckSpot, camera));
    }

    /// <summary>
    /// Gathers all the props into one mesh with the painted material. The racks stand at -x and the
    /// gantry at +x, which the camera sees on its right and left respectively.
    /// </summary>
    private static void Props(Entity root, Material painted)
    {
        var props = new MeshBuilder();
        // Tyre racks on the left wall, oil drums, a workbench with a tool board, a wash gantry on the right.
        for (int rack = 0; rack < 2; rack++)
        {
            float z = -14f + rack * 6f;
            props.AddBoxAt(new Vector3(-HalfWidth + 1.4f, 1.6f, z), new Vector3(1.2f, 0.08f, 4.2f), Steel);
            props.AddBoxAt(new Vector3(-HalfWidth + 1.4f, 0.1f, z), new Vector3(1.2f, 0.08f, 4.2f), Steel);
            for (int t = 0; t < 4; t++)
            {
                var at = new Vector3(-HalfWidth + 1.4f, 0.65f, z - 1.5f + t);
                // A cylinder's axis is upright by default, as the drums below show; the quarter
                // turn about z lays it along x, so the tyres stand on their treads in a row along
                // the rack.
                props.AddCylinder(0.55f, 0.35f, 18, Dark, MeshBuilder.At(at, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)));
                props.AddCylinder(0.55f, 0.35f, 18, Dark, MeshBuilder.At(at + new Vector3(0, 1.55f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)));
            }
        }
        foreach (var p in new[] { new Vector3(-26f, 0, 16f), new Vector3(-24.8f, 0, 16.4f), new Vector3(-25.4f, 0, 17.4f), new Vector3(25f, 0, -15f) })
        {
            props.AddCylinder(0.4f, 1.0f, 16, Rgba.FromHex("#B23A2E"), Matrix4x4.CreateTranslation(p + new Vector3(0, 0.5f, 0)));
            // The band's radius is 0.01 larger than the drum's, so it shows as a ring and does not
            // flicker against the drum's surface.
            props.AddCylinder(0.41f, 0.06f, 16, Rgba.FromHex("#7E2820"), Matrix4x4.CreateTranslation(p + new Vector3(0, 0.7f, 0)));
        }
        props.AddBoxAt(new Vector3(22f, 0.95f, HalfDepth - 1.2f), new Vector3(5f, 0.12f, 1.3f), Rgba.FromHex("#6B4A2E"));
        props.AddBoxAt(new Vector3(20f, 0.45f, HalfDepth - 1.2f), new Vector3(0.12f, 0.9f, 1.1f), Steel);
        props.AddBoxAt(new Vector3(24f, 0.45f, HalfDepth - 1.2f), new Vector3(0.12f, 0.9f, 1.1f), Steel);
        props.AddBoxAt(new Vector3(22f, 2.2f, HalfDepth - 0.5f), new Vector3(4.6f, 1.6f, 0.08f), Rgba.FromHex("#3C4250"));
        for (int c = 0; c < 3; c++)
            props.AddBoxAt(new Vector3(-22f + c * 1.5f, 0.9f, HalfDepth - 1.2f), new Vector3(1.4f, 1.8f, 0.9f), Rgba.FromHex("#C0392B"));
        // The wash gantry over the right-hand lane.
        foreach (float z in new[] { -12f, -10f })
        {
            props.AddBoxAt(new Vector3(HalfWidth - 2.2f, 2.6f, z), new Vector3(0.3f, 5.2f, 0.3f), Blue);
            props.AddBoxAt(new Vector3(HalfWidth - 7.8f, 2.6f, z), new Vector3(0.3f, 5.2f, 0.3f), Blue);
        }
        // The beam spans x 22 to 28 and y 5.05 to 5.55, so it covers the tops of all four posts,
        // which end at 5.2.
        props.AddBoxAt(new Vector3(HalfWidth - 5f, 5.3f, -11f), new Vector3(6f, 0.5f, 2.4f), Blue);
        foreach (float x in new[] { HalfWidth - 2.6f, HalfWidth - 7.4f })
            props.AddCylinder(0.35f, 4.2f, 14, Rgba.FromHex("#3FA9F5"), Matrix4x4.CreateTranslation(new Vector3(x, 2.8f, -11f)));
        Shape(root, "Props", props.Build("Depot props"), painted);
    }

    /// <summary>
    /// Paints three sides and leaves the -z end open, as the way into the bay. The lines are thin
    /// boxes from y 0 to 0.012, raised enough not to flicker against the ground.
    /// </summary>
    private static void Outline(MeshBuilder b, Vector3 centre, Vector2 size, float line, Rgba colour)
    {
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        b.AddBoxAt(centre + new Vector3(hx, 0.006f, 0), new Vector3(line, 0.012f, size.Y), colour);
        b.AddBoxAt(centre + new Vector3(-hx, 0.006f, 0), new Vector3(line, 0.012f, size.Y), colour);
        // Longer by one line width so that it reaches the outer edges of both side lines: with a
        // width of 5.2 and a line of 0.18 it is 5.38, which closes the corners.
        b.AddBoxAt(centre + new Vector3(0, 0.006f, hz), new Vector3(size.X + line, 0.012f, line), colour);
    }

    /// <summary>
    /// The entity keeps its parent's frame, so mesh coordinates are hall coordinates. It gets a
    /// renderer and no collider: what is added here is seen but not solid.
    /// </summary>
    private static void Shape(Entity parent, string name, Mesh mesh, Material material)
    {
        var e = new Entity(name, parent);
        e.Add(new MeshRenderer(mesh, material));
    }
}
