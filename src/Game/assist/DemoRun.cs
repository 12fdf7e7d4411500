using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Assist;

/// <summary>
/// "Show me": the level played again from its start with the autopilot at the wheel, under a "Demo"
/// banner. A demo run pays nothing and stores nothing (no stars, times, progress, coins or ghost):
/// where the level would show its result, it calls <see cref="End"/> instead, and the demo closes on
/// a panel that offers the player the level. Escape leaves the demo at any moment (onto that panel);
/// TAKE OVER hands the controls to the player where the car stands, and the run stays a practice run.
/// The state is per thread (one game per thread), like the level manager's.
/// </summary>
public static class DemoRun
{
    [ThreadStatic] private static bool pending, active, takenOver;
    [ThreadStatic] private static DemoDirector? director;

    /// <summary>This level is a demo: it pays and stores nothing.</summary>
    public static bool IsActive => active;

    /// <summary>The autopilot has the wheel (the player has not taken over): the back key leaves the demo.</summary>
    public static bool PilotDriving => active && !takenOver;

    /// <summary>The player took over from the autopilot.</summary>
    public static bool TakenOver => active && takenOver;

    /// <summary>The SHOW ME button: the level starts again, played by the autopilot.</summary>
    public static void ShowMe()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        pending = true;
        Clock.TimeScale = 1f;
        if (GameManager.Instance is { } level) level.RestartRace();
        else Scenes.Load(Scenes.Active.Name);
    }

    /// <summary>The level's goal or failure, where a played level would show its result. Nothing is paid or stored.</summary>
    public static void End(bool reached) => director?.Finish(reached);

    /// <summary>Forgets any demo: the next level is played for real.</summary>
    public static void Reset()
    {
        pending = active = takenOver = false;
        director = null;
    }

    /// <summary>A gameplay scene opens: it is a demo when SHOW ME asked for one.</summary>
    internal static bool Begin(DemoDirector owner)
    {
        active = pending;
        pending = false;
        takenOver = false;
        director = active ? owner : null;
        return active;
    }

    internal static void MarkTakenOver() => takenOver = true;

    internal static void Leave(DemoDirector owner)
    {
        if (!ReferenceEquals(director, owner)) return;
        active = takenOver = false;
        director = null;
    }
}

/// <summary>
/// Runs a demo in a gameplay scene: starts the autopilot once the level stands, shows the banner and
/// its TAKE OVER button, takes the back key while the autopilot drives, and shows the closing panel.
/// The scene builder hands it the panels and the way to start the autopilot.
/// </summary>
public sealed class DemoDirector : Behaviour
{
    /// <summary>The "Demo" banner, with its line and the TAKE OVER button.</summary>
    public Entity? Banner;
    public UiText? BannerLine;
    public UiButton? TakeOverButton;

    /// <summary>The closing panel: its line says how the demo ended; TRY IT plays the level for real.</summary>
    public Entity? EndPanel;
    public UiText? EndLine;

    /// <summary>Puts the autopilot at the wheel of this scene's level; returns it, so that taking over can stop it.</summary>
    public Func<Scene, Behaviour?>? StartPilot;

    private Behaviour? pilot;
    private bool ended;

    public bool IsEnded => ended;

    protected override void OnCreate()
    {
        bool demo = DemoRun.Begin(this);
        Banner?.SetActive(demo);
        EndPanel?.SetActive(false);
    }

    protected override void OnStart()
    {
        if (!DemoRun.IsActive) return;
        if (BannerLine != null) BannerLine.Text = "The autopilot shows the way";
        pilot = StartPilot?.Invoke(Entity.Scene!);
    }

    protected override void OnUpdate()
    {
        if (!DemoRun.PilotDriving || ended) return;
        if (Input.BackPressed) Finish(reached: false, left: true);
    }

    protected override void OnRemove() => DemoRun.Leave(this);

    /// <summary>TAKE OVER: the autopilot lets go and the player drives on from where the car stands.</summary>
    public void TakeOver()
    {
        if (!DemoRun.PilotDriving || ended) return;
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        StopPilot();
        DemoRun.MarkTakenOver();
        TakeOverButton?.Entity.SetActive(false);
        if (BannerLine != null) BannerLine.Text = "Your drive: practice, not scored";
    }

    /// <summary>The demo is over: at the goal, at a failure, or left with the back key. Shows the closing panel once.</summary>
    public void Finish(bool reached, bool left = false)
    {
        if (ended) return;
        ended = true;
        StopPilot();
        if (EndLine != null)
            EndLine.Text = left ? "You left the demo." : reached ? (DemoRun.TakenOver ? "Well driven! Now from the start, for real." : "That is how it is done. Your turn!") : "The demo did not make it this time.";
        Banner?.SetActive(false);
        EndPanel?.SetActive(true);
        // The level stands still behind the panel (its clock, the car), as behind the pause menu.
        Clock.TimeScale = 0f;
    }

    /// <summary>TRY IT: the level from its start, played for real.</summary>
    public void TryIt()
    {
        DemoRun.Leave(this);
        Clock.TimeScale = 1f;
        if (GameManager.Instance is { } level) level.RestartRace();
        else Scenes.Load(Scenes.Active.Name);
    }

    /// <summary>HOME from the closing panel.</summary>
    public void Home()
    {
        DemoRun.Leave(this);
        Clock.TimeScale = 1f;
        GameManager.Instance?.GetBackToHome();
    }

    private void StopPilot()
    {
        if (pilot != null && !pilot.IsGone) pilot.Entity.Remove();
        pilot = null;
    }
}
