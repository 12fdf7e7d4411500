using System.Collections;
using ParkDrive.Game.Assist;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Parking;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Core;

/// <summary>
/// The engine-start procedure of a level: one second after the level starts it starts the engines of
/// the controllable vehicles and the parking time limit; its buttons play the engine start sound and a reminder beep
/// until the seat belt is fastened, which brings up the driving controls. It also runs the collision
/// warning: a bar that fills over 4 s and then ends the level as failed.
/// </summary>
public class Start_Stop_Engine_Sounds : Behaviour
{
    /// <summary>Seconds the warning bar takes to fill.</summary>
    public static float WarningSeconds => Timing.WarningSeconds;

    /// <summary>The procedure's timings, from the rules file.</summary>
    private static EngineTimings Timing => GameRules.Current.Timings.Engine;

    public Entity? CollisionPointsPanel;
    public UiImage? filledImage;
    public Entity? failedPanel;
    public Entity? player;
    public UiButton? start_engine_btn, stop_engine_btn;
    public AudioSource? start_sound;
    public AudioSource? delayed_sound;
    public Entity? help;
    public Entity? throttle_image;
    public Entity? throttle, controls;
    public AudioSource? beepsnd;
    public VehicleController[] carControllers = [];

    /// <summary>Whether <see cref="assign"/> has run.</summary>
    public bool Assigned { get; private set; }

    protected override void OnStart() => StartRoutine(AssignLater());

    // A routine rather than a timed call, so that fastening the belt early (which cancels the
    // timed calls) cannot keep the engines and the time limit from starting.
    private IEnumerator AssignLater()
    {
        yield return Wait.Seconds(Timing.StartAfterSeconds);
        assign();
    }

    public void assign()
    {
        Assigned = true;
        var tagged = Entity.FindWithTag("Player");
        if (tagged == null) return;
        player = tagged;
        carControllers = VehicleController.FindAll().ToArray();
        // Every controllable vehicle gets its engine running. (A plain toggle would switch off an
        // engine that is already running, and a vehicle without a running engine cannot drive.)
        foreach (var car in carControllers)
            if (car.ControlAllowed) car.StartEngine();
        Entity.FindFirst<_ParkingManager>()?.Ontimer();
    }

    public void OnStart_Engine()
    {
        start_sound?.Play();
        start_engine_btn?.Entity.SetActive(false);
        stop_engine_btn?.Entity.SetActive(true);
        CallRepeating(nameof(SoundLoop), Timing.BeepEverySeconds, Timing.BeepEverySeconds);
    }

    public void OnStop_Engine() => delayed_sound?.Stop();

    public void OnWear_SeatBelt()
    {
        help?.SetActive(false);
        throttle_image?.SetActive(false);
        throttle?.SetActive(true);
        controls?.SetActive(true);
        start_sound?.Stop();
        delayed_sound?.Stop();
        CancelCalls();
    }

    public void SoundLoop() => beepsnd?.PlayOneShot(beepsnd.Clip);

    /// <summary>The collision warning: the bar fills over 4 s of game time, then the level is lost.</summary>
    public void ShowMoreCollisionPointsPanel()
    {
        CollisionPointsPanel?.SetActive(true);
        StartRoutine(FillProgressBar(0f, 0f, 1f, WarningSeconds, filledImage));
    }

    public IEnumerator FillProgressBar(float delyTime, float start, float finish, float time, UiImage? progressImg)
    {
        _ = start; // the bar always starts empty
        if (delyTime > 0f) yield return Wait.Seconds(delyTime);
        float elapsed = 0f;
        while (elapsed < time)
        {
            yield return Wait.FrameEnd;
            if (progressImg != null) progressImg.FillAmount = finish * elapsed / time;
            elapsed += Clock.DeltaTime;
        }
        if (progressImg != null) progressImg.FillAmount = finish;
        CollisionPointsPanel?.SetActive(false);
        // The parking level is lost: its manager shows the failure panel and freezes the vehicle;
        // a level without one shows the panel it was given.
        var parking = Entity.FindFirst<_ParkingManager>();
        if (parking != null && !parking.IsFinished) parking.Fail(FailReason.TooManyCollisions);
        else if (parking == null && DemoRun.IsActive) DemoRun.End(reached: false);
        else if (parking == null) failedPanel?.SetActive(true);
        SoundManager.Instance?.PlayClip(ClipName.DefeatMusic);
    }
}
