using Raylib_cs;
using EngineMesh = Downtrack.Engine.Mesh;
using EngineTexture = Downtrack.Engine.Texture;

namespace Downtrack.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first use and again when their version changes.
/// Triangles are sent in the opposite order: the picture is mirrored in x (see <see cref="Engine.Camera.Perspective"/>),
/// which turns the engine's outward winding clockwise on screen, and OpenGL wants front faces anticlockwise.
/// Entries unused for a while are released.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;
    private readonly Dictionary<EngineMesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _evictMeshes = new(16);
    private readonly List<EngineTexture> _evictTextures = new(16);
    private long _frame;

    private struct Entry { public Mesh Gpu; public int Version; public long LastUsed; }
    private struct TextureEntry { public Texture2D Gpu; public int Version; public long LastUsed; }

    public int MeshCount => _meshes.Count;
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % EvictAfterFrames != 0) return;
        foreach (var (mesh, e) in _meshes)
            if (_frame - e.LastUsed > EvictAfterFrames) _evictMeshes.Add(mesh);
        foreach (var m in _evictMeshes) { Raylib.UnloadMesh(_meshes[m].Gpu); _meshes.Remove(m); }
        _evictMeshes.Clear();
        foreach (var (tex, e) in _textures)
            if (_frame - e.LastUsed > EvictAfterFrames) _evictTextures.Add(tex);
        foreach (var t in _evictTextures) { Raylib.UnloadTexture(_textures[t].Gpu); _textures.Remove(t); }
        _evictTextures.Clear();
    }

    public Mesh Get(EngineMesh mesh)
    {
        ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_meshes, mesh, out bool exists);
        if (!exists || e.Version != mesh.Version)
        {
            if (exists) Raylib.UnloadMesh(e.Gpu);
            e.Gpu = Upload(mesh);
            e.Version = mesh.Version;
            Uploads++;
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    public Texture2D Get(EngineTexture texture)
    {
        ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_textures, texture, out bool exists);
        if (!exists || e.Version != texture.Version)
        {
            if (exists) Raylib.UnloadTexture(e.Gpu);
            fixed (byte* pixels = texture.Pixels)
            {
                var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
            // Every picture is drawn whole: repeating would blend its far edge into the near one (a line of sky
            // under a card's road).
            Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
            e.Version = texture.Version;
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    /// <summary>Copies a mesh into Raylib's buffers (allocated with Raylib's allocator, which frees them on unload).</summary>
    public static Mesh Upload(EngineMesh m, bool dynamic = false)
    {
        // Raylib indexes with 16 bits: bigger meshes go up unindexed, one vertex per corner.
        bool indexed = m.VertexCount <= ushort.MaxValue;
        int count = indexed ? m.VertexCount : m.Indices.Length;
        var gpu = new Mesh { VertexCount = count, TriangleCount = m.TriangleCount };
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        gpu.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : m.Indices[MirroredCorner(i)];
            var p = m.Positions[src];
            var n = m.Normals[src];
            gpu.Vertices[i * 3] = p.X; gpu.Vertices[i * 3 + 1] = p.Y; gpu.Vertices[i * 3 + 2] = p.Z;
            gpu.Normals[i * 3] = n.X; gpu.Normals[i * 3 + 1] = n.Y; gpu.Normals[i * 3 + 2] = n.Z;
            var uv = m.TexCoords is { } uvs ? uvs[src] : default;
            gpu.TexCoords[i * 2] = uv.X; gpu.TexCoords[i * 2 + 1] = uv.Y;
            var c = m.Colors is { } colors ? colors[src] : Engine.Color.White;
            gpu.Colors[i * 4] = Engine.Color.ToByte(c.R);
            gpu.Colors[i * 4 + 1] = Engine.Color.ToByte(c.G);
            gpu.Colors[i * 4 + 2] = Engine.Color.ToByte(c.B);
            gpu.Colors[i * 4 + 3] = Engine.Color.ToByte(c.A);
        }
        if (indexed)
        {
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Indices.Length * sizeof(ushort)));
            for (int i = 0; i < m.Indices.Length; i++) gpu.Indices[i] = (ushort)m.Indices[MirroredCorner(i)];
        }
        Raylib.UploadMesh(ref gpu, dynamic);
        return gpu;
    }

    /// <summary>The engine corner that goes to position i: each triangle's second and third corners swap.</summary>
    internal static int MirroredCorner(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Raylib.UnloadMesh(e.Gpu);
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Gpu);
        _meshes.Clear();
        _textures.Clear();
    }
}
