using ParkDrive.Game.Core;
using ParkDrive.Game.Parking;
using ParkDrive.Platform;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Assist;

/// <summary>
/// Records the player's run of a level: from the moment the vehicle may be driven, its position and
/// heading at the rules' sample rate. When the level is won (the finish crossed, or parked and held)
/// the run is kept as the level's ghost if it was the fastest yet. A demo records nothing, and the
/// sampling allocates nothing (the buffer is made once, when driving starts).
/// </summary>
public sealed class GhostRecorder : Behaviour
{
    /// <summary>The parking level's manager, once a parking level is built (its completion is the win).</summary>
    public _ParkingManager? Parking;

    private GhostSample[]? samples;
    private int count;
    private float time, nextSample;
    private bool started, done;
    private int map, level, vehicle;

    /// <summary>Samples taken so far.</summary>
    public int Count => count;

    /// <summary>Whether the run was kept as the level's ghost.</summary>
    public bool Kept { get; private set; }

    protected override void OnUpdate()
    {
        if (done || DemoRun.IsActive) return;
        var manager = GameManager.Instance;
        var player = manager?.player;
        if (manager == null || player == null || player.IsGone || player.Get<VehicleController>() is not { } car) return;
        if (!started)
        {
            if (!car.ControlAllowed) return;
            Begin(manager);
        }
        var rules = GameRules.Current.Assist;
        time += Clock.DeltaTime;
        while (time >= nextSample && samples != null)
        {
            if (count == samples.Length)
            {
                // Longer than a ghost may be: this run keeps none.
                done = true;
                return;
            }
            samples[count++] = GhostCar.SampleOf(car.Entity);
            nextSample = count / (float)rules.GhostSamplesPerSecond;
        }
        bool won = Parking != null ? Parking.IsFinished : manager.HasWon;
        if (won) Finish(rules.GhostSamplesPerSecond);
    }

    private void Begin(GameManager manager)
    {
        started = true;
        map = Prefs.GetInt(PrefKeys.CurTheme);
        level = manager.PlayedLevel;
        vehicle = Math.Clamp(Prefs.GetInt(PrefKeys.STruck), 0, 255);
        samples = new GhostSample[GhostStore.MaxSamples];
        count = 0;
        time = nextSample = 0f;
    }

    private void Finish(int rate)
    {
        done = true;
        if (samples is null || count == 0 || map is < 0 or > 255 || level is < 0 or > 255) return;
        var run = new GhostRun(map, level, vehicle, rate, samples.AsSpan(0, count).ToArray(), time);
        Kept = GhostStore.KeepIfBest(Engine.Current, run);
        if (Kept) Log.Line($"Ghost: kept a run of {time:0.0} s for map {map} level {level + 1}");
    }
}
