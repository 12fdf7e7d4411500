namespace ParkDrive.Platform.UI;

/// <summary>
/// An on/off switch: a click flips it and shows or hides <see cref="Checkmark"/>. Toggles that
/// share a <see cref="Group"/> work as radio buttons: switching one on switches the others off.
/// </summary>
public sealed class UiToggle : UiWidget, IPressable
{
    private bool isOn;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();
    public Entity? Checkmark { get; set; }
    public UiToggleGroup? Group { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetWithoutNotify(bool on) => Set(on, notify: false);

    private void Set(bool on, bool notify)
    {
        if (!on && Group != null && !Group.AllowAllOff && isOn && Group.CountOn() == 1) on = true;
        bool changed = on != isOn;
        isOn = on;
        if (Checkmark != null) Checkmark.SetActive(on);
        if (!changed) return;
        if (on && Group != null) Group.TurnOffOthers(this, notify);
        if (notify) OnValueChanged.Invoke(on);
    }

    /// <summary>Flips the toggle as a tap would (in a group, a tap only switches on); false when not interactable.</summary>
    public bool Press()
    {
        if (!CanInteract) return false;
        IsOn = Group != null ? true : !isOn;
        return true;
    }

    internal override void PointerUp(in UiPointer p)
    {
        pressedBy = NoPointer;
        if (p.IsOver) Press();
    }

    internal override void PointerCancel() => pressedBy = NoPointer;

    protected internal override void OnAttached()
    {
        if (Checkmark != null) Checkmark.SetActive(isOn);
    }

    protected internal override void OnCopied() => OnValueChanged = OnValueChanged.Clone();
}

/// <summary>Makes the toggles that name it as their group exclusive.</summary>
public sealed class UiToggleGroup : Component
{
    private readonly List<UiToggle> members = new();

    /// <summary>When false (the default), the last toggle that is on cannot be switched off.</summary>
    public bool AllowAllOff { get; set; }

    /// <summary>Adds a toggle to the group.</summary>
    public void Add(UiToggle toggle)
    {
        if (!members.Contains(toggle)) members.Add(toggle);
        toggle.Group = this;
    }

    public IReadOnlyList<UiToggle> Members => members;

    internal int CountOn() => members.Count(t => t != null && t.IsOn);

    internal void TurnOffOthers(UiToggle on, bool notify)
    {
        foreach (var t in members.ToArray())
        {
            if (t == null || ReferenceEquals(t, on) || !t.IsOn) continue;
            t.Group = null;
            if (notify) t.IsOn = false; else t.SetWithoutNotify(false);
            t.Group = this;
        }
    }
}
