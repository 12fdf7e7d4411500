using ParkDrive.Game.Content.Scenes;
using ParkDrive.Platform;
using ParkDrive.Platform.Ads;

namespace ParkDrive.Game.Content.Autopilot;

/// <summary>
/// Autoplay: every gameplay scene an engine opens gets an <see cref="Autopilot"/> that plays its
/// level. The desktop's <c>--autoplay</c> flag switches it on before the first scene opens; it
/// stays on for that engine (a retry or the next level is autoplayed too). Full-screen adverts
/// are closed as soon as they may be.
/// </summary>
public static class AutoplaySetup
{
    /// <summary>Name of the object the autopilot is put on.</summary>
    public const string ObjectName = "Autopilot";

    /// <summary>Switches autoplay on for an engine; calling it again changes nothing.</summary>
    public static void Enable(Engine engine, PilotKind pilot = PilotKind.Path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.FindModule<AutoplayModule>() is { } running) { running.Pilot = pilot; return; }
        var module = new AutoplayModule { Pilot = pilot };
        engine.AddModule(module);
        engine.Scenes.SceneOpened += module.Opened;
        // A gameplay scene that is open already is played from now on.
        if (IsGameplay(engine.Scenes.Active)) engine.Post(() => AddTo(engine.Scenes.Active));
    }

    public static bool IsEnabled(Engine engine) => engine.FindModule<AutoplayModule>() is not null;

    /// <summary>Whether a scene of the build list is one of the gameplay scenes.</summary>
    public static bool IsGameplay(Scene? scene) =>
        scene is not null && scene.BuildIndex >= GameplayScene.FirstIndex && scene.BuildIndex <= GameplayScene.LastIndex;

    /// <summary>Puts an autopilot into a live scene (once); returns the one already there if any.</summary>
    public static Autopilot AddTo(Scene scene, PilotKind? pilot = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var root in scene.Roots)
            if (root.Name == ObjectName && root.Get<Autopilot>() is { } existing) return existing;
        var host = new Entity(ObjectName, null, scene);
        var kind = pilot ?? Engine.TryCurrent?.FindModule<AutoplayModule>()?.Pilot ?? PilotKind.Path;
        return host.Add(new Autopilot { Pilot = kind });
    }

    private sealed class AutoplayModule : IEngineModule
    {
        public PilotKind Pilot = PilotKind.Path;

        public void Opened(Scene scene)
        {
            if (IsGameplay(scene)) AddTo(scene);
        }

        // A full-screen advert holds the game until it is closed: the autopilot closes it as soon
        // as it may be closed, as a player would, so that play goes on.
        public void FrameEnd(Engine engine) => engine.FindModule<SimulatedAdSdk>()?.CloseShowing();
    }
}
