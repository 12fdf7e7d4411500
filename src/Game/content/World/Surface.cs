using ParkDrive.Platform;

namespace ParkDrive.Game.Content.World;

/// <summary>The noise the ground, the rocks and the painted surfaces of every map are varied with.</summary>
public static class SurfaceNoise
{
    /// <summary>Smooth value noise in [0, 1], the same everywhere for the same point.</summary>
    public static float Noise(float x, float z)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float tx = SmoothStep(x - x0), tz = SmoothStep(z - z0);
        float a = Hash(x0, z0), b = Hash(x0 + 1, z0), c = Hash(x0, z0 + 1), d = Hash(x0 + 1, z0 + 1);
        return a + (b - a) * tx + (c - a) * tz + (a - b - c + d) * tx * tz;
    }

    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    public static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>Heights that keep what is drawn on a surface from flickering through it.</summary>
public static class SurfaceHeights
{
    /// <summary>
    /// Paint (bay lines, the finish strip) lies this far above the road it is on, over the few
    /// centimetres each road's picture is lifted by so that crossing roads never flicker.
    /// </summary>
    public const float PaintLift = 0.09f;
}

/// <summary>
/// How far above its collider a surface is drawn (a road's picture sits a few centimetres up, so that
/// crossing roads never flicker through each other): what is shown lying on it, a soft shadow, goes that much higher.
/// </summary>
public sealed class DrawnAbove : Component
{
    public float Metres;
}
