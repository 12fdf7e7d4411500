using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>The looks of a wheel rim. Every rim mesh has the same size and place, so any style fits any wheel.</summary>
public enum RimStyle
{
    /// <summary>Five broad spokes, silver.</summary>
    FiveSpoke = 0,
    /// <summary>Ten thin spokes, silver.</summary>
    MultiSpoke = 1,
    /// <summary>A pressed steel disc with round holes, for buses, trucks and trailers.</summary>
    Steel = 2,
    /// <summary>Five split spokes in dark graphite with a bright lip.</summary>
    Sport = 3,
    /// <summary>Three broad blades like a turbine, with a deep dish.</summary>
    Turbine = 4,
    /// <summary>A cross-laced mesh of sixteen thin spokes round a small hub.</summary>
    Mesh = 5,
    /// <summary>Six straight spokes on a flat dish with a polished lip.</summary>
    SixSpoke = 6,
}

/// <summary>
/// Tyre and rim meshes, made once per size and shared. Wheels turn about their x axis. A tyre is
/// centred on its wheel; a rim's face lies in its own x = 0 plane and faces -x, so a rim entity
/// sits at the outer face of its tyre (see <see cref="RimOffset"/>); the wheels on the vehicle's
/// left are turned half round so that -x points outwards on both sides.
/// </summary>
public static class WheelMeshes
{
    private static readonly Dictionary<(float, float, bool), Mesh> tyres = new();
    private static readonly Dictionary<(RimStyle, float), Mesh> rims = new();
    private static readonly object gate = new();

    private static readonly Rgba Rubber = new(0.1f, 0.1f, 0.11f);
    private static readonly Rgba Sidewall = new(0.16f, 0.16f, 0.17f);
    private static readonly Rgba Silver = new(0.78f, 0.8f, 0.83f);
    private static readonly Rgba Bright = new(0.92f, 0.93f, 0.95f);
    private static readonly Rgba Shadow = new(0.14f, 0.14f, 0.16f);
    private static readonly Rgba Graphite = new(0.22f, 0.23f, 0.25f);

    /// <summary>How far out from the wheel's centre the rim's face sits, for a tyre of this width (twin tyres: twice the width and a gap).</summary>
    public static float RimOffset(float tyreWidth, bool twin) => (twin ? tyreWidth + 0.03f : tyreWidth * 0.5f) + 0.004f;

