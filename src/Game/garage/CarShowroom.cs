using System.Collections;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Garage;

/// <summary>
/// Opens and closes the car catalogue screen of the menu: its panel and its stage (the turntable spot
/// where the catalogue's car stands). While it is open the menu's own vehicle on show steps off the
/// turntable, and it comes back when the screen closes. When the main menu comes back by another
/// way (the store's close button after a purchase was short of coins), the screen closes itself.
/// </summary>
public class CarShowroom : Behaviour
{
    public Entity? panel;
    public UiAnimator? panelAnimator;
    public Entity? stage;
    public Entity? mainMenu;
    public UiAnimator? mainMenuAnimator;

    /// <summary>Run once, just before the screen first opens (the scene builder makes the cars' templates there, not while the menu is built).</summary>
    public Action? prepare;

    private readonly List<Entity> stepped = new();

    public bool IsOpen => panel != null && panel.ActiveSelf;

    public void Open()
    {
        if (IsOpen) return;
        MenuSound.Play(ClipName.ClickBtnSound);
        StartRoutine(OpenSteps());
    }

    private IEnumerator OpenSteps()
    {
        mainMenuAnimator?.Play("MenuOut");
        yield return Wait.Seconds(MenuManager.PanelOutSeconds);
        mainMenu?.SetActive(false);
        var first = prepare;
        prepare = null;
        first?.Invoke();
        StepOthersOff();
        stage?.SetActive(true);
        panel?.SetActive(true);
        panelAnimator?.Play("CatalogueIn");
    }

    /// <summary>Back to the main menu.</summary>
    public void Close()
    {
        MenuSound.Play(ClipName.CloseBtnSound);
        Hide();
        mainMenu?.SetActive(true);
        mainMenuAnimator?.Play("MenuIn");
    }

    /// <summary>Closes the screen without showing anything else (another panel takes over).</summary>
    public void Hide()
    {
        panel?.SetActive(false);
        stage?.SetActive(false);
        foreach (var e in stepped)
            if (!e.IsGone) e.SetActive(true);
        stepped.Clear();
    }

    protected override void OnUpdate()
    {
        if (IsOpen && mainMenu != null && mainMenu.ActiveSelf) Hide();
    }

    // Every other vehicle that stands in the scene leaves the turntable to the catalogue's car.
    private void StepOthersOff()
    {
        foreach (var controller in Entity.FindAll<VehicleController>())
        {
            var e = controller.Entity;
            if (stage != null && IsUnder(e, stage)) continue;
            e.SetActive(false);
            stepped.Add(e);
        }
    }

    private static bool IsUnder(Entity e, Entity ancestor)
    {
        for (var p = e; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }
}
