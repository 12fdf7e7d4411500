using System.Numerics;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Cameras;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Menu;

/// <summary>
/// The menu scene's views: the main-menu camera at the start of the intro's path, which rides on the
/// orbit rig (so dragging and zooming still turn the main-menu view), the garage camera on its ring
/// of six viewpoints round the vehicle on the turntable, and the intro that flies the path once.
/// </summary>
internal static class GarageSet
{
    public sealed record Views(Entity MenuCam, Entity IntroTrack, Entity GarageCam, Entity Director, GarageStage Stage, Entity?[] Viewpoints);

    /// <summary>Seconds the first-run intro takes.</summary>
    public const float IntroSeconds = 8f;

    public static Views Build(Showroom.Parts room)
    {
        var rig = room.CameraRig;
        var orbit = rig.Get<SmoothOrbitCam>()!;

        var introTrack = IntroTrack(rig, room.Lens, room.Target.Position);
        room.Stage.intro = introTrack;
        var menuCam = new Entity("Menu camera");
        var menuVCam = menuCam.Add(new VirtualCamera { Path = introTrack.Get<CameraPath>(), LookAt = room.LookPoint, PathDamping = 0.3f, FieldOfView = MenuStage.FieldOfView });

        var garageRig = new Entity("Garage rig") { Position = new Vector3(0, 0, 0), Rotation = room.Spot.Rotation };
        var garageTrack = new Entity("Garage track", garageRig).Add(new CameraPath(new Vector3[GarageStage.ViewCount], looped: true));
        var viewpoints = new Entity?[GarageStage.ViewCount];
        for (int i = 0; i < viewpoints.Length; i++) viewpoints[i] = new Entity("View" + i, garageRig);
        var garageCam = new Entity("Garage camera");
        garageCam.Add(new VirtualCamera { Path = garageTrack, LookAt = viewpoints[0], PathDamping = 0.45f, LookDamping = 0.4f, FieldOfView = GarageStage.FieldOfView });
        garageCam.SetActive(false);

        var director = new Entity("Intro");
        director.Add(new IntroDirector { camera = menuVCam, duration = IntroSeconds, holdStill = orbit });
        director.SetActive(false);

        var stage = garageRig.Add(new GarageStage { track = garageTrack, viewpoints = viewpoints });
        stage.Fit(0, snap: true);
        return new Views(menuCam, introTrack.Entity, garageCam, director, stage, viewpoints);
    }

    /// <summary>
    /// The intro's path, a loop hung on the orbit rig: it starts at the main-menu view, sweeps round
    /// the turntable high over the showroom, dips low past the vehicle's nose and comes back to where
    /// it began. Laid out in the world and kept in the rig's frame.
    /// </summary>
    private static CameraPath IntroTrack(Entity rig, Entity lens, Vector3 target)
    {
        var start = lens.Position;
        float a0 = MathF.Atan2(start.X - target.X, start.Z - target.Z);
        // (degrees round from the start, distance from the vehicle, height)
        (float Degrees, float Radius, float Height)[] legs =
        [
            (40, 10.5f, 3.4f), (88, 13.5f, 6.2f), (138, 15f, 8.4f), (188, 12.5f, 5.2f),
            (236, 7.2f, 1.3f), (284, 8.8f, 2.1f), (326, 10.5f, 3.6f),
        ];
        var points = new List<Vector3> { lens.LocalPosition };
        foreach (var (deg, r, h) in legs)
        {
            float a = a0 + deg * MathF.PI / 180f;
            var world = new Vector3(target.X + MathF.Sin(a) * r, h, target.Z + MathF.Cos(a) * r);
            points.Add(rig.InverseTransformPoint(world));
        }
        return new Entity("Intro track", rig).Add(new CameraPath(points, looped: true));
    }
}

/// <summary>
/// Keeps the garage's stage fitted to the vehicle on show: the ring of six camera spots and the
/// viewpoints they look at move in and out with the vehicle's own bounds (eased, so the camera
/// glides), each spot as near as it can be with all of the vehicle in the screen's part right of the
/// garage's card and between its top bar and its view buttons; the look points sit a little beside
/// the vehicle so it stands right of the card.
/// While the garage panel is open only the line-up's vehicle is on the turntable; once it closes
/// the showroom shows the equipped vehicle again. The main menu always looks through the main-menu
/// camera: coming back to it from the level selection that a won level opened (which looks through
/// the garage camera) turns the view back to it.
/// </summary>
public sealed class GarageStage : Behaviour
{
    public const int ViewCount = 6;

    public CameraPath? track;
    public Entity?[] viewpoints = [];
    public PlayerChoose? chooser;
    public MenuManager? menu;
    public MainUtility? utility;
    public Entity? panel;

    /// <summary>The garage camera's field of view, degrees.</summary>
    public const float FieldOfView = 46f;

    /// <summary>The part of the screen the vehicle is framed in: right of the card, below the top bar, above the view buttons.</summary>
    public static readonly ScreenWindow Window = new(-0.25f, 0.96f, -0.70f, 0.74f);

