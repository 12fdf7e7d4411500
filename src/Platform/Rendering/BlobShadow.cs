using System.Numerics;

namespace ParkDrive.Platform.Rendering;

/// <summary>
/// A soft round shadow on the ground under a vehicle or prop, drawn on medium quality (the
/// shadow map takes over on high). Its footprint follows the entity's heading; it fades and
/// spreads as the entity rises off the ground. With <see cref="Size"/> left at zero it fits itself
/// to the renderers under the entity the first time it is drawn.
/// </summary>
public sealed class BlobShadow : Component
{
    internal int slot = -1;
    private bool fitted;
    private Vector2 fittedSize;
    private float fittedBottom;

    /// <summary>Footprint across (x) and along (y) the entity, in world units; zero to fit the renderers.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Darkness on the ground, 0 to 1.</summary>
    public float Opacity { get; set; } = 0.6f;

    /// <summary>Height above the ground at which the shadow has faded away.</summary>
    public float FadeHeight { get; set; } = 4f;

    /// <summary>Height of the entity's underside below its origin (fitted with the size when that is zero).</summary>
    public float BottomOffset { get; set; }

    /// <summary>Forgets the fitted footprint, so it is measured again (after the renderers changed).</summary>
    public void Refit() => fitted = false;

    /// <summary>The quad to draw this frame, or false when the shadow has faded away or there is nothing to fit.</summary>
    public bool TryGetQuad(SceneLook look, out BlobQuad quad)
    {
        quad = default;
        var e = Entity;
        var size = Size;
        float bottom = BottomOffset;
        if (size.X <= 0 || size.Y <= 0)
        {
            if (!fitted) Fit();
            size = fittedSize;
            bottom = fittedBottom;
        }
        if (size.X <= 0 || size.Y <= 0) return false;

        var pos = e.Position;
        float ground = look.GroundUnder(pos);
        float elevation = MathF.Max(0f, pos.Y - bottom - ground);
        float fade = FadeHeight <= 0 ? (elevation > 0.05f ? 0f : 1f) : 1f - elevation / FadeHeight;
        float alpha = Math.Clamp(Opacity, 0f, 1f) * Math.Clamp(fade, 0f, 1f);
        if (alpha <= 0.01f) return false;

        var fwd = e.Forward; fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = new Vector3(-fwd.Z, 0, fwd.X); // the entity's right hand, -X when facing +Z
        float spread = 1.3f + 0.3f * Math.Clamp(elevation / MathF.Max(0.1f, FadeHeight), 0f, 1f);
        quad = new BlobQuad(new Vector3(pos.X, ground, pos.Z), right * (size.X * 0.5f * spread), fwd * (size.Y * 0.5f * spread), alpha);
        return true;
    }

    private void Fit()
    {
        fitted = true;
        var e = Entity;
        // Measure in the entity's own space so a turned car still gets its own length and width.
        if (!Matrix4x4.Invert(e.WorldMatrix, out var toLocal)) { fittedSize = Vector2.Zero; return; }
        var b = Bounds.Empty;
        foreach (var r in e.GetAllInChildren<MeshRenderer>())
            if (r.Mesh is not null) b = b.Encapsulate(r.Mesh.Bounds.Transformed(r.Entity.WorldMatrix * toLocal));
        if (b.IsEmpty) { fittedSize = Vector2.Zero; return; }
        var scale = e.LossyScale;
        var size = b.Size;
        fittedSize = new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Z * scale.Z));
        fittedBottom = -b.Min.Y * MathF.Abs(scale.Y);
    }

    protected internal override void OnCopied() { slot = -1; fitted = false; }
    protected internal override void OnEnable() => RenderRegistry.Of(Engine.Current).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Engine.Current).Remove(this);
}

/// <summary>A shadow quad on the ground: centre, half axes across and along, and darkness.</summary>
public readonly record struct BlobQuad(Vector3 Center, Vector3 HalfAcross, Vector3 HalfAlong, float Alpha);
