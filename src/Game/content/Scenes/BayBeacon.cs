using System.Globalization;
using System.Numerics;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Parking;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>How the target bay's outline shows where the vehicle stands.</summary>
public enum BayState
{
    /// <summary>Not in the bay: the outline pulses in the guide colour.</summary>
    Neutral,
    /// <summary>In the bay but not right (the wrong way round, or not all the way in): yellow.</summary>
    InsideWrong,
    /// <summary>In the bay and right, the hold running: green.</summary>
    InsideRight,
}

/// <summary>
/// Marks the target bay of a parking level so that it cannot be mistaken from the start: a glowing
/// outline round it that pulses, and a marker floating high above it with a beam of light up into the sky, seen over parked cars and roofs,
/// which fades out as the vehicle comes within <see cref="BeamFadeFrom"/> (in the top-down view a flat arrow on the bay stands in for it). The
/// outline shows the bay's state (<see cref="BayState"/>) from the parking manager's flags. When the
/// level is completed it writes how well the vehicle stood (off the bay's centre line, and turned
/// from its heading) on the success panel.
/// </summary>
public sealed class BayBeacon : Behaviour
{
    public static readonly Rgba NeutralColour = new(0.2f, 0.85f, 1f);
    public static readonly Rgba WrongColour = new(1f, 0.86f, 0.1f);
    public static readonly Rgba RightColour = new(0f, 1f, 0f);

    public _ParkingManager? Manager;
    public BuiltBay? Bay;

    /// <summary>The line on the success panel that tells how well the vehicle stood.</summary>
    public UiText? Stance;

    private MeshRenderer? outline;
    private Entity? marker;
    private Entity? flatMarker;
    private VehicleCamera? camera;
    private Material? material;
    private Material? markerMaterial;
    private float shownLength, shownWidth;
    private bool reported;
    private float clock;

    public BayState State { get; private set; }

    /// <summary>The outline's colour now (pulsing in the neutral state).</summary>
    public Rgba OutlineColour => material?.Color ?? NeutralColour;

    public Entity? Marker => marker;

    /// <summary>The bay's state as the parking manager's six flags say.</summary>
    public static BayState StateOf(_ParkingManager m)
    {
        if (m.t0 && m.t1 && m.t2 && m.t3 && m.tFront && m.tBack) return BayState.InsideRight;
        return m.t0 || m.tFront || m.tBack ? BayState.InsideWrong : BayState.Neutral;
    }

    protected override void OnStart()
    {
        if (Bay == null) return;
        material = new Material("Bay guide", NeutralColour) { Lit = false };
        outline = new Entity("GuideOutline", Bay.Root).Add(new MeshRenderer(new Mesh("Bay guide"), material) { CastShadows = false });
        marker = new Entity("GuideMarker", Bay.Root);
        // The marker shows through the buildings and cars in front of it; the outline does not.
        markerMaterial = new Material("Bay guide marker", NeutralColour) { Lit = false, ShowsThroughWalls = true, Transparent = true };
        marker.Add(new MeshRenderer(MarkerMesh(), markerMaterial) { CastShadows = false });
        // Seen from straight above, a beam would cover the bay: a flat arrow on the bay shows it instead.
        flatMarker = new Entity("GuideFlatMarker", Bay.Root);
        flatMarker.Add(new MeshRenderer(FlatMarkerMesh(), material) { CastShadows = false });
        flatMarker.SetActive(false);
        Refit();
    }

