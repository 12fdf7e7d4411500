using System.Numerics;

namespace ParkDrive.Platform.Rendering;

public enum LightKind
{
    /// <summary>A directional light shining along its entity's forward axis.</summary>
    Sun,
    /// <summary>Light from every side, added to the scene's ambient light.</summary>
    Ambient,
    /// <summary>Light from the entity's position that fades out at <see cref="Light.Range"/> (a street lamp, a headlight).</summary>
    Point,
}

/// <summary>
/// A sun (directional light along the entity's forward axis), an ambient light, or a point light.
/// A renderer lights each frame with the point lights nearest the eye (<see cref="RenderRegistry.NearestPointLights"/>).
/// </summary>
public sealed class Light : Component
{
    internal int slot = -1;

    public LightKind Kind { get; set; } = LightKind.Sun;
    public Rgba Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;

    /// <summary>A point light's reach, metres: full at its position, none from here on.</summary>
    public float Range { get; set; } = 12f;

    /// <summary>The way the light travels (the entity's forward axis).</summary>
    public Vector3 Direction => Entity.Forward;

    protected internal override void OnCopied() => slot = -1;
    protected internal override void OnEnable() => RenderRegistry.Of(Engine.Current).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Engine.Current).Remove(this);
}
