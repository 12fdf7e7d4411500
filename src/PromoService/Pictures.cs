/*
 * Paints simple pictures in memory and encodes them as PNG. A Canvas holds one RGBA buffer; each
 * drawing method works out how strongly a pixel is covered and hands it to Blend, which clips to
 * the picture and mixes the colour in. Calls paint over what is already there, so call order is
 * the layering: background first, text last. Text gets its dots and widths from BlockFont, and
 * ToPng turns the buffer's present state into a file.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ParkDrive.PromoService;

/// <summary>An RGBA canvas with the few drawing operations the promotion pictures need, and a PNG writer.</summary>
public sealed class Canvas
{
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        // Four bytes a pixel in R, G, B, A order, rows from the top with no padding. Blend and
        // ToPng both compute offsets from this layout. A new array is zeroed, so an unpainted
        // pixel is transparent black.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public readonly record struct Rgb(byte R, byte G, byte B)
    {
        public static Rgb Hex(string hex)
        {
            // Leading '#' signs are optional: "#4EA8DE" and "4EA8DE" both give (78, 168, 222). The
            // length is checked after trimming, because the slices below need six characters.
            hex = hex.TrimStart('#');
            if (hex.Length != 6) throw new FormatException($"'{hex}' is not a #RRGGBB colour.");
            return new Rgb(Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16));
        }

        /// <summary>
        /// With t = 0 this colour stays, with t = 1 it becomes o; Lighter and Darker are the same
        /// step towards white and black.
        /// </summary>
        public Rgb Mix(Rgb o, float t) => new(Lerp(R, o.R, t), Lerp(G, o.G, t), Lerp(B, o.B, t));
        public Rgb Lighter(float t) => Mix(new Rgb(255, 255, 255), t);
        public Rgb Darker(float t) => Mix(new Rgb(0, 0, 0), t);
        /// <summary>
        /// The bytes widen to int, so b - a may be negative. Rounds to nearest: 100 towards 255 at
        /// 0.25 is 138.75, stored as 139. The clamp stops a t outside 0..1 from wrapping the byte.
        /// </summary>
        private static byte Lerp(byte a, byte b, float t) => (byte)Math.Clamp((int)MathF.Round(a + (b - a) * t), 0, 255);
    }

    public static readonly Rgb White = new(255, 255, 255);

    private void Blend(int x, int y, Rgb c, float alpha)
    {
        // The cast to uint turns a negative coordinate into a huge one, so one comparison rejects
        // both sides. The shapes and text rely on this, as their loops may run past the picture's
        // edges.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || alpha <= 0f) return;
        alpha = MathF.Min(alpha, 1f);
        int i = (y * Width + x) * 4;
        // Moves each channel towards c by alpha and drops the fraction: 0 towards 255 at 0.5
        // stores 127. At alpha 1 the old colour is replaced entirely.
        Pixels[i] = (byte)(Pixels[i] + (c.R - Pixels[i]) * alpha);
        Pixels[i + 1] = (byte)(Pixels[i + 1] + (c.G - Pixels[i + 1]) * alpha);
        Pixels[i + 2] = (byte)(Pixels[i + 2] + (c.B - Pixels[i + 2]) * alpha);
        // A touched pixel becomes opaque whatever the alpha. A soft edge on an unpainted pixel
        // therefore mixes with black instead of staying see-through, which is why a full
        // background should go first.
        Pixels[i + 3] = 255;
    }

    /// <summary>A diagonal gradient over the whole picture.</summary>
    public void Gradient(Rgb from, Rgb to)
    {
        // The largest value x * 0.35 + y can approach, so the mix runs from 0 at the top left to
        // just under 1 at the bottom right. At 1280 x 720 the span is 1168 and the last pixel gets
        // about 0.999.
        float span = Width * 0.35f + Height;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Blend(x, y, from.Mix(to, (x * 0.35f + y) / span), 1f);
    }

    /// <summary>Soft diagonal stripes for texture.</summary>
    public void Stripes(Rgb c, float alpha, int period)
    {
        // Bands of equal x + y, with the even ones painted: period 9 tints sums 0 to 8, skips 9 to
        // 17, and so on. The period must not be zero, since it is a divisor.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (((x + y) / period & 1) == 0) Blend(x, y, c, alpha);
    }

    public void Circle(float cx, float cy, float r, Rgb c, float alpha = 1f)
    {
        // The box reaches a pixel beyond the radius so that the soft edge is not cut off.
        int x0 = (int)MathF.Floor(cx - r - 1), x1 = (int)MathF.Ceiling(cx + r + 1);
        int y0 = (int)MathF.Floor(cy - r - 1), y1 = (int)MathF.Ceiling(cy + r + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Signed distance from the pixel's centre to the rim, negative inside. The next
                // line turns it into coverage: full from half a pixel inside, 0.5 on the rim, none
                // from half a pixel outside.
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - r;
                Blend(x, y, c, alpha * Math.Clamp(0.5f - d, 0f, 1f));
            }
    }

    public void RoundedRect(float x, float y, float w, float h, float radius, Rgb c, float alpha = 1f)
    {
        // A radius over half the shorter side would make the inner half-sizes below negative. At
        // exactly half, the shape is a pill, which is how the play buttons are drawn.
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        float hx = w * 0.5f, hy = h * 0.5f, cx = x + hx, cy = y + hy;
        for (int py = (int)y - 1; py <= (int)(y + h) + 1; py++)
            for (int px = (int)x - 1; px <= (int)(x + w) + 1; px++)
            {
                // Symmetry folds the four corners into one: qx and qy say how far the pixel lies
                // beyond an inner rectangle shrunk by the radius on each side.
                float qx = MathF.Abs(px + 0.5f - cx) - (hx - radius), qy = MathF.Abs(py + 0.5f - cy) - (hy - radius);
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
                // Signed distance to the rounded edge, used as in Circle. For 100 x 40 with radius
                // 20, the centre has q = (-30, 0) and d = -20, while the middle of the right edge
                // has q = (20, 0) and d = 0.
                float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                Blend(px, py, c, alpha * Math.Clamp(0.5f - d, 0f, 1f));
            }
    }

    /// <summary>Text in the block font, <paramref name="scale"/> pixels per font dot, centred on (cx, cy).</summary>
    public void Text(string text, float cx, float cy, int scale, Rgb c, float alpha = 1f)
    {
        // The font holds capitals only; a character it lacks is drawn as '?'.
        text = text.ToUpperInvariant();
        int width = BlockFont.Width(text) * scale, height = BlockFont.Height * scale;
        // Snapping to whole pixels keeps every font dot an exact scale x scale square, so no dot
        // is blurred. "PLAY" at scale 3 takes 69 x 21 pixels.
        int left = (int)MathF.Round(cx - width * 0.5f), top = (int)MathF.Round(cy - height * 0.5f);
        int pen = left;
        foreach (char ch in text)
        {
            var rows = BlockFont.Glyph(ch);
            for (int gy = 0; gy < rows.Length; gy++)
                for (int gx = 0; gx < rows[gy].Length; gx++)
                    if (rows[gy][gx] == '#')
                        for (int sy = 0; sy < scale; sy++)
                            for (int sx = 0; sx < scale; sx++)
                                Blend(pen + gx * scale + sx, top + gy * scale + sy, c, alpha);
            // Advances by the glyph and one blank column, the same step BlockFont.Width counts;
            // change both together or text goes off centre.
            pen += (BlockFont.GlyphWidth + 1) * scale;
        }
    }

    /// <summary>The largest font scale at which the text fits the width.</summary>
    public static int FitScale(string text, int maxWidth, int maxScale) =>
        Math.Clamp(maxWidth / Math.Max(1, BlockFont.Width(text.ToUpperInvariant())), 1, maxScale);

    // ------------------------------------------------------------ PNG

    public byte[] ToPng()
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero, which in PNG means deflate compression, the standard
        // filter set and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // This stream has to be disposed before raw is read below, because closing it writes
            // the last compressed data and the checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < Height; y++)
                {
                    // PNG wants a filter byte before each row, so a row 728 pixels wide feeds 2913
                    // bytes to the compressor.
                    z.WriteByte(0); // no filter
                    z.Write(Pixels, y * Width * 4, Width * 4);
                }
            }
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // Crc32 neither seeds nor inverts, so the two arrays can be chained as one run; the
        // starting ones and the final inversion are applied here.
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Holds the CRC-32 remainder of each byte value, so Crc32 handles a byte per lookup rather
    /// than bit by bit.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

/// <summary>A 5 x 7 block font: capitals, digits and a little punctuation.</summary>
public static class BlockFont
{
    public const int GlyphWidth = 5;
    public const int Height = 7;

    /// <summary>
    /// Every character takes six columns except the last, which needs no gap: "PLAY" is 4 * 6 - 1 =
    /// 23. Empty text is 0, not -1.
    /// </summary>
    public static int Width(string text) => text.Length == 0 ? 0 : text.Length * (GlyphWidth + 1) - 1;

    /// <summary>
    /// Returns the shared table rows, so callers must only read them. The '?' entry must stay, as
    /// it is the fallback.
    /// </summary>
    public static string[] Glyph(char c) => Glyphs.TryGetValue(c, out var g) ? g : Glyphs['?'];

    /// <summary>
    /// Each glyph needs Height rows of GlyphWidth characters, with '#' as a dot. Text draws
    /// whatever the rows hold but advances by the constants, so a wider glyph would run into its
    /// neighbour.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####"],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ####", "#    ", "#    ", "#  ##", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#### ", "    #", "    #", " ### ", "    #", "    #", "#### "],
        ['4'] = ["#   #", "#   #", "#   #", "#####", "    #", "    #", "    #"],
        ['5'] = ["#####", "#    ", "#    ", "#### ", "    #", "    #", "#### "],
        ['6'] = [" ### ", "#    ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "    #", " ### "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
        ['!'] = ["  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "     ", "  #  "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", "     ", "  #  "],
        [':'] = ["     ", "  #  ", "     ", "     ", "     ", "  #  ", "     "],
        ['&'] = [" ##  ", "#  # ", "#  # ", " ##  ", "# # #", "#  # ", " ## #"],
        ['\''] = ["  #  ", "  #  ", "     ", "     ", "     ", "     ", "     "],
        ['?'] = [" ### ", "#   #", "    #", "   # ", "  #  ", "     ", "  #  "],
    };
}
