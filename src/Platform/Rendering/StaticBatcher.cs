using System.Numerics;

namespace ParkDrive.Platform.Rendering;

/// <summary>What <see cref="StaticBatcher.Batch"/> did.</summary>
public sealed record BatchReport(int MergedRenderers, IReadOnlyList<MeshRenderer> Batches);

/// <summary>
/// Merges the renderers of things that never move (ground, roads, kerbs, buildings, parked props)
/// into one mesh per material, so a whole level draws in a handful of draw calls. Call it once the
/// level is built. The merged renderers are switched off, not removed: their entities, colliders
/// and behaviours stay as they were. Moving a merged entity afterwards does not move its picture.
/// </summary>
public static class StaticBatcher
{
    /// <summary>
    /// Merges every drawable renderer under <paramref name="root"/> (the root included) that
    /// <paramref name="include"/> accepts (all when null), grouped by material and by whether it
    /// casts shadows. With <paramref name="cellSize"/> above zero each group is also split into square
    /// cells of that size on the ground, so far cells can be culled on big maps. Batches go under the root as
    /// children named "Static batch ..." and hold their geometry in the root's space.
    /// </summary>
    public static BatchReport Batch(Entity root, Func<MeshRenderer, bool>? include = null, float cellSize = 0f)
    {
        BatchReport? report = null;
        var steps = Steps(root, include, cellSize, r => report = r);
        while (steps.MoveNext()) { }
        return report!;
    }

    /// <summary>
    /// The same merge in steps, one group (material, shadows, cell) a step, for a level built over
    /// several frames; <paramref name="done"/> gets the report at the end.
    /// </summary>
    public static System.Collections.IEnumerator Steps(Entity root, Func<MeshRenderer, bool>? include, float cellSize, Action<BatchReport> done)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(done);
        if (!Matrix4x4.Invert(root.WorldMatrix, out var toRoot))
            throw new InvalidOperationException($"'{root.Name}' has a scale of zero; nothing under it can be merged.");

        var groups = new Dictionary<(Material material, bool shadows, int cx, int cz), List<MeshRenderer>>();
        var order = new List<(Material material, bool shadows, int cx, int cz)>();
        int merged = 0;
        foreach (var r in root.GetAllInChildren<MeshRenderer>())
        {
            if (r.IsStaticBatch || !r.Enabled || !r.Visible || r.Mesh is null || r.Material is null || r.Mesh.TriangleCount == 0) continue;
            if (include is not null && !include(r)) continue;
            int cx = 0, cz = 0;
            if (cellSize > 0)
            {
                var c = r.WorldBounds.Center;
                cx = (int)MathF.Floor(c.X / cellSize);
                cz = (int)MathF.Floor(c.Z / cellSize);
            }
            var key = (r.Material, r.CastShadows, cx, cz);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }

        var batches = new List<MeshRenderer>();
        for (int k = 0; k < order.Count; k++)
        {
            if (k > 0) yield return null;
            var key = order[k];
            var list = groups[key];
            var builder = new MeshBuilder();
            foreach (var r in list)
            {
                builder.AddMesh(r.Mesh!, r.Entity.WorldMatrix * toRoot);
                r.Enabled = false;
                merged++;
            }
            string name = $"Static batch {key.material.Name}" + (key.shadows ? "" : " (no shadows)") + (cellSize > 0 ? $" [{key.cx},{key.cz}]" : "");
            // Drawing APIs with 16-bit indices take at most 65535 vertices a mesh.
            foreach (var piece in builder.Build(name).SplitByVertexLimit())
            {
                var e = new Entity(piece.Name, root);
                var mr = e.Add(new MeshRenderer(piece, key.material) { CastShadows = key.shadows });
                mr.IsStaticBatch = true;
                batches.Add(mr);
            }
        }
        done(new BatchReport(merged, batches));
    }
}
