using System.Numerics;

namespace ParkDrive.Platform.UI;

/// <summary>
/// Ready-made UI pieces built from the widgets and the stock pictures: canvases, panels, labels,
/// buttons, sliders, bars, toggles and text fields. Each returns its main component; the entity
/// is <c>.Entity</c>, and its parts are children with plain names ("Icon", "Text", "Fill", "Handle").
/// </summary>
public static class Ui
{
    public static readonly UiColor TextShadow = new(0f, 0f, 0f, 0.35f);

    /// <summary>A new canvas at the root of the scene being built (or the active scene).</summary>
    public static UiCanvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var e = new Entity(name);
        var c = e.Add<UiCanvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty element pinned in its parent.</summary>
    public static UiRect Element(Entity parent, string name, UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var e = new Entity(name, parent);
        return e.Add<UiRect>().Place(anchor, position, size);
    }

    /// <summary>An empty element that fills its parent, less the margins.</summary>
    public static UiRect Fill(Entity parent, string name, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var e = new Entity(name, parent);
        return e.Add<UiRect>().Stretch(left, top, right, bottom);
    }

    /// <summary>An image (a plain rectangle when the sprite is null); sliced sprites draw as nine-slice.</summary>
    public static UiImage Image(Entity parent, string name, Sprite? sprite, UiColor color, UiAnchor anchor, Vector2 position, Vector2 size, bool blocksPointer = false)
    {
        var rect = Element(parent, name, anchor, position, size);
        return Picture(rect.Entity, sprite, color, blocksPointer);
    }

