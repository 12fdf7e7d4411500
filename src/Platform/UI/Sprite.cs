namespace ParkDrive.Platform.UI;

/// <summary>
/// An RGBA picture made in code: <see cref="Width"/> x <see cref="Height"/> pixels, four bytes each
/// (red, green, blue, alpha; straight alpha), rows from the top. After changing
/// <see cref="Pixels"/>, call <see cref="MarkChanged"/> so that the desktop uploads it again.
/// </summary>
public sealed class SpriteImage
{
    public SpriteImage(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A sprite image needs a positive size, not {width} x {height}.");
        if (pixels is not null && pixels.Length != width * height * 4)
            throw new ArgumentException($"A {width} x {height} image needs {width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Grows by one every time the pixels are marked as changed.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public UiColor GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return UiColor.Rgb(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, UiColor c)
    {
        int i = (y * Width + x) * 4;
        var k = c.Clamped;
        Pixels[i] = (byte)MathF.Round(k.R * 255f);
        Pixels[i + 1] = (byte)MathF.Round(k.G * 255f);
        Pixels[i + 2] = (byte)MathF.Round(k.B * 255f);
        Pixels[i + 3] = (byte)MathF.Round(k.A * 255f);
    }
}

/// <summary>Pixel borders of a nine-slice sprite: how far in from each edge the stretchable middle starts.</summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    public static readonly SpriteBorder None = new(0, 0, 0, 0);
    public static SpriteBorder All(float px) => new(px, px, px, px);
    public bool IsEmpty => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;
}

/// <summary>
/// A picture for UI images: a region of a <see cref="SpriteImage"/> (the whole image unless told),
/// with optional nine-slice <see cref="Border"/>. Sprites are shared, like materials.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteImage image, SpriteBorder border = default, float pixelsPerUnit = 1f)
        : this(name, image, 0, 0, image.Width, image.Height, border, pixelsPerUnit)
    {
    }

    public Sprite(string name, SpriteImage image, int x, int y, int width, int height, SpriteBorder border = default, float pixelsPerUnit = 1f)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > image.Width || y + height > image.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite '{name}': region {x},{y} {width}x{height} is outside its {image.Width}x{image.Height} image.");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Name = name;
        Image = image;
        X = x; Y = y; Width = width; Height = height;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public SpriteImage Image { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public SpriteBorder Border { get; }

    /// <summary>Image pixels per canvas unit; the borders of a sliced image are drawn at width / this.</summary>
    public float PixelsPerUnit { get; }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
