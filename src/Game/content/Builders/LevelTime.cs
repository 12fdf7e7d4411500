using ParkDrive.Game.Content.Maps;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Builders;

/// <summary>
/// Sits on a built level: whenever the level is switched on it puts its map's day or night sky,
/// fog and light into the scene's look, so the next level of the same map shows its own time of day.
/// By night the scene's own sun is switched off and the look's moonlight lights the level.
/// </summary>
public sealed class LevelTime : Behaviour
{
    public MapLook? Look;
    public bool Night;

    protected override void OnEnable()
    {
        if (Look is null || Entity.Scene is not { } scene) return;
        Look.ApplyTo(SceneLook.Of(scene), Night);
        foreach (var light in Entity.FindAll<Light>())
            if (light.Kind == LightKind.Sun && light.Entity.Scene == scene) light.Enabled = !Night;
    }

    protected override void OnStart() => OnEnable();
}
