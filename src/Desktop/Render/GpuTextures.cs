using System.Buffers;
using Raylib_cs;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Desktop.Render;

/// <summary>Uploads textures made in code once, and again when their version changes.</summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public bool Smooth, Repeat;
        public int LastUsedFrame;
    }

    /// <summary>
    /// Keyed by object identity: two images with equal pixels get a texture each.
    /// </summary>
    private readonly Dictionary<TextureImage, Entry> uploaded = new(ReferenceEqualityComparer.Instance);

    public int Count => uploaded.Count;

    /// <summary>The texture's id on the device.</summary>
    public uint Get(TextureImage image, int frame)
    {
        if (!uploaded.TryGetValue(image, out var e))
        {
            e = new Entry();
            uploaded[image] = e;
            Load(image, e);
        }
        else if (e.Version != image.Version || e.Smooth != image.Smooth || e.Repeat != image.Repeat)
        {
            Raylib.UnloadTexture(e.Texture);
            Load(image, e);
        }
        e.LastUsedFrame = frame;
        return e.Texture.Id;
    }

    /// <summary>True when the texture, as it stands, is on the device.</summary>
    public bool Has(TextureImage image) =>
        uploaded.TryGetValue(image, out var e) && e.Version == image.Version && e.Smooth == image.Smooth && e.Repeat == image.Repeat;

    /// <summary>Sends the texture to the device ahead of its first draw; false when it was there already.</summary>
    public bool Upload(TextureImage image, int frame)
    {
        if (Has(image)) return false;
        Get(image, frame);
        return true;
    }

    /// <summary>Lets go of textures that no material in use shows and that were not drawn for a while.</summary>
    public int Sweep(HashSet<TextureImage> inUse, int frame, int idleFrames)
    {
        List<TextureImage>? gone = null;
        // With idleFrames 120, an image last drawn at frame 480 goes at frame 600, not at 599.
        foreach (var (img, e) in uploaded)
            if (!inUse.Contains(img) && frame - e.LastUsedFrame >= idleFrames) (gone ??= new()).Add(img);
        if (gone is null) return 0;
        foreach (var g in gone)
        {
            Raylib.UnloadTexture(uploaded[g].Texture);
            uploaded.Remove(g);
        }
        return gone.Count;
    }

    private static unsafe void Load(TextureImage image, Entry e)
    {
        // A smooth texture goes up with its smaller levels made here (see MipChain).
        byte[]? levels = null;
        int mipmaps = 1;
        try
        {
            ReadOnlySpan<byte> data = image.Pixels;
            if (image.Smooth)
            {
                levels = ArrayPool<byte>.Shared.Rent(MipChain.Bytes(image.Width, image.Height));
                mipmaps = MipChain.Build(image.Pixels, image.Width, image.Height, levels);
                data = levels;
            }
            fixed (byte* p = data)
            {
                var img = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = Raylib.LoadTextureFromImage(img);
            }
        }
        finally
        {
            if (levels is not null) ArrayPool<byte>.Shared.Return(levels);
        }
        Raylib.SetTextureFilter(e.Texture, image.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(e.Texture, image.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.Version = image.Version;
        e.Smooth = image.Smooth;
        e.Repeat = image.Repeat;
    }

    public void Dispose()
    {
        foreach (var e in uploaded.Values) Raylib.UnloadTexture(e.Texture);
        uploaded.Clear();
    }
}
