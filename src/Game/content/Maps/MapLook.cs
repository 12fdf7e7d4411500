using System.Numerics;
using ParkDrive.Game.Content.World;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Maps;

/// <summary>
/// How one map looks: its sky, fog and light, the colours of its ground, roads and paint, and the
/// greens of its plants. Map 0 is a summer country road run, map 1 city streets, map 2 a stadium car
/// park under floodlights at dusk, map 3 mountain roads in cool clear air.
/// </summary>
public sealed class MapLook
{
    public required int Map { get; init; }
    public required string Name { get; init; }

    // ---- sky, fog, light
    public required Rgba SkyTop { get; init; }
    public required Rgba SkyHorizon { get; init; }
    public required Rgba SkyBelow { get; init; }
    public required Rgba Fog { get; init; }
    public required float FogStart { get; init; }
    public required float FogEnd { get; init; }
    public required Rgba Ambient { get; init; }
    public required float AmbientIntensity { get; init; }
    public required Vector3 SunDirection { get; init; }
    public required Rgba Sun { get; init; }
    public required float SunIntensity { get; init; }

    // ---- ground: the colour of each ground style on this map, and of steep and high ground
    public required Rgba Grass { get; init; }
    public required Rgba GrassDry { get; init; }
    public required Rgba Dirt { get; init; }
    public required Rgba Rock { get; init; }
    public required Rgba Sand { get; init; }
    public required Rgba Asphalt { get; init; }
    public required Rgba Concrete { get; init; }
    public Rgba? Snow { get; init; }

    /// <summary>Above this height ground turns to <see cref="Snow"/> (when the map has snow).</summary>
    public float SnowLine { get; init; } = float.PositiveInfinity;

    // ---- roads and paint
    public required Rgba RoadTint { get; init; }
    public required Rgba EdgeLine { get; init; }
    public required Rgba CentreLine { get; init; }
    public required Rgba Sidewalk { get; init; }
    public required Rgba Kerb { get; init; }
    public required Rgba Paint { get; init; }
    public required Rgba Rail { get; init; }

    // ---- plants and water
    public required Rgba Leaves { get; init; }
    public required Rgba LeavesDark { get; init; }
    public required Rgba Needles { get; init; }
    public required Rgba Bark { get; init; }
    public required Rgba Water { get; init; }

    /// <summary>The map by night: its sky, fog and moonlight, and the light of its lamps and windows.</summary>
    public required NightLook Night { get; init; }

    /// <summary>Puts this map's sky, fog and light at a time of day into a scene's look.</summary>
    public void ApplyTo(SceneLook look, bool night)
    {
        ApplyTo(look);
        if (night) Night.ApplyTo(look);
    }

    /// <summary>Puts this map's sky, fog and light into a scene's look.</summary>
    public void ApplyTo(SceneLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        look.SkyTop = SkyTop;
        look.SkyHorizon = SkyHorizon;
        look.SkyBelow = SkyBelow;
        look.FogEnabled = true;
        look.FogColor = Fog;
        look.FogStart = FogStart;
        look.FogEnd = FogEnd;
        look.AmbientColor = Ambient;
        look.AmbientIntensity = AmbientIntensity;
        look.SunDirection = Vector3.Normalize(SunDirection);
        look.SunColor = Sun;
        look.SunIntensity = SunIntensity;
    }

    /// <summary>
    /// Puts this map's sky, fog and light into the look of a scene, and lets the soft shadows under
    /// vehicles find the ground under them (ramps, hills, roads and bridges) in the scene's physics.
    /// </summary>
    public void ApplyTo(Scene scene, bool night = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var look = SceneLook.Of(scene);
        ApplyTo(look, night);
        look.GroundProbe = p => GroundUnder(scene, p);
    }

    /// <summary>
    /// The height of the first solid thing below a point as it is drawn (a road's picture sits a little
    /// above its collider), looking past the body the point belongs to (a vehicle's shadow asks from
    /// inside the vehicle); null when there is nothing within reach.
    /// </summary>
    public static float? GroundUnder(Scene scene, Vector3 point)
    {
        if (PhysicsWorld.Find(scene) is not { } world) return null;
        var from = point + Vector3.UnitY * 0.5f;
        if (!world.RayCast(from, -Vector3.UnitY, ShadowReach, out var hit)) return null;
        if (hit.Collider.AttachedBody is { } body
            && !world.RayCast(from, -Vector3.UnitY, ShadowReach, out hit, new QueryFilter { IgnoreBody = body })) return null;
        return hit.Point.Y + (hit.Collider.Entity.Get<DrawnAbove>()?.Metres ?? 0f);
    }

