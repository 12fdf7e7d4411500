using System.Numerics;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Game.Parking;
using ParkDrive.Platform;
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Parking;

/// <summary>
/// A headless scene with the parking panels, one built parking level wired up as the game wires it,
/// and a vehicle standing either at the level's start or in the bay (turned by <c>bayTurn</c> degrees).
/// </summary>
internal sealed class ParkingBench : IDisposable
{
    public ParkingBench(int map = 1, int level = 0, int vehicle = 0, float? bayTurn = null, bool engineProcedure = true, float? timeLimit = null, IAdvertSdk? ads = null, bool newPlayer = true)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        var engine = Host.Engine;
        engine.MakeCurrent();
        GameSetup.Install(engine);
        engine.Prefs.SetInt(PrefKeys.CurTheme, map);
        engine.Prefs.SetInt(PrefKeys.CurLevel, level);
        // A returning player has seen the keys card: it does not come up by itself (nor hold the clock).
        if (!newPlayer) engine.Prefs.SetInt(PrefKeys.KeyHelpShown, 1);
        engine.Scenes.Add("Bench", _ =>
        {
            if (ads != null) new Entity("Ads").Add(new AdsManager { Sdk = ads });
            var ctx = new GameplayContext { Hud = GameplayHud.Build(), MainCamera = new Entity("Main Camera"), CompleteCamera = new Entity("Complete Camera") };
            Panels = ParkingContent.Build(ctx);
            if (!engineProcedure) Panels.Engine.Enabled = false;
            Car = engine.Assets.LoadTemplate(VehicleCatalog.PathPrefix + vehicle)!.Copy();
            Level = LevelBuilder.Build(LevelCatalog.Get(map, level), new Entity("Level"), VehicleCatalog.Measure(Car));
            if (bayTurn is { } turn)
            {
                var bay = Level.Bay!.Root;
                Car.Position = bay.Position + Vector3.UnitY * 0.05f;
                Car.Rotation = bay.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
            }
            else
            {
                Car.Position = Level.StartPoint.Position;
                Car.Rotation = Level.StartPoint.Rotation;
            }
            Car.SetActive(true);
            Car.Get<VehicleController>()!.ControlAllowed = false;
            Manager = ParkingContent.Attach(Level, Panels)!;
            if (timeLimit is { } t) Manager.SetTimeLimit(t);
        });
        Host.Open(engine.Scenes.IndexOf("Bench"));
    }

    public HeadlessHost Host { get; }
    /// <summary>
    /// The null! values are replaced while Host.Open runs the scene builder, so they are set by the
    /// time the constructor returns.
    /// </summary>
    public ParkingContent.Panels Panels { get; private set; } = null!;
    public BuiltLevel Level { get; private set; } = null!;
    public Entity Car { get; private set; } = null!;
    public _ParkingManager Manager { get; private set; } = null!;

    public float Time => Host.Engine.Clock.Time;

    /// <summary>Sets the three flags the bay's volumes drive, as if the vehicle stood in the bay (or left it).</summary>
    public void Park(bool inside)
    {
        // Writing the flags directly lets the vehicle stay at the level's start, so a test can
        // begin and end a hold at an exact moment without moving anything.
        Manager.t0 = inside;
        Manager.tFront = inside;
        Manager.tBack = inside;
    }

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public int Coins => Host.Engine.Prefs.GetInt(PrefKeys.Coins);

    public void Dispose() => Host.Dispose();
}
