using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;

namespace ParkDrive.Game.Garage;

/// <summary>The depot's ways out: the garage line-up, the level selection or the main menu, all in the menu scene.</summary>
public class DepotExits : Behaviour
{
    public string menuScene = "MainMenu";

    /// <summary>The menu opens on the garage's vehicle line-up.</summary>
    public void Garage()
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        MenuManager.IsGarageRequested = true;
        Open();
    }

    /// <summary>The menu opens on the level selection of the current map.</summary>
    public void LevelSelection()
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        GameManager.IsNextLevelRequested = true;
        GameManager.IsNextMapRequested = false;
        Open();
    }

    public void MainMenu()
    {
        MenuSound.Play(ClipName.CloseBtnSound);
        Open();
    }

    private void Open()
    {
        Clock.TimeScale = 1f;
        Scenes.Load(menuScene);
    }
}
