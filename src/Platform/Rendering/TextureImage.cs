namespace ParkDrive.Platform.Rendering;

/// <summary>
/// A picture made in code: <see cref="Width"/> x <see cref="Height"/> pixels of 8-bit RGBA, row by
/// row from the top (row 0 is texture coordinate v = 0). Drawing hosts upload it once and again when
/// <see cref="Version"/> changes: after editing <see cref="Pixels"/> directly, call <see cref="MarkChanged"/>.
/// </summary>
public sealed class TextureImage
{
    public TextureImage(int width, int height, Rgba? fill = null, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 4096L * 4096L)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture must be between 1x1 and 4096x4096 pixels, not {width}x{height}.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
        Fill(fill ?? Rgba.White);
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, four per pixel, rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Repeat the picture outside 0..1 (true) or stretch its edge (false).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Blend between pixels and between sizes (true) or show hard pixels (false).</summary>
    public bool Smooth { get; set; } = true;

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Rgba GetPixel(int x, int y)
    {
        int i = Offset(x, y);
        return Rgba.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        int i = Offset(x, y);
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
        Version++;
    }

    public void Fill(Rgba c) => FillRect(0, 0, Width, Height, c);

    /// <summary>Paints a rectangle, clipped to the picture.</summary>
    public void FillRect(int x, int y, int width, int height, Rgba c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++)
            {
                int i = (yy * Width + xx) * 4;
                Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
            }
        Version++;
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture '{Name}'.");
        return (y * Width + x) * 4;
    }
}
