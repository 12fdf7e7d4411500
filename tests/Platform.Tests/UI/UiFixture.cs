/*
 * Runs UI tests frame by frame without a window. The UiWorld constructor registers a scene whose
 * loader creates the canvas and passes it to the test's build callback, then opens the scene and
 * runs one frame, so widgets have been stepped before the test begins. Pointer helpers convert
 * canvas points through Fit and advance the host. UiBuild supplies widgets for those callbacks.
 */
using System.Numerics;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.UI;

namespace ParkDrive.Platform.Tests.UI;

/// <summary>A headless host with one scene holding a canvas, and a mouse that works in canvas units.</summary>
internal sealed class UiWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public Entity Canvas { get; private set; } = null!;
    public List<string> Log { get; } = new();

    public UiWorld(Action<Entity> build, int screenWidth = 1920, int screenHeight = 1080)
    {
        Host = new HeadlessHost();
        Host.Device.SetScreenSize(screenWidth, screenHeight, false);
        // Hooked up before the scene opens, so lines written while it loads are collected too.
        Host.Engine.Log.LineWritten += Log.Add;
        Host.Engine.Scenes.Add("UI", _ =>
        {
            Canvas = Ui.Canvas().Entity;
            build(Canvas);
        });
        Host.Open(0);
        Step();
    }

    public Engine Engine => Host.Engine;
    public UiModule Module => Host.Engine.Module<UiModule>();
    public InputState Input => Host.Input;
    /// <summary>
    /// Computed on each read, so it follows a screen size changed during a test.
    /// </summary>
    public CanvasFit Fit => CanvasFit.For(Host.Device.ScreenWidth, Host.Device.ScreenHeight);

    /// <summary>
    /// The callback lasts for one frame and replaces any hook already set on the host.
    /// </summary>
    public void Step(Action<InputState>? input = null)
    {
        Host.InputEachFrame = input;
        Host.Step();
        Host.InputEachFrame = null;
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public Vector2 Px(Vector2 canvas) => Fit.CanvasToScreen(canvas);

    public void MoveTo(Vector2 canvas) => Step(i => i.SetMouse(Px(canvas)));
    public void Press(Vector2 canvas) => Step(i => { i.SetMouse(Px(canvas)); i.SetMouseButton(0, true); });
    public void Release(Vector2 canvas) => Step(i => { i.SetMouse(Px(canvas)); i.SetMouseButton(0, false); });

    /// <summary>
    /// Press and release take separate frames, so the widget sees the button go down before it
    /// comes up.
    /// </summary>
    public void Click(Vector2 canvas)
    {
        Press(canvas);
        Release(canvas);
    }

    public void Dispose() => Host.Dispose();
}

internal static class UiBuild
{
    /// <summary>A plain button with an image, placed by its centre on the canvas.</summary>
    public static UiButton Button(Entity parent, string name, Vector2 center, Vector2 size, Action? onClick = null)
    {
        var e = new Entity(name, parent);
        // A centre of (100, 50) and a size of (40, 20) put the corner at (80, 40).
        e.Add<UiRect>().Place(UiAnchor.TopLeft, center - size / 2, size).Pivot = Vector2.Zero;
        e.Add<UiImage>();
        var b = e.Add<UiButton>();
        if (onClick is not null) b.OnClick.Add(onClick);
        return b;
    }

    public static UiImage Image(Entity parent, string name, Vector2 center, Vector2 size)
    {
        var e = new Entity(name, parent);
        var r = e.Add<UiRect>().Place(UiAnchor.TopLeft, center - size / 2, size);
        r.Pivot = Vector2.Zero;
        return e.Add<UiImage>();
    }
}
