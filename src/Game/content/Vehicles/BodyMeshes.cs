using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>
/// The meshes of one rigid part of a vehicle, one builder per material: the body paint (white
/// vertices, so the paint material's colour is what shows), glass, trim (plastics, chrome, plates:
/// coloured by their vertices) and lamps (drawn unlit so they glow).
/// </summary>
internal sealed class BodyMeshes
{
    public readonly MeshBuilder Paint = new();
    public readonly MeshBuilder Glass = new();
    public readonly MeshBuilder Trim = new();
    public readonly MeshBuilder Lights = new();
}

/// <summary>The fixed colours of trims and lamps.</summary>
internal static class Palette
{
    public static readonly Rgba White = Rgba.White;
    public static readonly Rgba Black = new(0.05f, 0.05f, 0.06f);
    public static readonly Rgba Plastic = new(0.13f, 0.13f, 0.14f);
    public static readonly Rgba DarkGrey = new(0.24f, 0.25f, 0.27f);
    public static readonly Rgba Grey = new(0.5f, 0.52f, 0.55f);
    public static readonly Rgba LightGrey = new(0.78f, 0.79f, 0.8f);
    public static readonly Rgba Chrome = new(0.86f, 0.88f, 0.9f);
    public static readonly Rgba Plate = new(0.96f, 0.96f, 0.92f);
    public static readonly Rgba PlateText = new(0.08f, 0.08f, 0.1f);
    public static readonly Rgba PlateBlue = new(0.1f, 0.2f, 0.6f);
    public static readonly Rgba Glass = new(0.42f, 0.5f, 0.58f);
    public static readonly Rgba Headlamp = new(1f, 0.97f, 0.86f);
    public static readonly Rgba TailLamp = new(0.86f, 0.05f, 0.05f);
    public static readonly Rgba Indicator = new(1f, 0.58f, 0.08f);
    public static readonly Rgba Reverse = new(0.95f, 0.95f, 0.95f);
    public static readonly Rgba Sign = new(1f, 0.72f, 0.15f);
}

/// <summary>Small parts every vehicle has.</summary>
internal static class Fittings
{
    /// <summary>A number plate centred at a point, facing forwards (+z) or backwards.</summary>
    public static void NumberPlate(BodyMeshes m, Vector3 centre, bool facesForward, float width = 0.52f, float height = 0.12f)
    {
        float s = facesForward ? 1f : -1f;
        m.Trim.AddBoxAt(centre, new Vector3(width, height, 0.02f), Palette.Plate);
        // A blue band at the end on the onlooker's left, then a row of characters.
        float left = facesForward ? -1f : 1f;
        float z = centre.Z + s * 0.011f;
        m.Trim.AddBoxAt(new Vector3(centre.X + left * (width * 0.5f - 0.03f), centre.Y, z), new Vector3(0.05f, height * 0.86f, 0.004f), Palette.PlateBlue);
        int chars = 6;
        float step = (width - 0.12f) / chars;
        for (int i = 0; i < chars; i++)
        {
            float x = centre.X + left * (width * 0.5f - 0.09f - step * (i + 0.5f));
            m.Trim.AddBoxAt(new Vector3(x, centre.Y, z), new Vector3(step * 0.62f, height * 0.62f, 0.004f), Palette.PlateText);
        }
    }

    /// <summary>A door mirror on each side: a paint shell on a black stalk with a dark face.</summary>
    public static void Mirrors(BodyMeshes m, float x, float y, float z, float size = 1f)
    {
        var shell = new Vector3(0.1f, 0.1f, 0.17f) * size;
        ShapeKit.Pair(m.Paint, new Vector3(x, y, z), shell, Palette.White);
        ShapeKit.Pair(m.Trim, new Vector3(x + 0.01f, y, z - shell.Z * 0.5f - 0.003f), new Vector3(shell.X * 0.8f, shell.Y * 0.8f, 0.01f), Palette.Black);
        ShapeKit.Pair(m.Trim, new Vector3(x - 0.08f * size, y - 0.02f, z + 0.02f), new Vector3(0.09f * size, 0.03f, 0.05f), Palette.Black);
    }

    /// <summary>A pair of lamps, one each side.</summary>
    public static void Lamps(BodyMeshes m, Vector3 centre, Vector3 size, Rgba colour) => ShapeKit.Pair(m.Lights, centre, size, colour);
}