    /// <summary>How far from the turntable's middle a camera spot may stand, metres (inside the showroom's walls).</summary>
    public const float RoomReach = 20f;

    // The vehicle's box in the stage's frame (its footprint's middle on the turntable's middle).
    private Vector3 boxMin = new(-0.9f, 0f, -2f), boxMax = new(0.9f, 1.5f, 2f);
    private bool wasOpen;

    // (degrees round from the nose, share of the distance, height as a share of the vehicle's and in metres)
    private static readonly (float Degrees, float Reach, float HeightShare, float HeightMetres, float AlongShare)[] Spots =
    [
        (38, 1.0f, 0.55f, 0.9f, 0.18f),
        (90, 0.95f, 0.45f, 0.6f, 0f),
        (148, 1.0f, 0.6f, 1.1f, -0.18f),
        (212, 1.0f, 0.6f, 1.1f, -0.18f),
        (270, 0.8f, 0.2f, 0.25f, 0f),
        (325, 1.08f, 1.2f, 2.6f, 0.05f),
    ];

    /// <summary>Fits the stage to line-up vehicle <paramref name="index"/>, at once or one eased step.</summary>
    public void Fit(int index, bool snap = false)
    {
        var want = BoxOf(index);
        float t = snap ? 1f : 1f - MathF.Exp(-Clock.UnscaledDeltaTime * 5f);
        boxMin = Vector3.Lerp(boxMin, want.Min, t);
        boxMax = Vector3.Lerp(boxMax, want.Max, t);
        if (track == null) return;
        var corners = VehicleFraming.Corners(new Bounds(boxMin, boxMax));
        var points = new Vector3[ViewCount];
        for (int i = 0; i < ViewCount; i++)
        {
            int spot = i;
            float reach = VehicleFraming.Reach(corners, r => Pose(spot, r), FieldOfView, Window.Inset(0.05f), 3f, RoomReach / Spots[i].Reach);
            var (cam, look) = Pose(i, reach);
            points[i] = cam;
            if (i < viewpoints.Length && viewpoints[i] is { } v) v.LocalPosition = look;
        }
        track.SetPoints(points);
    }

    /// <summary>Camera spot <paramref name="i"/> at a reach, and the point it looks at, in the stage's frame.</summary>
    public (Vector3 Eye, Vector3 Look) Pose(int i, float reach)
    {
        var (deg, share, hShare, hMetres, along) = Spots[i];
        var size = boxMax - boxMin;
        var middle = (boxMin + boxMax) * 0.5f;
        float a = deg * MathF.PI / 180f;
        var cam = new Vector3(middle.X + MathF.Sin(a) * reach * share, boxMin.Y + hShare * size.Y + hMetres, middle.Z + MathF.Cos(a) * reach * share);
        var subject = new Vector3(middle.X, boxMin.Y + size.Y * 0.42f, middle.Z + along * size.Z);
        // Screen right is forward x up in our frame; looking a little to its left puts the vehicle right of centre.
        var forward = Vector3.Normalize(subject - cam);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        return (cam, subject - right * (0.24f * Vector3.Distance(subject, cam)));
    }

    /// <summary>The box of line-up vehicle <paramref name="index"/> in the stage's frame: the vehicle on the turntable's own when it is there, else its catalogue size.</summary>
    private Bounds BoxOf(int index)
    {
        if (chooser?.Shown is { IsGone: false } shown && chooser.playerIndex == index)
        {
            var b = VehicleFraming.BoundsIn(shown, Entity);
            if (!b.IsEmpty) return b;
        }
        if (index < 0 || index >= VehicleCatalog.Count) index = 0;
        var s = VehicleCatalog.SizeOf(index);
        return new Bounds(new Vector3(-s.Width * 0.5f, 0f, -s.Length * 0.5f), new Vector3(s.Width * 0.5f, s.Height, s.Length * 0.5f));
    }

    protected override void OnLateUpdate()
    {
        bool open = panel != null && panel.ActiveInHierarchy;
        if (chooser != null) Fit(chooser.playerIndex);
        var shown = chooser?.Shown;
        if (open)
        {
            if (menu?.ShownVehicle is { IsGone: false } display && display.ActiveSelf) display.SetActive(false);
            if (shown != null && !shown.IsGone && !shown.ActiveSelf) shown.SetActive(true);
        }
        else if (wasOpen)
        {
            if (shown != null && !shown.IsGone) shown.SetActive(false);
            if (menu != null)
            {
                int equipped = Prefs.GetInt(Core.PrefKeys.STruck);
                if (menu.ShownIndex != equipped || menu.ShownVehicle is not { IsGone: false }) menu.ShowVehicle(equipped);
                else menu.ShownVehicle.SetActive(true);
            }
        }
        wasOpen = open;

        if (!open && utility is { MainMenuOBJ.ActiveInHierarchy: true, garageCam.ActiveSelf: true, startCSCam: { } menuCam })
        {
            utility.garageCam.SetActive(false);
            var cam = menuCam.Get<VirtualCamera>();
            if (cam != null) cam.PathPosition = 0f;
            menuCam.SetActive(true);
        }
    }
}
