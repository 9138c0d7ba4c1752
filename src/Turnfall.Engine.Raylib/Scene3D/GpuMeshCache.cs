using Turnfall.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>One GPU copy per distinct <see cref="MeshData"/> instance (the engine shares equal meshes), uploaded
/// on first draw and kept until disposed; only the GPU keeps the vertices.</summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private readonly Dictionary<MeshData, Raylib_cs.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);

    public int Count => _meshes.Count;

    public Raylib_cs.Mesh Get(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var mesh)) return mesh;
        mesh = new Raylib_cs.Mesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
        // Raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)Rl.MemAlloc((uint)(data.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Rl.MemAlloc((uint)(data.VertexCount * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Rl.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < data.VertexCount; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            mesh.Vertices[3 * i] = p.X;
            mesh.Vertices[3 * i + 1] = p.Y;
            mesh.Vertices[3 * i + 2] = p.Z;
            mesh.Normals[3 * i] = n.X;
            mesh.Normals[3 * i + 1] = n.Y;
            mesh.Normals[3 * i + 2] = n.Z;
        }
        for (int i = 0; i < data.Indices.Length; i++) mesh.Indices[i] = data.Indices[i];
        Rl.UploadMesh(ref mesh, false);
        // The driver holds its own copy now. The index pointer stays: raylib draws a mesh without one as a plain
        // vertex list (which drew the scene as faint slivers), not through its uploaded index buffer.
        Rl.MemFree(mesh.Vertices);
        Rl.MemFree(mesh.Normals);
        mesh.Vertices = null;
        mesh.Normals = null;
        _meshes[data] = mesh;
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Rl.UnloadMesh(m);
        _meshes.Clear();
    }
}