    /// <summary>An icon that keeps its proportions.</summary>
    public static UiImage Icon(Entity parent, string name, Sprite sprite, UiColor color, UiAnchor anchor, Vector2 position, float size)
    {
        var img = Image(parent, name, sprite, color, anchor, position, new Vector2(size));
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>A panel that fills its parent (less the margins), with a rounded background; it catches the pointer.</summary>
    public static UiImage Panel(Entity parent, string name, UiColor color, Sprite? sprite = null, float margin = 0f)
    {
        var rect = Fill(parent, name, margin, margin, margin, margin);
        return Picture(rect.Entity, sprite, color, blocksPointer: true);
    }

    /// <summary>A window-like panel of a fixed size with a soft shadow, centred unless placed otherwise.</summary>
    public static UiImage Window(Entity parent, string name, Vector2 size, UiColor color, UiAnchor anchor = UiAnchor.Center, Vector2 position = default)
    {
        var rect = Element(parent, name, anchor, position, size);
        var shadow = Image(rect.Entity, "Shadow", WidgetPictures.SoftShadow, UiColor.White, UiAnchor.Center, new Vector2(0, 14), size + new Vector2(60, 60));
        shadow.Mode = UiImageMode.Sliced;
        var face = Image(rect.Entity, "Face", WidgetPictures.PanelBox, color, UiAnchor.Center, Vector2.Zero, size, blocksPointer: true);
        face.Mode = UiImageMode.Sliced;
        face.Entity.Get<UiRect>()!.Stretch();
        return face;
    }

    public static UiText Text(Entity parent, string name, string text, float fontSize, UiColor color, UiAnchor anchor, Vector2 position, Vector2 size, UiTextAlign align = UiTextAlign.Center)
    {
        var rect = Element(parent, name, anchor, position, size);
        var t = rect.Entity.Add<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Align = align;
        return t;
    }

    /// <summary>
    /// A raised button with a label and/or an icon: children "Icon" (left of the label, or centred
    /// when there is no label) and "Text".
    /// </summary>
    public static UiButton Button(Entity parent, string name, string? label, UiAnchor anchor, Vector2 position, Vector2 size, UiColor color, Sprite? icon = null, float fontSize = 44f)
    {
        var rect = Element(parent, name, anchor, position, size);
        var face = Picture(rect.Entity, WidgetPictures.ButtonBox, color, blocksPointer: true);
        face.Mode = UiImageMode.Sliced;
        var button = rect.Entity.Add<UiButton>();
        float lip = 6f;
        if (icon is not null)
        {
            float iconSize = MathF.Min(size.Y * 0.56f, size.X * 0.7f);
            var at = string.IsNullOrEmpty(label) ? new Vector2(0, -lip) : new Vector2(-size.X * 0.5f + iconSize * 0.5f + size.Y * 0.28f, -lip);
            Icon(rect.Entity, "Icon", icon, UiColor.White, UiAnchor.Center, at, iconSize);
        }
        if (!string.IsNullOrEmpty(label))
        {
            float left = icon is null ? 16f : size.Y * 0.28f + MathF.Min(size.Y * 0.56f, size.X * 0.7f) + 8f;
            var t = Fill(rect.Entity, "Text", left, 0, 16f, lip * 2f).Entity.Add<UiText>();
            t.Text = label;
            t.FontSize = fontSize;
            t.Color = UiColor.White;
            t.Shadow = TextShadow;
            t.ShadowOffset = new Vector2(0, 3);
            t.ShrinkToFit = true;
        }
        return button;
    }

    /// <summary>A round raised button with an icon in the middle.</summary>
    public static UiButton RoundButton(Entity parent, string name, Sprite icon, UiAnchor anchor, Vector2 position, float diameter, UiColor color, UiColor? iconColor = null)
    {
        var rect = Element(parent, name, anchor, position, new Vector2(diameter));
        Picture(rect.Entity, WidgetPictures.CircleButton, color, blocksPointer: true);
        var button = rect.Entity.Add<UiButton>();
        Icon(rect.Entity, "Icon", icon, iconColor ?? UiColor.White, UiAnchor.Center, new Vector2(0, -diameter * 0.03f), diameter * 0.52f);
        return button;
    }

    /// <summary>A horizontal slider: a dark rounded track, a coloured fill and a round handle.</summary>
    public static UiSlider Slider(Entity parent, string name, UiAnchor anchor, Vector2 position, Vector2 size, float min, float max, float value, UiColor fillColor)
    {
        var rect = Element(parent, name, anchor, position, size);
        var track = Picture(rect.Entity, WidgetPictures.Pill, new UiColor(0f, 0f, 0f, 0.35f), blocksPointer: true);
        track.Mode = UiImageMode.Sliced;
        track.SliceScale = PillScale(size.Y);
        var slider = rect.Entity.Add<UiSlider>();

        var fillArea = Fill(rect.Entity, "Fill Area", 0, 0, size.Y, 0);
        var fill = Fill(fillArea.Entity, "Fill");
        var fillImg = Picture(fill.Entity, WidgetPictures.Pill, fillColor, blocksPointer: false);
        fillImg.Mode = UiImageMode.Sliced;
        fillImg.SliceScale = PillScale(size.Y);
        fill.Size = new Vector2(size.Y, 0);
        fill.Pivot = new Vector2(0, 0.5f);
        fill.Position = Vector2.Zero;

        var handleArea = Fill(rect.Entity, "Handle Area", size.Y * 0.5f, 0, size.Y * 0.5f, 0);
        float hs = size.Y * 1.7f;
        var handle = Element(handleArea.Entity, "Handle", UiAnchor.Center, Vector2.Zero, new Vector2(hs));
        Picture(handle.Entity, WidgetPictures.CircleButton, UiColor.White, blocksPointer: false);

        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Min = min;
        slider.Max = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A progress bar: a dark rounded track and a coloured fill (child "Fill") whose fill amount shows the progress.</summary>
    public static UiImage Bar(Entity parent, string name, UiAnchor anchor, Vector2 position, Vector2 size, UiColor fillColor, float amount = 0f, UiColor? trackColor = null)
    {
        var rect = Element(parent, name, anchor, position, size);
        var track = Picture(rect.Entity, WidgetPictures.Pill, trackColor ?? new UiColor(0f, 0f, 0f, 0.35f), blocksPointer: false);
        track.Mode = UiImageMode.Sliced;
        track.SliceScale = PillScale(size.Y);
        var inset = MathF.Min(6f, size.Y * 0.15f);
        var fillRect = Fill(rect.Entity, "Fill", inset, inset, inset, inset);
        var fill = Picture(fillRect.Entity, WidgetPictures.Pill, fillColor, blocksPointer: false);
        fill.Mode = UiImageMode.Sliced;
        fill.SliceScale = PillScale(size.Y - inset * 2f);
        fill.Fill = UiFill.Horizontal;
        fill.FillAmount = amount;
        return fill;
    }

    /// <summary>A tick box with a label on its right; child "Box" holds the tick "Check".</summary>
    public static UiToggle Toggle(Entity parent, string name, string label, UiAnchor anchor, Vector2 position, Vector2 size, bool isOn, UiColor color, float fontSize = 40f)
    {
        var rect = Element(parent, name, anchor, position, size);
        var toggle = rect.Entity.Add<UiToggle>();
        var hit = Picture(rect.Entity, null, UiColor.Clear, blocksPointer: true);
        hit.Color = UiColor.Clear;
        var box = Image(rect.Entity, "Box", WidgetPictures.RoundedBox, UiColor.White, UiAnchor.Left, new Vector2(0, 0), new Vector2(size.Y));
        box.Mode = UiImageMode.Sliced;
        box.SliceScale = size.Y / 120f;
        var check = Icon(box.Entity, "Check", WidgetPictures.Check, color, UiAnchor.Center, Vector2.Zero, size.Y * 0.85f);
        var t = Text(rect.Entity, "Text", label, fontSize, UiColor.White, UiAnchor.Left, new Vector2(size.Y + 20f, 0), new Vector2(size.X - size.Y - 20f, size.Y), UiTextAlign.Left);
        t.Entity.Get<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        toggle.Checkmark = check.Entity;
        toggle.SetWithoutNotify(isOn);
        if (toggle.Checkmark != null) toggle.Checkmark.SetActive(isOn);
        return toggle;
    }

    /// <summary>A one-line text field with a placeholder; children "Text" and "Placeholder".</summary>
    public static UiInputField InputField(Entity parent, string name, string placeholder, UiAnchor anchor, Vector2 position, Vector2 size, int maxLength, float fontSize = 44f)
    {
        var rect = Element(parent, name, anchor, position, size);
        var bg = Picture(rect.Entity, WidgetPictures.RoundedBox, UiColor.White, blocksPointer: true);
        bg.Mode = UiImageMode.Sliced;
        var field = rect.Entity.Add<UiInputField>();
        var ph = Fill(rect.Entity, "Placeholder", 28, 0, 28, 0).Entity.Add<UiText>();
        ph.Text = placeholder;
        ph.FontSize = fontSize;
        ph.Color = new UiColor(0.35f, 0.38f, 0.45f, 0.7f);
        ph.Align = UiTextAlign.Left;
        var text = Fill(rect.Entity, "Text", 28, 0, 28, 0).Entity.Add<UiText>();
        text.FontSize = fontSize;
        text.Color = UiColor.Hex("#1E2433");
        text.Align = UiTextAlign.Left;
        field.Placeholder = ph;
        field.TextLabel = text;
        field.MaxLength = maxLength;
        field.Text = "";
        return field;
    }

    /// <summary>The slice scale that makes the stock pill fully round at a height.</summary>
    public static float PillScale(float height) => MathF.Max(0.1f, height / WidgetPictures.Pill.Height);

    private static UiImage Picture(Entity e, Sprite? sprite, UiColor color, bool blocksPointer)
    {
        var img = e.Add<UiImage>();
        img.Sprite = sprite;
        img.Color = color;
        img.BlocksPointer = blocksPointer;
        if (sprite is not null && !sprite.Border.IsEmpty) img.Mode = UiImageMode.Sliced;
        return img;
    }
}
