/*
 * Keeps draw calls as a flat list of small operations, with cameras, lighting, vertices and mesh
 * data held in side lists that the operations point into. BeginFrame marks where a frame starts,
 * and the recording methods append to it and do nothing outside recording. Close ends the last
 * frame and creates the GPU buffers that replay refills, so it must come before Replay, which
 * feeds one frame's slice of operations to Play in recorded order. Play carries the saved
 * projection and target size from a camera's beginning to its end. Recording meshes, closing,
 * replaying and disposing make Raylib calls that need the window's graphics context.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace LaneRally.Desktop;

/// <summary>
/// What the race's renderers hand to Raylib, frame by frame, recorded while they draw and played back through bare
/// Raylib calls with no game and no renderer in between: the cost of the race's drawing alone. Meshes uploaded once
/// are copied once into meshes of the tape's own; a buffer refilled each frame is kept frame by frame and refilled
/// the same way on replay. Pieces newly finished into the HUD atlas are not on the tape (the atlas holds them by then).
/// </summary>
internal sealed unsafe class DrawTape : IDisposable
{
    /// <summary>
    /// Play's switch has no default branch, so a kind added here without a case there is recorded
    /// and then silently skipped on replay.
    /// </summary>
    enum Kind : byte { Clear, CameraBegin, Lighting, StillMesh, MovingMesh, Effects, CameraEnd, RlBlend, Vertices, Texture, Rect, RectLines, Text, Blend, EndBlend, Box, EndBox }

    /// <summary>
    /// One shape serves each kind, so what A to G mean depends on Kind. A moving mesh uses A slot,
    /// B fade, C first vertex, D first index, E index count, F vertex count; a vertex run uses A
    /// start, B count, C texture, F 2D flag, G flush flag. Writer and Play case must change
    /// together.
    /// </summary>
    record struct Op(Kind Kind, int A = 0, int B = 0, int C = 0, int D = 0, int E = 0, Rectangle R = default, Rectangle S = default, RColor Color = default,
        Texture2D Tex = default, float F = 0f, float G = 0f, string? Text = null);

    /// <summary>
    /// Y is measured from the top of the target, as Raylib's scissor takes it; Play flips it for
    /// the viewport, which counts from the bottom. That is why the target's height is recorded too.
    /// </summary>
    readonly record struct CameraSetup(int X, int Y, int W, int H, int TargetW, int TargetH, RColor Clear, Matrix4x4 View, Matrix4x4 Proj);

    readonly record struct LightingSetup(Vector3 Dir, Vector3 Light, Vector3 Ambient, Vector3 Eye, Vector4 Fog, Vector3 FogParams);

    readonly record struct TapeVertex(Vector3 P, Vector2 Uv, RColor C);

    readonly List<Op> _ops = new();
    /// <summary>
    /// Each entry is the index in _ops where a frame starts, and Close appends the end of the last
    /// one. Frames of 120 and 130 operations give 0, 120, 250, so frame 1 is operations 120 to 249.
    /// </summary>
    readonly List<int> _frames = new();
    readonly List<CameraSetup> _cameras = new();
    readonly List<LightingSetup> _lighting = new();
    readonly List<TapeVertex> _vertices = new();
    /// <summary>
    /// The version is part of the key, so a batch whose version changes gets a fresh copy while
    /// earlier operations still point at the old one.
    /// </summary>
    readonly Dictionary<(MeshBatch, int version, int page), int> _stillIndex = new();
    readonly List<Mesh> _still = new();
    readonly Dictionary<(MeshBatch, int page), int> _movingIndex = new();
    /// <summary>
    /// While recording, the mesh here is an empty default and just the two capacities grow; Close
    /// puts the real mesh in.
    /// </summary>
    readonly List<(Mesh mesh, int capacity, int indexCapacity)> _moving = new();
    // vertices and triangles of the buffers refilled each frame, back to back
    readonly List<float> _pos = new(), _tex = new(), _centre = new();
    /// <summary>
    /// Four bytes per vertex, so Count / 4 is the number of moving vertices recorded so far.
    /// </summary>
    readonly List<byte> _col = new();
    /// <summary>
    /// Indices are stored exactly as read. They need no rebasing, because replay copies each draw's
    /// vertices to the start of its buffer.
    /// </summary>
    readonly List<ushort> _idx = new();
    /// <summary>
    /// Start of the open vertex run in _vertices, or -1 when none is open.
    /// </summary>
    int _vertexStart = -1;
    bool _closed, _ready;
    Shader _lit, _fade;
    int[] _litLocs = [], _fadeLocs = [];
    Material _material;
    /// <summary>
    /// A single slot, so one camera must end before the next begins.
    /// </summary>
    Matrix4x4 _savedProj;

    public int Frames => _frames.Count;
    /// <summary>Mesh draws on the tape, UI calls, and meshes copied once.</summary>
    public (int meshes, int ui, int still) Counts
    {
        // Walks the whole tape on each call. Vertex runs, blend changes and letterbox operations
        // fall in neither draw count.
        get
        {
            int meshes = 0, ui = 0;
            foreach (var o in _ops)
                if (o.Kind is Kind.StillMesh or Kind.MovingMesh) meshes++;
                else if (o.Kind is Kind.Texture or Kind.Rect or Kind.RectLines or Kind.Text) ui++;
            return (meshes, ui, _still.Count);
        }
    }

    /// <summary>True while frames are being taken (between <see cref="BeginFrame"/> calls, before <see cref="Close"/>).</summary>
    public bool Recording => !_closed && _frames.Count > 0;

    public void BeginFrame()
    {
        // Close has already written the end mark of the last frame, so another start would break
        // the frame ranges.
        if (_closed) throw new InvalidOperationException("the tape is closed");
        _frames.Add(_ops.Count);
    }

    // ------------------------------------------------------------------ the scene

    public void Clear(RColor c) { if (Recording) _ops.Add(new Op(Kind.Clear, Color: c)); }

    public void CameraBegin(int x, int y, int w, int h, int targetW, int targetH, RColor clear, Matrix4x4 view, Matrix4x4 proj)
    {
        if (!Recording) return;
        _cameras.Add(new CameraSetup(x, y, w, h, targetW, targetH, clear, view, proj));
        _ops.Add(new Op(Kind.CameraBegin, _cameras.Count - 1));
    }

    public void Lighting(Vector3 dir, Vector3 light, Vector3 ambient, Vector3 eye, Vector4 fog, Vector3 fogParams)
    {
        if (!Recording) return;
        _lighting.Add(new LightingSetup(dir, light, ambient, eye, fog, fogParams));
        _ops.Add(new Op(Kind.Lighting, _lighting.Count - 1));
    }

    /// <summary>A mesh batch just drawn, with the lit or the fading shader: a draw for each of its pages.</summary>
    public void Mesh(MeshBatch batch, bool fade)
    {
        if (!Recording) return;
        for (int page = 0; page < batch.Pages; page++) Page(batch, page, fade);
    }

    void Page(MeshBatch batch, int page, bool fade)
    {
        batch.ReadUploaded(page, out var pos, out var tex, out var centre, out var col, out var idx);
        int n = pos.Length / 3;
        if (!batch.IsDynamic)
        {
            // The first sighting of this version uploads a copy; later draws of it add just an
            // operation with the same index.
            if (!_stillIndex.TryGetValue((batch, batch.Version, page), out int index))
            {
                var mesh = new Mesh { VertexCount = n, TriangleCount = idx.Length / 3 };
                // The centres travel in the mesh's normal slot, so the shaders receive them
                // through the normal attribute.
                mesh.Vertices = Copy(pos); mesh.TexCoords = Copy(tex); mesh.Normals = Copy(centre); mesh.Colors = Copy(col);
                mesh.Indices = Copy(idx);
                Raylib.UploadMesh(ref mesh, false);
                _still.Add(mesh);
                _stillIndex[(batch, batch.Version, page)] = index = _still.Count - 1;
            }
            _ops.Add(new Op(Kind.StillMesh, index, fade ? 1 : 0));
            return;
        }
        if (!_movingIndex.TryGetValue((batch, page), out int slot))
        {
            _moving.Add((default, 0, 0));
            _movingIndex[(batch, page)] = slot = _moving.Count - 1;
        }
        var room = _moving[slot];
        // Takes the larger size each time: 300 vertices in one draw and 450 in another leave room
        // for 450.
        _moving[slot] = (default, Math.Max(room.capacity, n), Math.Max(room.indexCapacity, idx.Length));
        // Must be read before the lists grow, as these are the offsets of the data appended next.
        // A start of 300 means float 900 in _pos, float 600 in _tex and byte 1200 in _col; indices
        // have their own offset.
        int start = _col.Count / 4, indexStart = _idx.Count;
        _pos.AddRange(pos);
        _tex.AddRange(tex);
        _centre.AddRange(centre);
        _col.AddRange(col);
        _idx.AddRange(idx);
        // The vertex count rides in the float F, which holds whole numbers exactly up to
        // 16,777,216.
        _ops.Add(new Op(Kind.MovingMesh, slot, fade ? 1 : 0, start, D: indexStart, E: idx.Length, F: n));
    }

    static T* Copy<T>(ReadOnlySpan<T> from) where T : unmanaged
    {
        // Raylib's allocator is required because UnloadMesh later frees these arrays with the
        // matching call. At least one element is allocated, so an empty span still gets a block.
        var p = (T*)Raylib.MemAlloc((uint)(Math.Max(1, from.Length) * sizeof(T)));
        from.CopyTo(new Span<T>(p, from.Length));
        return p;
    }

    // What fades leaves no depth behind, as the race draws it: the car drawn after shows through.
    static void FadingBegin() { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }
    /// <summary>
    /// The flush comes before the state change, so anything still queued in Raylib's batch is drawn
    /// with depth writes off.
    /// </summary>
    static void FadingEnd() { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); }

    /// <summary>Ribbons and particles follow: blended, not writing depth.</summary>
    public void Effects() { if (Recording) _ops.Add(new Op(Kind.Effects)); }

    public void CameraEnd() { if (Recording) _ops.Add(new Op(Kind.CameraEnd)); }

    /// <summary>
    /// Replayed as a bare mode switch that lasts until another one, unlike Blend, which is paired
    /// with EndBlend.
    /// </summary>
    public void RlBlend(BlendMode mode) { if (Recording) _ops.Add(new Op(Kind.RlBlend, (int)mode)); }

    /// <summary>Triangles given vertex by vertex (optionally from a texture, in 2D), flushed at the end when asked.</summary>
    public void BeginVertices() { if (Recording) _vertexStart = _vertices.Count; }

    public void Vertex(Vector3 p, RColor c, Vector2 uv = default) { if (Recording && _vertexStart >= 0) _vertices.Add(new TapeVertex(p, uv, c)); }

    public void EndVertices(uint texture = 0, bool twoD = false, bool flush = false)
    {
        if (!Recording || _vertexStart < 0) return;
        // With 300 vertices already on the tape and 6 added, this stores start 300 and count 6.
        // The texture id is cast to int here and back to uint in Play, which keeps its bits.
        _ops.Add(new Op(Kind.Vertices, _vertexStart, _vertices.Count - _vertexStart, (int)texture, F: twoD ? 1f : 0f, G: flush ? 1f : 0f));
        _vertexStart = -1;
    }

    // ------------------------------------------------------------------ the HUD

    public void Texture(Texture2D tex, Rectangle src, Rectangle dst, RColor c) { if (Recording) _ops.Add(new Op(Kind.Texture, R: dst, S: src, Color: c, Tex: tex)); }

    public void Rect(Rectangle dst, RColor c) { if (Recording) _ops.Add(new Op(Kind.Rect, R: dst, Color: c)); }

    public void RectLines(Rectangle dst, float thick, RColor c) { if (Recording) _ops.Add(new Op(Kind.RectLines, R: dst, Color: c, F: thick)); }

    public void Text(string text, Vector2 at, float size, float spacing, RColor c)
    {
        // The position is packed into a rectangle of zero size. No font is recorded; replay draws
        // with Raylib's default one.
        if (Recording) _ops.Add(new Op(Kind.Text, R: new Rectangle(at.X, at.Y, 0, 0), Color: c, F: size, G: spacing, Text: text));
    }

    public void Blend(BlendMode mode) { if (Recording) _ops.Add(new Op(Kind.Blend, (int)mode)); }

    public void EndBlend() { if (Recording) _ops.Add(new Op(Kind.EndBlend)); }

    /// <summary>Into the letterbox: clipped to it and scaled.</summary>
    public void Box(Letterbox box) { if (Recording) _ops.Add(new Op(Kind.Box, R: new Rectangle(box.X, box.Y, box.Width, box.Height), F: box.Scale)); }

    public void EndBox() { if (Recording) _ops.Add(new Op(Kind.EndBox)); }

    // ------------------------------------------------------------------ replay

    /// <summary>Ends the recording: the buffers refilled each frame get meshes of their own, as large as they ever were.</summary>
    public void Close(Shader lit, Shader fade)
    {
        // A second call changes nothing and keeps the shaders given first.
        if (_closed) return;
        _frames.Add(_ops.Count);
        _closed = true;
        _lit = lit; _fade = fade;
        _litLocs = Locations(lit); _fadeLocs = Locations(fade);
        _material = Raylib.LoadMaterialDefault();
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = RColor.White;
        for (int i = 0; i < _moving.Count; i++)
        {
            // At least one triangle's worth, so a slot that recorded no geometry still gets valid
            // buffers.
            int cap = Math.Max(3, _moving[i].capacity), indexCap = Math.Max(3, _moving[i].indexCapacity);
            var mesh = new Mesh { VertexCount = cap, TriangleCount = indexCap / 3 };
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(cap * 12));
            mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(cap * 8));
            mesh.Normals = (float*)Raylib.MemAlloc((uint)(cap * 12));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(cap * 4));
            // Rounded down to whole triangles to match TriangleCount, from which UploadMesh takes
            // the index buffer's size: 1000 indices give 333 triangles, 999 indices, 1998 bytes.
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCap / 3 * 3 * 2));
            Raylib.UploadMesh(ref mesh, true);
            _moving[i] = (mesh, cap, indexCap);
        }
        _ready = true;
    }

    /// <summary>
    /// The order of names is the order of locs[0] to locs[5] in Play. A name the shader lacks gives
    /// -1, and OpenGL ignores a value set there.
    /// </summary>
    static int[] Locations(Shader s) => new[] { "lightDir", "lightColor", "ambient", "viewPos", "fogColor", "fogParams" }
        .Select(n => Raylib.GetShaderLocation(s, n)).ToArray();

    /// <summary>Draws frame <paramref name="frame"/> of the tape into the window, as the race drew it; <paramref name="beforeEnd"/> runs with the picture complete.</summary>
    public void Replay(int frame, Action? beforeEnd = null)
    {
        if (!_ready) throw new InvalidOperationException("close the tape first");
        Raylib.BeginDrawing();
        for (int i = _frames[frame]; i < _frames[frame + 1]; i++) Play(_ops[i]);
        beforeEnd?.Invoke();
        Raylib.EndDrawing();
    }

    void Play(in Op o)
    {
        switch (o.Kind)
        {
            case Kind.Clear: Raylib.ClearBackground(o.Color); break;
            case Kind.CameraBegin:
            {
                var c = _cameras[o.A];
                // ClearBackground wipes colour and depth, so the scissor confines it to this
                // camera's rectangle and leaves the rest of the target alone.
                Raylib.BeginScissorMode(c.X, c.Y, c.W, c.H);
                Raylib.ClearBackground(c.Clear);
                Raylib.EndScissorMode();
                // Queued shapes are drawn with the matrices in force at the flush, so they must go
                // out before the projection and view change.
                Rlgl.DrawRenderBatchActive();
                _savedProj = Rlgl.GetMatrixProjection();
                // Flips top-based Y to bottom-based: in a target 720 high, a view with Y 0 and
                // height 360 starts at 360, and one with Y 360 starts at 0.
                Rlgl.Viewport(c.X, c.TargetH - (c.Y + c.H), c.W, c.H);
                Rlgl.SetMatrixProjection(c.Proj);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(c.View);
                Rlgl.EnableDepthTest();
                _viewport = (c.TargetW, c.TargetH);
                break;
            }
            case Kind.Lighting:
            {
                var l = _lighting[o.A];
                // Both shaders get the values, since meshes that follow may use either.
                foreach (var (shader, locs) in new[] { (_lit, _litLocs), (_fade, _fadeLocs) })
                {
                    Raylib.SetShaderValue(shader, locs[0], l.Dir, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, locs[1], l.Light, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, locs[2], l.Ambient, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, locs[3], l.Eye, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, locs[4], l.Fog, ShaderUniformDataType.Vec4);
                    Raylib.SetShaderValue(shader, locs[5], l.FogParams, ShaderUniformDataType.Vec3);
                }
                break;
            }
            case Kind.StillMesh:
                _material.Shader = o.B == 1 ? _fade : _lit;
                if (o.B == 1) FadingBegin();
                Raylib.DrawMesh(_still[o.A], _material, Matrix4x4.Identity);
                if (o.B == 1) FadingEnd();
                break;
            case Kind.MovingMesh:
            {
                var m = _moving[o.A].mesh;
                int n = (int)o.F, at = o.C, triangleAt = o.D, ni = o.E;
                // The pointer offset counts elements while the size counts bytes: start 300 and
                // 150 vertices read from float 900 and copy 1800 bytes. These spans rely on the
                // lists not growing, which holds because recording has ended.
                fixed (float* p = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pos)) Raylib.UpdateMeshBuffer(m, 0, p + at * 3, n * 12, 0);
                fixed (float* t = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_tex)) Raylib.UpdateMeshBuffer(m, 1, t + at * 2, n * 8, 0);
                fixed (float* c = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_centre)) Raylib.UpdateMeshBuffer(m, 2, c + at * 3, n * 12, 0);
                fixed (byte* c = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_col)) Raylib.UpdateMeshBuffer(m, 3, c + at * 4, n * 4, 0);
                // Raylib keeps the index buffer at slot 6, and it needs the element-buffer call
                // rather than UpdateMeshBuffer.
                fixed (ushort* k = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_idx)) Rlgl.UpdateVertexBufferElements(m.VboId[6], k + triangleAt, ni * 2, 0);
                // Limits the draw to this frame's data, leaving stale contents beyond it unused. m
                // is a struct copy, so the stored mesh keeps its full counts.
                m.VertexCount = n;
                m.TriangleCount = ni / 3;
                _material.Shader = o.B == 1 ? _fade : _lit;
                if (o.B == 1) FadingBegin();
                Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
                if (o.B == 1) FadingEnd();
                break;
            }
            case Kind.Effects:
                // Flushes before changing state; depth writes and culling then stay off until
                // CameraEnd restores them.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                break;
            case Kind.CameraEnd:
                // Must come first, so that queued effects are drawn with the camera's matrices and
                // depth state before these are undone.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
                Rlgl.DisableDepthTest();
                Rlgl.SetMatrixProjection(_savedProj);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.Viewport(0, 0, _viewport.w, _viewport.h);
                break;
            case Kind.RlBlend: Rlgl.SetBlendMode((BlendMode)o.A); break;
            case Kind.Vertices:
            {
                uint tex = (uint)o.C;
                bool twoD = o.F > 0f;
                if (tex != 0) Rlgl.SetTexture(tex);
                Rlgl.Begin(DrawMode.Triangles);
                for (int i = o.A; i < o.A + o.B; i++)
                {
                    var v = _vertices[i];
                    // Colour and texture coordinate go before the position, because rlgl attaches
                    // the current values to a vertex when its position is given.
                    Rlgl.Color4ub(v.C.R, v.C.G, v.C.B, v.C.A);
                    if (tex != 0) Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    if (twoD) Rlgl.Vertex2f(v.P.X, v.P.Y);
                    else Rlgl.Vertex3f(v.P.X, v.P.Y, v.P.Z);
                }
                Rlgl.End();
                if (tex != 0) Rlgl.SetTexture(0);
                if (o.G > 0f) Rlgl.DrawRenderBatchActive();
                break;
            }
            case Kind.Texture: Raylib.DrawTexturePro(o.Tex, o.S, o.R, Vector2.Zero, 0f, o.Color); break;
            case Kind.Rect: Raylib.DrawRectangleRec(o.R, o.Color); break;
            case Kind.RectLines: Raylib.DrawRectangleLinesEx(o.R, o.F, o.Color); break;
            case Kind.Text: Raylib.DrawTextEx(Raylib.GetFontDefault(), o.Text!, new Vector2(o.R.X, o.R.Y), o.F, o.G, o.Color); break;
            case Kind.Blend: Raylib.BeginBlendMode((BlendMode)o.A); break;
            case Kind.EndBlend: Raylib.EndBlendMode(); break;
            case Kind.Box:
                // The corner is truncated and the size rounded: 10.6 becomes 10, 300.6 becomes
                // 301.
                Raylib.BeginScissorMode((int)o.R.X, (int)o.R.Y, (int)MathF.Round(o.R.Width), (int)MathF.Round(o.R.Height));
                // Drawing coordinates are scaled, then moved to the box's corner: with scale 2 and
                // a corner at (40, 0), point (100, 50) lands at (240, 100).
                Raylib.BeginMode2D(new Camera2D(new Vector2(o.R.X, o.R.Y), Vector2.Zero, 0f, o.F));
                break;
            case Kind.EndBox:
                Raylib.EndMode2D();
                Raylib.EndScissorMode();
                break;
        }
    }

    (int w, int h) _viewport;

    /// <summary>
    /// Must run while the window is still open. The lists are emptied and _ready is cleared, so a
    /// second call frees nothing twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _still) Raylib.UnloadMesh(m);
        _still.Clear();
        // Before Close the moving slots hold empty meshes and no material is loaded, so there is
        // nothing of theirs to free.
        if (_ready)
        {
            foreach (var (m, _, _) in _moving) Raylib.UnloadMesh(m);
            Raylib.MemFree(_material.Maps); // the shaders are the scene renderer's
        }
        _moving.Clear();
        _ready = false;
    }
}
