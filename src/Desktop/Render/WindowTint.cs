using System.Numerics;

namespace ParkDrive.Desktop.Render;

/// <summary>
/// A plain colour the UI lays over the whole window (the dimmed backdrop behind a modal card), with
/// premultiplied alpha. Drawn as it is, it is one more blended pass over every pixel; when the 3D
/// view is put on the window through the off-screen picture anyway, the tint is mixed in there at
/// no cost (a black one drawn straight into the window is taken into the view's own colours), and
/// the UI drawn beneath the tint takes it on in its own colours (<see cref="Under"/>), which gives
/// the same picture.
/// </summary>
internal readonly record struct WindowTint(byte R, byte G, byte B, byte A)
{
    /// <summary>Premultiplied colour and coverage, 0 to 1, as the compose shader takes them.</summary>
    public Vector4 ForCompose => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>True unless the tint is black: only then does the picture beneath need a colour added, not just dimming.</summary>
    public bool HasColour => (R | G | B) != 0;

    /// <summary>
    /// The premultiplied colour a UI quad beneath the tint is drawn in instead: its own colour
    /// dimmed by the tint, plus the tint's colour over the part it covers. The quad's coverage stays.
    /// Exact for a plain quad; for a textured one only when the tint is black (the UI folds only black dims).
    /// </summary>
    public (byte r, byte g, byte b) Under(byte r, byte g, byte b, byte a)
    {
        int keep = 255 - A;
        return (Mix(r, keep, R, a), Mix(g, keep, G, a), Mix(b, keep, B, a));
    }

    private static byte Mix(byte own, int keep, byte tint, byte coverage) =>
        (byte)Math.Min(255, (own * keep + tint * coverage + 127) / 255);
}
