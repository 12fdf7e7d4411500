using System.Numerics;

namespace ParkDrive.Platform.UI;

/// <summary>An axis-aligned box in canvas units: X, Y of the top-left corner, then width and height.</summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The point at fractions (0..1) of the box, (0,0) being the top-left corner.</summary>
    public Vector2 PointAt(Vector2 fraction) => new(X + Width * fraction.X, Y + Height * fraction.Y);
}

/// <summary>Where a rect is pinned inside its parent, for <see cref="UiRect.Place"/>.</summary>
public enum UiAnchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// The placement of a UI element inside its parent's rect, in canvas reference units
/// (the canvas is 1920 x 1080 at 16:9 and grows wider or taller with the window; x grows to the right, y grows downwards).
///
/// <list type="bullet">
/// <item><see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the parent's rect
/// ((0,0) top-left, (1,1) bottom-right). When they are equal on an axis the rect keeps its own
/// size on that axis; when they differ the rect stretches with the parent between them.</item>
/// <item><see cref="Size"/> is the rect's size on an axis whose anchors are equal, and is added to
/// the anchor span where they differ (so anchors 0 and 1 with a size of -40 leave a 20-unit margin on each side).</item>
/// <item><see cref="Pivot"/> is the point of the rect (fractions of its own size) that
/// <see cref="Position"/> places, measured from the anchor point (the point between the anchors at the pivot's fraction).
/// Rotation and scale turn and grow the rect about its pivot; children follow.</item>
/// </list>
/// An entity under a canvas without a rect fills its parent's rect.
/// </summary>
public sealed class UiRect : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;
    /// <summary>Offset of the pivot from the anchor point, in canvas units (hides the entity's 3D position shortcut).</summary>
    public new Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Clockwise turn on screen, in degrees, about the pivot.</summary>
    public new float Rotation { get; set; }

    /// <summary>Scale about the pivot; children are scaled with the rect.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    // ---------------------------------------------------------------- motion written by animators, pulses and buttons

    internal Vector2 animOffset;
    internal Vector2 animScale = Vector2.One;
    internal float animRotation;
    internal float animAlpha = 1f;
    internal float pulseScale = 1f;
    internal float pressScale = 1f;

    /// <summary>Extra offset an animator applies this frame (slide clips).</summary>
    public Vector2 MotionOffset => animOffset;

    /// <summary>The scale that animators, pulses and button presses add on top of <see cref="Scale"/>.</summary>
    public Vector2 MotionScale => animScale * pulseScale * pressScale;

    /// <summary>Alpha an animator applies to this rect and everything below it (fade clips).</summary>
    public float MotionAlpha => animAlpha;

    internal void ResetMotion()
    {
        animOffset = Vector2.Zero;
        animScale = Vector2.One;
        animRotation = 0f;
        animAlpha = 1f;
    }

    // ---------------------------------------------------------------- results of the last layout

    internal UiBox box;
    internal Matrix3x2 toCanvas = Matrix3x2.Identity;
    internal float alpha = 1f;
    internal int layoutFrame = -1;

    /// <summary>The rect in its parent's layout space (before rotation and scale), from the last layout.</summary>
    public UiBox Box => box;

    /// <summary>Maps points of <see cref="Box"/>'s space to canvas units (rotations and scales of this rect and its parents applied).</summary>
    public Matrix3x2 ToCanvas => toCanvas;

    /// <summary>Alpha of this rect after groups and fades of it and its parents.</summary>
    public float Alpha => alpha;

    /// <summary>The rect's four corners on the canvas: top-left, top-right, bottom-right, bottom-left.</summary>
    public (Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft) Corners =>
        (Vector2.Transform(box.Min, toCanvas), Vector2.Transform(new Vector2(box.Right, box.Y), toCanvas),
         Vector2.Transform(box.Max, toCanvas), Vector2.Transform(new Vector2(box.X, box.Bottom), toCanvas));

    /// <summary>The centre of the rect on the canvas.</summary>
    public Vector2 CanvasCenter => Vector2.Transform(box.Center, toCanvas);

    /// <summary>Converts a canvas point to this rect's layout space (the space of <see cref="Box"/>).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) =>
        Matrix3x2.Invert(toCanvas, out var inv) ? Vector2.Transform(canvasPoint, inv) : new Vector2(float.NaN);

    /// <summary>True when the canvas point lies inside the rect (as laid out last).</summary>
    public bool Contains(Vector2 canvasPoint) => box.Contains(CanvasToLocal(canvasPoint));

    // ---------------------------------------------------------------- set-up helpers

    /// <summary>Pins the rect at a point of its parent with a fixed size; the pivot goes to the same point of the rect.</summary>
    public UiRect Place(UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var f = AnchorFraction(anchor);
        AnchorMin = AnchorMax = Pivot = f;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Stretches the rect over its parent, leaving the given margins.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Half;
        Position = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    public static Vector2 AnchorFraction(UiAnchor anchor) => anchor switch
    {
        UiAnchor.TopLeft => new(0, 0),
        UiAnchor.Top => new(0.5f, 0),
        UiAnchor.TopRight => new(1, 0),
        UiAnchor.Left => new(0, 0.5f),
        UiAnchor.Center => new(0.5f, 0.5f),
        UiAnchor.Right => new(1, 0.5f),
        UiAnchor.BottomLeft => new(0, 1),
        UiAnchor.Bottom => new(0.5f, 1),
        _ => new(1, 1),
    };

    /// <summary>The rect's layout box inside a parent box (no rotation or scale).</summary>
    public UiBox Resolve(UiBox parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = MathF.Max(0f, ax1 - ax0 + Size.X);
        float h = MathF.Max(0f, ay1 - ay0 + Size.Y);
        float px = ax0 + (ax1 - ax0) * Pivot.X + Position.X + animOffset.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y + animOffset.Y;
        return new UiBox(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>The transform of this rect about its pivot (scale, then rotation), in its parent's space.</summary>
    internal Matrix3x2 LocalTransform(UiBox resolved)
    {
        var s = Scale * MotionScale;
        float rot = Rotation + animRotation;
        if (s == Vector2.One && rot == 0f) return Matrix3x2.Identity;
        var pivot = resolved.PointAt(Pivot);
        return Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(s) * Matrix3x2.CreateRotation(rot * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivot);
    }
}
