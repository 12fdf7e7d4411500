using System.Numerics;

namespace ParkDrive.Platform.UI;

/// <summary>
/// A slider: a value between <see cref="Min"/> and <see cref="Max"/>, set by pressing and dragging
/// along the slider's rect (left to right, or bottom to top when <see cref="Vertical"/>).
/// It stretches <see cref="FillRect"/> from the start up to the value and places
/// <see cref="HandleRect"/> at the value, both inside their parent's rect.
/// </summary>
public sealed class UiSlider : UiWidget
{
    private float min, max = 1f, value;
    private bool wholeNumbers;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public UiRect? FillRect { get; set; }
    public UiRect? HandleRect { get; set; }
    public bool Vertical { get; set; }

    public float Min
    {
        get => min;
        set { min = value; SetValueWithoutNotify(this.value); }
    }

    public float Max
    {
        get => max;
        set { max = value; SetValueWithoutNotify(this.value); }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; SetValueWithoutNotify(this.value); }
    }

    /// <summary>The value, kept between Min and Max; setting a new value calls the listeners.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = min;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        PlaceParts();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Moves the fill and handle to the current value.</summary>
    public void PlaceParts()
    {
        float t = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = Vertical ? new Vector2(1f, 1f) : new Vector2(t, 1f);
            if (Vertical) FillRect.AnchorMin = new Vector2(0f, 1f - t);
        }
        if (HandleRect != null)
        {
            var a = Vertical ? new Vector2(0.5f, 1f - t) : new Vector2(t, 0.5f);
            HandleRect.AnchorMin = a;
            HandleRect.AnchorMax = a;
        }
    }

    internal override void PointerDown(in UiPointer p) => Drag(p.Position);
    internal override void PointerMove(in UiPointer p) => Drag(p.Position);
    internal override void PointerUp(in UiPointer p) { Drag(p.Position); pressedBy = NoPointer; }
    internal override void PointerCancel() => pressedBy = NoPointer;

    private void Drag(Vector2 canvasPoint)
    {
        var f = FractionOf(canvasPoint);
        if (float.IsNaN(f.X) || float.IsNaN(f.Y)) return;
        NormalizedValue = Vertical ? 1f - f.Y : f.X;
    }

    protected internal override void OnAttached() => PlaceParts();

    protected internal override void OnCopied() => OnValueChanged = OnValueChanged.Clone();
}
