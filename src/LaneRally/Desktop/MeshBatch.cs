using System.Buffers;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace LaneRally.Desktop;

/// <summary>
/// Triangles of many objects in one indexed vertex buffer (Raylib's mirrored world space), drawn with one call per
/// 65,536 vertices. An object's corners are shared by its triangles, so each is transformed, sent and shaded once. Each
/// vertex also carries the centre and bounding radius of the object it belongs to (in the normal and texture-coordinate
/// slots), so the shader can fade a whole object; a negative radius marks what never fades.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Vertices one mesh can address with Raylib's 16-bit indices.</summary>
    public const int PageVertices = ushort.MaxValue + 1;

    float[] _pos = new float[3 * 1024], _centre = new float[3 * 1024], _tex = new float[2 * 1024];
    byte[] _col = new byte[4 * 1024];
    ushort[] _idx = new ushort[3 * 1024];
    int _capacity = 1024, _indexCapacity = 3 * 1024; // what the staging arrays hold
    bool _pooled, _pooledIndices, _dynamic;
    // where each page starts in the staging arrays (its indices count from its first vertex)
    readonly List<(int vertex, int index)> _starts = [(0, 0)];
    readonly List<Page> _gpu = new();
    int _pages; // pages sent by the last upload

    /// <summary>One uploaded mesh: a page of the batch, with room for as many vertices and indices as the mesh holds.</summary>
    struct Page
    {
        public Mesh Mesh;
        public int VertexRoom, IndexRoom, Vertices, Indices;
    }

    public int Count { get; private set; }
    public int IndexCount { get; private set; }
    /// <summary>Vertices sent by the last <see cref="Upload"/>.</summary>
    public int Uploaded { get; private set; }
    /// <summary>Counts the uploads: a buffer uploaded once keeps its triangles until the next one.</summary>
    public int Version { get; private set; }
    /// <summary>True when the buffer is refilled each frame.</summary>
    public bool IsDynamic => _dynamic;
    /// <summary>Meshes the last upload filled (one per <see cref="PageVertices"/> vertices).</summary>
    public int Pages => _pages;
    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    public void Clear()
    {
        Count = IndexCount = 0;
        _starts.Clear();
        _starts.Add((0, 0));
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    void Reserve(int vertices, int indices)
    {
        // Staging arrays come from a shared pool: a patch rebuilt after it was trimmed reuses them instead of allocating.
        if (Count + vertices > _capacity)
        {
            int cap = Math.Max(Count + vertices, Math.Max(1024, _capacity * 2));
            Grow(ref _pos, cap * 3, Count * 3, _pooled);
            Grow(ref _centre, cap * 3, Count * 3, _pooled);
            Grow(ref _tex, cap * 2, Count * 2, _pooled);
            Grow(ref _col, cap * 4, Count * 4, _pooled);
            _pooled = true;
            _capacity = Math.Min(Math.Min(_pos.Length / 3, _centre.Length / 3), Math.Min(_tex.Length / 2, _col.Length / 4));
        }
        if (IndexCount + indices > _indexCapacity)
        {
            Grow(ref _idx, Math.Max(IndexCount + indices, Math.Max(3 * 1024, _indexCapacity * 2)), IndexCount, _pooledIndices);
            _pooledIndices = true;
            _indexCapacity = _idx.Length;
        }
    }

    /// <summary>An array of at least <paramref name="length"/> items from the pool, keeping the first <paramref name="kept"/>.</summary>
    static void Grow<T>(ref T[] array, int length, int kept, bool pooled)
    {
        var bigger = ArrayPool<T>.Shared.Rent(length);
        Array.Copy(array, bigger, kept);
        if (pooled) ArrayPool<T>.Shared.Return(array);
        array = bigger;
    }

    /// <summary>The page the next <paramref name="vertices"/> vertices go into: a new one when the current one has no room.</summary>
    int PageFor(int vertices)
    {
        var (start, _) = _starts[^1];
        if (Count - start + vertices > PageVertices && Count > start) _starts.Add((start = Count, IndexCount));
        return start;
    }

    /// <summary>
    /// Adds a shape (Raylib mesh space): its corners placed by <paramref name="toWorld"/> (row vectors, Raylib space) and
    /// its triangles as indices into them.
    /// </summary>
    public void Add(ReadOnlySpan<Vector3> corners, ReadOnlySpan<ushort> triangles, in Matrix4x4 toWorld, RColor colour, Vector3 centre, float radius)
    {
        if (corners.Length > PageVertices) throw new ArgumentException("a shape has more corners than a page holds", nameof(corners));
        Reserve(corners.Length, triangles.Length);
        int first = Count - PageFor(corners.Length);
        int n = Count;
        var min = Min; var max = Max;
        for (int i = 0; i < corners.Length; i++, n++)
        {
            var p = Vector3.Transform(corners[i], toWorld);
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            Put(n, p, colour, centre, radius);
        }
        int k = IndexCount;
        for (int i = 0; i < triangles.Length; i++) _idx[k++] = (ushort)(first + triangles[i]);
        Min = min; Max = max;
        Count = n;
        IndexCount = k;
    }

    /// <summary>
    /// Adds engine-space triangles (as <see cref="TriangleSoup"/> holds them): mirrored in z, winding swapped to stay
    /// front-facing. A corner where triangles of one colour meet is sent once per page; each triangle stays whole on a page.
    /// </summary>
    public void Add(TriangleSoup soup, Vector3 centre, float radius)
    {
        int count = soup.Positions.Count;
        Reserve(count, count);
        var at = new Dictionary<(int, int, int, int), ushort>(); // by bits and colour, on the current page
        int page = _starts[^1].vertex;
        int n = Count, k = IndexCount;
        var min = Min; var max = Max;
        for (int t = 0; t < count; t += 3)
        {
            Count = n; IndexCount = k;
            int start = PageFor(3);
            if (start != page) { at.Clear(); page = start; }
            for (int j = 0; j < 3; j++)
            {
                int from = t + (j == 0 ? 0 : 3 - j); // a, c, b
                var p = SceneRenderer.ToRaylib(soup.Positions[from]);
                var c = SceneRenderer.ToRaylib(soup.Colors[from]);
                var key = (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z),
                    c.R | c.G << 8 | c.B << 16 | c.A << 24);
                if (!at.TryGetValue(key, out var corner))
                {
                    at[key] = corner = (ushort)(n - start);
                    min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                    Put(n++, p, c, centre, radius);
                }
                _idx[k++] = corner;
            }
        }
        Min = min; Max = max;
        Count = n;
        IndexCount = k;
    }

    void Put(int n, Vector3 p, RColor c, Vector3 centre, float radius)
    {
        _pos[n * 3] = p.X; _pos[n * 3 + 1] = p.Y; _pos[n * 3 + 2] = p.Z;
        _centre[n * 3] = centre.X; _centre[n * 3 + 1] = centre.Y; _centre[n * 3 + 2] = centre.Z;
        _tex[n * 2] = radius; _tex[n * 2 + 1] = 0f;
        _col[n * 4] = c.R; _col[n * 4 + 1] = c.G; _col[n * 4 + 2] = c.B; _col[n * 4 + 3] = c.A;
    }

    /// <summary>Vertices and indices of page <paramref name="page"/> in the staging arrays.</summary>
    (int vertex, int vertices, int index, int indices) Range(int page)
    {
        var (v, i) = _starts[page];
        var (nextV, nextI) = page + 1 < _starts.Count ? _starts[page + 1] : (Count, IndexCount);
        return (v, nextV - v, i, nextI - i);
    }

    /// <summary>Sends the triangles to the GPU: once for what stays (<paramref name="dynamic"/> false), or refilling the same buffers each frame.</summary>
    public void Upload(bool dynamic)
    {
        Uploaded = Count;
        Version++;
        _pages = Count == 0 ? 0 : _starts.Count;
        if (dynamic != _dynamic) Release();
        _dynamic = dynamic;
        for (int p = 0; p < _pages; p++)
        {
            var (v, nv, i, ni) = Range(p);
            if (p < _gpu.Count && dynamic && _gpu[p].VertexRoom >= nv && _gpu[p].IndexRoom >= ni)
            {
                var page = _gpu[p];
                var mesh = page.Mesh;
                fixed (float* src = _pos) Raylib.UpdateMeshBuffer(mesh, 0, src + v * 3, nv * 12, 0);
                fixed (float* src = _tex) Raylib.UpdateMeshBuffer(mesh, 1, src + v * 2, nv * 8, 0);
                fixed (float* src = _centre) Raylib.UpdateMeshBuffer(mesh, 2, src + v * 3, nv * 12, 0);
                fixed (byte* src = _col) Raylib.UpdateMeshBuffer(mesh, 3, src + v * 4, nv * 4, 0);
                fixed (ushort* src = _idx) Rlgl.UpdateVertexBufferElements(mesh.VboId[6], src + i, ni * 2, 0);
                page.Vertices = nv; page.Indices = ni;
                _gpu[p] = page;
                continue;
            }
            if (p < _gpu.Count) Raylib.UnloadMesh(_gpu[p].Mesh); // frees the arrays handed over at upload too
            int vertexRoom = dynamic ? Math.Min(PageVertices, Math.Max(nv, 4096) * 3 / 2) : nv;
            int indexRoom = dynamic ? Math.Max(ni, 3 * 4096) * 3 / 2 / 3 * 3 : ni;
            var m = new Mesh { VertexCount = vertexRoom, TriangleCount = indexRoom / 3 };
            m.Vertices = (float*)Raylib.MemAlloc((uint)(vertexRoom * 12));
            m.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexRoom * 8));
            m.Normals = (float*)Raylib.MemAlloc((uint)(vertexRoom * 12));
            m.Colors = (byte*)Raylib.MemAlloc((uint)(vertexRoom * 4));
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(indexRoom * 2));
            new Span<float>(_pos, v * 3, nv * 3).CopyTo(new Span<float>(m.Vertices, vertexRoom * 3));
            new Span<float>(_tex, v * 2, nv * 2).CopyTo(new Span<float>(m.TexCoords, vertexRoom * 2));
            new Span<float>(_centre, v * 3, nv * 3).CopyTo(new Span<float>(m.Normals, vertexRoom * 3));
            new Span<byte>(_col, v * 4, nv * 4).CopyTo(new Span<byte>(m.Colors, vertexRoom * 4));
            new Span<ushort>(_idx, i, ni).CopyTo(new Span<ushort>(m.Indices, indexRoom));
            Raylib.UploadMesh(ref m, dynamic);
            var fresh = new Page { Mesh = m, VertexRoom = vertexRoom, IndexRoom = indexRoom, Vertices = nv, Indices = ni };
            if (p < _gpu.Count) _gpu[p] = fresh; else _gpu.Add(fresh);
        }
        if (!dynamic) // what stays keeps only the pages it has
            while (_gpu.Count > _pages) { Raylib.UnloadMesh(_gpu[^1].Mesh); _gpu.RemoveAt(_gpu.Count - 1); }
    }

    /// <summary>Draws what was last uploaded; false when there was nothing.</summary>
    public bool Draw(Material material)
    {
        if (_pages == 0 || Uploaded <= 0) return false;
        for (int p = 0; p < _pages; p++)
        {
            var page = _gpu[p];
            var m = page.Mesh;
            m.VertexCount = page.Vertices;
            m.TriangleCount = page.Indices / 3;
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
        }
        return true;
    }

    /// <summary>The vertices and indices of page <paramref name="page"/> last uploaded (as drawn): positions, radii, centres, colours and triangles.</summary>
    public void ReadUploaded(int page, out ReadOnlySpan<float> pos, out ReadOnlySpan<float> tex, out ReadOnlySpan<float> centre,
        out ReadOnlySpan<byte> col, out ReadOnlySpan<ushort> indices)
    {
        if (_dynamic)
        {
            // refilled each frame from the staging arrays, which still hold the frame's vertices
            ReadStaged(page, out pos, out tex, out centre, out col, out indices);
            return;
        }
        // uploaded once: the staging arrays may be trimmed, the mesh keeps its own copy
        var g = _gpu[page];
        int n = g.Vertices, ni = g.Indices;
        var m = g.Mesh;
        pos = new ReadOnlySpan<float>(m.Vertices, n * 3); tex = new ReadOnlySpan<float>(m.TexCoords, n * 2);
        centre = new ReadOnlySpan<float>(m.Normals, n * 3); col = new ReadOnlySpan<byte>(m.Colors, n * 4);
        indices = new ReadOnlySpan<ushort>(m.Indices, ni);
    }

    /// <summary>Pages added since the last <see cref="Clear"/>, to be sent by the next upload.</summary>
    public int StagedPages => Count == 0 ? 0 : _starts.Count;

    /// <summary>The vertices and indices of page <paramref name="page"/> as added (before any upload or trim).</summary>
    public void ReadStaged(int page, out ReadOnlySpan<float> pos, out ReadOnlySpan<float> tex, out ReadOnlySpan<float> centre,
        out ReadOnlySpan<byte> col, out ReadOnlySpan<ushort> indices)
    {
        var (v, n, i, ni) = Range(page);
        pos = _pos.AsSpan(v * 3, n * 3); tex = _tex.AsSpan(v * 2, n * 2); centre = _centre.AsSpan(v * 3, n * 3);
        col = _col.AsSpan(v * 4, n * 4); indices = _idx.AsSpan(i, ni);
    }

    void Release()
    {
        foreach (var p in _gpu) Raylib.UnloadMesh(p.Mesh); // frees the arrays handed over at upload too
        _gpu.Clear();
    }

    /// <summary>Drops the vertex arrays kept on this side once uploaded for good.</summary>
    public void Trim()
    {
        if (_pooled)
        {
            ArrayPool<float>.Shared.Return(_pos); ArrayPool<float>.Shared.Return(_centre);
            ArrayPool<float>.Shared.Return(_tex); ArrayPool<byte>.Shared.Return(_col);
        }
        if (_pooledIndices) ArrayPool<ushort>.Shared.Return(_idx);
        _pos = _centre = _tex = []; _col = []; _idx = [];
        _pooled = _pooledIndices = false;
        _capacity = _indexCapacity = 0;
    }

    public void Dispose()
    {
        Release();
        _pages = 0;
        Trim();
    }
}
