using System.Numerics;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// Which checkpoints of a driving level the player has passed, in order, and what comes next: the
/// next checkpoint not yet reached, then the finish. Passing a later checkpoint counts the ones
/// before it as passed too (the way ahead is what matters).
/// </summary>
public sealed class RouteProgress(int checkpoints)
{
    public int Count { get; } = Math.Max(0, checkpoints);

    /// <summary>How many checkpoints are behind the player.</summary>
    public int Passed { get; private set; }

    /// <summary>The number (from 1) of the next checkpoint to reach, or null when only the finish is left.</summary>
    public int? NextCheckpoint => Passed < Count ? Passed + 1 : null;

    /// <summary>"Checkpoint 2 / 4": checkpoints passed of all.</summary>
    public string CounterText => $"Checkpoint {Passed} / {Count}";

    /// <summary>The player entered checkpoint <paramref name="number"/>; true when that is a step forward.</summary>
    public bool Pass(int number)
    {
        if (number <= Passed || number > Count) return false;
        Passed = number;
        return true;
    }
}

/// <summary>What the guide arrow points the player to.</summary>
public readonly record struct GuideTarget(GuideTargetKind Kind, int Checkpoint = 0)
{
    public override string ToString() => Kind == GuideTargetKind.Checkpoint ? $"Checkpoint{Checkpoint}" : Kind.ToString();
}

public enum GuideTargetKind { Checkpoint, Finish, Bay }

/// <summary>
/// Shows the player the way on every level: a glowing arrow floating ahead of the vehicle, pointing
/// along the level's guide path to the next checkpoint not yet reached, then to the finish (or, on a
/// parking level, to the bay, and straight at it once near); on driving levels a checkpoint counter in
/// the HUD and a short "Checkpoint!" notice with a chime when one is passed, and a "Wrong way" notice
/// when the vehicle has been driving forward away from the route for more than <see cref="WrongWaySeconds"/>.
/// </summary>
public sealed class RouteGuide : Behaviour
{
    public const float WrongWaySeconds = 2f;

    /// <summary>Within this distance of the bay (metres) the arrow points straight at it.</summary>
    public const float NearBayMetres = 20f;

    /// <summary>Top of the guide's notices on the canvas, and their height.</summary>
    public const float NoticeTop = 316f, NoticeHeight = 100f;

    /// <summary>How far ahead along the path the arrow aims, metres (never past the target).</summary>
    public float LookAhead = 14f;

    public Entity? Arrow;
    public Entity? CounterPanel;
    public UiText? Counter;
    public Entity? CheckpointNotice;
    public Entity? WrongWayNotice;
    public AudioSource? Chime;

    private BuiltLevel? level;
    private RouteLine? line;
    private RouteProgress? progress;
    private float[] checkpointAt = [];
    private float goalAt;
    private float? along;
    private float lastRemaining = float.NaN;
    private float awayFor;
    private float noticeLeft;

    /// <summary>The level being guided through.</summary>
    public BuiltLevel? Level => level;

    public RouteProgress? Progress => progress;

    /// <summary>Where the arrow points the player now.</summary>
    public GuideTarget Target { get; private set; }

    /// <summary>The direction the arrow points, on the ground (x, z).</summary>
    public Vector2 Pointing { get; private set; }

    /// <summary>Whether the "Wrong way" notice is up.</summary>
    public bool WrongWay => WrongWayNotice != null && WrongWayNotice.ActiveSelf;