    /// <summary>A tyre lying along x, centred on its origin; a twin tyre is two side by side (the rear wheels of buses and trucks).</summary>
    public static Mesh Tyre(float radius, float width, bool twin = false)
    {
        lock (gate)
        {
            var key = (radius, width, twin);
            if (tyres.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            if (twin)
            {
                AddTyre(b, radius, width, width * 0.5f + 0.015f);
                AddTyre(b, radius, width, -width * 0.5f - 0.015f);
            }
            else AddTyre(b, radius, width, 0f);
            m = b.Build(twin ? "Twin tyre" : "Tyre");
            tyres[key] = m;
            return m;
        }
    }

    private static void AddTyre(MeshBuilder b, float r, float w, float x)
    {
        // Tread in the middle, slightly rounder shoulders each side.
        ShapeKit.Rod(b, new Vector3(x, 0, 0), r, w * 0.8f, 0, Rubber, 22);
        ShapeKit.Rod(b, new Vector3(x + w * 0.42f, 0, 0), r * 0.96f, w * 0.16f, 0, Sidewall, 22);
        ShapeKit.Rod(b, new Vector3(x - w * 0.42f, 0, 0), r * 0.96f, w * 0.16f, 0, Sidewall, 22);
    }

    /// <summary>A rim for a tyre of the given radius, its face in the x = 0 plane facing -x.</summary>
    public static Mesh Rim(RimStyle style, float tyreRadius)
    {
        lock (gate)
        {
            var key = (style, tyreRadius);
            if (rims.TryGetValue(key, out var m)) return m;
            m = BuildRim(style, tyreRadius);
            rims[key] = m;
            return m;
        }
    }

    private static Mesh BuildRim(RimStyle style, float tyreRadius)
    {
        var b = new MeshBuilder();
        float rr = tyreRadius * (style is RimStyle.Sport or RimStyle.Mesh ? 0.72f : style == RimStyle.Steel ? 0.6f : 0.66f);
        // Layers from the tyre outwards (towards -x): the dark well, the spokes, the hub.
        Disc(b, rr, 0.006f, -0.003f, Shadow);
        var lip = style is RimStyle.Sport or RimStyle.SixSpoke ? Bright : Silver;
        Ring(b, rr * 0.88f, rr, -0.012f, 0.018f, lip, 24);
        switch (style)
        {
            case RimStyle.FiveSpoke:
                Spokes(b, 5, rr * 0.2f, rr * 0.16f, rr * 0.9f, -0.014f, 0.016f, Silver, 0f);
                Disc(b, rr * 0.3f, 0.02f, -0.02f, Silver);
                break;
            case RimStyle.MultiSpoke:
                Spokes(b, 10, rr * 0.08f, rr * 0.18f, rr * 0.9f, -0.014f, 0.014f, Silver, 0f);
                Disc(b, rr * 0.26f, 0.02f, -0.02f, Silver);
                break;
            case RimStyle.Steel:
                Disc(b, rr * 0.9f, 0.01f, -0.011f, new Rgba(0.62f, 0.64f, 0.66f));
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI * 2f / 8f;
                    var c = new Vector3(-0.017f, MathF.Sin(a) * rr * 0.62f, MathF.Cos(a) * rr * 0.62f);
                    b.AddCylinder(rr * 0.1f, 0.004f, 10, Shadow, MeshBuilder.At(c, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)));
                }
                Disc(b, rr * 0.34f, 0.03f, -0.03f, Silver);
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI * 2f / 6f;
                    var c = new Vector3(-0.05f, MathF.Sin(a) * rr * 0.24f, MathF.Cos(a) * rr * 0.24f);
                    b.AddBox(new Vector3(0.03f, rr * 0.06f, rr * 0.06f), Bright, MeshBuilder.At(c));
                }
                break;
            case RimStyle.Sport:
                Spokes(b, 5, rr * 0.07f, rr * 0.16f, rr * 0.9f, -0.014f, 0.016f, Graphite, 0.09f);
                Spokes(b, 5, rr * 0.07f, rr * 0.16f, rr * 0.9f, -0.014f, 0.016f, Graphite, -0.09f);
                Disc(b, rr * 0.24f, 0.02f, -0.02f, Graphite);
                Disc(b, rr * 0.1f, 0.01f, -0.032f, Bright);
                break;
            case RimStyle.Turbine:
                Disc(b, rr * 0.86f, 0.008f, -0.008f, Graphite);
                Spokes(b, 3, rr * 0.42f, rr * 0.18f, rr * 0.86f, -0.016f, 0.02f, Silver, 0f);
                Disc(b, rr * 0.34f, 0.024f, -0.022f, Silver);
                Disc(b, rr * 0.12f, 0.01f, -0.036f, Shadow);
                break;
            case RimStyle.Mesh:
                Spokes(b, 16, rr * 0.045f, rr * 0.14f, rr * 0.9f, -0.013f, 0.012f, Silver, 0.22f);
                Spokes(b, 16, rr * 0.045f, rr * 0.14f, rr * 0.9f, -0.017f, 0.012f, Silver, -0.22f);
                Disc(b, rr * 0.2f, 0.02f, -0.022f, Bright);
                break;
            case RimStyle.SixSpoke:
                Disc(b, rr * 0.9f, 0.006f, -0.006f, Shadow);
                Spokes(b, 6, rr * 0.13f, rr * 0.16f, rr * 0.9f, -0.014f, 0.016f, Silver, 0f);
                Disc(b, rr * 0.28f, 0.02f, -0.02f, Silver);
                Disc(b, rr * 0.12f, 0.01f, -0.032f, Bright);
                break;
        }
        return b.Build(style + " rim");
    }

    /// <summary>A disc facing -x, centred at x.</summary>
    private static void Disc(MeshBuilder b, float radius, float thickness, float x, Rgba colour) =>
        ShapeKit.Rod(b, new Vector3(x, 0, 0), radius, thickness, 0, colour, 24);

    /// <summary>A flat ring facing -x (its outer face and both edges), as quads round it.</summary>
    private static void Ring(MeshBuilder b, float inner, float outer, float x, float thickness, Rgba colour, int steps)
    {
        float x0 = x + thickness * 0.5f, x1 = x - thickness * 0.5f;
        for (int i = 0; i < steps; i++)
        {
            float a0 = i * MathF.PI * 2f / steps, a1 = (i + 1) * MathF.PI * 2f / steps;
            var d0 = new Vector3(0, MathF.Sin(a0), MathF.Cos(a0));
            var d1 = new Vector3(0, MathF.Sin(a1), MathF.Cos(a1));
            var face = new Vector3(x1, 0, 0);
            ShapeKit.Quad(b, face + d0 * inner, face + d1 * inner, face + d1 * outer, face + d0 * outer, -Vector3.UnitX, colour);
            var mid = (d0 + d1) * 0.5f;
            ShapeKit.Quad(b, new Vector3(x0, 0, 0) + d0 * outer, new Vector3(x0, 0, 0) + d1 * outer, face + d1 * outer, face + d0 * outer, mid, colour);
            ShapeKit.Quad(b, new Vector3(x0, 0, 0) + d0 * inner, new Vector3(x0, 0, 0) + d1 * inner, face + d1 * inner, face + d0 * inner, -mid, colour);
        }
    }

    /// <summary>Spokes from the hub out to the lip, each a box tipped round the axle; <paramref name="twist"/> turns the set (radians).</summary>
    private static void Spokes(MeshBuilder b, int count, float width, float from, float to, float x, float thickness, Rgba colour, float twist)
    {
        float len = to - from;
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.PI * 2f / count + twist;
            var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            var centre = new Vector3(x, 0, 0) + dir * (from + len * 0.5f);
            // The box's length runs along z; turn it about x to point along the spoke.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
            b.AddBox(new Vector3(thickness, width, len), colour, MeshBuilder.At(centre, rot));
        }
    }
}
