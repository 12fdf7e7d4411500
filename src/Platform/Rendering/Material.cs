using System.Numerics;

namespace ParkDrive.Platform.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture (with offset and scale of its coordinates),
/// lit by the sun or not, opaque or see-through. One material is shared by every renderer that uses
/// it: changing it changes all of them at once. Use <see cref="Copy"/> for a material of one's own.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(string name, Rgba color, TextureImage? texture = null) : this(name)
    {
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; }

    /// <summary>Multiplies the texture and the vertex colours. Its alpha is used when <see cref="Transparent"/>.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    public TextureImage? Texture { get; set; }

    /// <summary>Added to the texture coordinates after scaling (scrolling a texture moves this).</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>Multiplies the texture coordinates: (4, 4) repeats the texture four times each way.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Lit by the sun and the ambient light; an unlit surface shows its colour as it is (fog still applies).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Blended over what is behind it (drawn after opaque surfaces, far to near); never merged into static batches' opaque pass.</summary>
    public bool Transparent { get; set; }

    /// <summary>Drawn last, over whatever stands in front of it (a marker the player must find behind buildings).</summary>
    public bool ShowsThroughWalls { get; set; }

    /// <summary>Both sides of each triangle are drawn.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>0 for matt; up to 1 for a shiny highlight of the sun (car paint, glass).</summary>
    public float Gloss { get; set; }

    public Material Copy(string? name = null) => new(name ?? Name)
    {
        Color = Color,
        Texture = Texture,
        TextureOffset = TextureOffset,
        TextureScale = TextureScale,
        Lit = Lit,
        Transparent = Transparent,
        ShowsThroughWalls = ShowsThroughWalls,
        DoubleSided = DoubleSided,
        Gloss = Gloss,
    };

    public override string ToString() => Name;
}
