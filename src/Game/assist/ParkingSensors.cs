using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Assist;

/// <summary>The four sides of a vehicle a parking sensor watches.</summary>
public enum SensorZone { Front, Rear, Left, Right }

/// <summary>How near the nearest obstacle of a zone is: nothing within range, then green, yellow and red as it closes.</summary>
public enum SensorState { Clear, Green, Yellow, Red }

/// <summary>
/// Parking sensors on the player's vehicle: every frame, rays from the body's front, rear and sides
/// measure the gap to the nearest obstacle in each of the four zones (a truck's rear zone is its
/// trailer's tail). The strip on the HUD shows each zone's colour and the nearest gap; the beep
/// quickens as the gap in the direction of travel closes and turns into a steady tone when it is
/// nearly shut. The rays are laid out once per vehicle, so a frame allocates nothing.
/// </summary>
public sealed class ParkingSensors : Behaviour
{
    public const int ZoneCount = 4;

    /// <summary>Height of the rays above the ground under the vehicle, metres: low enough for cones and bollards, above kerbs.</summary>
    public const float RayHeight = 0.45f;

    /// <summary>Seconds the beep goes on once the vehicle has stopped (a bay is not a place for a steady tone).</summary>
    public const float BeepAfterStopSeconds = 1f;

    /// <summary>The vehicle to watch; the level's player vehicle when not set.</summary>
    public VehicleController? Vehicle;

    /// <summary>The strip on the HUD: its root, one bar per zone (by <see cref="SensorZone"/>), and the nearest gap.</summary>
    public Entity? Strip;
    public UiImage?[] ZoneBars = new UiImage?[ZoneCount];
    public UiText? GapText;

    /// <summary>The short pip, repeated, and the steady tone (a looping source); both play as effects.</summary>
    public AudioSource? Pip, Tone;

    public static readonly UiColor ClearColour = new(1f, 1f, 1f, 0.18f);
    public static readonly UiColor GreenColour = UiColor.Hex("#2DB84C");
    public static readonly UiColor YellowColour = UiColor.Hex("#FFD23F");
    public static readonly UiColor RedColour = UiColor.Hex("#E63946");

    private readonly float[] distance = [float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity];
    private Ray[] rays = [];
    private VehicleController? bound;
    private float sinceBeep, sinceMoving = float.PositiveInfinity;
    private bool driving;
    private int shownGap = -1;

    // The nearest gap, written in tenths of a metre, made once so a frame writes no new text.
    private static readonly string[] GapLabels = MakeGapLabels();

    /// <summary>One ray: which zone it measures, and where it starts and points in the frame of the body it sits on.</summary>
    private readonly record struct Ray(SensorZone Zone, Entity Body, Vector3 Origin, Vector3 Direction);

    /// <summary>Whether the sensors run: switched on by a parking level while the player's setting is on.</summary>
    public bool Active { get; private set; }

    /// <summary>The gap to the nearest obstacle in a zone, metres; infinity when nothing is within range.</summary>
    public float Distance(SensorZone zone) => distance[(int)zone];

    /// <summary>A zone's colour on the strip.</summary>
    public SensorState State(SensorZone zone) => StateOf(distance[(int)zone], GameRules.Current.Assist);

    /// <summary>The zone's state at a gap by the rules' thresholds.</summary>
    public static SensorState StateOf(float gap, AssistRules rules) =>
        !(gap < rules.SensorRange) ? SensorState.Clear
        : gap < rules.RedBelow ? SensorState.Red
        : gap < rules.YellowBelow ? SensorState.Yellow
        : SensorState.Green;

    /// <summary>The gap the beep follows: ahead when driving forward, behind when reversing.</summary>
    public float BeepGap => distance[(int)(InReverse ? SensorZone.Rear : SensorZone.Front)];

    /// <summary>Beeps a second now: 0 when silent, infinity for the steady tone.</summary>
    public float BeepRate { get; private set; }

    private bool InReverse => bound != null && (bound.InReverse || bound.Speed < -0.1f);

    /// <summary>Starts the sensors on this level (when the player's setting allows them) and shows the strip.</summary>
    public void TurnOn()
    {
        Active = AssistSettings.SensorsOn;
        Strip?.SetActive(Active);
        if (!Active) Silence();
    }

    public void TurnOff()
    {
        Active = false;
        Strip?.SetActive(false);
        Silence();
    }

    protected override void OnUpdate() => Sense(Clock.DeltaTime);

    /// <summary>One frame of the sensors: measure, show, beep. Allocates nothing once the vehicle's rays are laid out.</summary>
    public void Sense(float dt)
    {
        if (!Active) return;
        var vehicle = Vehicle != null ? Vehicle : PlayerVehicle();
        if (vehicle == null || vehicle.IsGone)
        {
            bound = null;
            Silence();
            return;
        }
        if (!ReferenceEquals(vehicle, bound)) Bind(vehicle);
        Measure(vehicle);
        ShowStrip();
        Beep(vehicle, dt);
    }

    protected override void OnDisable() => Silence();

    private static VehicleController? PlayerVehicle()
    {
        var player = GameManager.Instance?.player;
        return player != null && !player.IsGone ? player.Get<VehicleController>() : null;
    }

