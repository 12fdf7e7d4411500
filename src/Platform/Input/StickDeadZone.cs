using System.Numerics;

namespace ParkDrive.Platform;

/// <summary>
/// The one dead zone of the gamepad's sticks, applied where a stick is read from the device: a
/// stick resting closer to the centre than <see cref="Radius"/> reads as 0, and the rest of its
/// travel is stretched to 0..1 so a small push still steers a little. What reaches
/// <see cref="InputState"/> is already clean; nothing downstream cuts it again.
/// </summary>
public static class StickDeadZone
{
    /// <summary>Sticks closer to the centre than this read as 0.</summary>
    public const float Radius = 0.12f;

    public static Vector2 Apply(Vector2 stick)
    {
        float len = stick.Length();
        if (len < Radius) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - Radius) / (1f - Radius));
        return stick / len * scaled;
    }
}
