using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Assist;

/// <summary>The controls the first-drive lesson teaches, in its order.</summary>
public enum LessonStep { StartEngine, FastenBelt, Throttle, Brake, Steer, Reverse, Camera, Done }

/// <summary>
/// The first-drive lesson: the first time a player starts the first level of the first map, a card
/// teaches one control at a time (start the engine, fasten the belt, throttle, brake, steer, reverse,
/// the camera), each moving on once the player has done it. SKIP ends it; done or skipped, it never
/// runs again, and the key card from then on opens only on F1. The scene builder hands it the card and
/// the level's engine procedure (whose buttons say when the engine was started and the belt fastened).
/// </summary>
public sealed class FirstDriveLesson : Behaviour
{
    /// <summary>The prompt of each step (by <see cref="LessonStep"/>).</summary>
    public static readonly IReadOnlyList<string> Prompts =
    [
        "Start the engine: press E",
        "Fasten your seat belt: press B",
        "Drive forward: hold Up or W",
        "Brake: press Down or S while moving",
        "Steer: Left and Right, or A and D",
        "Reverse: stop, then hold Down or S",
        "Change the camera view: press C",
    ];

    /// <summary>Speeds, and the share of full lock the wheel must reach, that count as having done a step (the lock itself shrinks with speed).</summary>
    public const float ThrottleSpeed = 3f, BrakeSlowing = 1.5f, SteerShare = 0.25f, ReverseSpeed = 1f;

    public Entity? Card;
    public UiText? Prompt, Counter;

    /// <summary>The level's engine procedure: its stop button shows once the engine was started, its driving controls once the belt is on.</summary>
    public Start_Stop_Engine_Sounds? EngineProcedure;

    private bool steeredLeft, steeredRight;
    private float brakingFrom = float.NaN;
    private CameraView? firstView;

    public LessonStep Step { get; private set; }

    /// <summary>The lesson is on screen.</summary>
    public bool Running { get; private set; }

    /// <summary>Whether the lesson takes this level: the first level of the first map, never done nor skipped, and not a demo.</summary>
    public static bool RunsHere() =>
        !Prefs.HasKey(PrefKeys.LessonDone) && !DemoRun.IsActive
        && Prefs.GetInt(PrefKeys.CurTheme) == 0 && Prefs.GetInt(PrefKeys.CurLevel) == 0;

    protected override void OnStart()
    {
        Running = RunsHere();
        Card?.SetActive(Running);
        if (Running) Show();
    }

    protected override void OnUpdate()
    {
        if (!Running) return;
        // A result or the pause menu takes the screen: the card steps aside until the level goes on.
        var manager = GameManager.Instance;
        bool covered = manager != null && (Shows(manager.completePanel) || Shows(manager.failPanel) || Shows(manager.pausePanel));
        Card?.SetActive(!covered);
        if (covered) return;
        var car = GameManager.Instance?.player is { IsGone: false } p ? p.Get<VehicleController>() : null;
        if (car == null) return;
        if (Done(Step, car)) Advance();
    }

    private static bool Shows(Entity? panel) => panel != null && panel.ActiveInHierarchy;

    /// <summary>SKIP: the lesson ends and never comes back.</summary>
    public void Skip() => End();

    private bool Done(LessonStep step, VehicleController car)
    {
        switch (step)
        {
            case LessonStep.StartEngine:
                return EngineProcedure?.stop_engine_btn is { } stop ? stop.Entity.ActiveSelf : car.EngineRunning;
            case LessonStep.FastenBelt:
                return EngineProcedure?.controls is { } controls ? controls.ActiveSelf : car.ControlAllowed;
            case LessonStep.Throttle:
                return car.Speed > ThrottleSpeed;
            case LessonStep.Brake:
                // Braked while rolling forward, until the car has slowed down well or stopped.
                if (car.BrakeApplied <= 0.1f) brakingFrom = float.NaN;
                else if (float.IsNaN(brakingFrom) && car.Speed > 0.5f) brakingFrom = car.Speed;
                return !float.IsNaN(brakingFrom) && (car.Speed <= brakingFrom - BrakeSlowing || car.Speed < 0.3f);
            case LessonStep.Steer:
                steeredLeft |= car.Steer < -SteerShare;
                steeredRight |= car.Steer > SteerShare;
                return steeredLeft && steeredRight;
            case LessonStep.Reverse:
                return car.Speed < -ReverseSpeed;
            case LessonStep.Camera:
                var camera = Entity.FindFirst<VehicleCamera>();
                if (camera == null) return true;
                firstView ??= camera.View;
                return camera.View != firstView;
            default:
                return true;
        }
    }

    private void Advance()
    {
        Step++;
        if (Step >= LessonStep.Done) End();
        else Show();
    }

    private void Show()
    {
        if (Prompt != null) Prompt.Text = Prompts[(int)Step];
        if (Counter != null) Counter.Text = $"FIRST DRIVE  {(int)Step + 1}/{Prompts.Count}";
    }

    private void End()
    {
        Running = false;
        Step = LessonStep.Done;
        Card?.SetActive(false);
        Prefs.SetInt(PrefKeys.LessonDone, 1);
        // The key card has had its turn too: from now on it opens on F1 only.
        Prefs.SetInt(PrefKeys.KeyHelpShown, 1);
    }
}
