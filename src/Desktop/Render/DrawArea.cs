namespace ParkDrive.Desktop.Render;

/// <summary>The part of the window the 3D view fills, in window pixels: the whole window, at its own shape.</summary>
public readonly record struct DrawArea(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// The whole window. The camera's field of view follows the window's shape (see
    /// Camera.VerticalFieldOfView), so no shape needs bars.
    /// </summary>
    public static DrawArea For(int windowWidth, int windowHeight) =>
        new(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));

    public float Aspect => Width / (float)Height;
}
