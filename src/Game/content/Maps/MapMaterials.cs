using System.Collections.Concurrent;
using ParkDrive.Game.Content.World;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Maps;

/// <summary>
/// The materials one built level draws with, made for its map. Most surfaces take their colour from
/// their vertices, so a whole kit of props shares one material and the static batcher merges a level
/// into a few draws. Textures are painted once per run and shared by every level that uses them.
/// </summary>
public sealed class MapMaterials
{
    public MapMaterials(MapLook look, bool night = false)
    {
        Look = look;
        Night = night;
        Ground = new Material("Ground", Rgba.White, MapTextures.Grain);
        RoadLined = new Material("Road", look.RoadTint, MapTextures.RoadFor(look));
        Asphalt = new Material("Asphalt", look.RoadTint, MapTextures.Asphalt);
        Concrete = new Material("Concrete", look.Concrete, MapTextures.Grain);
        DirtRoad = new Material("Dirt road", look.Dirt, MapTextures.Grain);
        Paving = new Material("Paving", look.Sidewalk, MapTextures.Paving);
        Painted = new Material("Painted", Rgba.White) { Gloss = 0.08f };
        // By night the windows are lit: the facade is drawn at full brightness from a dark wall and warm glass.
        Facade = night
            ? new Material("Facade by night", look.Night.Windows, MapTextures.FacadeNight) { Lit = false }
            : new Material("Facade", Rgba.White, MapTextures.Facade);
        Glow = new Material("Glow", Rgba.White) { Lit = false };
        Checker = new Material("Checker", Rgba.White, MapTextures.Checker);
        Water = new Material("Water", look.Water, MapTextures.Water) { Transparent = true, Gloss = 0.6f };
        Rotor = new Material("Rotor", Rgba.White) { DoubleSided = true };
    }

    public MapLook Look { get; }

    /// <summary>Made for the map's night look (lit windows).</summary>
    public bool Night { get; }
    public Material Ground { get; }
    public Material RoadLined { get; }
    public Material Asphalt { get; }
    public Material Concrete { get; }
    public Material DirtRoad { get; }
    public Material Paving { get; }

    /// <summary>Vertex-coloured surfaces of props, buildings' roofs, kerbs, rails.</summary>
    public Material Painted { get; }

    /// <summary>Walls with rows of windows; tinted by vertex colour.</summary>
    public Material Facade { get; }

    /// <summary>Lamps and lit signs: shown at full brightness.</summary>
    public Material Glow { get; }

    public Material Checker { get; }

    /// <summary>Shared by every water surface of the level: scrolling its texture moves them all.</summary>
    public Material Water { get; }

    /// <summary>The windmills' sails (both faces drawn).</summary>
    public Material Rotor { get; }

    /// <summary>The surface material of a road.</summary>
    public Material RoadSurfaceFor(RoadSurface surface, bool lines) => surface switch
    {
        RoadSurface.Concrete => Concrete,
        RoadSurface.Dirt => DirtRoad,
        _ => lines ? RoadLined : Asphalt,
    };

    /// <summary>A material of its own for a bay's marking, so turning it green turns nothing else.</summary>
    public Material NewMarking() => new("Bay marking", new Rgba(0.98f, 0.86f, 0.18f)) { Lit = false };
}

/// <summary>The textures of the maps, painted once per run on first use.</summary>
public static class MapTextures
{
    private static readonly Lazy<TextureImage> grain = new(() => PaintGrain(256, 11));
    private static readonly Lazy<TextureImage> asphalt = new(() => ProceduralTextures.Asphalt(256, 5));
    private static readonly Lazy<TextureImage> paving = new(() => PaintPaving(128));
    private static readonly Lazy<TextureImage> facade = new(() => PaintFacade(128));
    private static readonly Lazy<TextureImage> facadeNight = new(() => PaintFacade(128, night: true));
    private static readonly Lazy<TextureImage> checker = new(() => ProceduralTextures.Checker(128, 8));
    private static readonly Lazy<TextureImage> water = new(() => PaintWater(128));
    private static readonly ConcurrentDictionary<int, Lazy<TextureImage>> roads = new();

    /// <summary>
    /// Paints every texture the maps use, so the first level built does not pay for it. Safe to
    /// call from any thread (the loading screen can do it in the background) and more than once.
    /// </summary>
    public static void PaintAll()
    {
        _ = Grain; _ = Asphalt; _ = Paving; _ = Facade; _ = FacadeNight; _ = Checker; _ = Water;
        for (int map = 0; map < 4; map++) _ = RoadFor(MapLook.For(map));
    }

    /// <summary>A light grey grain that gives ground its texture; its colour comes from the vertices.</summary>
    public static TextureImage Grain => grain.Value;
    public static TextureImage Asphalt => asphalt.Value;
    public static TextureImage Paving => paving.Value;
    public static TextureImage Facade => facade.Value;
    public static TextureImage FacadeNight => facadeNight.Value;
    public static TextureImage Checker => checker.Value;
    public static TextureImage Water => water.Value;

