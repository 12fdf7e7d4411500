namespace ParkDrive.Desktop.Render;

/// <summary>
/// A rectangle of the window, in window pixels, that the UI paints over with fully opaque pixels
/// this frame (a card's face, a panel, a bar): the 3D view beneath it is never seen, so the view
/// marks it as nearest of all first and shades nothing there.
/// </summary>
internal readonly record struct UiCover(int X, int Y, int Width, int Height);
