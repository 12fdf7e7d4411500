/*
 * Builds the game's UI widgets as entities in a tree, each carrying a rect and the components that
 * draw it or react to it. Canvas makes an entity with no parent, and the other methods hang theirs
 * under the parent they are given. Box and Fill do the placing, pinned or stretched, and the
 * remaining builders add images, text, a button or a slider on top. Canvas, Box and Fill return
 * the entity so that children can be added, while the others return the main component so that a
 * caller can go on to change its colour, text, clicks or value.
 */
using System.Numerics;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Ui;

/// <summary>The game's look for panels, labels and buttons, and short-hands to build them.</summary>
public static class UiKit
{
    public static readonly UiColor Navy = UiColor.Hex("#14213D");
    public static readonly UiColor NavyLight = UiColor.Hex("#23355E");
    public static readonly UiColor Orange = UiColor.Hex("#FCA311");
    public static readonly UiColor Green = UiColor.Hex("#2DB84C");
    public static readonly UiColor Red = UiColor.Hex("#E63946");
    public static readonly UiColor Sky = UiColor.Hex("#4EA8DE");
    public static readonly UiColor Paper = UiColor.Hex("#F5F3EE");
    public static readonly UiColor Shade = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// The canvas is created without a parent, so it is the root that boxes and panels are then
    /// built under.
    /// </summary>
    public static Entity Canvas(string name, int sortOrder = 0)
    {
        var e = new Entity(name);
        e.Add(new UiCanvas { SortOrder = sortOrder });
        return e;
    }

    /// <summary>An empty rect (a container) pinned in its parent.</summary>
    public static Entity Box(Entity parent, string name, UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var e = new Entity(name, parent);
        e.Add<UiRect>().Place(anchor, position, size);
        return e;
    }

    /// <summary>A container stretched over its parent.</summary>
    public static Entity Fill(Entity parent, string name)
    {
        var e = new Entity(name, parent);
        e.Add<UiRect>().Stretch();
        return e;
    }

    /// <summary>A rounded panel.</summary>
    public static UiImage Panel(Entity parent, string name, UiAnchor anchor, Vector2 position, Vector2 size, UiColor color, Sprite? sprite = null)
    {
        var e = Box(parent, name, anchor, position, size);
        // A sprite passed in is drawn sliced just like the default one, so it needs borders suited
        // to slicing or its corners will distort.
        return e.Add(new UiImage { Sprite = sprite ?? UiIcons.PanelBox, Mode = UiImageMode.Sliced, Color = color });
    }

    /// <summary>A plain coloured rectangle stretched over its parent (a dimming backdrop).</summary>
    public static UiImage Backdrop(Entity parent, string name, UiColor color)
    {
        var e = Fill(parent, name);
        return e.Add(new UiImage { Color = color });
    }

    /// <summary>
    /// A null colour means white, because a struct colour cannot be a compile-time default. With
    /// ShrinkToFit on, the font size is the largest the text will get, not a fixed size.
    /// </summary>
    public static UiText Label(Entity parent, string name, string text, UiAnchor anchor, Vector2 position, Vector2 size, float fontSize = 44f, UiColor? color = null, UiTextAlign align = UiTextAlign.Center)
    {
        var e = Box(parent, name, anchor, position, size);
        return e.Add(new UiText
        {
            Text = text,
            FontSize = fontSize,
            Color = color ?? UiColor.White,
            Align = align,
            ShrinkToFit = true,
            Shadow = new UiColor(0, 0, 0, 0.45f),
        });
    }

    /// <summary>A rounded button with a caption (and an icon on its left when given).</summary>
    public static UiButton Button(Entity parent, string name, string caption, UiAnchor anchor, Vector2 position, Vector2 size, UiColor color, Action? onClick = null, Sprite? icon = null, float fontSize = 42f)
    {
        var e = Box(parent, name, anchor, position, size);
        var image = e.Add(new UiImage { Sprite = UiIcons.ButtonBox, Mode = UiImageMode.Sliced, Color = color });
        // The button is tied to its background image, so the image has to be added first.
        var button = e.Add(new UiButton { Target = image });
        float textLeft = 0f;
        if (icon is not null)
        {
            // The icon scales with the button's height. At a height of 100 it is 60 wide and
            // starts 30 from the left, so it ends at 90, which is the value textLeft takes.
            float s = size.Y * 0.6f;
            var iconBox = Box(e, "Icon", UiAnchor.Left, new Vector2(size.Y * 0.3f, 0), new Vector2(s, s));
            iconBox.Add(new UiImage { Sprite = icon, PreserveAspect = true, BlocksPointer = false });
            textLeft = size.Y * 0.9f; // the caption starts where the icon ends
        }
        // An empty caption creates no "Caption" child, so code that looks the child up must allow
        // for that. Null is not accepted here.
        if (caption.Length > 0)
        {
            var label = new Entity("Caption", e);
            // The 12 units are padding on both sides: with the icon of a button 100 high the text
            // starts at 102, without an icon at 12.
            label.Add<UiRect>().Stretch(left: textLeft + 12, right: 12);
            label.Add(new UiText { Text = caption, FontSize = fontSize, Color = UiColor.White, ShrinkToFit = true, Shadow = new UiColor(0, 0, 0, 0.4f) });
        }
        if (onClick is not null) button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>A round button showing only an icon.</summary>
    public static UiButton IconButton(Entity parent, string name, Sprite icon, UiAnchor anchor, Vector2 position, float diameter, UiColor color, Action? onClick = null)
    {
        var e = Box(parent, name, anchor, position, new Vector2(diameter, diameter));
        var image = e.Add(new UiImage { Sprite = UiIcons.CircleButton, Color = color });
        var button = e.Add(new UiButton { Target = image });
        var iconBox = new Entity("Icon", e);
        // An inset of 22% on every side leaves the icon 56% of the diameter, for example 56 on a
        // button 100 across, which keeps its corners within the circle.
        iconBox.Add<UiRect>().Stretch(diameter * 0.22f, diameter * 0.22f, diameter * 0.22f, diameter * 0.22f);
        iconBox.Add(new UiImage { Sprite = icon, PreserveAspect = true, BlocksPointer = false });
        if (onClick is not null) button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>A progress bar made of a slider with a rounded track and fill (not draggable).</summary>
    public static UiSlider ProgressBar(Entity parent, string name, UiAnchor anchor, Vector2 position, Vector2 size, UiColor track, UiColor fill)
    {
        var e = Box(parent, name, anchor, position, size);
        e.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = track });
        var fillEntity = new Entity("Fill", e);
        var fillRect = fillEntity.Add<UiRect>();
        // The fill sits 6 units inside the track on each side, so the track shows as a rim round
        // it.
        fillRect.Stretch(6, 6, 6, 6);
        fillEntity.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = fill, BlocksPointer = false });
        var slider = e.Add(new UiSlider { FillRect = fillRect, Interactable = false });
        // The bar starts empty, and setting it this way raises no change event.
        slider.SetValueWithoutNotify(0f);
        return slider;
    }
}
