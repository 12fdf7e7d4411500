using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Platform;
using ParkDrive.Platform.Cameras;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Menu;

/// <summary>
/// The 3D backdrop of the menu: a lit garage showroom with a turntable in the middle, the display
/// vehicles of the line-up waiting (switched off) on it, and the orbiting menu camera.
/// </summary>
internal static class Showroom
{
    /// <summary>
    /// What the menu's views stand on: the display spot and each line-up vehicle's own spot on the
    /// turntable, the camera target, the orbit rig with its lens (where the main-menu view stands) and
    /// look point, the line-up's display vehicles and the real camera.
    /// </summary>
    public sealed record Parts(Entity Root, Entity Spot, Entity?[] Spots, Entity Target, Entity CameraRig, Entity Lens, Entity LookPoint,
        Entity?[] Vehicles, Entity MainCamera, MenuStage Stage);

    private const float Half = 22f;     // half the room's width
    private const float Height = 11f;   // wall height
    public const float TableTop = 0.16f;

    private static readonly Rgba Wall = Rgba.FromHex("#2B3652");
    private static readonly Rgba WallLow = Rgba.FromHex("#1B2236");
    private static readonly Rgba Steel = Rgba.FromHex("#8A93A6");
    private static readonly Rgba Dark = Rgba.FromHex("#1A1C22");
    private static readonly Rgba Orange = Rgba.FromHex("#FCA311");

