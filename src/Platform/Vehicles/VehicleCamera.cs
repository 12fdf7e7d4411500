using System.Numerics;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>The follow camera's views, switched in turn by <see cref="VehicleCamera.NextView"/>.</summary>
public enum CameraView
{
    /// <summary>Behind and above, the usual driving view.</summary>
    Chase = 0,
    /// <summary>Close behind the roof.</summary>
    Near = 1,
    /// <summary>Far back and high, to see around.</summary>
    Far = 2,
    /// <summary>Straight above the vehicle, looking down, the top of the picture ahead of it.</summary>
    TopDown = 3,
}

/// <summary>
/// Moves its entity (the camera) after a vehicle: behind it in the chase, near and far views, or
/// straight above it in the top-down view or mode. It follows smoothly at any frame rate, and never ends up
/// inside a wall: a sphere is swept from the vehicle to the wanted spot and the camera stops short
/// of anything it meets. C on the keyboard (Y on a pad) switches to the next view.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    private VehicleController? target;
    private Vector3 position;
    private Vector3 followPoint;
    private Vector3 heading = Vector3.UnitZ;
    private bool placed;
    private float scale = 1f;
    private VehicleController? measured;
    private VehicleController? followed;
    private float lead, climb;

    /// <summary>The vehicle followed; when not set, the first vehicle in the scene.</summary>
    public VehicleController? Target
    {
        get => target is not null && !target.IsGone ? target : null;
        set { target = value; placed = false; }
    }

    public CameraView View { get; set; } = CameraView.Chase;

    /// <summary>
    /// The top-down mode: looks straight down on the vehicle from above whatever the view (the finish
    /// sets it). The <see cref="CameraView.TopDown"/> view shows the same while it is chosen.
    /// </summary>
    public bool TopDown { get; set; }

    /// <summary>Whether the camera looks down from above right now (the mode, or the view).</summary>
    public bool LooksDown => TopDown || View == CameraView.TopDown;

    /// <summary>How quickly the camera closes in on where it wants to be (higher is tighter).</summary>
    public float Sharpness { get; set; } = 6f;

    /// <summary>How quickly it swings round behind a turning vehicle.</summary>
    public float TurnSharpness { get; set; } = 7f;

    /// <summary>
    /// The most the camera's heading turns in one frame, degrees. However sharply the vehicle spins
    /// (a bump, a tight turn in a car park), the view comes round in a steady sweep.
    /// </summary>
    public float MaxTurnPerFrame { get; set; } = 4f;

    /// <summary>Radius of the sphere kept clear of walls around the camera.</summary>
    public float ClearRadius { get; set; } = 0.3f;

    /// <summary>Height above the vehicle in the top-down mode, for a car (scaled up for bigger vehicles).</summary>
    public float TopDownHeight { get; set; } = 18f;

    /// <summary>
    /// Seen from above, a moving vehicle is shown ahead of it: the view stands over the spot the
    /// vehicle reaches in this many seconds (behind it when reversing), at most <see cref="TopDownLeadMost"/>
    /// metres off, so a bay comes into sight before the car is on it.
    /// </summary>
    public float TopDownLeadSeconds { get; set; } = 1.2f;

    public float TopDownLeadMost { get; set; } = 7f;

    /// <summary>Metres the top-down view climbs for each metre a second of speed, and the most it climbs.</summary>
    public float TopDownClimbPerSpeed { get; set; } = 0.9f;

    public float TopDownClimbMost { get; set; } = 9f;

    /// <summary>How quickly the top-down view's lead and climb follow the speed (low: a slow, steady glide).</summary>
    public float TopDownEase { get; set; } = 1.5f;

    /// <summary>Distance back, height and look-at height of each view, for a car.</summary>
    public static (float Back, float Up, float Look) Placement(CameraView view) => view switch
    {
        CameraView.Near => (3.6f, 1.5f, 1.1f),
        CameraView.Far => (10.5f, 4.5f, 1.0f),
        _ => (6.2f, 2.4f, 1.0f),
    };

    /// <summary>Switches to the next view: chase, near, far, top-down, chase again.</summary>
    public void NextView() => View = (CameraView)(((int)View + 1) % 4);

    /// <summary>Puts the camera at its wanted spot at once, without easing there.</summary>
    public void Snap() => placed = false;

    protected internal override void OnLateUpdate()
    {
        if (DrivingInput.NextViewRequested) NextView();
        var vehicle = Target;
        if (vehicle is null)
        {
            // The first vehicle in the scene; looked for again only once it is gone (a respawn).
            if (followed is null || followed.IsGone || !followed.Entity.ActiveInHierarchy) followed = VehicleController.FindFirst();
            vehicle = followed;
        }
        if (vehicle is null) return;
        if (!ReferenceEquals(vehicle, measured)) Measure(vehicle);

        var car = vehicle.Entity;
        var carPos = car.Position;
        var flat = car.Forward;
        flat.Y = 0f;
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : heading;

        float dt = Clock.DeltaTime;
        if (!placed) heading = flat;
        else if (dt > 0f) heading = TurnTowards(heading, flat, dt);

        var (back, up, look) = Placement(View);
        var focus = carPos + Vector3.UnitY * (look * scale);
        bool down = LooksDown;

        // The camera eases after the point it follows, then stands back from that point along its
        // own heading. Easing the camera's spot itself would let it trail the vehicle's path: backing
        // up with the wheel on lock, it would drift off the line behind the car and round its side.
        if (!placed || Vector3.DistanceSquared(followPoint, carPos) > 2500f) followPoint = carPos;
        else if (dt > 0f) followPoint = Vector3.Lerp(followPoint, carPos, 1f - MathF.Exp(-Sharpness * dt));
        var followFocus = followPoint + Vector3.UnitY * (look * scale);
        // From above, the view leads a moving vehicle and climbs with its speed, both eased so it glides.
        float speed = vehicle.Speed;
        float wantLead = down ? Math.Clamp(speed * TopDownLeadSeconds, -TopDownLeadMost, TopDownLeadMost) * scale : 0f;
        float wantClimb = down ? MathF.Min(MathF.Abs(speed) * TopDownClimbPerSpeed, TopDownClimbMost) * scale : 0f;
        if (!placed) (lead, climb) = (wantLead, wantClimb);
        else if (dt > 0f)
        {
            float k = 1f - MathF.Exp(-TopDownEase * dt);
            lead += (wantLead - lead) * k;
            climb += (wantClimb - climb) * k;
        }
        var below = followPoint + heading * lead;
        Vector3 wanted = down
            ? below + Vector3.UnitY * (TopDownHeight * scale + climb)
            : followFocus - heading * (back * scale) + Vector3.UnitY * ((up - look) * scale);
        position = wanted;
        placed = true;

        var shown = KeepClear(focus, position, car);
        Entity.Position = shown;
        if (down) Entity.LookAt(new Vector3(below.X, carPos.Y, below.Z), heading);
        else Entity.LookAt(focus);
    }

    /// <summary>
    /// Turns the camera's heading part of the way round to the vehicle's, about the vertical: eased by
    /// <see cref="TurnSharpness"/> and never more than <see cref="MaxTurnPerFrame"/> in a frame. It turns
    /// through the angle between them, so even a heading opposite the vehicle's sweeps round instead
    /// of passing through nothing and flipping.
    /// </summary>
    private Vector3 TurnTowards(Vector3 from, Vector3 to, float dt)
    {
        float current = MathF.Atan2(from.X, from.Z), wanted = MathF.Atan2(to.X, to.Z);
        float delta = MathF.IEEERemainder(wanted - current, 2f * MathF.PI);
        float step = delta * (1f - MathF.Exp(-TurnSharpness * dt));
        float most = MaxTurnPerFrame * EulerMath.Deg2Rad;
        float yaw = current + Math.Clamp(step, -most, most);
        return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    /// <summary>Pulls the camera in towards the vehicle when something solid stands between them.</summary>
    private Vector3 KeepClear(Vector3 focus, Vector3 spot, Entity vehicle)
    {
        var ray = spot - focus;
        float distance = ray.Length();
        if (distance < 1e-3f) return spot;
        var dir = ray / distance;
        var filter = new QueryFilter { IgnoreBelow = vehicle };
        if (PhysicsQuery.SphereCast(focus, ClearRadius, dir, out var hit, distance, filter))
            return focus + dir * MathF.Max(0f, hit.Distance - 0.02f);
        return spot;
    }

    /// <summary>Bigger vehicles get the camera further out: by their length against a car's.</summary>
    private void Measure(VehicleController vehicle)
    {
        measured = vehicle;
        placed = false;
        float length = 4.2f;
        var body = vehicle.Body;
        if (body is not null)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            bool any = false;
            foreach (var c in vehicle.Entity.GetAllInChildren<Collider>())
            {
                if (c.IsTrigger) continue;
                if (c is BoxCollider box)
                {
                    var half = box.Size * c.Entity.LossyScale * 0.5f;
                    var centre = vehicle.Entity.InverseTransformPoint(c.Entity.TransformPoint(c.Center));
                    min = Vector3.Min(min, centre - half);
                    max = Vector3.Max(max, centre + half);
                    any = true;
                }
            }
            if (any) length = MathF.Max(max.Z - min.Z, 1f);
        }
        scale = Math.Clamp(length / 4.2f, 1f, 3.5f);
    }
}
