using System.Buffers;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace LaneRally.Desktop;

/// <summary>
/// Triangles of many objects in one vertex buffer (Raylib's mirrored world space), drawn with one call. Each vertex also
/// carries the centre and bounding radius of the object it belongs to (in the normal and texture-coordinate slots), so the
/// shader can fade a whole object; a negative radius marks what never fades.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    float[] _pos = new float[3 * 1024], _centre = new float[3 * 1024], _tex = new float[2 * 1024];
    byte[] _col = new byte[4 * 1024];
    Mesh _mesh;
    int _gpuCapacity, _capacity = 1024; // vertices the staging arrays hold
    bool _hasMesh, _dynamic, _pooled;

    public int Count { get; private set; }
    /// <summary>Vertices sent by the last <see cref="Upload"/>.</summary>
    public int Uploaded { get; private set; }
    /// <summary>Counts the uploads: a buffer uploaded once keeps its triangles until the next one.</summary>
    public int Version { get; private set; }
    /// <summary>True when the buffer is refilled each frame.</summary>
    public bool IsDynamic => _dynamic;
    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    public void Clear()
    {
        Count = 0;
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    void Reserve(int more)
    {
        int need = Count + more;
        if (need <= _capacity) return;
        int cap = Math.Max(need, Math.Max(1024, _capacity * 2));
        // Staging arrays come from a shared pool: a patch rebuilt after it was trimmed reuses them instead of allocating.
        Grow(ref _pos, cap, 3);
        Grow(ref _centre, cap, 3);
        Grow(ref _tex, cap, 2);
        Grow(ref _col, cap, 4);
        _pooled = true;
        _capacity = Math.Min(Math.Min(_pos.Length / 3, _centre.Length / 3), Math.Min(_tex.Length / 2, _col.Length / 4));
    }

    /// <summary>An array of at least <paramref name="vertices"/> × <paramref name="width"/>, keeping the vertices so far.</summary>
    void Grow<T>(ref T[] array, int vertices, int width)
    {
        var bigger = ArrayPool<T>.Shared.Rent(vertices * width);
        Array.Copy(array, bigger, Count * width);
        if (_pooled) ArrayPool<T>.Shared.Return(array);
        array = bigger;
    }

    /// <summary>Adds a shape's triangles (Raylib mesh space) placed by <paramref name="toWorld"/> (row vectors, Raylib space).</summary>
    public void Add(ReadOnlySpan<Vector3> triangles, in Matrix4x4 toWorld, RColor colour, Vector3 centre, float radius)
    {
        Reserve(triangles.Length);
        int n = Count;
        var min = Min; var max = Max;
        for (int i = 0; i < triangles.Length; i++, n++)
        {
            var p = Vector3.Transform(triangles[i], toWorld);
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            Put(n, p, colour, centre, radius);
        }
        Min = min; Max = max;
        Count = n;
    }

    /// <summary>Adds engine-space triangles (as <see cref="TriangleSoup"/> holds them): mirrored in z, winding swapped to stay front-facing.</summary>
    public void Add(TriangleSoup soup, Vector3 centre, float radius)
    {
        int count = soup.Positions.Count;
        Reserve(count);
        int n = Count;
        var min = Min; var max = Max;
        for (int t = 0; t < count; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int from = t + (k == 0 ? 0 : 3 - k); // a, c, b
                var p = SceneRenderer.ToRaylib(soup.Positions[from]);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                Put(n++, p, SceneRenderer.ToRaylib(soup.Colors[from]), centre, radius);
            }
        }
        Min = min; Max = max;
        Count = n;
    }

    void Put(int n, Vector3 p, RColor c, Vector3 centre, float radius)
    {
        _pos[n * 3] = p.X; _pos[n * 3 + 1] = p.Y; _pos[n * 3 + 2] = p.Z;
        _centre[n * 3] = centre.X; _centre[n * 3 + 1] = centre.Y; _centre[n * 3 + 2] = centre.Z;
        _tex[n * 2] = radius; _tex[n * 2 + 1] = 0f;
        _col[n * 4] = c.R; _col[n * 4 + 1] = c.G; _col[n * 4 + 2] = c.B; _col[n * 4 + 3] = c.A;
    }

    /// <summary>Sends the triangles to the GPU: once for what stays (<paramref name="dynamic"/> false), or refilling one buffer each frame.</summary>
    public void Upload(bool dynamic)
    {
        Uploaded = Count;
        Version++;
        if (Count == 0) return;
        if (_hasMesh && dynamic && _dynamic && _gpuCapacity >= Count)
        {
            fixed (float* p = _pos) Raylib.UpdateMeshBuffer(_mesh, 0, p, Count * 12, 0);
            fixed (float* t = _tex) Raylib.UpdateMeshBuffer(_mesh, 1, t, Count * 8, 0);
            fixed (float* c = _centre) Raylib.UpdateMeshBuffer(_mesh, 2, c, Count * 12, 0);
            fixed (byte* c = _col) Raylib.UpdateMeshBuffer(_mesh, 3, c, Count * 4, 0);
            return;
        }
        Release();
        int cap = dynamic ? Math.Max(Count, 4096) * 3 / 2 / 3 * 3 : Count;
        if (cap < Count) cap = Count;
        var mesh = new Mesh { VertexCount = cap, TriangleCount = cap / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(cap * 12));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(cap * 8));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(cap * 12));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(cap * 4));
        new Span<float>(_pos, 0, Count * 3).CopyTo(new Span<float>(mesh.Vertices, cap * 3));
        new Span<float>(_tex, 0, Count * 2).CopyTo(new Span<float>(mesh.TexCoords, cap * 2));
        new Span<float>(_centre, 0, Count * 3).CopyTo(new Span<float>(mesh.Normals, cap * 3));
        new Span<byte>(_col, 0, Count * 4).CopyTo(new Span<byte>(mesh.Colors, cap * 4));
        Raylib.UploadMesh(ref mesh, dynamic);
        _mesh = mesh;
        _gpuCapacity = cap;
        _hasMesh = true;
        _dynamic = dynamic;
    }

    /// <summary>Draws what was last uploaded; false when there was nothing.</summary>
    public bool Draw(Material material)
    {
        if (!_hasMesh || Uploaded <= 0) return false;
        var m = _mesh;
        m.VertexCount = Math.Min(Uploaded, _gpuCapacity);
        m.TriangleCount = m.VertexCount / 3;
        Raylib.DrawMesh(m, material, Matrix4x4.Identity);
        return true;
    }

    /// <summary>The vertices last uploaded (as drawn): positions, radii, centres and colours.</summary>
    public void ReadUploaded(out ReadOnlySpan<float> pos, out ReadOnlySpan<float> tex, out ReadOnlySpan<float> centre, out ReadOnlySpan<byte> col)
    {
        int n = _hasMesh ? Math.Min(Uploaded, _gpuCapacity) : 0;
        if (_dynamic || n == 0)
        {
            // refilled each frame from the staging arrays, which still hold the frame's vertices
            pos = _pos.AsSpan(0, n * 3); tex = _tex.AsSpan(0, n * 2); centre = _centre.AsSpan(0, n * 3); col = _col.AsSpan(0, n * 4);
            return;
        }
        // uploaded once: the staging arrays may be trimmed, the mesh keeps its own copy
        pos = new ReadOnlySpan<float>(_mesh.Vertices, n * 3); tex = new ReadOnlySpan<float>(_mesh.TexCoords, n * 2);
        centre = new ReadOnlySpan<float>(_mesh.Normals, n * 3); col = new ReadOnlySpan<byte>(_mesh.Colors, n * 4);
    }

    void Release()
    {
        if (_hasMesh) Raylib.UnloadMesh(_mesh); // frees the arrays handed over at upload too
        _hasMesh = false;
        _gpuCapacity = 0;
    }

    /// <summary>Drops the vertex arrays kept on this side once uploaded for good.</summary>
    public void Trim()
    {
        if (_pooled)
        {
            ArrayPool<float>.Shared.Return(_pos); ArrayPool<float>.Shared.Return(_centre);
            ArrayPool<float>.Shared.Return(_tex); ArrayPool<byte>.Shared.Return(_col);
        }
        _pos = _centre = _tex = []; _col = [];
        _pooled = false;
        _capacity = 0;
    }

    public void Dispose()
    {
        Release();
        Trim();
    }
}
