using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Desktop.Render;

/// <summary>
/// What the shadow map was last drawn from: the sun's views and every caster (mesh, its version,
/// culling, place). A frame that asks for the same needs no shadow pass; the map still holds its
/// picture. "The same" allows for the hair's-breadth settling of a body at rest and of the camera
/// that follows it (a millimetre, far below a texel of the map), measured against what the map
/// holds, so small moves never add up. One pass over the casters, no allocation once grown.
/// </summary>
internal sealed class ShadowMapContents
{
    // A view-projection maps a box of some hundred metres onto -1..1: its figures are held to a
    // hundred-thousandth (about a millimetre); a caster's world matrix to a thousandth (a millimetre,
    // a thousandth of a radian).
    private const float ViewTolerance = 1e-5f, PlaceTolerance = 1e-3f;

    private sealed class Request
    {
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public object?[] Refs = new object?[64];
        public int[] Ints = new int[64];
        public int MatrixCount, RefCount, IntCount;
    }

    private Request held = new(), asked = new();
    private bool holdsAny, differs;

    /// <summary>Starts reading a frame's request.</summary>
    public void Begin()
    {
        asked.MatrixCount = asked.RefCount = asked.IntCount = 0;
        differs = !holdsAny;
    }

    /// <summary>One of the sun's view-projections the map is drawn with.</summary>
    public void View(in Matrix4x4 viewProjection) => Take(viewProjection, ViewTolerance);

    /// <summary>The batches drawn with the last view, with the transforms they point into.</summary>
    public void Casters(List<DrawBatch> batches, IReadOnlyList<Matrix4x4> instances)
    {
        Take(batches.Count);
        foreach (var b in batches)
        {
            Take(b.Mesh);
            Take(b.Mesh.Version);
            Take(b.Material.DoubleSided ? 1 : 0);
            Take(b.InstanceCount);
            for (int i = 0; i < b.InstanceCount; i++) Take(instances[b.FirstInstance + i], PlaceTolerance);
        }
    }

    /// <summary>
    /// True when the request matches what the map holds (draw nothing, read it with the views it
    /// was drawn with); false when the map must be drawn again, and the request is then what it holds.
    /// </summary>
    public bool End()
    {
        differs |= asked.MatrixCount != held.MatrixCount || asked.RefCount != held.RefCount || asked.IntCount != held.IntCount;
        if (differs)
        {
            (held, asked) = (asked, held);
            holdsAny = true;
        }
        // Only what the map holds keeps its meshes: those of a closed scene go with the first frame that draws the map again.
        Array.Clear(asked.Refs);
        Array.Clear(held.Refs, held.RefCount, held.Refs.Length - held.RefCount);
        return !differs;
    }

    /// <summary>The map's picture was drawn over or lost (a new map, the warm-up): the next frame draws it again.</summary>
    public void Forget() => holdsAny = false;

    private void Take(in Matrix4x4 m, float tolerance)
    {
        var a = asked;
        if (a.MatrixCount == a.Matrices.Length) Array.Resize(ref a.Matrices, a.Matrices.Length * 2);
        if (!differs && (a.MatrixCount >= held.MatrixCount || !Near(held.Matrices[a.MatrixCount], m, tolerance))) differs = true;
        a.Matrices[a.MatrixCount++] = m;
    }

    private void Take(object o)
    {
        var a = asked;
        if (a.RefCount == a.Refs.Length) Array.Resize(ref a.Refs, a.Refs.Length * 2);
        if (!differs && (a.RefCount >= held.RefCount || !ReferenceEquals(held.Refs[a.RefCount], o))) differs = true;
        a.Refs[a.RefCount++] = o;
    }

    private void Take(int v)
    {
        var a = asked;
        if (a.IntCount == a.Ints.Length) Array.Resize(ref a.Ints, a.Ints.Length * 2);
        if (!differs && (a.IntCount >= held.IntCount || held.Ints[a.IntCount] != v)) differs = true;
        a.Ints[a.IntCount++] = v;
    }

    private static bool Near(in Matrix4x4 a, in Matrix4x4 b, float tolerance)
    {
        var d = a - b;
        return MathF.Abs(d.M11) <= tolerance && MathF.Abs(d.M12) <= tolerance && MathF.Abs(d.M13) <= tolerance && MathF.Abs(d.M14) <= tolerance
            && MathF.Abs(d.M21) <= tolerance && MathF.Abs(d.M22) <= tolerance && MathF.Abs(d.M23) <= tolerance && MathF.Abs(d.M24) <= tolerance
            && MathF.Abs(d.M31) <= tolerance && MathF.Abs(d.M32) <= tolerance && MathF.Abs(d.M33) <= tolerance && MathF.Abs(d.M34) <= tolerance
            && MathF.Abs(d.M41) <= tolerance && MathF.Abs(d.M42) <= tolerance && MathF.Abs(d.M43) <= tolerance && MathF.Abs(d.M44) <= tolerance;
    }
}