    /// <summary>Builds the guide's HUD pieces under <paramref name="hud"/> and the arrow in the scene.</summary>
    public static RouteGuide Build(Entity hud)
    {
        var counter = UiKit.Panel(hud, "CheckpointCounter", UiAnchor.TopLeft, new Vector2(40, 268), new Vector2(300, 70), UiKit.Navy.WithAlpha(0.85f), UiIcons.Pill);
        counter.BlocksPointer = false;
        var counterText = UiKit.Label(counter.Entity, "Text", "Checkpoint 0 / 0", UiAnchor.Center, Vector2.Zero, new Vector2(270, 56), 36f, UiColor.White);
        counter.Entity.SetActive(false);

        // One place for both, under the clocks and the collision notice: the guide shows one at a time.
        var notice = Notice(hud, "CheckpointNotice", "Checkpoint!", UiKit.Green, new Vector2(0, NoticeTop));
        var wrong = Notice(hud, "WrongWayNotice", "Wrong way", UiKit.Red, new Vector2(0, NoticeTop));

        var arrow = new Entity("GuideArrow");
        arrow.Add(new MeshRenderer(ArrowMesh(), new Material("Guide arrow", Rgba.White) { Lit = false, DoubleSided = true }) { CastShadows = false });
        arrow.SetActive(false);

        var host = new Entity("RouteGuide", hud);
        var chime = host.Add(new AudioSource { Clip = ChimeClip, Volume = 0.7f });
        return host.Add(new RouteGuide { Arrow = arrow, CounterPanel = counter.Entity, Counter = counterText, CheckpointNotice = notice, WrongWayNotice = wrong, Chime = chime });
    }

    private static Entity Notice(Entity hud, string name, string text, UiColor colour, Vector2 at)
    {
        var panel = UiKit.Panel(hud, name, UiAnchor.Top, at, new Vector2(520, NoticeHeight), colour.WithAlpha(0.95f), UiIcons.Pill);
        panel.BlocksPointer = false;
        var label = UiKit.Label(panel.Entity, "Text", text, UiAnchor.Center, Vector2.Zero, new Vector2(480, 84), 64f, UiColor.White);
        label.Outline = UiKit.Navy;
        label.OutlineWidth = 4f;
        panel.Entity.SetActive(false);
        return panel.Entity;
    }

    /// <summary>A flat arrow pointing along +z, its tip at the front.</summary>
    private static Mesh ArrowMesh()
    {
        var b = new MeshBuilder();
        var fill = new Rgba(1f, 0.78f, 0.1f);
        var rim = new Rgba(0.55f, 0.25f, 0.02f);
        // A darker rim a little below and behind the face, so the arrow reads against sky and road alike.
        void Shape(float grow, float y, Rgba c)
        {
            float w = 0.32f + grow, head = 0.85f + grow * 1.4f;
            float back = -0.9f - grow, neck = 0.15f, tip = 1.05f + grow * 1.6f;
            b.AddQuad(new Vector3(-w, y, back), new Vector3(-w, y, neck), new Vector3(w, y, neck), new Vector3(w, y, back), c);
            b.AddTriangle(new Vector3(-head, y, neck), new Vector3(0, y, tip), new Vector3(head, y, neck), c);
        }
        Shape(0.12f, -0.02f, rim);
        Shape(0f, 0f, fill);
        return b.Build("Guide arrow");
    }

    /// <summary>A bright two-note chime for a checkpoint passed.</summary>
    public static AudioClip ChimeClip => chime.Value;

    private static readonly Lazy<AudioClip> chime = new(() =>
        new SynthBuffer(0.7f, noiseSeed: 9)
            .Tone(0f, 0.18f, 880f, Wave.Sine, new Envelope(0.005f, 0.1f, 0.6f, 0.15f), 0.4f)
            .Tone(0.12f, 0.35f, 1318.5f, Wave.Sine, new Envelope(0.005f, 0.15f, 0.5f, 0.25f), 0.4f)
            .Normalize(0.7f).ToClip("CheckpointChime"), LazyThreadSafetyMode.ExecutionAndPublication);

    protected override void OnDisable()
    {
        Arrow?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        var built = LiveLevel();
        if (!ReferenceEquals(built, level)) Bind(built);
        var vehicle = Player();
        bool live = level != null && line != null && vehicle != null && vehicle.ControlAllowed && Playing();
        if (!live)
        {
            Arrow?.SetActive(false);
            WrongWayNotice?.SetActive(false);
            awayFor = 0f;
            lastRemaining = float.NaN;
            return;
        }
        Guide(vehicle!);

        if (noticeLeft > 0f)
        {
            noticeLeft -= Clock.DeltaTime;
            if (noticeLeft <= 0f) CheckpointNotice?.SetActive(false);
        }
    }

