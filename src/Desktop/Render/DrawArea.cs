namespace ParkDrive.Desktop.Render;

/// <summary>The 16:9 part of the window that the 3D view and the UI canvas fill, in window pixels (bars around it).</summary>
public readonly record struct DrawArea(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// The largest centred 16:9 area of a window: the same fit the UI canvas of 1920 x 1080
    /// reference units uses (uniform scale, centred).
    /// </summary>
    public static DrawArea For(int windowWidth, int windowHeight)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        float scale = MathF.Min(ww / 1920f, wh / 1080f);
        int w = Math.Clamp((int)MathF.Round(1920f * scale), 1, ww);
        int h = Math.Clamp((int)MathF.Round(1080f * scale), 1, wh);
        return new DrawArea((ww - w) / 2, (wh - h) / 2, w, h);
    }

    public float Aspect => Width / (float)Height;
}