    public static Parts Build(Scene scene)
    {
        HallKit.IndoorLook(scene, "#0A0F1E", "#1B2540", "#10141F", new Rgba(0.62f, 0.67f, 0.82f), 0.62f);

        var root = new Entity("Showroom");
        var floorTex = ProceduralTextures.Checker(128, 2, Rgba.FromHex("#3A4152"), Rgba.FromHex("#323847"));
        var (painted, glow, floor, hazard) = HallKit.MaterialsFor("Showroom", "Showroom lights", 0.12f, floorTex, 0.35f, new Vector2(22, 22), Rgba.FromHex("#F5C400"));

        // Floor, with a solid collider so the vehicle on show settles on it.
        HallKit.Floor(root, Half * 2, Half * 2, floor);

        // Turntable with a glowing rim and a square of warning stripes around it.
        var table = new MeshBuilder();
        table.AddCylinder(3.4f, TableTop, 40, Rgba.FromHex("#6E7788"), Matrix4x4.CreateTranslation(0, TableTop / 2, 0));
        table.AddCylinder(2.6f, 0.01f, 40, Rgba.FromHex("#5D6576"), Matrix4x4.CreateTranslation(0, TableTop + 0.005f, 0));
        Shape(root, "Turntable", table.Build("Turntable"), painted, Vector3.Zero);
        Shape(root, "Turntable rim", MeshBuilder.Cylinder(3.5f, 0.06f, 40), glow, new Vector3(0, 0.03f, 0), tint: Orange);
        var tableCollider = new Entity("Turntable collider", root) { LocalPosition = new Vector3(0, TableTop / 2, 0) };
        tableCollider.Add(new BoxCollider { Size = new Vector3(6.6f, TableTop, 6.6f) });
        var stripes = new MeshBuilder { TextureMetres = 1.2f };
        const float s = 5.2f, w = 0.35f;
        stripes.AddBoxAt(new Vector3(0, 0.005f, s), new Vector3(s * 2 + w, 0.01f, w));
        stripes.AddBoxAt(new Vector3(0, 0.005f, -s), new Vector3(s * 2 + w, 0.01f, w));
        stripes.AddBoxAt(new Vector3(s, 0.005f, 0), new Vector3(w, 0.01f, s * 2 - w));
        stripes.AddBoxAt(new Vector3(-s, 0.005f, 0), new Vector3(w, 0.01f, s * 2 - w));
        Shape(root, "Bay stripes", stripes.Build("Bay stripes"), hazard, Vector3.Zero);

        // Walls: a dark skirting, the wall, an orange band and light strips.
        var walls = new MeshBuilder();
        var lights = new MeshBuilder();
        for (int side = 0; side < 4; side++)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 2f);
            Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p) * Matrix4x4.CreateFromQuaternion(rot);
            walls.AddBox(new Vector3(Half * 2, Height, 0.4f), Wall, At(new Vector3(0, Height / 2, Half)));
            walls.AddBox(new Vector3(Half * 2, 1.1f, 0.5f), WallLow, At(new Vector3(0, 0.55f, Half - 0.05f)));
            lights.AddBox(new Vector3(Half * 2, 0.14f, 0.1f), Orange, At(new Vector3(0, 1.35f, Half - 0.3f)));
            for (int k = -3; k <= 3; k++)
            {
                if (side == 0 && Math.Abs(k) <= 1) continue; // the doors
                lights.AddBox(new Vector3(2.8f, 0.28f, 0.08f), Rgba.FromHex("#EEF3FF"), At(new Vector3(k * 6f, 7.6f, Half - 0.22f)));
            }
        }
        // Two roller doors on the far wall.
        foreach (float dx in new[] { -2.6f, 2.6f })
        {
            walls.AddBoxAt(new Vector3(dx, 2.4f, Half - 0.25f), new Vector3(4.4f, 4.8f, 0.12f), Steel);
            for (int slat = 0; slat < 12; slat++)
                walls.AddBoxAt(new Vector3(dx, 0.2f + slat * 0.4f, Half - 0.33f), new Vector3(4.3f, 0.06f, 0.05f), Rgba.FromHex("#6E7789"));
            walls.AddBoxAt(new Vector3(dx, 4.95f, Half - 0.3f), new Vector3(4.8f, 0.3f, 0.2f), Dark);
        }
        // Ceiling with light panels.
        walls.AddBox(new Vector3(Half * 2, 0.2f, Half * 2), Rgba.FromHex("#141A2A"), Matrix4x4.CreateTranslation(0, Height + 0.1f, 0));
        for (int x = -3; x <= 3; x++)
            for (int z = -3; z <= 3; z++)
                lights.AddBoxAt(new Vector3(x * 6f, Height - 0.02f, z * 6f), new Vector3(2.6f, 0.04f, 0.9f), Rgba.FromHex("#F4F7FF"));
        Shape(root, "Walls", walls.Build("Walls"), painted, Vector3.Zero);
        Shape(root, "Lights", lights.Build("Wall lights"), glow, Vector3.Zero);

        // Props along the walls: tyre stacks, tool cabinets, cones and a workbench.
        var props = new MeshBuilder();
        foreach (var p in new[] { new Vector3(-19.5f, 0, 19.2f), new Vector3(19.5f, 0, 19.2f), new Vector3(-19.8f, 0, -12f), new Vector3(19.6f, 0, -16.5f) })
        {
            for (int t = 0; t < 4; t++)
            {
                props.AddCylinder(0.62f, 0.34f, 20, Dark, Matrix4x4.CreateTranslation(p + new Vector3(0, 0.17f + t * 0.35f, 0)));
                props.AddCylinder(0.34f, 0.36f, 16, Rgba.FromHex("#3C3F47"), Matrix4x4.CreateTranslation(p + new Vector3(0, 0.17f + t * 0.35f, 0)));
            }
        }
        for (int c = 0; c < 3; c++)
        {
            var at = new Vector3(-11f + c * 1.5f, 0, Half - 0.8f);
            props.AddBoxAt(at + new Vector3(0, 0.9f, 0), new Vector3(1.4f, 1.8f, 0.9f), Rgba.FromHex("#C0392B"));
            for (int d = 0; d < 4; d++)
                props.AddBoxAt(at + new Vector3(0, 0.3f + d * 0.4f, -0.46f), new Vector3(1.2f, 0.05f, 0.03f), Steel);
        }
        props.AddBoxAt(new Vector3(12f, 0.95f, Half - 0.9f), new Vector3(4.5f, 0.12f, 1.2f), Rgba.FromHex("#6B4A2E"));
        props.AddBoxAt(new Vector3(10f, 0.45f, Half - 0.9f), new Vector3(0.12f, 0.9f, 1.0f), Steel);
        props.AddBoxAt(new Vector3(14f, 0.45f, Half - 0.9f), new Vector3(0.12f, 0.9f, 1.0f), Steel);
        foreach (var cone in new[] { new Vector3(-6.5f, 0, 6.2f), new Vector3(6.3f, 0, -6.4f), new Vector3(6.8f, 0, 6.0f) })
        {
            props.AddBoxAt(cone + new Vector3(0, 0.02f, 0), new Vector3(0.5f, 0.04f, 0.5f), Rgba.FromHex("#E0600A"));
            props.AddCylinder(0.16f, 0.6f, 12, Rgba.FromHex("#FF7A1A"), Matrix4x4.CreateScale(1f, 1f, 1f) * Matrix4x4.CreateTranslation(cone + new Vector3(0, 0.34f, 0)));
            props.AddCylinder(0.17f, 0.1f, 12, Rgba.White, Matrix4x4.CreateTranslation(cone + new Vector3(0, 0.4f, 0)));
        }
        Shape(root, "Props", props.Build("Props"), painted, Vector3.Zero);

        StaticBatcher.Batch(root);

        // Lights: a soft key light from above and the room's fill.
        HallKit.Lights(root, new Vector3(0.35f, -1f, 0.5f), new Rgba(1f, 0.97f, 0.92f), 0.95f, new Rgba(0.30f, 0.34f, 0.46f));

        // Where the vehicle on show stands, and what the camera looks at.
        var spot = new Entity("Display spot", root) { LocalPosition = new Vector3(0, TableTop + 0.45f, 0) };
        spot.Rotation = EulerMath.FromEuler(0, 205f, 0);
        var target = new Entity("Camera target", root) { LocalPosition = new Vector3(0, 0.95f, 0) };

        var spots = VehicleSpots(root, spot);
        int equipped = Prefs.GetInt(PrefKeys.STruck, 0);
        var vehicles = DisplayVehicles(spots, equipped);
        var shown = equipped >= 0 && equipped < vehicles.Length ? vehicles[equipped] : null;
        var (rig, lens, lookPoint, stage) = CameraRig(target, shown != null ? VehicleFraming.WorldCorners(shown) : []);

        // The real camera: the virtual cameras of the menu and the garage place it.
        var main = new Entity("Main Camera") { Position = lens.Position, Rotation = lens.Rotation };
        // The room closes all round, so a flat clear is enough (no sky to paint behind the walls).
        main.Add(new Camera { FieldOfView = 48f, Near = 0.1f, Far = 120f, Depth = 1f, Clear = CameraClear.SolidColor, ClearColor = Rgba.FromHex("#10141F") });
        main.Add(new CameraDirector { BlendSeconds = 1f });
        return new Parts(root, spot, spots, target, rig, lens, lookPoint, vehicles, main, stage);
    }

    /// <summary>
    /// Each line-up vehicle's own spot on the turntable: turned like the display spot and moved along
    /// its heading so that the middle of the vehicle's footprint (a truck's trailer included) stands
    /// on the turntable's middle.
    /// </summary>
    private static Entity?[] VehicleSpots(Entity root, Entity display)
    {
        var spots = new Entity?[VehicleCatalog.Count];
        for (int i = 0; i < spots.Length; i++)
        {
            float centre = VehicleCatalog.Get(i).FootprintCentreZ;
            spots[i] = new Entity("Vehicle spot " + i, root)
            {
                Position = display.Position - display.Forward * centre,
                Rotation = display.Rotation,
            };
        }
        return spots;
    }

    /// <summary>
    /// The line-up's vehicles, copied from their resources and switched off on the turntable; the
    /// menu switches on a copy of the equipped one. Display vehicles take no driving input and keep
    /// their engines off. The equipped one is copied at once (the menu opens on it), the others one a
    /// step behind the menu's loading display (at once on a host without a frame budget).
    /// </summary>
    private static Entity?[] DisplayVehicles(Entity?[] spots, int equipped)
    {
        var assets = Engine.Current.Assets;
        int count = 0;
        while (count < spots.Length && assets.Exists(GameManager.VehicleResourcePrefix + count)) count++;
        var list = new Entity?[count];
        if (equipped >= 0 && equipped < count) list[equipped] = DisplayVehicle(spots, equipped);
        Platform.Scenes.Prepare(OtherVehicles(list, spots, equipped), count, "the showroom's vehicles");
        return list;
    }

    private static System.Collections.IEnumerator OtherVehicles(Entity?[] list, Entity?[] spots, int equipped)
    {
        for (int i = 0; i < list.Length; i++)
        {
            if (i == equipped) continue;
            list[i] = DisplayVehicle(spots, i);
            yield return null;
        }
    }

    private static Entity? DisplayVehicle(Entity?[] spots, int i)
    {
        var template = Engine.Current.Assets.LoadTemplate(GameManager.VehicleResourcePrefix + i);
        var spot = spots[i];
        if (template is null || spot is null) return null;
        var copy = template.Copy(spot.Position, spot.Rotation, spot.Parent);
        copy.Name = "Display vehicle " + i;
        copy.SetActive(false);
        foreach (var controller in copy.GetAllInChildren<VehicleController>(includeInactive: true))
        {
            controller.TakesPlayerInput = false;
            controller.ControlAllowed = false;
            controller.EngineOnAtStart = false;
        }
        return copy;
    }

    /// <summary>
    /// The menu camera on its orbit rig: drag with the left mouse button to orbit, wheel to zoom,
    /// nothing while over the UI. Its stage frames the vehicle on show (see <see cref="MenuStage"/>):
    /// the target at the vehicle's middle, the distance from its bounds, the camera below the ceiling.
    /// </summary>
    private static (Entity Rig, Entity Lens, Entity LookPoint, MenuStage Stage) CameraRig(Entity target, Vector3[] vehicle)
    {
        var rig = new Entity("MainCamera");
        rig.Rotation = EulerMath.FromEuler(MenuStage.Pitch, 150f, 0f);
        // The lens sits a little to the rig's left, so the vehicle stands right of the menu's buttons;
        // the main-menu camera stands there and looks at the look point straight ahead of it.
        var lens = new Entity("Lens", rig);
        var look = new Entity("Look point", rig);
        var orbit = rig.Add(new SmoothOrbitCam
        {
            target = target,
            InputSelection = SmoothOrbitCam.InputType.MOUSE,
            orbitKey = HeldKey.Mouse0,
            // Our yaw turns to the left, so a negative speed makes the vehicle follow the pointer.
            xSpeed = -1.2f,
            ySpeed = 1.0f,
            yMinLimit = 4f,
            xMinLimit = 0f,
            xMaxLimit = 0f,
            limitToYAxis = true,
            smoothTime = 4f,
            enableZooming = true,
            zoomSpeed = 1f,
            enableAutomaticOrbiting = true,
            orbitingSpeed = -0.22f,
            EnableGroundHovering = true,
            GroundHoverDistance = 1.1f,
            UiBlocksInteraction = true,
        });
        var stage = rig.Add(new MenuStage { orbit = orbit, target = target, lens = lens, lookPoint = look, roomReach = Half - 2f, ceiling = Height });
        if (vehicle.Length > 0) stage.Frame(vehicle);
        else
        {
            // Nothing to show: the distance a car is seen from.
            orbit.distance = 7.5f;
            orbit.distanceMin = 5.25f;
            orbit.distanceMax = 10.5f;
            orbit.yMaxLimit = 38f;
            lens.LocalPosition = new Vector3(7.5f * MenuStage.LensSide, 0f, 0f);
            look.LocalPosition = new Vector3(7.5f * MenuStage.LensSide, 0f, 7.5f);
        }
        // Where the rig puts itself each frame, so what hangs on it is in place from the start.
        rig.Position = target.Position + Vector3.Transform(new Vector3(0, 0, -orbit.distance), rig.Rotation);
        return (rig, lens, look, stage);
    }

    private static void Shape(Entity parent, string name, Mesh mesh, Material material, Vector3 position, Rgba? tint = null)
    {
        var e = new Entity(name, parent) { LocalPosition = position };
        if (tint is Rgba t) material = new Material(material.Name, t) { Lit = material.Lit };
        e.Add(new MeshRenderer(mesh, material));
    }
}
