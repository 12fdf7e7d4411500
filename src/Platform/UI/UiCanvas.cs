using System.Numerics;

namespace ParkDrive.Platform.UI;

/// <summary>
/// How the canvas sits in a window. The canvas is scaled uniformly by the smaller of
/// width / 1920 and height / 1080 (the same as width / 1280 and height / 720) and fills the whole
/// window: at 16:9 it is the 1920 x 1080 reference area, a wider window gives it more width, a
/// taller one more height. Elements keep their anchors, so corners stay in the corners and centred
/// panels stay centred, and nothing laid out for 1920 x 1080 is ever cut off.
/// </summary>
public readonly record struct CanvasFit(float Scale, int ScreenWidth, int ScreenHeight)
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public static CanvasFit For(int screenWidth, int screenHeight)
    {
        int w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        return new CanvasFit(MathF.Min(w / ReferenceWidth, h / ReferenceHeight), w, h);
    }

    /// <summary>The canvas's width in canvas units (1920 or more).</summary>
    public float Width => ScreenWidth / Scale;

    /// <summary>The canvas's height in canvas units (1080 or more).</summary>
    public float Height => ScreenHeight / Scale;

    /// <summary>The whole canvas in canvas units: the root rect every canvas lays out in.</summary>
    public UiBox Box => new(0, 0, Width, Height);

    /// <summary>Window pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixels) => pixels / Scale;

    /// <summary>Canvas units to window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;

    /// <summary>The transform from canvas units to window pixels.</summary>
    public Matrix3x2 CanvasToScreenMatrix => Matrix3x2.CreateScale(Scale);
}

/// <summary>
/// The root of a UI tree: its rect is the whole canvas (see <see cref="CanvasFit"/>). Everything below it
/// is drawn in tree order (a parent before its children, siblings in child order), canvases in
/// ascending <see cref="SortOrder"/> and then in the order they came up.
/// </summary>
public sealed class UiCanvas : Component
{
    /// <summary>Canvases with a higher order are drawn later, on top, and take the pointer first.</summary>
    public int SortOrder { get; set; }

    internal long enableSerial;

    protected internal override void OnEnable() => Engine.Current.Module<UiModule>().Register(this);

    protected internal override void OnDisable() => Engine.TryCurrent?.FindModule<UiModule>()?.Unregister(this);
}
