using System.Runtime.InteropServices;
using Raylib_cs;

namespace ParkDrive.Desktop.Render;

/// <summary>A square depth texture the sun's view is drawn into, attached to a framebuffer of its own.</summary>
internal sealed partial class ShadowMap : IDisposable
{
    private const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
    private const int DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403;

    // The depth comparison is set on the texture itself (rlgl has no call for it): then each read
    // of the map compares and filters four texels at once.
    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameter(int target, int name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, nint pixels);

    private ShadowMap(uint framebuffer, uint depthTexture, uint colorTexture, int size)
    {
        Framebuffer = framebuffer;
        DepthTexture = depthTexture;
        ColorTexture = colorTexture;
        Size = size;
    }

    public uint Framebuffer { get; }
    public uint DepthTexture { get; }
    private uint ColorTexture { get; }
    public int Size { get; }

    /// <summary>Makes a shadow map, or null (with the reason) when the device cannot.</summary>
    public static unsafe ShadowMap? TryCreate(int size, out string? problem)
    {
        problem = null;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { problem = "no framebuffer could be made"; return null; }
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        // Sixteen bits of depth, not the driver's choice of 24 or 32: the box the sun sees is a few
        // hundred metres deep, so a step is still a few millimetres against a bias of centimetres,
        // and the software renderer clears and reads half the memory every frame.
        Rlgl.EnableTexture(depth);
        TexImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, 0);
        Rlgl.DisableTexture();
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        uint color = 0;
        if (!Rlgl.FramebufferComplete(fbo))
        {
            // Some drivers want a colour target as well; a small-format one is enough.
            color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            if (color != 0) Rlgl.UnloadTexture(color);
            problem = "the shadow framebuffer is not complete on this device";
            return null;
        }
        // Read with the depth comparison and linear filtering: every read is a soft 2x2 test.
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.EnableTexture(depth);
        TexParameter(Texture2D, CompareMode, CompareRefToTexture);
        TexParameter(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return new ShadowMap(fbo, depth, color, size);
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Framebuffer);
        Rlgl.UnloadTexture(DepthTexture);
        if (ColorTexture != 0) Rlgl.UnloadTexture(ColorTexture);
    }
}
