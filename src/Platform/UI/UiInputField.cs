using System.Text;

namespace ParkDrive.Platform.UI;

/// <summary>
/// A one-line text entry (a nickname, say). A press on it gives it the keyboard; a press
/// elsewhere, Enter or Escape takes it away. Typed characters go in at the caret up to
/// <see cref="MaxLength"/>; Backspace, Delete, Left, Right, Home and End edit as usual.
/// It shows its text in <see cref="TextLabel"/> and <see cref="Placeholder"/> while empty.
/// </summary>
public sealed class UiInputField : UiWidget, ITextShown
{
    private string text = "";
    private int caret;
    private float blink;

    public UiEvent<string> OnChanged { get; private set; } = new();

    /// <summary>Enter was pressed.</summary>
    public UiEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>The field lost the keyboard (Enter, Escape, a press elsewhere, or <see cref="Unfocus"/>).</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public UiText? TextLabel { get; set; }
    public UiText? Placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Which characters may be typed; every printable character when null.</summary>
    public Func<char, bool>? CharacterFilter { get; set; }

    public bool IsFocused { get; private set; }
    public int CaretIndex => caret;

    /// <summary>The text; setting it drops characters the filter refuses and cuts it to the maximum length (no listeners are called).</summary>
    public string Text
    {
        get => text;
        set
        {
            text = Clean(value ?? "");
            caret = Math.Clamp(caret, 0, text.Length);
            if (!IsFocused) caret = text.Length;
            ShowText();
        }
    }

    /// <summary>Letters, digits, spaces, '-' and '_': a filter for names.</summary>
    public static bool NameCharacter(char c) => char.IsLetterOrDigit(c) || c == ' ' || c == '-' || c == '_';

    public void Focus()
    {
        if (!CanInteract) return;
        var ui = Engine.Current.Module<UiModule>();
        ui.SetFocus(this);
    }

    public void Unfocus()
    {
        if (!IsFocused) return;
        Engine.TryCurrent?.FindModule<UiModule>()?.SetFocus(null);
    }

    internal void Focused(bool on)
    {
        if (IsFocused == on) return;
        IsFocused = on;
        blink = 0f;
        if (on) caret = text.Length;
        ShowText();
        if (!on) OnEndEdit.Invoke(text);
    }

    private string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) continue;
            if (CharacterFilter is not null && !CharacterFilter(c)) continue;
            if (MaxLength > 0 && sb.Length >= MaxLength) break;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Types characters at the caret, as the keyboard would.</summary>
    public void Type(string typed)
    {
        var sb = new StringBuilder(text);
        int at = caret;
        foreach (char c in typed)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) continue;
            if (CharacterFilter is not null && !CharacterFilter(c)) continue;
            if (MaxLength > 0 && sb.Length >= MaxLength) break;
            sb.Insert(at++, c);
        }
        Replace(sb.ToString(), at);
    }

    internal void Edit(InputState input)
    {
        if (input.TypedText.Length > 0) Type(input.TypedText);
        // Every press counts, however many fell into this frame.
        for (int i = input.PressesOf(Key.Backspace); i > 0 && caret > 0; i--) Replace(text.Remove(caret - 1, 1), caret - 1);
        for (int i = input.PressesOf(Key.Delete); i > 0 && caret < text.Length; i--) Replace(text.Remove(caret, 1), caret);
        if (input.PressesOf(Key.Left) is int left and > 0) MoveCaret(caret - left);
        if (input.PressesOf(Key.Right) is int right and > 0) MoveCaret(caret + right);
        if (input.WasPressed(Key.Home)) MoveCaret(0);
        if (input.WasPressed(Key.End)) MoveCaret(text.Length);
        if (input.WasPressed(Key.Enter))
        {
            OnSubmit.Invoke(text);
            Unfocus();
        }
        else if (input.WasPressed(Key.Escape)) Unfocus();
    }

    private void MoveCaret(int to)
    {
        caret = Math.Clamp(to, 0, text.Length);
        blink = 0f;
        ShowText();
    }

    private void Replace(string newText, int newCaret)
    {
        bool changed = newText != text;
        text = newText;
        caret = Math.Clamp(newCaret, 0, text.Length);
        blink = 0f;
        ShowText();
        if (changed) OnChanged.Invoke(text);
    }

    private void ShowText()
    {
        if (TextLabel != null)
        {
            TextLabel.Text = text;
            TextLabel.caretIndex = IsFocused && blink < 0.55f ? caret : -1;
        }
        if (Placeholder != null) Placeholder.Entity.SetActive(text.Length == 0 && !IsFocused);
    }

    internal override void PointerDown(in UiPointer p) => Focus();
    internal override void PointerUp(in UiPointer p) => pressedBy = NoPointer;
    internal override void PointerCancel() => pressedBy = NoPointer;

    internal override void Animate(float unscaledDt)
    {
        if (!IsFocused)
        {
            if (TextLabel != null) TextLabel.caretIndex = -1;
            return;
        }
        blink = (blink + unscaledDt) % 1.1f;
        ShowText();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Unfocus();
    }

    protected internal override void OnCopied()
    {
        OnChanged = OnChanged.Clone();
        OnSubmit = OnSubmit.Clone();
        OnEndEdit = OnEndEdit.Clone();
        IsFocused = false;
    }
}