    /// <summary>A two-lane road with the map's edge and centre lines; the texture runs along v.</summary>
    public static TextureImage RoadFor(MapLook look) =>
        roads.GetOrAdd(look.Map, _ => new Lazy<TextureImage>(() =>
        {
            var t = ProceduralTextures.RoadLines(256, 2, look.EdgeLine, look.CentreLine, 7 + look.Map);
            t.Name = $"Road ({look.Name})";
            return t;
        })).Value;

    private static TextureImage PaintGrain(int size, int seed)
    {
        var t = new TextureImage(size, size, Rgba.White, "Ground grain");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float coarse = Tiled(x, y, size, 32, seed);
                float mid = Tiled(x, y, size, 8, seed + 3);
                float fine = SurfaceNoise.Hash(x, y, seed + 7);
                float k = 0.80f + coarse * 0.10f + mid * 0.07f + fine * 0.06f;
                Put(t, x, y, new Rgba(k, k, k));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Square paving slabs with darker joints.</summary>
    private static TextureImage PaintPaving(int size)
    {
        var t = new TextureImage(size, size, Rgba.White, "Paving");
        int slab = size / 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool joint = x % slab < 2 || y % slab < 2;
                float tone = 0.9f + 0.08f * SurfaceNoise.Hash(x / slab, y / slab, 4) + 0.04f * SurfaceNoise.Hash(x, y, 5);
                float k = joint ? 0.62f : tone;
                Put(t, x, y, new Rgba(k, k, k));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>One storey and one bay of a wall: a window with a frame and a sill, the wall around it white.</summary>
    private static TextureImage PaintFacade(int size, bool night = false)
    {
        var t = new TextureImage(size, size, Rgba.White, night ? "Facade by night" : "Facade");
        float dark = night ? 0.16f : 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float wall = (0.92f + 0.06f * SurfaceNoise.Hash(x, y, 21)) * dark;
                Put(t, x, y, new Rgba(wall, wall, wall));
            }
        int x0 = size * 22 / 100, x1 = size * 78 / 100, y0 = size * 20 / 100, y1 = size * 72 / 100;
        t.FillRect(x0 - 3, y0 - 3, x1 - x0 + 6, y1 - y0 + 6, new Rgba(0.75f, 0.75f, 0.75f).Scaled(dark));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // Glass: dark, a little lighter towards the top where it catches the sky; by night a
                // warm room light, brightest in the middle of the pane.
                float sky = 1f - (y - y0) / (float)(y1 - y0);
                Put(t, x, y, night
                    ? new Rgba(0.9f - 0.2f * MathF.Abs(sky - 0.5f), 0.9f - 0.2f * MathF.Abs(sky - 0.5f), 0.9f - 0.3f * MathF.Abs(sky - 0.5f))
                    : new Rgba(0.16f + 0.14f * sky, 0.20f + 0.16f * sky, 0.26f + 0.2f * sky));
            }
        t.FillRect((x0 + x1) / 2 - 1, y0, 3, y1 - y0, new Rgba(0.7f, 0.7f, 0.7f).Scaled(dark));
        t.FillRect(x0 - 5, y1 + 2, x1 - x0 + 10, 4, new Rgba(0.82f, 0.82f, 0.82f).Scaled(dark));
        t.MarkChanged();
        return t;
    }

    /// <summary>Soft light and dark streaks that read as ripples when the texture scrolls.</summary>
    private static TextureImage PaintWater(int size)
    {
        var t = new TextureImage(size, size, Rgba.White, "Water");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = Tiled(x, y * 3, size, 16, 31);
                float b = Tiled(x * 2, y, size, 32, 37);
                float k = 0.82f + 0.18f * a * b + (a > 0.78f ? 0.2f : 0f);
                Put(t, x, y, new Rgba(MathF.Min(1f, k), MathF.Min(1f, k), MathF.Min(1f, k)));
            }
        t.MarkChanged();
        return t;
    }

    private static void Put(TextureImage t, int x, int y, Rgba c)
    {
        int i = (y * t.Width + x) * 4;
        t.Pixels[i] = c.R8; t.Pixels[i + 1] = c.G8; t.Pixels[i + 2] = c.B8; t.Pixels[i + 3] = c.A8;
    }

    /// <summary>Value noise with cells of <paramref name="cell"/> pixels that wraps at the texture's size.</summary>
    private static float Tiled(int x, int y, int size, int cell, int seed)
    {
        int across = Math.Max(1, size / cell);
        float fx = x / (float)cell, fy = y / (float)cell;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = SurfaceNoise.SmoothStep(fx - x0), ty = SurfaceNoise.SmoothStep(fy - y0);
        float C(int cx, int cy) => SurfaceNoise.Hash(((cx % across) + across) % across, ((cy % across) + across) % across, seed);
        float a = C(x0, y0), b = C(x0 + 1, y0), c = C(x0, y0 + 1), d = C(x0 + 1, y0 + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }
}
