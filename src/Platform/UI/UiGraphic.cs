using System.Numerics;

namespace ParkDrive.Platform.UI;

/// <summary>Something a UI element draws: an image or a text. Its rect is the entity's <see cref="UiRect"/>.</summary>
public abstract class UiGraphic : Component
{
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>When set, the graphic catches the pointer: widgets under it (earlier in draw order) do not get it.</summary>
    public bool BlocksPointer { get; set; } = true;

    // Written by a button that uses this graphic as its target.
    internal UiColor stateTint = UiColor.White;
    internal float stateGrey;

    /// <summary>The colour the painter uses: <see cref="Color"/> times the button state tint, before the rect's alpha.</summary>
    public UiColor TintedColor => stateGrey > 0f ? (Color * stateTint).Desaturate(stateGrey) : Color * stateTint;
}

public enum UiImageMode
{
    /// <summary>The sprite is stretched over the rect.</summary>
    Simple,
    /// <summary>The sprite's borders keep their size and its middle stretches (nine-slice).</summary>
    Sliced,
}

public enum UiFill
{
    None,
    /// <summary>Shows the left part (or right part with <see cref="UiImage.FillFromEnd"/>).</summary>
    Horizontal,
    /// <summary>Shows the bottom part (or top part with <see cref="UiImage.FillFromEnd"/>).</summary>
    Vertical,
    /// <summary>Shows a pie slice that sweeps clockwise from <see cref="UiImage.RadialStart"/> (anticlockwise with <see cref="UiImage.FillFromEnd"/>).</summary>
    Radial,
}

/// <summary>
/// A coloured rectangle, or a sprite tinted by <see cref="UiGraphic.Color"/>, optionally only partly
/// shown by <see cref="FillAmount"/>.
/// A sliced image filled horizontally or vertically shrinks instead of being cut, so a rounded bar keeps its rounded end.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public UiImageMode Mode { get; set; } = UiImageMode.Simple;
    public UiFill Fill { get; set; } = UiFill.None;

    /// <summary>How much of the image shows, 0 to 1 (clamped); only used when <see cref="Fill"/> is set.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool FillFromEnd { get; set; }

    /// <summary>Where a radial fill starts, in degrees clockwise from the top.</summary>
    public float RadialStart { get; set; }

    /// <summary>Keeps the sprite's width-to-height ratio, fitted and centred in the rect (simple images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Scales the borders of a sliced sprite.</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>The box the image covers inside its rect's box once <see cref="PreserveAspect"/> is applied.</summary>
    public UiBox DrawBox(UiBox rect)
    {
        if (!PreserveAspect || Sprite is null || Mode == UiImageMode.Sliced) return rect;
        float aspect = Sprite.Width / (float)Math.Max(1, Sprite.Height);
        if (rect.Width <= 0 || rect.Height <= 0) return rect;
        float w = rect.Width, h = rect.Width / aspect;
        if (h > rect.Height) { h = rect.Height; w = h * aspect; }
        return new UiBox(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }
}

public enum UiTextAlign { Left, Center, Right }
public enum UiTextVertical { Top, Middle, Bottom }

/// <summary>
/// A text label in the bundled font. <see cref="FontSize"/> is in canvas units (the height of a line).
/// Text does not catch the pointer unless told to.
/// </summary>
public sealed class UiText : UiGraphic, ITextShown
{
    private string text = "";

    public UiText() => BlocksPointer = false;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public float FontSize { get; set; } = 40f;
    public UiTextAlign Align { get; set; } = UiTextAlign.Center;
    public UiTextVertical VerticalAlign { get; set; } = UiTextVertical.Middle;

    /// <summary>Breaks lines at spaces to fit the rect's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Makes the font smaller (down to <see cref="MinFontSize"/>) when the text would not fit the rect.</summary>
    public bool ShrinkToFit { get; set; }
    public float MinFontSize { get; set; } = 16f;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Extra space between letters, in canvas units.</summary>
    public float LetterSpacing { get; set; }

    /// <summary>A drop shadow under the text, drawn when set.</summary>
    public UiColor? Shadow { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0, 4);

    /// <summary>An outline around the letters, drawn when set.</summary>
    public UiColor? Outline { get; set; }
    public float OutlineWidth { get; set; } = 3f;

    /// <summary>Caret position (character index) an input field shows; -1 when none.</summary>
    internal int caretIndex = -1;
    public int CaretIndex => caretIndex;

    /// <summary>The width and height of the text on one line at its font size (measured with the painter's font when one runs).</summary>
    public Vector2 Measure() => UiModule.Measurer.Measure(text, FontSize, LetterSpacing);
}

/// <summary>Measures text for layout; the desktop installs one that knows the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Size of the text in canvas units at the font size, lines split at '\n'.</summary>
    Vector2 Measure(string text, float fontSize, float letterSpacing);
}

/// <summary>A rough measurer for hosts without a font: every character is about half a line wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, float letterSpacing)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var lines = text.Split('\n');
        int longest = lines.Max(l => l.Length);
        return new Vector2(longest * (fontSize * 0.52f + letterSpacing), lines.Length * fontSize * 1.15f);
    }
}
