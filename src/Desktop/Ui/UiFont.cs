using System.Numerics;
using System.Text;
using ParkDrive.Platform.UI;
using Raylib_cs;

namespace ParkDrive.Desktop.Ui;

/// <summary>
/// The bundled font rasterised at a few pixel sizes into the UI atlas. Text is drawn with the
/// smallest size at least as large as it appears on screen, so it stays sharp.
/// </summary>
internal sealed class UiFont : ITextMeasurer
{
    public static readonly int[] PixelSizes = [18, 28, 42, 64, 96, 132];

    internal readonly record struct Glyph(AtlasRegion Region, float OffsetX, float OffsetY, float Advance, int Width, int Height);

    internal sealed class SizedFont
    {
        public required int Size;
        public readonly Dictionary<int, Glyph> Glyphs = new();
        public Glyph[] Ascii = new Glyph[256];
        public bool[] Has = new bool[256];
        /// <summary>Pixels from the top of a line to the baseline.</summary>
        public float Baseline;
        /// <summary>Pixels from the top of a line to the top of capital letters.</summary>
        public float CapTop;

        public bool TryGet(int cp, out Glyph g)
        {
            if (cp >= 0 && cp < 256) { g = Ascii[cp]; return Has[cp]; }
            return Glyphs.TryGetValue(cp, out g);
        }

        public bool Covers(string text)
        {
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= 32 && !TryGet(r.Value, out _)) return false;
            return true;
        }

        public Glyph Get(int cp)
        {
            if (TryGet(cp, out var g)) return g;
            return TryGet('?', out g) ? g : default;
        }
    }

    private readonly List<SizedFont> sizes = new();

    public IReadOnlyList<SizedFont> Sizes => sizes;
    public string Source { get; private set; } = "";

    /// <summary>Raster sizes from this one up carry only the common characters, to keep the atlas small.</summary>
    private const int LargeSize = 96;

    private static int[] Codepoints(bool large)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        if (!large) for (int c = 160; c < 256; c++) list.Add(c);
        else list.AddRange([0xA9, 0xAE, 0xB0, 0xD7]);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192]);
        return list.ToArray();
    }

    /// <summary>Loads the font file into the atlas; falls back to Raylib's built-in font with a log line.</summary>
    public static unsafe UiFont Load(UiAtlas atlas, string path, Action<string> log)
    {
        var font = new UiFont();
        byte[]? data = null;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"UI font '{path}' could not be read ({ex.Message}); using the built-in font");
        }

        foreach (int px in PixelSizes)
        {
            var sized = new SizedFont { Size = px };
            var cps = Codepoints(px >= LargeSize);
            if (data is not null)
            {
                GlyphInfo* glyphs;
                fixed (byte* d = data)
                fixed (int* cp = cps)
                    glyphs = Raylib.LoadFontData(d, data.Length, px, cp, cps.Length, FontType.Default);
                if (glyphs == null)
                {
                    log($"UI font '{path}' could not be rasterised; using the built-in font");
                    data = null;
                }
                else
                {
                    for (int i = 0; i < cps.Length; i++)
                    {
                        var gi = glyphs[i];
                        int w = gi.Image.Width, h = gi.Image.Height;
                        AtlasRegion region = atlas.White with { Width = 0, Height = 0 };
                        if (w > 0 && h > 0 && gi.Image.Data != null)
                        {
                            var at = atlas.Allocate(w, h) ?? throw new InvalidOperationException("The UI atlas is too small for the font.");
                            atlas.PutCoverage(at.x, at.y, w, h, (byte*)gi.Image.Data);
                            region = atlas.Region(at.x, at.y, w, h);
                        }
                        var g = new Glyph(region, gi.OffsetX, gi.OffsetY, gi.AdvanceX, w, h);
                        font.Add(sized, gi.Value, g);
                    }
                    Raylib.UnloadFontData(glyphs, cps.Length);
                    font.Source = Path.GetFileName(path);
                }
            }
            if (data is null) font.AddDefault(sized, atlas);
            font.FinishMetrics(sized);
            font.sizes.Add(sized);
        }
        return font;
    }

    private void Add(SizedFont s, int cp, Glyph g)
    {
        if (cp >= 0 && cp < 256) { s.Ascii[cp] = g; s.Has[cp] = true; }
        else s.Glyphs[cp] = g;
    }

    private unsafe void AddDefault(SizedFont s, UiAtlas atlas)
    {
        // Raylib's own pixel font, scaled up by whole steps.
        var def = Raylib.GetFontDefault();
        var img = Raylib.LoadImageFromTexture(def.Texture);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var colors = (byte*)img.Data;
        int scale = Math.Max(1, (int)MathF.Round(s.Size / (float)def.BaseSize));
        for (int i = 0; i < def.GlyphCount; i++)
        {
            var rec = def.Recs[i];
            var gi = def.Glyphs[i];
            int w = (int)rec.Width * scale, h = (int)rec.Height * scale;
            var region = atlas.White with { Width = 0, Height = 0 };
            if (w > 0 && h > 0)
            {
                var buf = new byte[w * h];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        int sx = (int)rec.X + x / scale, sy = (int)rec.Y + y / scale;
                        buf[y * w + x] = colors[(sy * img.Width + sx) * 4 + 3];
                    }
                var at = atlas.Allocate(w, h) ?? throw new InvalidOperationException("The UI atlas is too small for the font.");
                fixed (byte* b = buf) atlas.PutCoverage(at.x, at.y, w, h, b);
                region = atlas.Region(at.x, at.y, w, h);
            }
            float adv = (gi.AdvanceX == 0 ? rec.Width : gi.AdvanceX) * scale + scale;
            Add(s, gi.Value, new Glyph(region, gi.OffsetX * scale, gi.OffsetY * scale, adv, w, h));
        }
        Raylib.UnloadImage(img);
        Source = "built-in";
    }

    private void FinishMetrics(SizedFont s)
    {
        if (s.TryGet('H', out var h) && h.Height > 0)
        {
            s.CapTop = h.OffsetY;
            s.Baseline = h.OffsetY + h.Height;
        }
        else
        {
            s.CapTop = s.Size * 0.2f;
            s.Baseline = s.Size * 0.8f;
        }
    }

    /// <summary>
    /// The size to draw text that shows <paramref name="screenPixels"/> tall: the smallest at least that
    /// large, or a smaller one when the large sizes lack a character of the text.
    /// </summary>
    public SizedFont Pick(float screenPixels, string text)
    {
        int i = 0;
        while (i < sizes.Count - 1 && sizes[i].Size < screenPixels * 0.94f) i++;
        for (int j = i; j > 0; j--)
            if (sizes[j].Covers(text)) return sizes[j];
        return sizes[0];
    }

    /// <summary>Width of a line of text in canvas units at a font size, measured with the given raster size.</summary>
    public static float LineWidth(SizedFont f, ReadOnlySpan<char> line, float fontSize, float letterSpacing)
    {
        float k = fontSize / f.Size, w = 0f;
        int count = 0;
        foreach (var r in line.EnumerateRunes())
        {
            w += f.Get(r.Value).Advance * k;
            count++;
        }
        if (count > 1) w += letterSpacing * (count - 1);
        return w;
    }

    public Vector2 Measure(string text, float fontSize, float letterSpacing)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var f = sizes[^1];
        float widest = 0f;
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            widest = MathF.Max(widest, LineWidth(f, line, fontSize, letterSpacing));
            lines++;
        }
        return new Vector2(widest, lines * fontSize * 1.15f);
    }
}