    /// <summary>How far below a vehicle its shadow looks for the ground.</summary>
    private const float ShadowReach = 60f;

    /// <summary>The colour of a ground style on this map.</summary>
    public Rgba GroundColor(GroundStyle style) => style switch
    {
        GroundStyle.Grass => Grass,
        GroundStyle.Asphalt => Asphalt,
        GroundStyle.Concrete => Concrete,
        GroundStyle.Rock => Rock,
        GroundStyle.Dirt => Dirt,
        GroundStyle.Sand => Sand,
        _ => Grass,
    };

    /// <summary>The look of a map; maps outside 0 to 3 get map 0's.</summary>
    public static MapLook For(int map) => map switch
    {
        1 => City,
        2 => Stadium,
        3 => Mountain,
        _ => Country,
    };

    public static MapLook Country { get; } = new()
    {
        Map = 0,
        Name = "Country road",
        SkyTop = new(0.30f, 0.55f, 0.92f),
        SkyHorizon = new(0.80f, 0.88f, 0.96f),
        SkyBelow = new(0.45f, 0.58f, 0.36f),
        Fog = new(0.78f, 0.86f, 0.93f),
        FogStart = 120f,
        FogEnd = 420f,
        Ambient = new(0.62f, 0.70f, 0.82f),
        AmbientIntensity = 0.52f,
        SunDirection = new(-0.45f, -1f, 0.35f),
        Sun = new(1f, 0.96f, 0.86f),
        SunIntensity = 0.9f,
        Night = NightLook.Make(sky: new(0.02f, 0.03f, 0.09f), horizon: new(0.10f, 0.13f, 0.22f), below: new(0.04f, 0.06f, 0.05f), lamp: new(1f, 0.82f, 0.52f)),
        Grass = new(0.42f, 0.66f, 0.28f),
        GrassDry = new(0.62f, 0.66f, 0.32f),
        Dirt = new(0.52f, 0.42f, 0.30f),
        Rock = new(0.52f, 0.50f, 0.46f),
        Sand = new(0.84f, 0.78f, 0.58f),
        Asphalt = new(0.30f, 0.30f, 0.32f),
        Concrete = new(0.70f, 0.70f, 0.68f),
        RoadTint = new(0.92f, 0.92f, 0.94f),
        EdgeLine = new(0.95f, 0.95f, 0.92f),
        CentreLine = new(0.95f, 0.95f, 0.92f),
        Sidewalk = new(0.72f, 0.70f, 0.66f),
        Kerb = new(0.80f, 0.80f, 0.78f),
        Paint = new(0.96f, 0.96f, 0.94f),
        Rail = new(0.78f, 0.80f, 0.82f),
        Leaves = new(0.30f, 0.56f, 0.20f),
        LeavesDark = new(0.20f, 0.42f, 0.16f),
        Needles = new(0.14f, 0.34f, 0.18f),
        Bark = new(0.40f, 0.28f, 0.18f),
        Water = new(0.22f, 0.48f, 0.70f, 0.82f),
    };

