using System.Numerics;
using ParkDrive.Platform.UI;
using Raylib_cs;

namespace ParkDrive.Desktop.Ui;

/// <summary>A place in a texture: its id (0 for the atlas) and the UV rectangle (0..1) of the region.</summary>
internal readonly record struct AtlasRegion(uint Texture, Vector2 Uv0, Vector2 Uv1, int Width, int Height)
{
    public Vector2 UvAt(float fx, float fy) => new(Uv0.X + (Uv1.X - Uv0.X) * fx, Uv0.Y + (Uv1.Y - Uv0.Y) * fy);
}

/// <summary>
/// One big texture holding the font glyphs, a white block for plain rectangles and the sprite
/// images, so that a whole UI frame draws from a single texture. Pixels are stored with
/// premultiplied alpha. Large images get textures of their own. When the atlas is full it is
/// rebuilt with what is in use.
/// </summary>
internal sealed class UiAtlas : IDisposable
{
    public const int Width = 4096;
    public const int Height = 2048;
    private const int Pad = 2;
    private const int MaxAtlasImage = 512;

    private sealed class Entry
    {
        public int X, Y, W, H, Version;
        public uint OwnTexture;
        public int OwnWidth, OwnHeight;
        public int LastUsedFrame;
    }

    private readonly byte[] pixels = new byte[Width * Height * 4];
    private readonly Dictionary<SpriteImage, Entry> images = new(ReferenceEqualityComparer.Instance);
    private Texture2D texture;
    private int shelfX, shelfY, shelfH;
    private int fixedShelfY, fixedShelfX, fixedShelfH;
    private bool dirtyAll;
    private int dirtyX0 = int.MaxValue, dirtyY0 = int.MaxValue, dirtyX1, dirtyY1;

    public UiAtlas()
    {
        texture = new Texture2D { Id = 0 };
    }

    public uint TextureId => texture.Id;
    public AtlasRegion White { get; private set; }

    /// <summary>Share of the atlas taken up so far, 0 to 1 (for tools).</summary>
    public float Used => Math.Min(1f, (shelfY + shelfH) / (float)Height);

    /// <summary>How often the atlas had to be rebuilt (for tools).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Reserves space for a block of pixels; null when full.</summary>
    public (int x, int y)? Allocate(int w, int h)
    {
        int pw = w + Pad * 2, ph = h + Pad * 2;
        if (pw > Width || ph > Height) return null;
        if (shelfX + pw > Width)
        {
            shelfY += shelfH;
            shelfX = 0;
            shelfH = 0;
        }
        if (shelfY + ph > Height) return null;
        var at = (shelfX + Pad, shelfY + Pad);
        shelfX += pw;
        shelfH = Math.Max(shelfH, ph);
        return at;
    }

    /// <summary>Marks where the fixed content (fonts, the white block) ends; rebuilds keep it.</summary>
    public void SealFixedContent()
    {
        fixedShelfX = shelfX; fixedShelfY = shelfY; fixedShelfH = shelfH;
    }

