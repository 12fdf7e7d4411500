namespace ParkDrive.Desktop.Render;

/// <summary>
/// The smaller pictures of a texture (each half the size of the one before, down to one pixel),
/// made on the processor by averaging each 2x2 block: the software renderer's own mipmap builder
/// draws every level as a pass of its own and makes the frame that first shows the texture late.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a picture of this size has, itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>Bytes of all levels of an RGBA picture of this size, one after another.</summary>
    public static int Bytes(int width, int height)
    {
        int bytes = 0;
        for (int l = Levels(width, height); l > 0; l--)
        {
            bytes += width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return bytes;
    }

    /// <summary>
    /// Writes the picture and its smaller levels into <paramref name="into"/> (at least
    /// <see cref="Bytes"/> long), the way the device reads a texture with its levels; returns the level count.
    /// An odd row or column at the edge of a level is left out of the next one, as the device's own builder does.
    /// </summary>
    public static int Build(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> into)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{rgba.Length} bytes is less than a {width}x{height} picture", nameof(rgba));
        rgba[..(width * height * 4)].CopyTo(into);
        int levels = Levels(width, height);
        int from = 0, to = width * height * 4;
        for (int l = 1; l < levels; l++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            var src = into.Slice(from, width * height * 4);
            var dst = into.Slice(to, w * h * 4);
            // A side of one pixel is not halved: its two samples are the same row or column.
            int dx = width > 1 ? 1 : 0, dy = height > 1 ? 1 : 0;
            for (int y = 0; y < h; y++)
            {
                int row0 = 2 * y * width * 4, row1 = (2 * y + dy) * width * 4;
                for (int x = 0; x < w; x++)
                {
                    int c0 = 2 * x * 4, c1 = (2 * x + dx) * 4;
                    int o = (y * w + x) * 4;
                    for (int k = 0; k < 4; k++)
                        dst[o + k] = (byte)((src[row0 + c0 + k] + src[row0 + c1 + k] + src[row1 + c0 + k] + src[row1 + c1 + k] + 2) >> 2);
                }
            }
            from = to;
            to += w * h * 4;
            width = w;
            height = h;
        }
        return levels;
    }
}