    /// <summary>The player entered a checkpoint's volume.</summary>
    public void Reached(int number)
    {
        if (progress == null || !progress.Pass(number)) return;
        if (Counter != null) Counter.Text = progress.CounterText;
        CheckpointNotice?.SetActive(true);
        noticeLeft = 1.6f;
        Chime?.PlayOneShot(Chime.Clip);
        Target = NextTarget();
    }

    private void Bind(BuiltLevel? built)
    {
        level = built;
        line = null;
        progress = null;
        along = null;
        awayFor = 0f;
        lastRemaining = float.NaN;
        CounterPanel?.SetActive(false);
        CheckpointNotice?.SetActive(false);
        WrongWayNotice?.SetActive(false);
        if (built == null || built.GuidePath.Count < 2) return;
        line = new RouteLine(built.GuidePath);
        goalAt = line.Length;
        if (built.Kind == LevelKind.Driving)
        {
            progress = new RouteProgress(built.Checkpoints.Count);
            checkpointAt = new float[built.Checkpoints.Count];
            float from = 0f;
            for (int i = 0; i < built.Checkpoints.Count; i++)
            {
                var c = built.Checkpoints[i];
                // Each checkpoint lies further along the path than the one before.
                checkpointAt[i] = from = line.Project(c.Trigger.Position, out _, from + 1f, 1f, float.PositiveInfinity);
                c.Trigger.Add(new RouteMark { Guide = this, Number = c.Number });
            }
            if (built.Finish is { } finish) goalAt = line.Project(finish.Position, out _, from + 1f, 1f, float.PositiveInfinity);
            if (Counter != null) Counter.Text = progress.CounterText;
            CounterPanel?.SetActive(built.Checkpoints.Count > 0);
        }
        Target = NextTarget();
    }

    private GuideTarget NextTarget()
    {
        if (level?.Kind == LevelKind.Parking) return new GuideTarget(GuideTargetKind.Bay);
        return progress?.NextCheckpoint is { } n ? new GuideTarget(GuideTargetKind.Checkpoint, n) : new GuideTarget(GuideTargetKind.Finish);
    }

    private float TargetAt() =>
        Target.Kind == GuideTargetKind.Checkpoint && Target.Checkpoint - 1 < checkpointAt.Length ? checkpointAt[Target.Checkpoint - 1] : goalAt;

    private void Guide(VehicleController vehicle)
    {
        var car = vehicle.Entity;
        var pos = car.Position;
        float s = line!.Project(pos, out float off, along);
        if (off > 25f) s = line.Project(pos, out off); // far from where it was: look along the whole route
        along = s;

        float target = TargetAt();
        float aimAt = MathF.Min(s + LookAhead, target);
        var aim = line.PointAt(aimAt);
        var to = aim - new Vector2(pos.X, pos.Z);
        // At the target itself (or right on top of the aim point), point the way the route goes on.
        var dir = to.LengthSquared() > 4f ? Vector2.Normalize(to) : line.DirectionAt(aimAt);
        // Near the bay the arrow points at the bay itself, as its marker does, and once there, the
        // way a parked vehicle faces.
        if (level!.Kind == LevelKind.Parking && level.Bay is { } bay)
        {
            var toBay = new Vector2(bay.Root.Position.X - pos.X, bay.Root.Position.Z - pos.Z);
            if (toBay.LengthSquared() < NearBayMetres * NearBayMetres)
            {
                var facing = new Vector2(bay.Root.Forward.X, bay.Root.Forward.Z);
                dir = toBay.LengthSquared() > 2.5f * 2.5f ? Vector2.Normalize(toBay)
                    : facing.LengthSquared() > 1e-6f ? Vector2.Normalize(facing) : dir;
            }
        }
        Pointing = dir;

        if (Arrow != null)
        {
            float scale = Math.Clamp(vehicle.Wheels.Count > 4 ? 1.6f : 1f, 1f, 2f);
            var forward = car.Forward;
            var flatForward = Vector2.Normalize(new Vector2(forward.X, forward.Z) + new Vector2(1e-5f, 0f));
            var ahead = new Vector3(flatForward.X, 0f, flatForward.Y) * (3.4f * scale);
            Arrow.Position = pos + ahead + Vector3.UnitY * (2.6f * scale);
            Arrow.Rotation = ArrowRotation(flatForward, dir);
            Arrow.LocalScale = new Vector3(scale * 1.15f);
            Arrow.SetActive(true);
        }

        // Wrong way, on driving levels only: what is left to the target grows while the vehicle drives
        // forward. Backing up (to turn, or on a parking level to manoeuvre) is never the wrong way.
        float remaining = MathF.Max(0f, target - s) + off;
        float dt = Clock.DeltaTime;
        bool drivingOn = level.Kind == LevelKind.Driving && !vehicle.InReverse && vehicle.Speed > 1.5f;
        if (!float.IsNaN(lastRemaining) && dt > 0f)
        {
            float rate = (remaining - lastRemaining) / dt;
            if (drivingOn && rate > 0.8f) awayFor += dt;
            else if (!drivingOn || rate < -0.5f) awayFor = 0f;
        }
        lastRemaining = remaining;
        bool wrong = awayFor > WrongWaySeconds;
        if (WrongWayNotice != null && WrongWayNotice.ActiveSelf != wrong) WrongWayNotice.SetActive(wrong);
        if (wrong && noticeLeft > 0f) { noticeLeft = 0f; CheckpointNotice?.SetActive(false); }
    }

