using System.Numerics;

namespace ParkDrive.Platform.UI;

/// <summary>
/// How the 1920 x 1080 reference canvas sits in a window: scaled uniformly to fit and centred,
/// so a window of another shape shows bars beside or above the 16:9 area.
/// </summary>
public readonly record struct CanvasFit(float Scale, Vector2 Offset, int ScreenWidth, int ScreenHeight)
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public static CanvasFit For(int screenWidth, int screenHeight)
    {
        int w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        float s = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        var offset = new Vector2((w - ReferenceWidth * s) * 0.5f, (h - ReferenceHeight * s) * 0.5f);
        return new CanvasFit(s, offset, w, h);
    }

    /// <summary>Window pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixels) => (pixels - Offset) / Scale;

    /// <summary>Canvas units to window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale + Offset;

    /// <summary>The 16:9 area in window pixels.</summary>
    public UiBox ScreenArea => new(Offset.X, Offset.Y, ReferenceWidth * Scale, ReferenceHeight * Scale);

    /// <summary>The transform from canvas units to window pixels.</summary>
    public Matrix3x2 CanvasToScreenMatrix => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);
}

/// <summary>
/// The root of a UI tree: its rect is the whole 1920 x 1080 reference area. Everything below it
/// is drawn in tree order (a parent before its children, siblings in child order), canvases in
/// ascending <see cref="SortOrder"/> and then in the order they came up.
/// </summary>
public sealed class UiCanvas : Component
{
    /// <summary>Canvases with a higher order are drawn later, on top, and take the pointer first.</summary>
    public int SortOrder { get; set; }

    internal long enableSerial;

    public static UiBox ReferenceBox => new(0, 0, CanvasFit.ReferenceWidth, CanvasFit.ReferenceHeight);

    protected internal override void OnEnable() => Engine.Current.Module<UiModule>().Register(this);

    protected internal override void OnDisable() => Engine.TryCurrent?.FindModule<UiModule>()?.Unregister(this);
}
