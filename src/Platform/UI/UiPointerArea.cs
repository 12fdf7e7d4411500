using System.Numerics;

namespace ParkDrive.Platform.UI;

/// <summary>
/// A plain press-and-drag surface for on-screen controls (a steering wheel, a joystick, a
/// camera pad). It reports where the pointer went down, where it is while held, and when it lets go;
/// it keeps the pointer while dragging even outside its rect.
/// </summary>
public sealed class UiPointerArea : UiWidget
{
    public UiEvent<Vector2> OnDown { get; private set; } = new();
    public UiEvent<Vector2> OnDrag { get; private set; } = new();
    public UiEvent<Vector2> OnUp { get; private set; } = new();

    /// <summary>Where the pointer went down, in canvas units.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Where the holding pointer is now, in canvas units.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The holding pointer in the rect's own frame: (0,0) at the centre, (1,1) at the bottom-right corner.</summary>
    public Vector2 PointerFromCenter
    {
        get
        {
            var f = FractionOf(PointerPosition);
            return new Vector2(f.X * 2f - 1f, f.Y * 2f - 1f);
        }
    }

    internal override void PointerDown(in UiPointer p)
    {
        PressPosition = PointerPosition = p.Position;
        OnDown.Invoke(p.Position);
    }

    internal override void PointerMove(in UiPointer p)
    {
        if (p.Position == PointerPosition) return;
        PointerPosition = p.Position;
        OnDrag.Invoke(p.Position);
    }

    internal override void PointerUp(in UiPointer p)
    {
        PointerPosition = p.Position;
        pressedBy = NoPointer;
        OnUp.Invoke(p.Position);
    }

    internal override void PointerCancel()
    {
        if (pressedBy == NoPointer) return;
        pressedBy = NoPointer;
        OnUp.Invoke(PointerPosition);
    }

    protected internal override void OnDisable()
    {
        bool wasHeld = pressedBy != NoPointer;
        base.OnDisable();
        if (wasHeld) OnUp.Invoke(PointerPosition);
    }

    protected internal override void OnCopied()
    {
        OnDown = OnDown.Clone();
        OnDrag = OnDrag.Clone();
        OnUp = OnUp.Clone();
    }
}