    public static MapLook City { get; } = new()
    {
        Map = 1,
        Name = "City streets",
        SkyTop = new(0.36f, 0.54f, 0.82f),
        SkyHorizon = new(0.84f, 0.84f, 0.86f),
        SkyBelow = new(0.42f, 0.42f, 0.44f),
        Fog = new(0.80f, 0.80f, 0.83f),
        FogStart = 90f,
        FogEnd = 340f,
        Ambient = new(0.66f, 0.68f, 0.74f),
        AmbientIntensity = 0.56f,
        SunDirection = new(0.5f, -1f, 0.3f),
        Sun = new(1f, 0.95f, 0.88f),
        SunIntensity = 0.85f,
        Night = NightLook.Make(sky: new(0.03f, 0.03f, 0.10f), horizon: new(0.22f, 0.17f, 0.22f), below: new(0.06f, 0.06f, 0.07f), lamp: new(1f, 0.78f, 0.45f)),
        Grass = new(0.36f, 0.58f, 0.26f),
        GrassDry = new(0.50f, 0.58f, 0.30f),
        Dirt = new(0.46f, 0.40f, 0.32f),
        Rock = new(0.50f, 0.50f, 0.50f),
        Sand = new(0.80f, 0.76f, 0.62f),
        Asphalt = new(0.28f, 0.28f, 0.30f),
        Concrete = new(0.66f, 0.65f, 0.62f),
        RoadTint = new(0.86f, 0.86f, 0.90f),
        EdgeLine = new(0.95f, 0.95f, 0.95f),
        CentreLine = new(0.98f, 0.80f, 0.15f),
        Sidewalk = new(0.74f, 0.72f, 0.69f),
        Kerb = new(0.86f, 0.86f, 0.84f),
        Paint = new(0.97f, 0.97f, 0.97f),
        Rail = new(0.55f, 0.58f, 0.60f),
        Leaves = new(0.28f, 0.52f, 0.22f),
        LeavesDark = new(0.18f, 0.38f, 0.16f),
        Needles = new(0.14f, 0.32f, 0.18f),
        Bark = new(0.36f, 0.26f, 0.18f),
        Water = new(0.25f, 0.42f, 0.55f, 0.85f),
    };

    public static MapLook Stadium { get; } = new()
    {
        Map = 2,
        Name = "Stadium car park",
        SkyTop = new(0.20f, 0.26f, 0.50f),
        SkyHorizon = new(0.96f, 0.66f, 0.44f),
        SkyBelow = new(0.30f, 0.28f, 0.30f),
        Fog = new(0.74f, 0.58f, 0.52f),
        FogStart = 110f,
        FogEnd = 380f,
        Ambient = new(0.62f, 0.58f, 0.70f),
        AmbientIntensity = 0.6f,
        SunDirection = new(-0.8f, -0.45f, 0.4f),
        Sun = new(1f, 0.80f, 0.60f),
        SunIntensity = 0.8f,
        Night = NightLook.Make(sky: new(0.02f, 0.02f, 0.08f), horizon: new(0.16f, 0.12f, 0.20f), below: new(0.05f, 0.05f, 0.06f), lamp: new(0.92f, 0.94f, 1f)),
        Grass = new(0.34f, 0.54f, 0.26f),
        GrassDry = new(0.50f, 0.54f, 0.30f),
        Dirt = new(0.46f, 0.38f, 0.30f),
        Rock = new(0.50f, 0.48f, 0.46f),
        Sand = new(0.78f, 0.70f, 0.56f),
        Asphalt = new(0.27f, 0.27f, 0.30f),
        Concrete = new(0.64f, 0.62f, 0.60f),
        RoadTint = new(0.90f, 0.90f, 0.94f),
        EdgeLine = new(0.96f, 0.96f, 0.96f),
        CentreLine = new(0.96f, 0.96f, 0.96f),
        Sidewalk = new(0.66f, 0.64f, 0.62f),
        Kerb = new(0.82f, 0.80f, 0.78f),
        Paint = new(0.98f, 0.98f, 0.98f),
        Rail = new(0.60f, 0.62f, 0.64f),
        Leaves = new(0.26f, 0.46f, 0.22f),
        LeavesDark = new(0.18f, 0.34f, 0.16f),
        Needles = new(0.14f, 0.30f, 0.18f),
        Bark = new(0.34f, 0.24f, 0.18f),
        Water = new(0.20f, 0.36f, 0.52f, 0.85f),
    };

