using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ParkDrive.Platform.Rendering;
using Mesh = ParkDrive.Platform.Rendering.Mesh;

namespace ParkDrive.Desktop.Render;

/// <summary>One vertex as the lit shader reads it: position, normal, texture coordinate, colour (RGBA bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Uv;
    public uint Color;

    public const int Size = 36;
}

/// <summary>A mesh on the graphics device: one vertex array per piece of at most 65535 vertices.</summary>
internal sealed class GpuMesh
{
    public readonly List<(uint vao, uint vbo, uint ebo, int indexCount)> Pieces = new();
    public int Version;
    public int LastUsedFrame;
}

/// <summary>
/// Uploads meshes once and again when their version changes, and lets go of the ones nothing
/// draws any more.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    // Attribute locations the shaders bind by name (raylib's defaults).
    public const uint PositionLocation = 0, TexCoordLocation = 1, NormalLocation = 2, ColorLocation = 3;

    private readonly Dictionary<Mesh, GpuMesh> uploaded = new(ReferenceEqualityComparer.Instance);

    public int Count => uploaded.Count;
    public int Uploads { get; private set; }

    public GpuMesh Get(Mesh mesh, int frame)
    {
        if (!uploaded.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            uploaded[mesh] = g;
            Upload(mesh, g);
        }
        else if (g.Version != mesh.Version)
        {
            Release(g);
            Upload(mesh, g);
        }
        g.LastUsedFrame = frame;
        return g;
    }

    /// <summary>True when the mesh, as it stands, is on the device.</summary>
    public bool Has(Mesh mesh) => uploaded.TryGetValue(mesh, out var g) && g.Version == mesh.Version;

    /// <summary>Sends the mesh to the device ahead of its first draw; false when it was there already.</summary>
    public bool Upload(Mesh mesh, int frame)
    {
        if (Has(mesh)) return false;
        Get(mesh, frame);
        return true;
    }

    /// <summary>
    /// Lets go of meshes that no renderer holds any more (<paramref name="inUse"/>) and that no
    /// frame has drawn for <paramref name="idleFrames"/> frames: those of closed scenes and of levels built over.
    /// </summary>
    public int Sweep(HashSet<Mesh> inUse, int frame, int idleFrames)
    {
        List<Mesh>? gone = null;
        foreach (var (mesh, g) in uploaded)
            if (!inUse.Contains(mesh) && frame - g.LastUsedFrame >= idleFrames) (gone ??= new()).Add(mesh);
        if (gone is null) return 0;
        foreach (var m in gone)
        {
            Release(uploaded[m]);
            uploaded.Remove(m);
        }
        return gone.Count;
    }

    private unsafe void Upload(Mesh mesh, GpuMesh g)
    {
        g.Version = mesh.Version;
        foreach (var piece in mesh.SplitByVertexLimit(65535))
        {
            int n = piece.VertexCount;
            var verts = new GpuVertex[n];
            var colors = piece.Colors;
            for (int i = 0; i < n; i++)
            {
                uint packed = 0xFFFFFFFFu;
                if (colors is not null)
                {
                    var c = colors[i];
                    packed = c.R8 | ((uint)c.G8 << 8) | ((uint)c.B8 << 16) | ((uint)c.A8 << 24);
                }
                verts[i] = new GpuVertex { Position = piece.Positions[i], Normal = piece.Normals[i], Uv = piece.Uvs[i], Color = packed };
            }
            var src = piece.Indices;
            var idx = new ushort[src.Length];
            for (int i = 0; i < src.Length; i++) idx[i] = (ushort)src[i];

            uint vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            uint vbo, ebo;
            fixed (GpuVertex* pv = verts) vbo = Rlgl.LoadVertexBuffer(pv, n * GpuVertex.Size, false);
            Rlgl.SetVertexAttribute(PositionLocation, 3, Rlgl.FLOAT, false, GpuVertex.Size, 0);
            Rlgl.EnableVertexAttribute(PositionLocation);
            Rlgl.SetVertexAttribute(NormalLocation, 3, Rlgl.FLOAT, false, GpuVertex.Size, 12);
            Rlgl.EnableVertexAttribute(NormalLocation);
            Rlgl.SetVertexAttribute(TexCoordLocation, 2, Rlgl.FLOAT, false, GpuVertex.Size, 24);
            Rlgl.EnableVertexAttribute(TexCoordLocation);
            Rlgl.SetVertexAttribute(ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, GpuVertex.Size, 32);
            Rlgl.EnableVertexAttribute(ColorLocation);
            fixed (ushort* pi = idx) ebo = Rlgl.LoadVertexBufferElement(pi, idx.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
            g.Pieces.Add((vao, vbo, ebo, idx.Length));
        }
        Uploads++;
    }

    private static void Release(GpuMesh g)
    {
        foreach (var (vao, vbo, ebo, _) in g.Pieces)
        {
            Rlgl.UnloadVertexArray(vao);
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexBuffer(ebo);
        }
        g.Pieces.Clear();
    }

    public void Dispose()
    {
        foreach (var g in uploaded.Values) Release(g);
        uploaded.Clear();
    }
}