    /// <summary>Lays the rays out on the vehicle's body box (and its trailer's): three along each face.</summary>
    private void Bind(VehicleController vehicle)
    {
        bound = vehicle;
        var list = new List<Ray>(16);
        var root = vehicle.Entity;
        if (BodyBox(root, "Player", out var min, out var max))
        {
            float y = RayHeight;
            float[] across = [min.X + 0.15f, (min.X + max.X) * 0.5f, max.X - 0.15f];
            float[] along = [min.Z + 0.3f, (min.Z + max.Z) * 0.5f, max.Z - 0.3f];
            foreach (var x in across) list.Add(new Ray(SensorZone.Front, root, new Vector3(x, y, max.Z), Vector3.UnitZ));
            bool trailer = vehicle.Trailer is { } t && BodyBox(t.Entity, "Trailer", out _, out _);
            if (!trailer)
                foreach (var x in across) list.Add(new Ray(SensorZone.Rear, root, new Vector3(x, y, min.Z), -Vector3.UnitZ));
            foreach (var z in along)
            {
                list.Add(new Ray(SensorZone.Left, root, new Vector3(min.X, y, z), -Vector3.UnitX));
                list.Add(new Ray(SensorZone.Right, root, new Vector3(max.X, y, z), Vector3.UnitX));
            }
        }
        if (vehicle.Trailer is { } towed && BodyBox(towed.Entity, "Trailer", out var tMin, out var tMax))
        {
            var body = towed.Entity;
            float y = RayHeight;
            float[] across = [tMin.X + 0.15f, (tMin.X + tMax.X) * 0.5f, tMax.X - 0.15f];
            foreach (var x in across) list.Add(new Ray(SensorZone.Rear, body, new Vector3(x, y, tMin.Z), -Vector3.UnitZ));
            foreach (var z in new[] { tMin.Z + 0.3f, tMax.Z - 0.3f })
            {
                list.Add(new Ray(SensorZone.Left, body, new Vector3(tMin.X, y, z), -Vector3.UnitX));
                list.Add(new Ray(SensorZone.Right, body, new Vector3(tMax.X, y, z), Vector3.UnitX));
            }
        }
        rays = list.ToArray();
    }

    /// <summary>The box of the colliders tagged <paramref name="tag"/> under <paramref name="body"/>, in its frame (the ground under it at y = 0).</summary>
    private static bool BodyBox(Entity body, string tag, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        if (!Matrix4x4.Invert(body.WorldMatrix, out var toBody)) return false;
        foreach (var box in body.GetAllInChildren<BoxCollider>(includeInactive: true))
        {
            if (box.Entity.Tag != tag || box.IsTrigger) continue;
            // Only the body's own box: a trailer's hull is measured from the trailer.
            if (tag == "Player" && box.Entity.GetInParent<Trailer>() is not null) continue;
            var m = box.Entity.WorldMatrix * toBody;
            var half = box.Size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                var corner = box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X < max.X && min.Z < max.Z;
    }

    private void Measure(VehicleController vehicle)
    {
        var rules = GameRules.Current.Assist;
        for (int i = 0; i < ZoneCount; i++) distance[i] = float.PositiveInfinity;
        var world = PhysicsWorld.Find(Entity.Scene);
        if (world is null) return;
        var filter = new QueryFilter { IgnoreBelow = vehicle.Entity };
        for (int i = 0; i < rays.Length; i++)
        {
            ref readonly var ray = ref rays[i];
            var m = ray.Body.WorldMatrix;
            var origin = Vector3.Transform(ray.Origin, m);
            var direction = Vector3.TransformNormal(ray.Direction, m);
            if (!world.RayCast(origin, direction, rules.SensorRange, out var hit, filter)) continue;
            // The ground rising ahead (a ramp) is not an obstacle.
            if (hit.Normal.Y > 0.7f) continue;
            int zone = (int)ray.Zone;
            if (hit.Distance < distance[zone]) distance[zone] = hit.Distance;
        }
    }

    private void ShowStrip()
    {
        var rules = GameRules.Current.Assist;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < ZoneCount; i++)
        {
            if (ZoneBars.Length > i && ZoneBars[i] is { } bar)
                bar.Color = StateOf(distance[i], rules) switch
                {
                    SensorState.Red => RedColour,
                    SensorState.Yellow => YellowColour,
                    SensorState.Green => GreenColour,
                    _ => ClearColour,
                };
            nearest = MathF.Min(nearest, distance[i]);
        }
        int tenths = nearest < rules.SensorRange ? Math.Clamp((int)(nearest * 10f), 0, GapLabels.Length - 2) : GapLabels.Length - 1;
        if (tenths == shownGap || GapText == null) return;
        shownGap = tenths;
        GapText.Text = GapLabels[tenths];
    }

    private void Beep(VehicleController vehicle, float dt)
    {
        // Paused (no game time passing), the sensors are quiet.
        if (dt <= 0f)
        {
            Silence();
            return;
        }
        bool moving = MathF.Abs(vehicle.Speed) > 0.1f;
        sinceMoving = moving ? 0f : sinceMoving + dt;
        BeepRate = sinceMoving <= BeepAfterStopSeconds ? GameRules.Current.Assist.BeepRate(BeepGap) : 0f;
        if (float.IsPositiveInfinity(BeepRate))
        {
            if (Tone != null && !Tone.IsPlaying) Tone.Play();
            sinceBeep = 0f;
            driving = true;
            return;
        }
        if (Tone != null && Tone.IsPlaying) Tone.Stop();
        if (BeepRate <= 0f)
        {
            driving = false;
            return;
        }
        sinceBeep += dt;
        // The first pip sounds as soon as something comes into range; then one every 1/rate seconds.
        if (!driving || sinceBeep >= 1f / BeepRate)
        {
            Pip?.PlayOneShot(Pip.Clip);
            sinceBeep = 0f;
            driving = true;
        }
    }

    private void Silence()
    {
        BeepRate = 0f;
        driving = false;
        if (Tone != null && Tone.IsPlaying) Tone.Stop();
    }

    private static string[] MakeGapLabels()
    {
        // 0.0 m to 9.9 m, then a dash for a clear strip.
        var labels = new string[101];
        for (int i = 0; i < 100; i++) labels[i] = (i / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " m";
        labels[100] = "—";
        return labels;
    }
}
