using ParkDrive.Game.Content;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Selection;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Storage;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Garage;

/// <summary>The whole game on a headless host for the catalogue's tests: a returning player's store, optionally in a data folder of the test's own.</summary>
internal sealed class GarageGame : IDisposable
{
    public HeadlessHost Host { get; }

    public GarageGame(Action<PrefsStore>? prefs = null, string? dataDirectory = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { DataDirectory = dataDirectory });
        GameManager.IsNextLevelRequested = false;
        GameManager.IsNextMapRequested = false;
        MapSelection.selectedTheme = 0;
        GameSetup.Install(Host.Engine);
        Host.Engine.MakeCurrent();
        if (!Host.Engine.Prefs.HasKey(PrefKeys.FirstRun))
        {
            Host.Engine.Prefs.SetInt(PrefKeys.Nickname, 1);
            Host.Engine.Prefs.SetInt(PrefKeys.FirstRun, 3);
        }
        prefs?.Invoke(Host.Engine.Prefs);
    }

    public PrefsStore Prefs => Host.Engine.Prefs;

    public CarSelect Catalogue => Host.Find("Canvas/CarCatalogue").Get<CarSelect>()!;
    public ColorPicker Paint => Host.Find("Canvas/CarCatalogue").Get<ColorPicker>()!;
    public RingSport Rims => Host.Find("Canvas/CarCatalogue").Get<RingSport>()!;

    /// <summary>The car on show in the catalogue.</summary>
    public VehicleController? OnShow => Catalogue.FindCarOnShow();

    public bool Shows(string path) => Host.Find(path).ActiveInHierarchy;

    /// <summary>Opens the menu, then the catalogue screen from the main menu's button.</summary>
    public void OpenCatalogue()
    {
        Host.Open(1);
        Assert.True(Host.RunUntil(() => Shows("Canvas/MainMenu"), 3f), "the main menu never showed");
        Host.Press("Canvas/MainMenu/Left/Cars");
        Assert.True(Host.RunUntil(() => Shows("Canvas/CarCatalogue"), 3f), "the catalogue never showed");
        Settle();
    }

    /// <summary>Lets a step of the catalogue finish: the new car made, the rim shop caught up, the bars moving.</summary>
    public void Settle() => Host.RunFrames(4);

    public void Next()
    {
        Host.Press("Canvas/CarCatalogue/Next");
        Settle();
    }

    public void Prev()
    {
        Host.Press("Canvas/CarCatalogue/Prev");
        Settle();
    }

    public void Dispose()
    {
        GameManager.IsNextLevelRequested = false;
        GameManager.IsNextMapRequested = false;
        Host.Dispose();
    }
}
