using System.Numerics;

namespace ParkDrive.Platform.UI;

/// <summary>What a widget learns about a pointer (the mouse or one touch), in canvas units.</summary>
public readonly record struct UiPointer(int Id, Vector2 Position, Vector2 PressPosition, bool IsOver);

/// <summary>
/// Base of the widgets that take the pointer: buttons, sliders, toggles, input fields and pointer areas.
/// A widget responds only while it is enabled, its entity is active in the hierarchy, it is
/// <see cref="Interactable"/> and no <see cref="UiGroup"/> above it switches interaction off.
/// </summary>
public abstract class UiWidget : Component
{
    internal int pressedBy = NoPointer;
    internal bool pointerInside;
    internal bool hovered;
    internal const int NoPointer = int.MinValue;

    public bool Interactable { get; set; } = true;

    /// <summary>True when the widget would take a press now.</summary>
    public bool CanInteract => IsRunning && Interactable && GroupsAllow(Entity);

    /// <summary>The mouse is over the widget (and no widget above it takes the pointer).</summary>
    public bool IsHovered => hovered && CanInteract;

    /// <summary>A pointer went down on the widget and has not been released.</summary>
    public bool IsHeld => pressedBy != NoPointer && CanInteract;

    /// <summary>The rect on the same entity, if any.</summary>
    public UiRect? Rect => Entity.Get<UiRect>();

    internal static bool GroupsAllow(Entity e)
    {
        for (var p = e; p is not null; p = p.Parent)
        {
            foreach (var c in p.Components)
                if (c is UiGroup g && !g.IsGone && g.Enabled && !g.Interactable) return false;
            if (p.Get<UiCanvas>() is not null) break;
        }
        return true;
    }

    // ---------------------------------------------------------------- hooks called by the UI module

    internal virtual void PointerDown(in UiPointer p) { }
    internal virtual void PointerMove(in UiPointer p) { }
    internal virtual void PointerUp(in UiPointer p) { }
    internal virtual void PointerCancel() { }

    /// <summary>Visual state, once a frame after the late steps.</summary>
    internal virtual void Animate(float unscaledDt) { }

    /// <summary>Converts a canvas point into 0..1 fractions of this widget's rect (unclamped).</summary>
    protected Vector2 FractionOf(Vector2 canvasPoint)
    {
        var r = Rect;
        if (r is null) return new Vector2(0.5f);
        var local = r.CanvasToLocal(canvasPoint);
        var b = r.Box;
        return new Vector2(b.Width > 0 ? (local.X - b.X) / b.Width : 0.5f, b.Height > 0 ? (local.Y - b.Y) / b.Height : 0.5f);
    }

    protected internal override void OnDisable()
    {
        pressedBy = NoPointer;
        pointerInside = false;
        hovered = false;
    }
}

/// <summary>
/// Alpha, interaction and pointer blocking for a whole subtree (a panel): <see cref="Alpha"/>
/// multiplies the alpha of everything below; with <see cref="Interactable"/> off no widget below
/// takes the pointer; with <see cref="BlocksPointer"/> off nothing below catches it at all.
/// </summary>
public sealed class UiGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksPointer { get; set; } = true;
}
