using System.Numerics;

namespace ParkDrive.Platform.Rendering;

/// <summary>
/// The look of one scene: sky gradient, distance fog, ambient light, the sun used when the scene
/// has no sun light of its own, and where the ground is (for blob shadows). Kept per scene:
/// a scene builder sets it with <c>SceneLook.Of(scene)</c>; it is thrown away with the scene.
/// </summary>
public sealed class SceneLook
{
    public static SceneLook Of(Scene scene) => scene.GetService(_ => new SceneLook());

    /// <summary>The look of the running engine's active scene.</summary>
    public static SceneLook Active => Of(Engine.Current.Scenes.Active);

    public Rgba SkyTop { get; set; } = new(0.33f, 0.56f, 0.90f);
    public Rgba SkyHorizon { get; set; } = new(0.78f, 0.86f, 0.94f);

    /// <summary>Shown below the horizon where nothing is drawn.</summary>
    public Rgba SkyBelow { get; set; } = new(0.52f, 0.58f, 0.55f);

    public bool FogEnabled { get; set; } = true;

    /// <summary>The fog's colour; null follows <see cref="SkyHorizon"/> so far things melt into the sky.</summary>
    public Rgba? FogColor { get; set; }

    /// <summary>Distance at which fog starts, and at which it hides everything.</summary>
    public float FogStart { get; set; } = 90f;
    public float FogEnd { get; set; } = 320f;

    public Rgba AmbientColor { get; set; } = new(0.62f, 0.68f, 0.80f);
    public float AmbientIntensity { get; set; } = 0.6f;

    /// <summary>The sun used when the scene has no running sun light: direction it shines, colour and intensity.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
    public Rgba SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public float SunIntensity { get; set; } = 0.85f;

    /// <summary>Height of flat ground, used under blob shadows where <see cref="GroundProbe"/> finds nothing.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Optional: the ground height under a point (a physics ray cast, say), or null for none.</summary>
    public Func<Vector3, float?>? GroundProbe { get; set; }

    public Rgba EffectiveFogColor => FogColor ?? SkyHorizon;

    public float GroundUnder(Vector3 point) => GroundProbe?.Invoke(point) ?? GroundHeight;
}

/// <summary>The light a frame is drawn with, after the scene's lights and look are put together.</summary>
public readonly record struct Lighting(Vector3 SunDirection, Vector3 SunColor, Vector3 Ambient)
{
    /// <summary>
    /// Sun: the first running sun light, else the look's own sun. Ambient: the look's ambient plus
    /// every running ambient light. Colours are multiplied by their intensities.
    /// </summary>
    public static Lighting Resolve(RenderRegistry registry, SceneLook look)
    {
        var sun = registry.Sun;
        Vector3 dir, color;
        if (sun is not null)
        {
            dir = sun.Direction;
            color = sun.Color.ToVector3() * sun.Intensity;
        }
        else
        {
            dir = look.SunDirection;
            color = look.SunColor.ToVector3() * look.SunIntensity;
        }
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        var ambient = look.AmbientColor.ToVector3() * look.AmbientIntensity;
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i] is { IsRunning: true, Kind: LightKind.Ambient } l) ambient += l.Color.ToVector3() * l.Intensity;
        return new Lighting(dir, color, ambient);
    }
}
