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
    /// (when it has one, and the program takes it) added by the shader. Where the UI's opaque
    /// <paramref name="covers"/> will paint over the view, nothing is stretched.
    /// </summary>
    public unsafe void Compose(DrawArea area, ComposeProgram program, WindowTint? tint = null, IReadOnlyList<UiCover>? covers = null)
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
        var rectColour = new Color(left, left, left, (byte)255);
        float sx = Width / (float)area.Width, sy = Height / (float)area.Height;
        foreach (var p in Uncovered(area, covers))
        {
            // Render textures are stored bottom row first: each piece reads its rows upside down.
            float top = (p.Y - area.Y) * sy, rows = p.Height * sy;
            var source = new Rectangle((p.X - area.X) * sx, Height - top - rows, p.Width * sx, -rows);
            Raylib.DrawTexturePro(target.Texture, source, new Rectangle(p.X, p.Y, p.Width, p.Height), Vector2.Zero, 0f, rectColour);
        }
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private readonly List<UiCover> pieces = new(), scratch = new(), largest = new();

    /// <summary>Covers smaller than this on a side are not cut out: their pixels cost less than the extra pieces.</summary>
    internal const int MinCutPixels = 48;

    /// <summary>At most this many pieces: past it the smaller covers are stretched over like the rest.</summary>
    internal const int MaxPieces = 48;

    private static readonly Comparison<UiCover> LargestFirst = (a, b) => ((long)b.Width * b.Height).CompareTo((long)a.Width * a.Height);

    /// <summary>
    /// Rectangles that together cover the area except where the covers lie, none overlapping
    /// another: the area itself cut around each cover in turn, largest cover first. The list is
    /// the target's own, good until the next call.
    /// </summary>
    internal List<UiCover> Uncovered(DrawArea area, IReadOnlyList<UiCover>? covers)
    {
        List<UiCover> into = pieces, spare = scratch;
        into.Clear();
        into.Add(new UiCover(area.X, area.Y, area.Width, area.Height));
        if (covers is null || covers.Count == 0) return into;
        largest.Clear();
        foreach (var c in covers) if (c.Width >= MinCutPixels && c.Height >= MinCutPixels) largest.Add(c);
        largest.Sort(LargestFirst);
        foreach (var c in largest)
        {
            spare.Clear();
            foreach (var r in into) Cut(r, c, spare);
            if (spare.Count > MaxPieces) break;
            (into, spare) = (spare, into);
        }
        return into;
    }

    /// <summary>What of <paramref name="r"/> lies outside <paramref name="c"/>: up to four bands (above, below, left, right).</summary>
    private static void Cut(UiCover r, UiCover c, List<UiCover> into)
    {
        int rx1 = r.X + r.Width, ry1 = r.Y + r.Height, cx1 = c.X + c.Width, cy1 = c.Y + c.Height;
        if (c.X >= rx1 || cx1 <= r.X || c.Y >= ry1 || cy1 <= r.Y) { into.Add(r); return; }
        int top = Math.Max(r.Y, c.Y), bottom = Math.Min(ry1, cy1);
        if (c.Y > r.Y) into.Add(new UiCover(r.X, r.Y, r.Width, c.Y - r.Y));
        if (cy1 < ry1) into.Add(new UiCover(r.X, cy1, r.Width, ry1 - cy1));
        if (c.X > r.X) into.Add(new UiCover(r.X, top, c.X - r.X, bottom - top));
        if (cx1 < rx1) into.Add(new UiCover(cx1, top, rx1 - cx1, bottom - top));
    }

    private void Release()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }

    public void Dispose() => Release();
}