    protected override void OnUpdate()
    {
        if (Bay == null || material == null) return;
        if (Bay.Length != shownLength || Bay.Width != shownWidth) Refit();
        clock += Clock.DeltaTime;
        if (Manager != null) State = StateOf(Manager);
        float pulse = 0.5f + 0.5f * MathF.Sin(clock * 2f * MathF.PI / 1.1f);
        material.Color = State switch
        {
            BayState.InsideRight => RightColour,
            BayState.InsideWrong => WrongColour,
            _ => Mix(NeutralColour, Rgba.White, 0.55f * pulse),
        };
        // The beam leads the player in from afar and fades out as the vehicle comes near, so the bay
        // itself stays in view; the top-down view shows the flat marker on the bay instead.
        if (camera == null || camera.IsGone) camera = Entity.FindFirst<VehicleCamera>();
        bool fromAbove = camera is { LooksDown: true };
        float fade = BeamFade(DistanceToVehicle());
        var c = material.Color;
        if (markerMaterial != null) markerMaterial.Color = new Rgba(c.R, c.G, c.B, fade);
        if (marker != null)
        {
            bool shows = !fromAbove && fade > 0.01f;
            if (marker.ActiveSelf != shows) marker.SetActive(shows);
            marker.LocalPosition = new Vector3(0f, MarkerHeight() + 0.35f * MathF.Sin(clock * 2.2f), 0f);
            marker.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, clock * 1.4f);
        }
        if (flatMarker != null && flatMarker.ActiveSelf != fromAbove) flatMarker.SetActive(fromAbove);
        if (!reported && Manager != null && Manager.IsFinished)
        {
            reported = true;
            ReportStance();
        }
    }

    /// <summary>Height of the beam of light above the marker, metres.</summary>
    public const float BeamHeight = 70f;

    /// <summary>The beam shows whole beyond this distance of the vehicle from the bay (metres)...</summary>
    public const float BeamFadeFrom = 15f;

    /// <summary>...and is gone at this distance and nearer.</summary>
    public const float BeamGoneAt = 7f;

    /// <summary>How much of the beam shows with the vehicle this far from the bay: 1 far off, 0 close by.</summary>
    public static float BeamFade(float distance) => Math.Clamp((distance - BeamGoneAt) / (BeamFadeFrom - BeamGoneAt), 0f, 1f);

    /// <summary>The flat marker shows (the camera looks down on the bay).</summary>
    public bool ShowsFlatMarker => flatMarker != null && flatMarker.ActiveInHierarchy;

    private float DistanceToVehicle()
    {
        var vehicle = Core.GameManager.Instance?.player;
        if (vehicle == null || !vehicle.ActiveInHierarchy) vehicle = VehicleController.FindFirst()?.Entity;
        if (vehicle == null) return float.PositiveInfinity;
        var d = vehicle.Position - Bay!.Root.Position;
        return new Vector2(d.X, d.Z).Length();
    }

    private float MarkerHeight() => MathF.Max(4.5f, Bay!.Length * 0.9f);

    private void Refit()
    {
        shownLength = Bay!.Length;
        shownWidth = Bay.Width;
        if (outline != null) outline.Mesh = OutlineMesh(shownWidth, shownLength);
        float s = 1.8f * Math.Clamp(shownWidth / 2.8f, 1f, 1.8f);
        if (marker != null) marker.LocalScale = new Vector3(s);
        if (flatMarker != null) flatMarker.LocalScale = new Vector3(Math.Clamp(shownWidth / 2.8f, 1f, 1.8f));
    }

    /// <summary>Writes how far the vehicle stands off the bay's centre line and how far it is turned from the bay's heading.</summary>
    private void ReportStance()
    {
        if (Stance == null || Bay == null) return;
        var vehicle = Core.GameManager.Instance?.player;
        if (vehicle == null || !vehicle.ActiveInHierarchy) vehicle = Platform.Vehicles.VehicleController.FindFirst()?.Entity;
        if (vehicle == null) return;
        var (offset, angle) = StanceIn(Bay, vehicle);
        Stance.Text = string.Format(CultureInfo.InvariantCulture, "{0:0.00} m off centre, {1:0.0}° off straight", offset, angle);
    }

    /// <summary>
    /// How well a vehicle stands in a bay: the sideways distance of its footprint's centre (between its
    /// nose and tail markers) from the bay's centre line, in metres, and the angle between its heading
    /// and the bay's, in degrees.
    /// </summary>
    public static (float Offset, float Angle) StanceIn(BuiltBay bay, Entity vehicle)
    {
        Vector3? front = null, back = null;
        foreach (var c in vehicle.GetAllInChildren<Collider>(includeInactive: true))
        {
            if (c.Entity.Tag == "Front") front = c.Entity.TransformPoint(c.Center);
            else if (c.Entity.Tag == "Back") back = c.Entity.TransformPoint(c.Center);
        }
        var centre = front is { } f && back is { } b ? (f + b) * 0.5f : vehicle.Position;
        var local = bay.Root.InverseTransformPoint(centre);
        var bayForward = Flat(bay.Root.Forward);
        var heading = front is { } f2 && back is { } b2 ? Flat(f2 - b2) : Flat(vehicle.Forward);
        float cos = Math.Clamp(Vector2.Dot(bayForward, heading), -1f, 1f);
        return (MathF.Abs(local.X), MathF.Acos(cos) * 180f / MathF.PI);
    }

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    /// <summary>A glowing frame just outside the bay's painted lines, in the bay's frame.</summary>
    private static Mesh OutlineMesh(float width, float length)
    {
        const float w = 0.22f, y = 0.12f;
        float hx = width * 0.5f + 0.2f, hz = length * 0.5f + 0.2f;
        var b = new MeshBuilder();
        b.AddPlane(w, 2f * hz + w, 1, 1, Rgba.White, MeshBuilder.At(new Vector3(hx, y, 0)));
        b.AddPlane(w, 2f * hz + w, 1, 1, Rgba.White, MeshBuilder.At(new Vector3(-hx, y, 0)));
        b.AddPlane(2f * hx + w, w, 1, 1, Rgba.White, MeshBuilder.At(new Vector3(0, y, hz)));
        b.AddPlane(2f * hx + w, w, 1, 1, Rgba.White, MeshBuilder.At(new Vector3(0, y, -hz)));
        return b.Build("Bay guide outline");
    }

    /// <summary>An arrow lying flat in the bay, pointing the way a parked vehicle faces (+z of the bay).</summary>
    private static Mesh FlatMarkerMesh()
    {
        const float y = 0.14f;
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-0.35f, y, -1.2f), new Vector3(-0.35f, y, 0.2f), new Vector3(0.35f, y, 0.2f), new Vector3(0.35f, y, -1.2f), Rgba.White);
        b.AddTriangle(new Vector3(-0.9f, y, 0.2f), new Vector3(0f, y, 1.3f), new Vector3(0.9f, y, 0.2f), Rgba.White);
        return b.Build("Bay guide flat marker");
    }

    /// <summary>A big arrow pointing down at the bay: a square pyramid on a block, drawn from all sides.</summary>
    private static Mesh MarkerMesh()
    {
        var b = new MeshBuilder();
        var tip = new Vector3(0, -1.2f, 0);
        const float r = 0.75f;
        var c = new[] { new Vector3(-r, 0, -r), new Vector3(r, 0, -r), new Vector3(r, 0, r), new Vector3(-r, 0, r) };
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var n = c[(i + 1) % 4];
            b.AddTriangle(a, n, tip, Rgba.White);
            b.AddTriangle(n, a, tip, Rgba.White);
        }
        b.AddBoxAt(new Vector3(0, 0.55f, 0), new Vector3(0.55f, 1.1f, 0.55f), Rgba.White);
        // A thin beam of light up into the sky above it, seen over roofs from anywhere in the car park.
        b.AddBoxAt(new Vector3(0, 1.1f + BeamHeight * 0.5f, 0), new Vector3(0.5f, BeamHeight, 0.5f), Rgba.White);
        return b.Build("Bay guide marker");
    }
}
