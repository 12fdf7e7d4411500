using System.Numerics;

namespace ParkDrive.Game.Content.Menu;

/// <summary>
/// A part of the screen a vehicle must be seen in, in the screen's own measure: -1 at the left and
/// bottom edges, 1 at the right and top.
/// </summary>
public readonly record struct ScreenWindow(float Left, float Right, float Bottom, float Top)
{
    public bool Holds(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;

    /// <summary>The window drawn in by a margin each side (room for a camera still gliding, a vehicle settling).</summary>
    public ScreenWindow Inset(float margin) => new(Left + margin, Right - margin, Bottom + margin, Top - margin);
}
