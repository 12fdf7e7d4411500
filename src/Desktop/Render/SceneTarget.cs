using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ParkDrive.Desktop.Render;

/// <summary>
/// The off-screen picture the 3D view is drawn into when it is drawn smaller than the window
/// (the render scale) or its edges are smoothed: a colour texture with its own depth buffer,
/// made again when the size it must have changes (a new scale, a resized window), then stretched
/// onto the view's area of the window, under the UI.
/// </summary>
internal sealed partial class SceneTarget : IDisposable
{
    private RenderTexture2D target;
    private int windowWidth, windowHeight;

    // Raylib's end of texture mode leaves rlgl's framebuffer size at the texture's; it is put back
    // by hand (rlgl has the setters, the binding does not carry them).
    [LibraryImport("raylib", EntryPoint = "rlSetFramebufferWidth")]
    private static partial void SetFramebufferWidth(int width);

    [LibraryImport("raylib", EntryPoint = "rlSetFramebufferHeight")]
    private static partial void SetFramebufferHeight(int height);

    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;
    public bool Ready => target.Id != 0;

    /// <summary>Pixels of the off-screen picture for a view area at a scale (of each side), at least one.</summary>
    public static (int width, int height) SizeFor(DrawArea area, float scale)
    {
        scale = Math.Clamp(scale, RenderScale.Min, RenderScale.Max);
        return (Math.Max(1, (int)MathF.Round(area.Width * scale)), Math.Max(1, (int)MathF.Round(area.Height * scale)));
    }

    /// <summary>Starts drawing into a picture of this size; false (nothing bound) when the device cannot make one.</summary>
    public bool Begin(int width, int height)
    {
        if (target.Id == 0 || Width != width || Height != height)
        {
            Release();
            target = Raylib.LoadRenderTexture(width, height);
            if (target.Id == 0 || !Raylib.IsRenderTextureValid(target))
            {
                Release();
                return false;
            }
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }
        windowWidth = Rlgl.GetFramebufferWidth();
        windowHeight = Rlgl.GetFramebufferHeight();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black); // its depth above all; the sky covers the colour
        return true;
    }

    /// <summary>
    /// Brings the window library's record of the window's framebuffer up to the window's size: it
    /// does not follow a resize, and the passes read it back to find and restore the window.
    /// </summary>
    public static void FollowWindow()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0 || (w == Rlgl.GetFramebufferWidth() && h == Rlgl.GetFramebufferHeight())) return;
        SetFramebufferWidth(w);
        SetFramebufferHeight(h);
    }

    public void End()
    {
        Raylib.EndTextureMode();
        SetFramebufferWidth(windowWidth);
        SetFramebufferHeight(windowHeight);
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
    }

    /// <summary>
    /// Stretches the picture over the area of the window, opaque, through the given shader, with a
    /// tint mixed in: the part of the picture it leaves as the rectangle's colour, its own colour
    /// (when it has one, and the program takes it) added by the shader.
    /// </summary>
    public unsafe void Compose(DrawArea area, ComposeProgram program, WindowTint? tint = null)
    {
        var shader = program.Shader;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        if (program.AreaOrigin >= 0)
            Raylib.SetShaderValue(shader, program.AreaOrigin, new Vector2(area.X, Rlgl.GetFramebufferHeight() - (area.Y + area.Height)), ShaderUniformDataType.Vec2);
        var colour = tint?.ForCompose ?? Vector4.Zero;
        if (program.TintColour >= 0)
            Raylib.SetShaderValue(shader, program.TintColour, new Vector3(colour.X, colour.Y, colour.Z), ShaderUniformDataType.Vec3);
        byte left = (byte)(255 - (tint?.A ?? 0));
        // Render textures are stored bottom row first: read them upside down.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(area.X, area.Y, area.Width, area.Height), Vector2.Zero, 0f, new Color(left, left, left, (byte)255));
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }

    public void Dispose() => Release();
}
