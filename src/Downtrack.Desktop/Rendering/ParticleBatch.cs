/*
 * Gathers the frame's particles as quads in CPU arrays and copies them into one GPU mesh sized
 * once for the full capacity. The constructor uploads what stays fixed (normals, indices, texture
 * corners), so a frame rewrites just positions and colours. Call Begin, then Add for each
 * particle, then Upload. The mesh Upload returns shares its buffers with the batch: Dispose frees
 * them, and the caller must not.
 */
using System.Numerics;
using Raylib_cs;

namespace Downtrack.Desktop.Rendering;

/// <summary>Camera-facing squares for every live particle, written into one dynamic mesh each frame.</summary>
internal sealed unsafe class ParticleBatch : IDisposable
{
    /// <summary>
    /// Four vertices each make 32768, within the 65535 that MeshCache.Upload can index. Above 16383
    /// squares it would lay vertices out per triangle corner, and the four-per-square offsets used
    /// here would no longer match.
    /// </summary>
    public const int Capacity = 8192;
    private Mesh _mesh;
    private readonly float[] _positions = new float[Capacity * 4 * 3];
    private readonly byte[] _colors = new byte[Capacity * 4 * 4];

    public ParticleBatch()
    {
        var positions = new Vector3[Capacity * 4];
        var normals = new Vector3[Capacity * 4];
        var indices = new int[Capacity * 6];
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.UnitY;
        for (int q = 0; q < Capacity; q++)
        {
            int v = q * 4, k = q * 6;
            indices[k] = v; indices[k + 1] = v + 1; indices[k + 2] = v + 2;
            indices[k + 3] = v; indices[k + 4] = v + 2; indices[k + 5] = v + 3;
        }
        var uvs = new Vector2[Capacity * 4];
        for (int q = 0; q < Capacity; q++) { uvs[q * 4] = new(0, 0); uvs[q * 4 + 1] = new(1, 0); uvs[q * 4 + 2] = new(1, 1); uvs[q * 4 + 3] = new(0, 1); }
        _mesh = MeshCache.Upload(new Engine.Mesh("Particles", positions, normals, indices, null, uvs), dynamic: true);
    }

    public int Count { get; private set; }

    public void Begin() => Count = 0;

    public void Add(Vector3 centre, Vector3 right, Vector3 up, float size, Engine.Color color)
    {
        // A full batch drops further particles, so the earliest added win.
        if (Count >= Capacity) return;
        var r = right * (size * 0.5f);
        var u = up * (size * 0.5f);
        // Four corners of three floats: with Count 2, positions start at float 24 and colours at
        // byte 32.
        int p = Count * 12;
        Put(p, centre - r - u); Put(p + 3, centre + r - u); Put(p + 6, centre + r + u); Put(p + 9, centre - r + u);
        byte cr = Engine.Color.ToByte(color.R), cg = Engine.Color.ToByte(color.G), cb = Engine.Color.ToByte(color.B), ca = Engine.Color.ToByte(color.A);
        int c = Count * 16;
        for (int i = 0; i < 4; i++)
        {
            _colors[c + i * 4] = cr; _colors[c + i * 4 + 1] = cg; _colors[c + i * 4 + 2] = cb; _colors[c + i * 4 + 3] = ca;
        }
        Count++;
    }

    private void Put(int at, Vector3 v)
    {
        _positions[at] = v.X; _positions[at + 1] = v.Y; _positions[at + 2] = v.Z;
    }

    /// <summary>Sends this frame's squares and returns the mesh trimmed to them.</summary>
    public Mesh Upload()
    {
        // Buffer 0 holds positions and 3 colours; sizes are in bytes, so 10 squares send 480 and
        // 160.
        fixed (float* p = _positions) Raylib.UpdateMeshBuffer(_mesh, 0, p, Count * 12 * sizeof(float), 0);
        fixed (byte* c = _colors) Raylib.UpdateMeshBuffer(_mesh, 3, c, Count * 16, 0);
        // Mesh is a struct, so trimming the copy leaves the full triangle count in _mesh.
        var trimmed = _mesh;
        trimmed.TriangleCount = Count * 2;
        return trimmed;
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
