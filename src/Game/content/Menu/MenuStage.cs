using System.Numerics;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Cameras;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Menu;

/// <summary>
/// Keeps the main menu's view fitted to the vehicle on show, from that vehicle's own bounds: the orbit
/// camera's target sits at its middle and its distance is the least at which all of it stays right of
/// the menu's buttons and clear of the top bar, whichever way round the camera has orbited. A vehicle
/// put on show later (one just equipped in the garage) is framed again, and the camera glides there;
/// while the car showroom is open, its car is framed in the part of the screen its panels leave.
/// </summary>
public sealed class MenuStage : Behaviour
{
    /// <summary>The main-menu camera's field of view, degrees.</summary>
    public const float FieldOfView = 48f;

    /// <summary>The part of the screen the vehicle is framed in: right of the buttons, below the title and balances.</summary>
    public static readonly ScreenWindow Window = new(-0.28f, 0.97f, -0.82f, 0.70f);

    /// <summary>The part of the screen the car showroom leaves its car: right of its card, above its paint and rim shop.</summary>
    public static readonly ScreenWindow CatalogueWindow = new(-0.33f, 0.80f, -0.36f, 0.74f);

    /// <summary>The orbit's starting pitch, degrees, and its share of the distance the lens stands to the side.</summary>
    public const float Pitch = 13f, LensSide = 0.24f;

    public MenuManager? menu;
    public SmoothOrbitCam? orbit;
    public Entity? target, lens, lookPoint;
    public CameraPath? intro;
    public CarShowroom? showroom;
    public CarSelect? catalogue;

    /// <summary>How far the rig may stand from the vehicle, metres (inside the showroom's walls).</summary>
    public float roomReach = 20f;

    /// <summary>The showroom's height, metres: the camera stays below its ceiling.</summary>
    public float ceiling = 11f;

    private Entity? framed;
    private ScreenWindow framedIn;
    private Vector3 framedAt;

    /// <summary>The distance the view stands back at now.</summary>
    public float Distance { get; private set; }

    protected override void OnLateUpdate()
    {
        var shown = menu?.ShownVehicle;
        var window = Window;
        if (showroom is { IsOpen: true } && catalogue?.FindCarOnShow() is { } car)
        {
            shown = car.Entity;
            window = CatalogueWindow;
        }
        if (shown == null || shown.IsGone) return;
        // Framed again when it changes, and while a vehicle just put on show settles on the floor.
        if (ReferenceEquals(shown, framed) && window == framedIn && Vector3.DistanceSquared(shown.Position, framedAt) < 0.15f * 0.15f) return;
        framed = shown;
        framedIn = window;
        framedAt = shown.Position;
        Frame(VehicleFraming.WorldCorners(shown), window);
    }

    /// <summary>Frames a vehicle by the corners of its box in the world, in a window of the screen (the main menu's when not given).</summary>
    public void Frame(IReadOnlyList<Vector3> corners, ScreenWindow? within = null)
    {
        var window = within ?? Window;
        if (target == null || corners.Count == 0) return;
        var c = Vector3.Zero;
        foreach (var p in corners) c += p / corners.Count;
        target.Position = new Vector3(c.X, Math.Clamp(c.Y * 0.8f, 0.8f, 2.2f), c.Z);
        float distance = 0f;
        // Seen from every side the camera orbits to.
        for (int k = 0; k < 12; k++)
        {
            float yaw = k * 30f;
            distance = MathF.Max(distance, VehicleFraming.Reach(corners, d => Pose(yaw, d), FieldOfView, window.Inset(0.05f), 4f, roomReach));
        }
        Distance = distance;
        float far = MathF.Min(distance * 1.4f, roomReach);
        if (orbit != null)
        {
            orbit.distance = distance;
            orbit.distanceMin = distance * 0.7f;
            orbit.distanceMax = MathF.Max(far, distance);
            orbit.yMaxLimit = MathF.Min(38f, MathF.Asin(Math.Clamp((ceiling - 1.5f - target.Position.Y) / far, 0f, 1f)) * EulerMath.Rad2Deg);
        }
        if (lens != null) lens.LocalPosition = new Vector3(distance * LensSide, 0f, 0f);
        if (lookPoint != null) lookPoint.LocalPosition = new Vector3(distance * LensSide, 0f, distance);
        if (intro != null && intro.Points.Count > 0 && lens != null)
        {
            var points = intro.Points.ToArray();
            points[0] = lens.LocalPosition;
            intro.SetPoints(points);
        }
    }

    /// <summary>The main-menu view with the orbit turned to a yaw and standing back a distance: the lens and the point it looks at.</summary>
    public (Vector3 Eye, Vector3 Look) Pose(float yaw, float distance)
    {
        var at = target?.Position ?? Vector3.Zero;
        var rotation = EulerMath.FromEuler(Pitch, yaw, 0f);
        var rig = at + Vector3.Transform(new Vector3(0, 0, -distance), rotation);
        var eye = rig + Vector3.Transform(new Vector3(distance * LensSide, 0f, 0f), rotation);
        return (eye, eye + Vector3.Transform(new Vector3(0f, 0f, distance), rotation));
    }
}