    /// <summary>How far the arrow's plane is tipped up from the ground towards the camera behind, degrees.</summary>
    public const float TipDegrees = 55f;

    /// <summary>
    /// The arrow's turn: it lies in a plane tipped up towards a camera behind the vehicle, so it reads
    /// as an arrow from there whichever way it points, and is turned within that plane from the
    /// vehicle's heading to the way it points: ahead its tip is up, behind it is down, to a side it is
    /// level. (Tipped along its own length instead, an arrow pointing back looked the same as one
    /// pointing ahead, and one pointing to a side was seen edge on.)
    /// </summary>
    public static Quaternion ArrowRotation(Vector2 heading, Vector2 pointing)
    {
        float headingAngle = MathF.Atan2(heading.X, heading.Y);
        float turn = MathF.Atan2(pointing.X, pointing.Y) - headingAngle;
        return EulerMath.FromEuler(-TipDegrees, headingAngle * EulerMath.Rad2Deg, 0f) * EulerMath.FromEuler(0f, turn * EulerMath.Rad2Deg, 0f);
    }

    /// <summary>While the level runs: not paused, not won, not lost.</summary>
    private static bool Playing()
    {
        if (Clock.TimeScale <= 0f) return false;
        var manager = GameManager.Instance;
        if (manager == null) return true;
        if (manager.completePanel != null && manager.completePanel.ActiveInHierarchy) return false;
        if (manager.failPanel != null && manager.failPanel.ActiveInHierarchy) return false;
        var parking = Entity.FindFirst<Parking._ParkingManager>();
        return parking == null || (!parking.IsFinished && !parking.IsFailed);
    }

    private static BuiltLevel? LiveLevel()
    {
        foreach (var slot in Entity.FindAll<LevelSlot>())
            if (slot.Built is { } built && slot.Entity.ActiveInHierarchy) return built;
        return null;
    }

    private static VehicleController? Player()
    {
        var player = GameManager.Instance?.player;
        if (player != null && player.ActiveInHierarchy && player.Get<VehicleController>() is { } own) return own;
        return VehicleController.FindFirst();
    }
}

/// <summary>Tells the route guide when the player's vehicle enters a checkpoint's volume.</summary>
public sealed class RouteMark : Behaviour
{
    public RouteGuide? Guide;
    public int Number;

    protected override void OnTriggerEnter(ICollider other)
    {
        if (other.Entity.Tag == "Player" && Guide != null) Guide.Reached(Number);
    }
}