    public static MapLook Mountain { get; } = new()
    {
        Map = 3,
        Name = "Mountain roads",
        SkyTop = new(0.18f, 0.42f, 0.86f),
        SkyHorizon = new(0.78f, 0.86f, 0.96f),
        SkyBelow = new(0.36f, 0.42f, 0.40f),
        Fog = new(0.74f, 0.82f, 0.92f),
        FogStart = 150f,
        FogEnd = 520f,
        Ambient = new(0.60f, 0.68f, 0.84f),
        AmbientIntensity = 0.5f,
        SunDirection = new(0.35f, -0.9f, 0.55f),
        Sun = new(1f, 0.97f, 0.92f),
        SunIntensity = 0.95f,
        Night = NightLook.Make(sky: new(0.01f, 0.03f, 0.10f), horizon: new(0.08f, 0.12f, 0.24f), below: new(0.04f, 0.05f, 0.06f), lamp: new(1f, 0.86f, 0.6f)),
        Grass = new(0.34f, 0.52f, 0.24f),
        GrassDry = new(0.48f, 0.52f, 0.30f),
        Dirt = new(0.44f, 0.38f, 0.30f),
        Rock = new(0.48f, 0.46f, 0.44f),
        Sand = new(0.74f, 0.70f, 0.58f),
        Asphalt = new(0.29f, 0.29f, 0.31f),
        Concrete = new(0.62f, 0.62f, 0.60f),
        Snow = new(0.94f, 0.95f, 0.98f),
        SnowLine = 55f,
        RoadTint = new(0.90f, 0.90f, 0.92f),
        EdgeLine = new(0.95f, 0.95f, 0.92f),
        CentreLine = new(0.98f, 0.84f, 0.2f),
        Sidewalk = new(0.64f, 0.62f, 0.60f),
        Kerb = new(0.78f, 0.78f, 0.76f),
        Paint = new(0.96f, 0.96f, 0.94f),
        Rail = new(0.80f, 0.82f, 0.84f),
        Leaves = new(0.28f, 0.48f, 0.20f),
        LeavesDark = new(0.18f, 0.36f, 0.16f),
        Needles = new(0.11f, 0.28f, 0.16f),
        Bark = new(0.34f, 0.24f, 0.16f),
        Water = new(0.20f, 0.44f, 0.62f, 0.85f),
    };
}

/// <summary>
/// A map by night: a dark sky and fog, pale moonlight and a little sky light, the colour of its street
/// lamps (point lights at every lamp and floodlight, so they light the road) and of its lit windows.
/// </summary>
public sealed record NightLook
{
    public required Rgba SkyTop { get; init; }
    public required Rgba SkyHorizon { get; init; }
    public required Rgba SkyBelow { get; init; }
    /// <summary>The fog's colour; it keeps the day's distances, so the beacon and the road read as far off as by day.</summary>
    public required Rgba Fog { get; init; }
    public Rgba Ambient { get; init; } = new(0.42f, 0.48f, 0.70f);
    public float AmbientIntensity { get; init; } = 0.30f;
    public Vector3 MoonDirection { get; init; } = new(0.3f, -1f, -0.4f);
    public Rgba Moon { get; init; } = new(0.62f, 0.70f, 0.95f);
    public float MoonIntensity { get; init; } = 0.22f;

    /// <summary>The street lamps' light: colour, strength and reach.</summary>
    public required Rgba Lamp { get; init; }
    public float LampIntensity { get; init; } = 1.3f;
    public float LampRange { get; init; } = 18f;

    /// <summary>Lit windows of buildings (the facade drawn at full brightness, tinted by the wall's colour).</summary>
    public Rgba Windows { get; init; } = new(1f, 0.86f, 0.55f);

    /// <summary>A vehicle's headlights: the light they throw on the road ahead.</summary>
    public Rgba Headlight { get; init; } = new(1f, 0.95f, 0.82f);
    public float HeadlightIntensity { get; init; } = 1.6f;
    public float HeadlightRange { get; init; } = 16f;

    public static NightLook Make(Rgba sky, Rgba horizon, Rgba below, Rgba lamp) =>
        new() { SkyTop = sky, SkyHorizon = horizon, SkyBelow = below, Fog = horizon, Lamp = lamp };

    public void ApplyTo(SceneLook look)
    {
        look.SkyTop = SkyTop;
        look.SkyHorizon = SkyHorizon;
        look.SkyBelow = SkyBelow;
        look.FogEnabled = true;
        look.FogColor = Fog;
        look.AmbientColor = Ambient;
        look.AmbientIntensity = AmbientIntensity;
        look.SunDirection = Vector3.Normalize(MoonDirection);
        look.SunColor = Moon;
        look.SunIntensity = MoonIntensity;
    }
}
