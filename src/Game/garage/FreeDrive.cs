using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Garage;

/// <summary>
/// The free-drive scene's manager: the car chosen in the catalogue is handed to the player and the
/// follow camera as soon as the car loader has made it; nothing is timed and nothing fails. The pause
/// panel resumes, puts the car back at the start, or goes back to the main menu; the back key
/// opens and closes it.
/// </summary>
public class FreeDrive : Behaviour
{
    public CarLoader? loader;
    public VehicleCamera? followCamera;
    public Entity? playPanel;
    public Entity? pausePanel;
    public UiText? carName;
    public string menuScene = "MainMenu";

    /// <summary>Raised with the car's controller each time a car is handed to the player.</summary>
    public event Action<VehicleController>? CarReady;

    public bool IsPaused => pausePanel != null && pausePanel.ActiveSelf;

    protected override void OnCreate()
    {
        if (loader == null) return;
        loader.CarCreated += TakeOver;
        if (loader.Created != null) TakeOver(loader.Created);
    }

    protected override void OnStart()
    {
        Clock.TimeScale = 1f;
        SoundManager.Instance?.PlayClip(ClipName.CityBGMusic);
        playPanel?.SetActive(true);
        pausePanel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!Input.BackPressed) return;
        if (IsPaused) Resume();
        else Pause();
    }

    protected override void OnRemove()
    {
        if (loader != null) loader.CarCreated -= TakeOver;
    }

    public void Pause()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        pausePanel?.SetActive(true);
        Clock.TimeScale = 0f;
    }

    public void Resume()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        pausePanel?.SetActive(false);
        Clock.TimeScale = 1f;
    }

    /// <summary>The car back at the start, standing, and play goes on.</summary>
    public void ResetCar()
    {
        Resume();
        loader?.Recreate();
    }

    public void MainMenu()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        Clock.TimeScale = 1f;
        Scenes.Load(menuScene);
    }

    public void NextCameraView() => followCamera?.NextView();

    private void TakeOver(Entity car)
    {
        var controller = car.Get<VehicleController>();
        if (controller == null) return;
        controller.TakesPlayerInput = true;
        controller.ControlAllowed = true;
        // Catalogue cars stand with their engines off in the showroom; here the engine is running.
        controller.StartEngine();
        if (followCamera != null) followCamera.Target = controller;
        if (carName != null) carName.Text = CarSelect.DisplayName(car.Name).ToUpperInvariant();
        CarReady?.Invoke(controller);
    }
}
