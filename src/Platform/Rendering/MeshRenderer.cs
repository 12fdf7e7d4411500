namespace ParkDrive.Platform.Rendering;

/// <summary>
/// Shows a mesh with a material at its entity's place. Renderers that share both mesh and
/// material are drawn together in one instanced draw; renderers merged by the
/// <see cref="StaticBatcher"/> are switched off and drawn through their batch.
/// </summary>
public sealed class MeshRenderer : Component
{
    internal int slot = -1;

    public MeshRenderer() { }

    public MeshRenderer(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Takes part in the sun's shadow map (high quality).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Hidden renderers stay in the scene and are simply not drawn.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>True for a renderer made by the <see cref="StaticBatcher"/>.</summary>
    public bool IsStaticBatch { get; internal set; }

    /// <summary>The box around the mesh in world space (empty without a mesh).</summary>
    public Bounds WorldBounds => Mesh is null ? Bounds.Empty : Mesh.Bounds.Transformed(Entity.WorldMatrix);

    /// <summary>True when there is something to draw.</summary>
    public bool IsDrawable => Visible && Mesh is not null && Material is not null && Mesh.TriangleCount > 0 && IsRunning;

    protected internal override void OnCopied() => slot = -1;
    protected internal override void OnEnable() => RenderRegistry.Of(Engine.Current).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Engine.Current).Remove(this);
}