    /// <summary>Writes an 8-bit coverage image (a glyph) as premultiplied white.</summary>
    public unsafe void PutCoverage(int x, int y, int w, int h, byte* gray)
    {
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                byte a = gray[j * w + i];
                int o = ((y + j) * Width + x + i) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = pixels[o + 3] = a;
            }
        MarkDirty(x, y, w, h);
    }

    public void PutWhite()
    {
        var at = Allocate(8, 8) ?? throw new InvalidOperationException("The UI atlas has no room for its white block.");
        for (int j = -Pad; j < 8 + Pad; j++)
            for (int i = -Pad; i < 8 + Pad; i++)
            {
                int o = ((at.y + j) * Width + at.x + i) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = pixels[o + 3] = 255;
            }
        MarkDirty(at.x - Pad, at.y - Pad, 8 + Pad * 2, 8 + Pad * 2);
        White = Region(at.x + 3, at.y + 3, 2, 2);
    }

    /// <summary>A region of the atlas itself (texture id 0 stands for the atlas).</summary>
    public AtlasRegion Region(int x, int y, int w, int h) =>
        new(0, new Vector2(x / (float)Width, y / (float)Height), new Vector2((x + w) / (float)Width, (y + h) / (float)Height), w, h);

    /// <summary>Copies an RGBA image (straight alpha) in, premultiplied, with its edge pixels repeated into the padding.</summary>
    private void PutImage(int x, int y, SpriteImage img)
    {
        var src = img.Pixels;
        int w = img.Width, h = img.Height;
        for (int j = -Pad; j < h + Pad; j++)
        {
            int sj = Math.Clamp(j, 0, h - 1);
            for (int i = -Pad; i < w + Pad; i++)
            {
                int si = Math.Clamp(i, 0, w - 1);
                int s = (sj * w + si) * 4;
                int o = ((y + j) * Width + x + i) * 4;
                int a = src[s + 3];
                pixels[o] = (byte)((src[s] * a + 127) / 255);
                pixels[o + 1] = (byte)((src[s + 1] * a + 127) / 255);
                pixels[o + 2] = (byte)((src[s + 2] * a + 127) / 255);
                pixels[o + 3] = (byte)a;
            }
        }
        MarkDirty(x - Pad, y - Pad, w + Pad * 2, h + Pad * 2);
    }

    /// <summary>Makes sure the image is in a texture at its current version; false when the atlas is full (call <see cref="Rebuild"/>).</summary>
    public bool Ensure(SpriteImage img, int frame)
    {
        if (images.TryGetValue(img, out var e))
        {
            e.LastUsedFrame = frame;
            if (e.Version == img.Version) return true;
            if (e.OwnTexture != 0)
            {
                UploadOwn(e, img);
                e.Version = img.Version;
                return true;
            }
            if (e.W == img.Width && e.H == img.Height)
            {
                PutImage(e.X, e.Y, img);
                e.Version = img.Version;
                return true;
            }
            images.Remove(img);
        }
        if (img.Width > MaxAtlasImage || img.Height > MaxAtlasImage)
        {
            var own = new Entry { Version = img.Version, LastUsedFrame = frame };
            UploadOwn(own, img);
            images[img] = own;
            return true;
        }
        var at = Allocate(img.Width, img.Height);
        if (at is null) return false;
        PutImage(at.Value.x, at.Value.y, img);
        images[img] = new Entry { X = at.Value.x, Y = at.Value.y, W = img.Width, H = img.Height, Version = img.Version, LastUsedFrame = frame };
        return true;
    }

    private unsafe void UploadOwn(Entry e, SpriteImage img)
    {
        var pm = new byte[img.Pixels.Length];
        var src = img.Pixels;
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            pm[i] = (byte)((src[i] * a + 127) / 255);
            pm[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            pm[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            pm[i + 3] = (byte)a;
        }
        if (e.OwnTexture != 0 && e.OwnWidth == img.Width && e.OwnHeight == img.Height)
        {
            fixed (byte* p = pm) Rlgl.UpdateTexture(e.OwnTexture, 0, 0, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, p);
            return;
        }
        if (e.OwnTexture != 0) Rlgl.UnloadTexture(e.OwnTexture);
        fixed (byte* p = pm)
        {
            var image = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            e.OwnTexture = tex.Id;
        }
        e.OwnWidth = img.Width;
        e.OwnHeight = img.Height;
    }

    /// <summary>The region of a sprite (which must have been ensured this frame).</summary>
    public AtlasRegion RegionOf(Sprite s)
    {
        if (!images.TryGetValue(s.Image, out var e)) return White;
        if (e.OwnTexture != 0)
        {
            float iw = s.Image.Width, ih = s.Image.Height;
            return new AtlasRegion(e.OwnTexture, new Vector2(s.X / iw, s.Y / ih), new Vector2((s.X + s.Width) / iw, (s.Y + s.Height) / ih), s.Width, s.Height);
        }
        return Region(e.X + s.X, e.Y + s.Y, s.Width, s.Height);
    }

    /// <summary>Throws out every sprite image not used this frame and packs the rest again.</summary>
    public void Rebuild(int frame)
    {
        Rebuilds++;
        // Clear the sprite area, keep the fonts and the white block.
        int clearFrom = fixedShelfY;
        for (int y = clearFrom; y < Height; y++)
        {
            int x0 = y < fixedShelfY + fixedShelfH ? fixedShelfX : 0;
            Array.Clear(pixels, (y * Width + x0) * 4, (Width - x0) * 4);
        }
        shelfX = fixedShelfX; shelfY = fixedShelfY; shelfH = fixedShelfH;
        var keep = images.Where(p => p.Value.OwnTexture == 0 && p.Value.LastUsedFrame == frame).Select(p => p.Key).ToList();
        foreach (var k in images.Keys.Where(k => images[k].OwnTexture == 0).ToList()) images.Remove(k);
        foreach (var img in keep) Ensure(img, frame);
        dirtyAll = true;
        Version++;
    }

    /// <summary>Goes up whenever pixels of the atlas change (what was opaque may not be any more).</summary>
    public int Version { get; private set; }

    /// <summary>True when every texel from (x0, y0) up to (x1, y1), not included, is fully opaque; false for any part outside the atlas.</summary>
    public bool IsOpaque(int x0, int y0, int x1, int y1)
    {
        if (x0 < 0 || y0 < 0 || x1 > Width || y1 > Height || x1 <= x0 || y1 <= y0) return false;
        for (int y = y0; y < y1; y++)
        {
            int row = y * Width * 4;
            for (int x = x0; x < x1; x++)
                if (pixels[row + x * 4 + 3] != 255) return false;
        }
        return true;
    }

    private void MarkDirty(int x, int y, int w, int h)
    {
        Version++;
        dirtyX0 = Math.Min(dirtyX0, x); dirtyY0 = Math.Min(dirtyY0, y);
        dirtyX1 = Math.Max(dirtyX1, x + w); dirtyY1 = Math.Max(dirtyY1, y + h);
    }

    /// <summary>Sends changed pixels to the GPU (creating the texture the first time).</summary>
    public unsafe void Upload()
    {
        if (texture.Id == 0)
        {
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            dirtyAll = false;
            dirtyX0 = int.MaxValue; dirtyY0 = int.MaxValue; dirtyX1 = dirtyY1 = 0;
            return;
        }
        if (dirtyAll) { dirtyX0 = 0; dirtyY0 = 0; dirtyX1 = Width; dirtyY1 = Height; dirtyAll = false; }
        if (dirtyX1 <= dirtyX0 || dirtyY1 <= dirtyY0) return;
        // Whole rows of the dirty band: one contiguous copy.
        int y0 = Math.Max(0, dirtyY0), y1 = Math.Min(Height, dirtyY1);
        fixed (byte* p = pixels)
            Rlgl.UpdateTexture(texture.Id, 0, y0, Width, y1 - y0, PixelFormat.UncompressedR8G8B8A8, p + (long)y0 * Width * 4);
        dirtyX0 = int.MaxValue; dirtyY0 = int.MaxValue; dirtyX1 = dirtyY1 = 0;
    }

    public void Dispose()
    {
        foreach (var e in images.Values)
            if (e.OwnTexture != 0) Rlgl.UnloadTexture(e.OwnTexture);
        images.Clear();
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}
