using System.Numerics;

namespace ParkDrive.Platform.UI;

/// <summary>One UI element as laid out this frame, in draw order.</summary>
public readonly struct UiNode
{
    internal UiNode(Entity entity, UiRect? rect, UiCanvas canvas, int parent, int depth, UiBox box, Matrix3x2 toCanvas, float alpha, bool catches, bool blocks, UiWidget? widget)
    {
        Entity = entity; Rect = rect; Canvas = canvas; Parent = parent; Depth = depth; Box = box; ToCanvas = toCanvas;
        Alpha = alpha; Catches = catches; Blocks = blocks; Widget = widget;
    }

    public Entity Entity { get; }
    public UiRect? Rect { get; }
    public UiCanvas Canvas { get; }

    /// <summary>Index of the parent node, -1 for a canvas.</summary>
    public int Parent { get; }
    public int Depth { get; }

    /// <summary>The element's layout box, in the space that <see cref="ToCanvas"/> maps to canvas units.</summary>
    public UiBox Box { get; }
    public Matrix3x2 ToCanvas { get; }

    /// <summary>Alpha after the groups and fades above and on it.</summary>
    public float Alpha { get; }

    /// <summary>The element has something that catches the pointer (a widget or a graphic that blocks).</summary>
    public bool Catches { get; }

    /// <summary>No group above switches pointer blocking off.</summary>
    public bool Blocks { get; }

    public UiWidget? Widget { get; }
}

/// <summary>
/// The UI part of the frame. Right after input it lays the canvases out, finds what the pointer
/// (the mouse, and each reported touch) is over, top-most first, and handles hover, press,
/// release, clicks, slider drags and text fields; it sets <see cref="InputState.PointerOverUi"/>.
/// After the late steps it moves animators, pulses and button tints and lays everything out for drawing.
/// Pointer positions come in window pixels and are mapped to the canvas with the device's screen size.
/// </summary>
public sealed class UiModule : IEngineModule
{
    /// <summary>Pointer id of the mouse.</summary>
    public const int MouseId = -1;

    private static ITextMeasurer measurer = new ApproximateTextMeasurer();

    private readonly List<UiCanvas> canvases = new();
    private readonly List<UiCanvas> order = new();
    private readonly List<UiNode> nodes = new();
    private readonly Dictionary<int, UiWidget> captures = new();
    private readonly HashSet<int> seenPointers = new();
    private readonly List<int> scratchIds = new();
    private long serial;
    private UiWidget? hovered;
    private UiInputField? focused;

    /// <summary>Measures text for layout; the desktop replaces the rough default with its font.</summary>
    public static ITextMeasurer Measurer
    {
        get => measurer;
        set => measurer = value ?? new ApproximateTextMeasurer();
    }

    /// <summary>The nodes of the last layout, in draw order.</summary>
    public IReadOnlyList<UiNode> Nodes => nodes;

    /// <summary>The frame of the last layout.</summary>
    public int LayoutFrame { get; private set; } = -1;

    /// <summary>How the canvas sits in the window at the last layout.</summary>
    public CanvasFit Fit { get; private set; } = CanvasFit.For(1920, 1080);

    public IReadOnlyList<UiCanvas> Canvases => canvases;

    /// <summary>The widget under the mouse, if any.</summary>
    public UiWidget? Hovered => hovered != null ? hovered : null;

    /// <summary>The text field that has the keyboard, if any.</summary>
    public UiInputField? Focused => focused != null ? focused : null;

    internal void Register(UiCanvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.enableSerial = ++serial;
        canvases.Add(canvas);
    }

    internal void Unregister(UiCanvas canvas) => canvases.Remove(canvas);

    // ---------------------------------------------------------------- frame steps

