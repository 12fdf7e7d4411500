namespace ParkDrive.Platform.Rendering;

/// <summary>
/// Textures painted in code: asphalt, grass, road markings, checker boards, hazard stripes and
/// soft round spots. Each is the same for the same arguments, and tiles without a seam.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>Dark grey tarmac with fine grain and a few light chips of stone.</summary>
    public static TextureImage Asphalt(int size = 256, int seed = 1, Rgba? tint = null)
    {
        var baseColor = tint ?? new Rgba(0.24f, 0.24f, 0.26f);
        var t = new TextureImage(size, size, baseColor, "Asphalt");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float coarse = TiledNoise(x, y, size, 32, seed) - 0.5f;
                float fine = Hash01(x, y, seed) - 0.5f;
                float k = 1f + coarse * 0.18f + fine * 0.22f;
                var c = baseColor.Scaled(k);
                if (Hash01(x, y, seed + 17) > 0.985f) c = Rgba.Lerp(c, new Rgba(0.62f, 0.62f, 0.6f), 0.6f);
                Put(t, x, y, c);
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Green turf in patches of lighter and darker grass, with short blades.</summary>
    public static TextureImage Grass(int size = 256, int seed = 2, Rgba? tint = null)
    {
        var baseColor = tint ?? new Rgba(0.30f, 0.55f, 0.22f);
        var t = new TextureImage(size, size, baseColor, "Grass");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float patch = TiledNoise(x, y, size, 64, seed) - 0.5f;
                float mid = TiledNoise(x, y, size, 16, seed + 5) - 0.5f;
                float blade = Hash01(x, y / 3, seed + 9) - 0.5f;
                var c = new Rgba(
                    baseColor.R * (1f + patch * 0.35f + blade * 0.15f),
                    baseColor.G * (1f + patch * 0.25f + mid * 0.2f + blade * 0.25f),
                    baseColor.B * (1f + patch * 0.2f));
                Put(t, x, y, c);
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// A road surface for a texture that runs along v: asphalt with solid white edge lines and a
    /// dashed centre line (one dash per repeat). Lanes is the number of lanes (1 draws no centre line).
    /// </summary>
    public static TextureImage RoadLines(int size = 256, int lanes = 2, Rgba? lineColor = null, Rgba? centreColor = null, int seed = 3)
    {
        var t = Asphalt(size, seed);
        t.Name = "Road";
        var line = lineColor ?? new Rgba(0.92f, 0.92f, 0.9f);
        var centre = centreColor ?? line;
        int w = Math.Max(2, size / 40);
        int edge = size / 24;
        Stripe(t, edge, w, 0, size, line);
        Stripe(t, size - edge - w, w, 0, size, line);
        for (int lane = 1; lane < lanes; lane++)
        {
            int x = lane * size / lanes - w / 2;
            Stripe(t, x, w, size / 8, size / 2, centre);
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>A board of cells x cells squares in two colours (a finish line, a test pattern).</summary>
    public static TextureImage Checker(int size = 128, int cells = 8, Rgba? a = null, Rgba? b = null)
    {
        cells = Math.Max(1, cells);
        var ca = a ?? Rgba.White;
        var cb = b ?? new Rgba(0.1f, 0.1f, 0.1f);
        var t = new TextureImage(size, size, ca, "Checker") { Smooth = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (((x * cells / size) + (y * cells / size)) % 2 == 1) Put(t, x, y, cb);
        t.MarkChanged();
        return t;
    }

    /// <summary>Diagonal warning stripes (barriers, ramps' edges).</summary>
    public static TextureImage HazardStripes(int size = 128, int stripes = 4, Rgba? a = null, Rgba? b = null)
    {
        var ca = a ?? Rgba.Yellow;
        var cb = b ?? new Rgba(0.08f, 0.08f, 0.08f);
        var t = new TextureImage(size, size, ca, "Hazard");
        int period = Math.Max(2, size / Math.Max(1, stripes));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (((x + y) % period) >= period / 2) Put(t, x, y, cb);
        t.MarkChanged();
        return t;
    }

    /// <summary>A white spot fading to clear at its rim (blob shadows, particles, glows).</summary>
    public static TextureImage SoftSpot(int size = 64, float hardness = 0.35f)
    {
        var t = new TextureImage(size, size, Rgba.Clear, "Soft spot") { Repeat = false };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = d >= 1f ? 0f : d <= hardness ? 1f : 1f - SmoothStep((d - hardness) / (1f - hardness));
                Put(t, x, y, new Rgba(1f, 1f, 1f, a));
            }
        t.MarkChanged();
        return t;
    }

    // ---------------------------------------------------------------- helpers

    private static void Stripe(TextureImage t, int x, int width, int dashLength, int period, Rgba c)
    {
        for (int y = 0; y < t.Height; y++)
        {
            if (dashLength > 0 && (y % period) >= dashLength) continue;
            for (int xx = Math.Max(0, x); xx < Math.Min(t.Width, x + width); xx++)
            {
                // A little of the asphalt shows through worn paint.
                var under = t.GetPixel(xx, y);
                Put(t, xx, y, Rgba.Lerp(under, c, 0.88f + 0.12f * Hash01(xx, y, 99)));
            }
        }
    }

    private static void Put(TextureImage t, int x, int y, Rgba c)
    {
        int i = (y * t.Width + x) * 4;
        t.Pixels[i] = c.R8; t.Pixels[i + 1] = c.G8; t.Pixels[i + 2] = c.B8; t.Pixels[i + 3] = c.A8;
    }

    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A repeatable pseudo-random number in [0, 1) for a lattice point.</summary>
    internal static float Hash01(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise with a cell of <paramref name="cell"/> pixels that wraps at <paramref name="size"/>.</summary>
    private static float TiledNoise(int x, int y, int size, int cell, int seed)
    {
        cell = Math.Clamp(cell, 1, size);
        int cellsAcross = Math.Max(1, size / cell);
        float fx = x / (float)cell, fy = y / (float)cell;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = SmoothStep(fx - x0), ty = SmoothStep(fy - y0);
        float Corner(int cx, int cy) => Hash01(((cx % cellsAcross) + cellsAcross) % cellsAcross, ((cy % cellsAcross) + cellsAcross) % cellsAcross, seed);
        float a = Corner(x0, y0), b = Corner(x0 + 1, y0), c = Corner(x0, y0 + 1), d = Corner(x0 + 1, y0 + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }
}
