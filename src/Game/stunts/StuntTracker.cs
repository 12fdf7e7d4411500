using System.Collections;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

using ParkDrive.Game.Core;

namespace ParkDrive.Game.Stunts;

/// <summary>
/// Watches the player's vehicle in the stunt park: measures every jump from its wheels, shows the
/// figures of each jump, cheers a long jump with the long-jump sound, keeps the best jump and counts
/// the rings flown through. One per stunt scene.
/// </summary>
public class StuntTracker : Behaviour
{
    /// <summary>The panel that shows the last jump; switched off after a few seconds.</summary>
    public Entity? JumpPanel;

    /// <summary>"JUMP", "LONG JUMP!" above the figures.</summary>
    public UiText? JumpTitle;

    /// <summary>The jump's figures: metres and seconds.</summary>
    public UiText? JumpFigures;

    /// <summary>"NEW BEST!" under the figures when the jump beat the best.</summary>
    public UiText? JumpBest;

    /// <summary>Seconds in the air while a jump is under way.</summary>
    public UiText? AirText;

    /// <summary>The best jump so far.</summary>
    public UiText? BestText;

    /// <summary>Rings collected of the park's rings.</summary>
    public UiText? RingsText;

    /// <summary>How many rings the park holds.</summary>
    public int RingCount;

    /// <summary>The jump figures; the rules file's unless a scene sets others.</summary>
    public StuntRules Rules = GameRules.Current.Stunts;

    private JumpMeter? meter;
    private VehicleController? vehicle;
    private int jumpsShown;
    private int ringsThisRun;

    /// <summary>The jumps measured in this run, in order.</summary>
    public List<Jump> Jumps { get; } = new();

    /// <summary>How many long jumps this run has seen (each played the long-jump sound once).</summary>
    public int LongJumps { get; private set; }

    /// <summary>Rings flown through in this run.</summary>
    public int RingsThisRun => ringsThisRun;

    /// <summary>Raised when a jump ends: the jump and whether it was a long one.</summary>
    public event Action<Jump, bool>? Landed;

    /// <summary>The jump under way, if the vehicle is in the air.</summary>
    public JumpMeter? Meter => meter;

    protected override void OnCreate()
    {
        meter = new JumpMeter(Rules);
        JumpPanel?.SetActive(false);
        ShowRecords();
    }

    protected override void OnPhysicsStep()
    {
        if (meter == null) return;
        meter.Rules = Rules;
        var v = Vehicle();
        if (v == null || v.Body is not { } body)
        {
            meter.Reset();
            return;
        }
        var jump = meter.Step(Clock.FixedDeltaTime, v.IsGrounded, body.WorldCenterOfMass, body.Velocity);
        if (jump is { } j) OnLanded(j);
    }

    protected override void OnUpdate()
    {
        if (AirText == null || meter == null) return;
        bool show = meter.Airborne && meter.Airtime >= Rules.MinJumpSeconds;
        if (AirText.Entity.ActiveSelf != show) AirText.Entity.SetActive(show);
        if (show) AirText.Text = $"AIR {meter.Airtime:0.0} s";
    }

    /// <summary>Forgets a jump under way, for when the vehicle is put back somewhere.</summary>
    public void ResetJump() => meter?.Reset();

    /// <summary>Called by a ring the player flies through; <paramref name="firstEver"/> when the store had not seen it.</summary>
    public void RingCollected(StuntRing ring, bool firstEver)
    {
        ringsThisRun++;
        SoundManager.Instance?.PlayClip(ClipName.CoinPickUpSound);
        Log.Line($"Stunt ring {ring.Number} collected" + (firstEver ? " for the first time" : ""));
        ShowRecords();
    }

    private VehicleController? Vehicle()
    {
        if (vehicle != null && !vehicle.IsGone && vehicle.Entity.ActiveInHierarchy) return vehicle;
        var player = Entity.FindWithTag("Player");
        vehicle = player?.Root.Get<VehicleController>() ?? VehicleController.FindFirst();
        meter?.Reset();
        return vehicle;
    }

    private void OnLanded(Jump jump)
    {
        bool isLong = Rules.IsLong(jump.Airtime, jump.Distance);
        Jumps.Add(jump);
        bool best = StuntRecords.OfferJump(jump);
        if (isLong)
        {
            LongJumps++;
            SoundManager.Instance?.PlayLongJump();
            Log.Line($"Long jump: {jump.Distance:0.0} m, {jump.Airtime:0.00} s");
        }
        Show(jump, isLong, best);
        ShowRecords();
        Landed?.Invoke(jump, isLong);
    }

    private void Show(Jump jump, bool isLong, bool best)
    {
        if (JumpPanel == null) return;
        if (JumpTitle != null) JumpTitle.Text = isLong ? "LONG JUMP!" : "JUMP";
        if (JumpFigures != null) JumpFigures.Text = $"{jump.Distance:0.0} m   {jump.Airtime:0.00} s";
        if (JumpBest != null)
        {
            JumpBest.Text = "NEW BEST!";
            JumpBest.Entity.SetActive(best);
        }
        JumpPanel.SetActive(true);
        int shown = ++jumpsShown;
        StartRoutine(HideLater(shown));
    }

    private IEnumerator HideLater(int shown)
    {
        yield return Wait.Seconds(Rules.ShowSeconds);
        // A later jump keeps the panel for its own time.
        if (shown == jumpsShown) JumpPanel?.SetActive(false);
    }

    private void ShowRecords()
    {
        if (BestText != null)
            BestText.Text = StuntRecords.BestJumpMetres > 0f ? $"BEST {StuntRecords.BestJumpMetres:0.0} m" : "BEST -";
        if (RingsText != null) RingsText.Text = $"RINGS {StuntRecords.RingsCollected(RingCount)}/{RingCount}";
    }
}