    public void AfterInput(Engine engine)
    {
        Layout(engine);
        engine.Input.uiReading = true;
        try { HandlePointers(engine.Input); }
        finally { engine.Input.uiReading = false; }
        if (focused != null && !focused.CanInteract) SetFocus(null);
        bool typing = focused != null;
        if (focused != null) focused.Edit(engine.Input);
        // The frame whose Enter or Escape closed the field still belongs to the field, so the game
        // does not take that Escape as its back key.
        engine.Input.TextEntryActive = typing || focused != null;
    }

    public void AfterLateUpdate(Engine engine)
    {
        float dt = engine.Clock.ScaledDelta;
        float udt = engine.Clock.UnscaledDeltaTime;
        int frame = engine.Clock.FrameCount;
        Layout(engine);
        for (int i = 0; i < nodes.Count; i++)
        {
            var comps = nodes[i].Entity.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case UiAnimator a when a.IsRunning: a.Advance(dt, udt, frame); break;
                    case UiPulse p when p.IsRunning: p.Advance(dt, udt); break;
                    case UiWidget w when w.IsRunning: w.Animate(udt); break;
                }
            }
        }
        Layout(engine);
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Lays out every live canvas now and rebuilds <see cref="Nodes"/>.</summary>
    public void Layout(Engine engine)
    {
        Fit = CanvasFit.For(engine.Device.ScreenWidth, engine.Device.ScreenHeight);
        LayoutFrame = engine.Clock.FrameCount;
        nodes.Clear();
        canvases.RemoveAll(c => c == null);
        order.Clear();
        foreach (var c in canvases)
            if (c.IsRunning && !HasCanvasAbove(c.Entity)) order.Add(c);
        order.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.enableSerial.CompareTo(b.enableSerial));
        foreach (var canvas in order)
            Visit(canvas.Entity, canvas, -1, 0, Fit.Box, Matrix3x2.Identity, 1f, true, true);
    }

    private static bool HasCanvasAbove(Entity e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
            if (p.Get<UiCanvas>() is { } c && c.IsRunning) return true;
        return false;
    }

    private void Visit(Entity e, UiCanvas canvas, int parent, int depth, UiBox parentBox, Matrix3x2 parentMatrix, float alpha, bool blocks, bool isRoot)
    {
        if (e.IsGone || !e.ActiveInHierarchy) return;
        UiRect? rect = null;
        UiWidget? widget = null;
        bool catches = false;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsGone) continue;
            switch (c)
            {
                case UiRect r when rect is null: rect = r; break;
                case UiGroup g when g.Enabled:
                    alpha *= g.Alpha;
                    blocks &= g.BlocksPointer;
                    break;
                case UiWidget w when w.IsRunning:
                    widget ??= w;
                    catches = true;
                    break;
                case UiGraphic gr when gr.IsRunning && gr.BlocksPointer:
                    catches = true;
                    break;
            }
        }

        UiBox box;
        Matrix3x2 m;
        if (isRoot || rect is null)
        {
            box = parentBox;
            m = parentMatrix;
        }
        else
        {
            box = rect.Resolve(parentBox);
            m = rect.LocalTransform(box) * parentMatrix;
            alpha *= rect.animAlpha;
        }
        if (rect is not null)
        {
            rect.box = box;
            rect.toCanvas = m;
            rect.alpha = alpha;
            rect.layoutFrame = LayoutFrame;
        }

        int index = nodes.Count;
        nodes.Add(new UiNode(e, rect, canvas, parent, depth, box, m, alpha, catches, blocks, widget));
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], canvas, index, depth + 1, box, m, alpha, blocks, false);
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>The index of the top-most node that catches the pointer at a canvas point, or -1.</summary>
    public int HitTest(Vector2 canvasPoint)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.Catches || !n.Blocks || n.Alpha <= 0.001f) continue;
            if (!Matrix3x2.Invert(n.ToCanvas, out var inv)) continue;
            if (n.Box.Contains(Vector2.Transform(canvasPoint, inv))) return i;
        }
        return -1;
    }

    /// <summary>The top-most element that catches the pointer at a point in window pixels, if any.</summary>
    public Entity? ElementAt(Vector2 screenPixels)
    {
        int i = HitTest(Fit.ScreenToCanvas(screenPixels));
        return i < 0 ? null : nodes[i].Entity;
    }

    // A pointer held by a widget counts as over the UI up to and including the frame it lets go,
    // so the game never takes a drag that began on a widget as a tap on the world.

    /// <summary>The widget that takes a pointer at this node: the nearest one on it or above it, if that one is interactable.</summary>
    private UiWidget? HandlerOf(int node)
    {
        for (int i = node; i >= 0; i = nodes[i].Parent)
        {
            var w = nodes[i].Widget;
            if (w is not null) return w.CanInteract ? w : null;
        }
        return null;
    }

    // ---------------------------------------------------------------- pointers

    private void HandlePointers(InputState input)
    {
        bool over = false;
        seenPointers.Clear();

        // The mouse.
        var mousePos = Fit.ScreenToCanvas(input.MousePosition);
        var mouseHandler = Pointer(MouseId, mousePos, input.IsMouseDown(0), input.WasMousePressed(0), input.WasMouseReleased(0), ref over);
        SetHovered(mouseHandler);

        // Touches the host reported (the mouse is not among them).
        var touches = input.ReportedTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Id == MouseId) continue;
            var p = Fit.ScreenToCanvas(t.Position);
            Pointer(t.Id, p, t.Phase != TouchPhase.Ended, t.Phase == TouchPhase.Began, t.Phase == TouchPhase.Ended, ref over);
        }

        // A touch that vanished without an end is cancelled.
        scratchIds.Clear();
        foreach (var id in captures.Keys)
            if (!seenPointers.Contains(id)) scratchIds.Add(id);
        foreach (var id in scratchIds)
        {
            captures[id].PointerCancel();
            captures.Remove(id);
            pressPositions.Remove(id);
        }

        input.PointerOverUi = over;
    }

    private readonly Dictionary<int, Vector2> pressPositions = new();

    private UiWidget? Pointer(int id, Vector2 pos, bool down, bool pressedNow, bool releasedNow, ref bool over)
    {
        seenPointers.Add(id);
        int hit = HitTest(pos);
        if (hit >= 0) over = true;
        var handler = hit >= 0 ? HandlerOf(hit) : null;

        if (pressedNow)
        {
            if (captures.Remove(id, out var old)) old.PointerCancel();
            if (focused != null && !ReferenceEquals(handler, focused)) SetFocus(null);
            if (handler is not null)
            {
                captures[id] = handler;
                pressPositions[id] = pos;
                handler.pressedBy = id;
                handler.PointerDown(new UiPointer(id, pos, pos, true));
            }
        }

        if (captures.TryGetValue(id, out var held))
        {
            over = true;
            var pressPos = pressPositions.GetValueOrDefault(id, pos);
            if (!held.CanInteract)
            {
                held.PointerCancel();
                captures.Remove(id);
                pressPositions.Remove(id);
            }
            else if (releasedNow || !down)
            {
                captures.Remove(id);
                pressPositions.Remove(id);
                held.PointerUp(new UiPointer(id, pos, pressPos, ReferenceEquals(handler, held)));
                held.pressedBy = UiWidget.NoPointer;
            }
            else if (!pressedNow)
            {
                held.PointerMove(new UiPointer(id, pos, pressPos, ReferenceEquals(handler, held)));
            }
        }
        return handler;
    }

    private void SetHovered(UiWidget? w)
    {
        if (ReferenceEquals(w, hovered)) return;
        if (hovered != null) hovered.hovered = false;
        hovered = w;
        if (w is not null) w.hovered = true;
    }

    internal void SetFocus(UiInputField? field)
    {
        if (ReferenceEquals(field, focused)) return;
        var old = focused;
        focused = field;
        if (old != null) old.Focused(false);
        if (field is not null) field.Focused(true);
    }
}
