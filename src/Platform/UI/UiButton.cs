namespace ParkDrive.Platform.UI;

public enum UiButtonState { Normal, Hovered, Pressed, Disabled }

/// <summary>
/// A button: a press and release over it calls the <see cref="OnClick"/> listeners. It tints its
/// <see cref="Target"/> graphic (the image on the same entity unless told) by state, and shrinks
/// a little while held. <see cref="OnDown"/> and <see cref="OnUp"/> serve hold-to-use controls (pedals).
/// </summary>
public sealed class UiButton : UiWidget, IPressable
{
    private UiGraphic? target;
    private UiColor shownTint = UiColor.White;
    private float shownGrey;
    private float shownScale = 1f;
    private bool primed;

    public UiEvent OnClick { get; private set; } = new();

    /// <summary>A pointer went down on the button.</summary>
    public UiEvent OnDown { get; private set; } = new();

    /// <summary>The pointer that went down was released (over the button or not) or the press was cancelled.</summary>
    public UiEvent OnUp { get; private set; } = new();

    /// <summary>The graphic tinted by state; defaults to the image on the button's entity.</summary>
    public UiGraphic? Target
    {
        get => target != null ? target : Entity?.Get<UiImage>();
        set => target = value;
    }

    public UiColor NormalTint { get; set; } = UiColor.White;
    public UiColor HoverTint { get; set; } = new(1.1f, 1.1f, 1.1f, 1f);
    public UiColor PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);
    public UiColor DisabledTint { get; set; } = new(0.8f, 0.8f, 0.8f, 0.75f);

    /// <summary>How grey a disabled button turns, 0 to 1.</summary>
    public float DisabledGrey { get; set; } = 0.85f;

    /// <summary>Scale while held down.</summary>
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>Seconds (real time) a change of tint takes.</summary>
    public float TintSeconds { get; set; } = 0.08f;

    public UiButtonState State =>
        !CanInteract ? UiButtonState.Disabled
        : pressedBy != NoPointer && pointerInside ? UiButtonState.Pressed
        : IsHovered ? UiButtonState.Hovered
        : UiButtonState.Normal;

    /// <summary>Presses the button as a tap would: calls the click listeners when it is active and interactable; false otherwise.</summary>
    public bool Press()
    {
        if (!CanInteract) return false;
        OnClick.Invoke();
        return true;
    }

    internal override void PointerDown(in UiPointer p)
    {
        pointerInside = true;
        OnDown.Invoke();
    }

    internal override void PointerMove(in UiPointer p) => pointerInside = p.IsOver;

    internal override void PointerUp(in UiPointer p)
    {
        bool click = p.IsOver;
        pressedBy = NoPointer;
        pointerInside = false;
        OnUp.Invoke();
        if (click) Press();
    }

    internal override void PointerCancel()
    {
        if (pressedBy == NoPointer) return;
        pressedBy = NoPointer;
        pointerInside = false;
        OnUp.Invoke();
    }

    internal override void Animate(float unscaledDt)
    {
        var state = State;
        var wantTint = state switch
        {
            UiButtonState.Hovered => HoverTint,
            UiButtonState.Pressed => PressedTint,
            UiButtonState.Disabled => DisabledTint,
            _ => NormalTint,
        };
        float wantGrey = state == UiButtonState.Disabled ? DisabledGrey : 0f;
        float wantScale = state == UiButtonState.Pressed ? PressedScale : 1f;
        float k = TintSeconds <= 0f || !primed ? 1f : Math.Clamp(unscaledDt / TintSeconds, 0f, 1f);
        primed = true;
        shownTint = UiColor.Lerp(shownTint, wantTint, k);
        shownGrey += (wantGrey - shownGrey) * k;
        shownScale += (wantScale - shownScale) * Math.Clamp(k * 1.5f, 0f, 1f);
        var g = Target;
        if (g != null)
        {
            g.stateTint = shownTint;
            g.stateGrey = shownGrey;
        }
        var r = Rect;
        if (r != null) r.pressScale = shownScale;
    }

    protected internal override void OnCopied()
    {
        OnClick = OnClick.Clone();
        OnDown = OnDown.Clone();
        OnUp = OnUp.Clone();
    }

    protected internal override void OnDisable()
    {
        bool wasHeld = pressedBy != NoPointer;
        base.OnDisable();
        if (wasHeld) OnUp.Invoke();
        var r = Rect;
        if (r != null) r.pressScale = 1f;
        shownScale = 1f;
        primed = false;
    }
}
