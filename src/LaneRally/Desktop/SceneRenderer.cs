using System.Numerics;
using LaneRally.Engine;
using Raylib_cs;
using Transform = LaneRally.Engine.Transform;
using EColor = LaneRally.Engine.Color;
using RColor = Raylib_cs.Color;

namespace LaneRally.Desktop;

using Game = LaneRally.Engine.Game;

/// <summary>
/// Draws the engine's 3D scene with Raylib: lit flat-shaded primitives, road strips, trails and particles, per camera.
/// The engine is left-handed (x right, y up, z forward); Raylib is right-handed, so every point is mirrored in z on the way
/// (p ↦ S p, matrices M ↦ S M S), which keeps +x on the right of the picture.
/// Draw calls are few: what has stood still since it was laid out is merged into one mesh per patch of ground and uploaded
/// once; what moves is gathered into one buffer a frame; road strips are one mesh each, built when their path changes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        out vec4 fragColor;
        void main() {
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Flat shading: the face normal comes from the screen-space derivatives of the world position.
    // The fading variant reads the vertex alpha as how much of the object is left and thins it out by an ordered
    // dither, so it needs no sorting and still hides what is behind it where it is drawn.
    const string FragmentShader = """
        #version 330
        in vec3 fragWorld;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main() {
            vec4 base = colDiffuse * fragColor;
        #ifdef FADING
            ivec2 q = ivec2(gl_FragCoord.xy) & 3;
            int b = (q.x ^ q.y) * 4 + q.y;
            int bayer = ((b & 1) << 3) | ((b & 2) << 1) | ((b & 4) >> 1) | ((b & 8) >> 3);
            if (base.a * 16.0 <= float(bayer) + 0.5) discard;
            base.a = 1.0;
        #endif
            vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 c = base.rgb * (ambient + lightColor * diffuse);
            float f = 0.0;
            if (fogColor.a > 0.5) {
                float d = length(viewPos - fragWorld);
                f = fogParams.x < 0.5 ? clamp((d - fogParams.y) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0)
                                      : 1.0 - exp(-fogParams.y * d);
            }
            finalColor = vec4(mix(c, fogColor.rgb, f), base.a);
        }
        """;

    /// <summary>What the camera follows is kept in clear view within this radius of its centre.</summary>
    public const float FocusRadius = 1.6f;

    static int[] Locations(Shader s) => new[] { "lightDir", "lightColor", "ambient", "viewPos", "fogColor", "fogParams" }
        .Select(n => Raylib.GetShaderLocation(s, n)).ToArray();

    /// <summary>Only what is this much nearer than the followed object's centre fades; it is gone this much nearer again.</summary>
    public const float FocusDepth = 3f, FadeLength = 3f;
    /// <summary>An object that has not moved or changed colour for this many frames is merged with the still scenery.</summary>
    public const int StillFrames = 30;
    /// <summary>Side of the square patch of ground whose still objects share one mesh.</summary>
    public const float PatchSize = 40f;
    /// <summary>Patches gaining objects that are rebuilt in one frame (those losing one are rebuilt at once).</summary>
    const int PatchBuildsPerFrame = 3;

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly Shader _shader, _fadeShader;
    Material _material;
    readonly int[] _locs, _fadeLocs;
    /// <summary>Both lit shaders with their uniform locations, which take the same light and fog every frame.</summary>
    readonly (Shader Shader, int[] Locs)[] _litShaders;
    readonly Mesh[] _shapes = new Mesh[(int)MeshShape.RoadStrip];
    /// <summary>
    /// Each shape's triangles in Raylib mesh space with its local offset applied: the corners, each shared by the
    /// triangles meeting there, and the triangles as indices into them.
    /// </summary>
    readonly (Vector3[] Corners, ushort[] Triangles)[] _shapeCorners = new (Vector3[], ushort[])[(int)MeshShape.RoadStrip];
    /// <summary>
    /// Cylinders and cones far off, a few pixels across: every <see cref="RimSteps"/>th corner of the full rim, indexed by
    /// shape and then step (none for shapes without a rim).
    /// </summary>
    readonly (Vector3[] Corners, ushort[] Triangles)?[] _farShapes = new (Vector3[], ushort[])?[(int)MeshShape.RoadStrip * RimSteps.Length];
    readonly Dictionary<MeshRenderer, RoadEntry> _roads = new();
    readonly List<MeshRenderer> _roadRenderers = new();
    readonly List<(SplinePath, float)> _linkInput = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<EColor> _colors = new(); // each renderer's colour times the tints above it
    readonly List<Light> _lights = new();
    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _deadRoads = new();
    readonly Dictionary<MeshRenderer, Tracked> _tracked = new();
    readonly List<MeshRenderer> _gone = new();
    readonly Dictionary<(int, int), Patch> _patches = new();
    readonly List<Tracked> _loose = new();
    readonly List<(float depth, Tracked item)> _seeThrough = new();
    readonly MeshBatch _moving = new(), _fading = new(), _subject = new(), _translucent = new();
    int _frame, _roadSignature, _targetWidth, _targetHeight;
    Letterbox _into;

    sealed class RoadEntry : IDisposable
    {
        public SplinePath? Path;
        public int Version;
        public (float width, int lanes, EColor road, EColor marking, float markingWidth) Look;
        public StripEnds Ends;
        public readonly MeshBatch Mesh = new();
        public bool HasMesh;
        public Vector3 Centre;
        public float Radius;
        public int SeenFrame;

        public void Dispose() => Mesh.Dispose();
    }

    /// <summary>A mesh renderer as the renderer last saw it.</summary>
    sealed class Tracked
    {
        public MeshRenderer Renderer = null!;
        public Matrix4x4 World;          // engine space: places the unit cube round the shape
        public EColor Color;
        public MeshShape Shape;
        public Vector3 Centre;           // engine space
        public float Radius;
        public int Still;
        public int SeenFrame;
        public Patch? Patch;
        public bool InMesh;              // its triangles are in the patch's uploaded mesh
    }

    /// <summary>Still objects on one patch of ground, drawn as one mesh.</summary>
    sealed class Patch : IDisposable
    {
        public readonly List<Tracked> Members = new();
        public readonly MeshBatch Mesh = new();
        public bool Stale, Growing;
        public Vector3 Centre;
        public float Radius;

        public void Dispose() => Mesh.Dispose();
    }

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _fadeShader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader.Replace("#version 330", "#version 330\n#define FADING"));
        _locs = Locations(_shader);
        _fadeLocs = Locations(_fadeShader);
        _litShaders = [(_shader, _locs), (_fadeShader, _fadeLocs)];
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        _shapes[(int)MeshShape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _shapes[(int)MeshShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        _shapes[(int)MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 18);
        _shapes[(int)MeshShape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _shapes[(int)MeshShape.Cone] = Raylib.GenMeshCone(0.5f, 1f, 18);
        _shapes[(int)MeshShape.Wedge] = Upload(WedgeSoup());
        // Raylib's cylinder and cone stand on y = 0; ours are centred.
        var triangles = new Vector3[_shapes.Length][];
        for (int i = 0; i < _shapes.Length; i++)
        {
            bool standing = i is (int)MeshShape.Cylinder or (int)MeshShape.Cone;
            triangles[i] = TrianglesOf(_shapes[i], standing ? Matrix4x4.CreateTranslation(0f, -0.5f, 0f) : Matrix4x4.Identity);
        }
        // Raylib's cylinder and cone are cut into stacks along their height; the merged buffers take the same
        // outline in as few flat triangles.
        foreach (var (shape, cone) in new[] { (MeshShape.Cylinder, false), (MeshShape.Cone, true) })
        {
            var rimmed = triangles[(int)shape];
            triangles[(int)shape] = Lathe(rimmed, cone);
            for (int d = 1; d < RimSteps.Length; d++)
                _farShapes[(int)shape * RimSteps.Length + d] = Share(Lathe(rimmed, cone, RimSteps[d]));
        }
        for (int i = 0; i < _shapes.Length; i++) _shapeCorners[i] = Share(triangles[i]);
    }

    /// <summary>
    /// Triangles given vertex by vertex as the distinct corners (in order of first use) and, per triangle vertex, the
    /// index of its corner: the same triangles in the same order, each corner transformed once instead of per triangle.
    /// </summary>
    public static (Vector3[] Corners, ushort[] Triangles) Share(ReadOnlySpan<Vector3> triangles)
    {
        var corners = new List<Vector3>();
        var at = new Dictionary<(int, int, int), ushort>(); // by bits: the very same number, sign of zero and all
        var indices = new ushort[triangles.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            var p = triangles[i];
            var key = (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z));
            if (!at.TryGetValue(key, out var k))
            {
                if (corners.Count > ushort.MaxValue) throw new ArgumentException("more corners than 16-bit indices reach", nameof(triangles));
                at[key] = k = (ushort)corners.Count;
                corners.Add(triangles[i]);
            }
            indices[i] = k;
        }
        return (corners.ToArray(), indices);
    }

    /// <summary>A mesh's triangles vertex by vertex (indices expanded, flat triangles dropped), moved by <paramref name="offset"/>.</summary>
    static Vector3[] TrianglesOf(Mesh mesh, Matrix4x4 offset)
    {
        var list = new List<Vector3>();
        int n = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
        Vector3 V(int k)
        {
            int i = mesh.Indices != null ? mesh.Indices[k] : k;
            return Vector3.Transform(new Vector3(mesh.Vertices[i * 3], mesh.Vertices[i * 3 + 1], mesh.Vertices[i * 3 + 2]), offset);
        }
        for (int k = 0; k + 2 < n; k += 3)
        {
            var a = V(k); var b = V(k + 1); var c = V(k + 2);
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            list.Add(a); list.Add(b); list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>
    /// A cylinder or cone standing along y built again from the rim of <paramref name="triangles"/>: the same corner
    /// points (every <paramref name="step"/>th of them), sides as single quads (or triangles to the apex) and fan caps,
    /// each facing outwards.
    /// </summary>
    public static Vector3[] Lathe(Vector3[] triangles, bool cone, int step = 1)
    {
        float minY = triangles.Min(p => p.Y), maxY = triangles.Max(p => p.Y);
        List<Vector3> Rim(float y) => triangles.Where(p => MathF.Abs(p.Y - y) < 1e-4f && new Vector2(p.X, p.Z).Length() > 1e-4f)
            .DistinctBy(p => (MathF.Round(p.X, 4), MathF.Round(p.Z, 4)))
            .OrderBy(p => MathF.Atan2(p.Z, p.X)).ToList();
        var bottom = Rim(minY);
        var top = cone ? null : Rim(maxY);
        if (bottom.Count < 3 || (top != null && top.Count != bottom.Count)) return triangles;
        if (step > 1 && bottom.Count % step == 0 && bottom.Count / step >= 3)
        {
            bottom = bottom.Where((_, i) => i % step == 0).ToList();
            top = top?.Where((_, i) => i % step == 0).ToList();
        }
        var list = new List<Vector3>();
        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, c) = (c, b);
            list.Add(a); list.Add(b); list.Add(c);
        }
        int n = bottom.Count;
        var apex = new Vector3(0f, maxY, 0f);
        for (int i = 0; i < n; i++)
        {
            var b0 = bottom[i]; var b1 = bottom[(i + 1) % n];
            var outward = new Vector3(b0.X + b1.X, 0f, b0.Z + b1.Z);
            if (top == null) Face(b0, b1, apex, outward);
            else
            {
                var t0 = top[i]; var t1 = top[(i + 1) % n];
                Face(b0, b1, t1, outward);
                Face(b0, t1, t0, outward);
            }
        }
        for (int i = 1; i + 1 < n; i++)
        {
            Face(bottom[0], bottom[i], bottom[i + 1], -Vector3.UnitY);
            if (top != null) Face(top[0], top[i], top[i + 1], Vector3.UnitY);
        }
        return list.ToArray();
    }

    public Shader Shader => _shader;
    public Shader FadeShader => _fadeShader;
    /// <summary>When set, what each frame hands to Raylib is also put on this tape.</summary>
    public DrawTape? Tape { get; set; }
    public Mesh BoxMesh => _shapes[(int)MeshShape.Box];

    public static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);
    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    static Matrix4x4 WorldOf(Transform t) =>
        Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    /// <summary>
    /// Draws every camera of <paramref name="game"/>, a picture of <paramref name="width"/> × <paramref name="height"/>, into the
    /// current target: all of it, or the window's <paramref name="into"/> rectangle (the picture scaled into it).
    /// </summary>
    public void Draw(Game game, int width, int height, Letterbox? into = null)
    {
        _into = into ?? new Letterbox(0, 0, width, height, 1f);
        _targetHeight = into != null ? Raylib.GetRenderHeight() : height;
        _targetWidth = into != null ? Raylib.GetRenderWidth() : width;
        _frame++;
        DrawCalls = 0;
        CollectScene(game);
        Track();
        UpdateRoads();
        var presentation = PresentationSystem.For(game);
        _cameras.Clear();
        foreach (var c in presentation.Cameras) if (!c.IsDestroyed && c.IsActiveAndEnabled) _cameras.Add(c);
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(RColor.Black);
            Tape?.Clear(RColor.Black);
            return;
        }
        foreach (var cam in _cameras) DrawCamera(game, cam, width, height, presentation);
        SweepRoads();
    }

    /// <summary>
    /// Walks the active hierarchy once: mesh renderers with their colours (times the <see cref="RenderTint"/>s above
    /// them) and lights (inactive branches are skipped whole).
    /// </summary>
    void CollectScene(Game game)
    {
        _renderers.Clear();
        _colors.Clear();
        _lights.Clear();
        foreach (var root in game.Roots) Walk(root, EColor.White, false);
    }

    void Walk(Transform t, EColor tint, bool tinted)
    {
        var o = t.GameObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RenderTint rt && rt.Enabled && !rt.IsDestroyed) { tint = RenderTint.Multiply(tint, rt.Color); tinted = true; }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is MeshRenderer mr)
            {
                _renderers.Add(mr);
                _colors.Add(tinted ? RenderTint.Multiply(mr.Color, tint) : mr.Color);
            }
            else if (c is Light l) _lights.Add(l);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], tint, tinted);
    }

    // ------------------------------------------------------------------ still and moving objects

    /// <summary>
    /// Notes who moved: an object that keeps its pose and colour for <see cref="StillFrames"/> frames joins the mesh of its
    /// patch of ground; one that moves, changes colour, turns see-through, is switched off or destroyed leaves it again.
    /// </summary>
    void Track()
    {
        _roadRenderers.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.Shape == MeshShape.RoadStrip) { _roadRenderers.Add(r); continue; }
            int s = (int)r.Shape;
            if ((uint)s >= (uint)_shapes.Length) continue;
            var world = WorldOf(r.Transform); // the shape's own offset is in its triangles
            var color = _colors[i];
            if (!_tracked.TryGetValue(r, out var t))
            {
                _tracked[r] = t = new Tracked { Renderer = r, World = world, Color = color, Shape = r.Shape, Still = 0 };
            }
            else if (t.World == world && t.Color == color && t.Shape == r.Shape) t.Still++;
            else
            {
                t.World = world; t.Color = color; t.Shape = r.Shape;
                t.Still = 0;
                Leave(t);
            }
            t.SeenFrame = _frame;
            t.Centre = r.Transform.Position;
            t.Radius = BoundingRadius(r.Transform.LossyScale);
            if (t.Patch == null && t.Still >= StillFrames && color.A >= 0.999f) Join(t);
        }
        _gone.Clear();
        foreach (var (r, t) in _tracked)
            if (t.SeenFrame != _frame) { Leave(t); _gone.Add(r); }
        foreach (var r in _gone) _tracked.Remove(r);
        RebuildPatches();
    }

    void Join(Tracked t)
    {
        var key = ((int)MathF.Floor(t.Centre.X / PatchSize), (int)MathF.Floor(t.Centre.Z / PatchSize));
        if (!_patches.TryGetValue(key, out var p)) _patches[key] = p = new Patch();
        p.Members.Add(t);
        p.Growing = true;
        t.Patch = p;
        t.InMesh = false;
    }

    void Leave(Tracked t)
    {
        if (t.Patch == null) return;
        t.Patch.Members.Remove(t);
        if (t.InMesh) t.Patch.Stale = true;
        t.Patch = null;
        t.InMesh = false;
    }

    void RebuildPatches()
    {
        int growing = 0;
        foreach (var p in _patches.Values)
        {
            // One that lost an object is rebuilt now (or it would show it where it was); one gaining objects may wait,
            // its newcomers drawn with the moving ones meanwhile.
            if (!p.Stale && !(p.Growing && growing < PatchBuildsPerFrame)) continue;
            if (!p.Stale) growing++;
            p.Mesh.Clear();
            foreach (var t in p.Members)
            {
                AddTo(p.Mesh, t);
                t.InMesh = true;
            }
            p.Mesh.Upload(dynamic: false);
            p.Mesh.Trim();
            p.Centre = (p.Mesh.Min + p.Mesh.Max) / 2f;
            p.Radius = p.Mesh.Count > 0 ? Vector3.Distance(p.Mesh.Min, p.Mesh.Max) / 2f : 0f;
            p.Stale = p.Growing = false;
        }
    }

    /// <summary>How many of the full rim's corners a cylinder or cone keeps: 18, 9 or 6 of them.</summary>
    public static readonly int[] RimSteps = [1, 2, 3];

    /// <summary>
    /// The rim step (an index into <see cref="RimSteps"/>) for a cylinder or cone whose bounding sphere is
    /// <paramref name="pixels"/> pixels in radius: fewer corners only while the rim they leave out stays within a quarter
    /// of a pixel of the outline (a 9-gon within 6 % of the radius, a 6-gon within 12 %).
    /// </summary>
    public static int RimDetail(float pixels) => pixels < 2f ? 2 : pixels < 4f ? 1 : 0;

    void AddTo(MeshBatch batch, Tracked t, float alpha = 1f, int detail = 0)
    {
        var toWorld = Mirror * t.World * Mirror;
        var colour = alpha < 1f ? t.Color with { A = alpha } : t.Color;
        var (corners, triangles) = detail > 0 && _farShapes[(int)t.Shape * RimSteps.Length + detail] is { } far ? far : _shapeCorners[(int)t.Shape];
        batch.Add(corners, triangles, toWorld, ToRaylib(colour), ToRaylib(t.Centre), t.Radius);
    }

    // ------------------------------------------------------------------ roads

    /// <summary>Road strips: linked into chains when the set of roads or a path changes, each rebuilt only when its own strip changed.</summary>
    void UpdateRoads()
    {
        int signature = _roadRenderers.Count;
        foreach (var r in _roadRenderers)
            signature = HashCode.Combine(signature, r, r.Path, r.Path?.Version ?? 0, r.RoadWidth);
        bool relink = signature != _roadSignature;
        _roadSignature = signature;
        StripEnds[]? ends = null;
        if (relink)
        {
            _linkInput.Clear();
            foreach (var r in _roadRenderers)
                if (r.Path is { IsDestroyed: false } path) _linkInput.Add((path, r.RoadWidth));
            ends = RoadGeometry.Link(_linkInput);
        }
        int k = 0;
        foreach (var r in _roadRenderers)
        {
            var path = r.Path;
            if (path == null || path.IsDestroyed) continue;
            if (!_roads.TryGetValue(r, out var e)) _roads[r] = e = new RoadEntry();
            e.SeenFrame = _frame;
            var look = (r.RoadWidth, r.LaneCount, r.Color, r.LaneMarkingColor, r.LaneMarkingWidth);
            var stripEnds = ends != null ? ends[k] : e.Ends;
            k++;
            if (e.HasMesh && e.Path == path && e.Version == path.Version && e.Look == look && e.Ends == stripEnds) continue;
            var soup = RoadGeometry.Build(path, r.RoadWidth, r.LaneCount, r.Color, r.LaneMarkingColor, r.LaneMarkingWidth, stripEnds);
            e.Path = path; e.Version = path.Version; e.Look = look; e.Ends = stripEnds;
            e.Mesh.Clear();
            e.Mesh.Add(soup, Vector3.Zero, -1f);
            e.Mesh.Upload(dynamic: false);
            e.Mesh.Trim();
            e.HasMesh = soup.TriangleCount > 0;
            // bounds in engine space, for culling
            e.Centre = ToRaylib((e.Mesh.Min + e.Mesh.Max) / 2f);
            e.Radius = e.HasMesh ? Vector3.Distance(e.Mesh.Min, e.Mesh.Max) / 2f : 0f;
        }
    }

    void SweepRoads()
    {
        _deadRoads.Clear();
        foreach (var (r, e) in _roads)
            if (e.SeenFrame != _frame && (r.IsDestroyed || e.SeenFrame < _frame - 120)) _deadRoads.Add(r);
        foreach (var r in _deadRoads)
        {
            _roads[r].Dispose();
            _roads.Remove(r);
        }
    }

    // ------------------------------------------------------------------ one camera

    void DrawCamera(Game game, Camera cam, int fbWidth, int fbHeight, PresentationSystem presentation)
    {
        var (px, py, vw, vh) = cam.Viewport.ToPixels(fbWidth, fbHeight);
        if (vw <= 0 || vh <= 0) return;
        // the camera's rectangle of the picture, in pixels of the target
        int vx = (int)MathF.Round(_into.X + px * _into.Scale), vy = (int)MathF.Round(_into.Y + py * _into.Scale);
        int tw = Math.Max(1, (int)MathF.Round(vw * _into.Scale)), th = Math.Max(1, (int)MathF.Round(vh * _into.Scale));
        var clear = ToRaylib(cam.BackgroundColor with { A = 1f });
        Raylib.BeginScissorMode(vx, vy, tw, th);
        Raylib.ClearBackground(clear);
        Raylib.EndScissorMode();

        var ct = cam.Transform;
        var eye = ToRaylib(ct.Position);
        var target = ToRaylib(ct.Position + ct.Forward);
        var up = ToRaylib(ct.Up);
        float near = MathF.Max(0.01f, cam.NearClip), far = MathF.Max(near + 0.01f, cam.FarClip);
        var view = Raymath.MatrixLookAt(eye, target, up);
        var proj = Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, (float)vw / vh, near, far);

        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        Rlgl.Viewport(vx, _targetHeight - (vy + th), tw, th);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        Tape?.CameraBegin(vx, vy, tw, th, _targetWidth, _targetHeight, clear, view, proj);

        SetLighting(game, eye);
        var focus = FocusOf(cam);
        var view3 = new ViewVolume(ct, cam.FieldOfView, vw, vh, near, far);
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = RColor.White;
        int drawn = 0;

        // Still objects at the lens leave their patch (rare: the camera does not go through scenery).
        foreach (var t in _tracked.Values)
            if (t.Patch != null && view3.TouchesLens(t.World, t.Centre, t.Radius)) { Leave(t); t.Still = -StillFrames; }
        RebuildPatches();

        foreach (var e in _roads.Values)
        {
            if (!e.HasMesh || e.SeenFrame != _frame || !view3.MaySee(e.Centre, e.Radius)) continue;
            if (DrawBatch(e.Mesh)) { DrawCalls++; drawn++; }
        }
        foreach (var p in _patches.Values)
        {
            if (p.Mesh.Uploaded == 0 || !view3.MaySee(ToRaylib(p.Centre), p.Radius)) continue;
            if (DrawBatch(p.Mesh)) { DrawCalls++; drawn += p.Members.Count; }
        }

        // The moving ones (and still ones not yet merged) gathered into one buffer; see-through ones after, far to near.
        // What the camera keeps in view is never thinned out, and is drawn after what is, which leaves no depth behind:
        // a rival fading at the lens never covers the player's car with its dither.
        _moving.Clear();
        _fading.Clear();
        _subject.Clear();
        _seeThrough.Clear();
        var forward = ct.Forward;
        foreach (var t in _tracked.Values)
        {
            if (t.InMesh || t.Color.A <= 0f) continue;
            if (!view3.MaySee(t.Centre, t.Radius) || view3.TouchesLens(t.World, t.Centre, t.Radius)) continue;
            if (t.Color.A < 0.999f) { _seeThrough.Add((Vector3.Dot(t.Centre - ct.Position, forward), t)); continue; }
            int detail = t.Shape is MeshShape.Cylinder or MeshShape.Cone ? RimDetail(view3.PixelRadius(t.Centre, t.Radius)) : 0;
            switch (PassOf(t.Renderer.Transform, focus, ct.Position, t.Centre, t.Radius, out float fade))
            {
                case DrawPass.Hidden: continue;
                case DrawPass.Subject: AddTo(_subject, t, detail: detail); break;
                case DrawPass.Fading: AddTo(_fading, t, fade, detail); break;
                default: AddTo(_moving, t, detail: detail); break;
            }
            drawn++;
        }
        _moving.Upload(dynamic: true);
        _fading.Upload(dynamic: true);
        _subject.Upload(dynamic: true);

        if (DrawBatch(_moving)) DrawCalls++;
        if (_fading.Uploaded > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            _material.Shader = _fadeShader;
            if (DrawBatch(_fading, fade: true)) DrawCalls++;
            _material.Shader = _shader;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        if (DrawBatch(_subject)) DrawCalls++;
        if (_seeThrough.Count > 0)
        {
            _seeThrough.Sort(static (a, b) => b.depth.CompareTo(a.depth));
            _translucent.Clear();
            foreach (var (_, t) in _seeThrough) AddTo(_translucent, t);
            _translucent.Upload(dynamic: true);
            if (DrawBatch(_translucent)) DrawCalls++;
            drawn += _seeThrough.Count;
        }
        LastDrawn = drawn;

        // Ribbons and particles: unlit, blended, not writing depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Tape?.Effects();
        DrawTrails(presentation, eye);
        DrawParticles(presentation, ct);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();

        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, _targetWidth, _targetHeight);
        Tape?.CameraEnd();
    }

    bool DrawBatch(MeshBatch batch, bool fade = false)
    {
        if (!batch.Draw(_material)) return false;
        Tape?.Mesh(batch, fade);
        return true;
    }

    /// <summary>What the camera keeps in view (its director's subject, else the object it rides on), or null.</summary>
    static Transform? FocusOf(Camera cam)
    {
        var director = cam.GameObject.GetComponent<CameraDirector>();
        if (director is { Enabled: true, Subject: { } subject }) return subject;
        return cam.Transform.Parent;
    }

    /// <summary>Mesh renderers drawn by the last camera, and those the last frame found in the scene.</summary>
    public int LastDrawn { get; private set; }
    public int LastCollected => _renderers.Count;
    /// <summary>Draw calls of the last frame's scene (meshes and effect batches).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Radius of a sphere round any of the unit primitives scaled by <paramref name="scale"/> (the unit cube's half diagonal is the largest).</summary>
    static float BoundingRadius(Vector3 scale) =>
        0.8661f * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    public void SetLightingFor(Game game, Vector3 eye) { CollectScene(game); SetLighting(game, eye); }

    void SetLighting(Game game, Vector3 eye)
    {
        Light? sun = null;
        foreach (var l in _lights) if (l.Type == LightType.Directional) { sun = l; break; }
        Vector3 dir = sun != null ? ToRaylib(sun.Transform.Forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lc = sun != null ? sun.Color.Scaled(sun.Intensity) : new EColor(0.9f, 0.9f, 0.85f);
        var render = game.Render;
        var amb = render.AmbientColor;
        var fog = render.FogColor;
        bool exp = render.FogMode == FogMode.Exponential;
        var fogParams = new Vector3(exp ? 1f : 0f, exp ? render.FogDensity : render.FogStart, render.FogEnd);
        var fogColor = new Vector4(fog.R, fog.G, fog.B, render.Fog ? 1f : 0f);
        Tape?.Lighting(Vector3.Normalize(dir), new Vector3(lc.R, lc.G, lc.B), new Vector3(amb.R, amb.G, amb.B), eye, fogColor, fogParams);
        foreach (var (shader, locs) in _litShaders)
        {
            Raylib.SetShaderValue(shader, locs[0], Vector3.Normalize(dir), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs[1], new Vector3(lc.R, lc.G, lc.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs[2], new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs[3], eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs[4], fogColor, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, locs[5], fogParams, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>Where a moving object is drawn: whole, thinned out by the dither, not at all, or with what the camera keeps in view.</summary>
    public enum DrawPass { Solid, Fading, Hidden, Subject }

    /// <summary>
    /// The pass of a moving object's <paramref name="part"/> (a sphere at <paramref name="centre"/>) seen from
    /// <paramref name="eye"/> with the camera keeping <paramref name="subject"/> in view: the subject's own parts are
    /// never thinned out, whatever stands where; anything else covering it fades by <see cref="FocusFade"/>.
    /// </summary>
    public static DrawPass PassOf(Transform part, Transform? subject, Vector3 eye, Vector3 centre, float radius, out float fade)
    {
        fade = 1f;
        if (subject == null) return DrawPass.Solid;
        if (part.IsChildOf(subject)) return DrawPass.Subject;
        fade = FocusFade(eye, subject.Position, centre, radius);
        return fade <= 0f ? DrawPass.Hidden : fade < 1f ? DrawPass.Fading : DrawPass.Solid;
    }

    /// <summary>
    /// How much of an object (a sphere at <paramref name="centre"/>) is drawn, 0 to 1, seen from <paramref name="eye"/> with
    /// the camera following <paramref name="focus"/>: one between the two that covers the followed object fades out as it
    /// comes nearer the lens; anything beside the line of sight, level with the followed object or beyond it stays whole.
    /// </summary>
    public static float FocusFade(Vector3 eye, Vector3 focus, Vector3 centre, float radius)
    {
        var axis = focus - eye;
        float reach = axis.Length();
        if (reach < 1e-3f) return 1f;
        axis /= reach;
        var c = centre - eye;
        float along = Vector3.Dot(c, axis);
        float nearer = reach - FocusDepth - along;
        if (along <= 0f || nearer <= 0f) return 1f;
        float cover = FocusRadius * along / reach + radius - (c - axis * along).Length();
        if (cover <= 0f) return 1f;
        return 1f - Math.Clamp(nearer / FadeLength, 0f, 1f) * Math.Clamp(cover / 0.5f, 0f, 1f);
    }

    /// <summary>Uploads engine-space triangles as a Raylib mesh: mirrored in z, winding swapped to stay front-facing.</summary>
    public static Mesh Upload(TriangleSoup soup)
    {
        int n = soup.Positions.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int t = 0; t < n; t += 3)
        {
            var a = ToRaylib(soup.Positions[t]);
            var b = ToRaylib(soup.Positions[t + 2]);
            var c = ToRaylib(soup.Positions[t + 1]);
            var normal = Vector3.Cross(b - a, c - a);
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            Span<Vector3> v = [a, b, c];
            for (int k = 0; k < 3; k++)
            {
                int i = t + k;
                mesh.Vertices[i * 3] = v[k].X; mesh.Vertices[i * 3 + 1] = v[k].Y; mesh.Vertices[i * 3 + 2] = v[k].Z;
                mesh.Normals[i * 3] = normal.X; mesh.Normals[i * 3 + 1] = normal.Y; mesh.Normals[i * 3 + 2] = normal.Z;
                var col = ToRaylib(soup.Colors[t + k]);
                mesh.Colors[i * 4] = col.R; mesh.Colors[i * 4 + 1] = col.G; mesh.Colors[i * 4 + 2] = col.B; mesh.Colors[i * 4 + 3] = col.A;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static TriangleSoup WedgeSoup()
    {
        // Ramp: bottom square, back wall (z = +0.5) full height, sloped top from the front-bottom edge up to the back-top edge.
        var s = new TriangleSoup();
        var w = EColor.White;
        Vector3 P(float x, float y, float z) => new(x, y, z);
        var lbf = P(-0.5f, -0.5f, -0.5f); var rbf = P(0.5f, -0.5f, -0.5f);
        var lbb = P(-0.5f, -0.5f, 0.5f); var rbb = P(0.5f, -0.5f, 0.5f);
        var ltb = P(-0.5f, 0.5f, 0.5f); var rtb = P(0.5f, 0.5f, 0.5f);
        s.Quad(lbf, rbf, rbb, lbb, w);          // bottom (faces −y)
        s.Quad(lbb, rbb, rtb, ltb, w);          // back (faces +z)
        s.Quad(lbf, ltb, rtb, rbf, w);          // slope (faces up and forward)
        s.Triangle(lbf, lbb, ltb, w);           // left (faces −x)
        s.Triangle(rbf, rtb, rbb, w);           // right (faces +x)
        return s;
    }

    // ------------------------------------------------------------------ trails and particles

    TrailPoint[] _trailBuffer = new TrailPoint[TrailRenderer.DefaultCapacity];

    void DrawTrails(PresentationSystem presentation, Vector3 eye)
    {
        foreach (var trail in presentation.Trails)
        {
            if (trail.IsDestroyed || !trail.IsActiveAndEnabled || trail.PointCount == 0) continue;
            if (_trailBuffer.Length < trail.PointCount + 1) _trailBuffer = new TrailPoint[trail.PointCount + 1];
            int n = trail.CopyPoints(_trailBuffer);
            if (trail.Emitting) _trailBuffer[n++] = new TrailPoint(trail.Transform.Position, trail.Game.Time.TimeAsDouble);
            if (n < 2) continue;
            float half = trail.Width / 2f;
            double now = trail.Game.Time.TimeAsDouble;
            Rlgl.Begin(DrawMode.Triangles);
            Tape?.BeginVertices();
            for (int i = 0; i + 1 < n; i++)
            {
                var a = ToRaylib(_trailBuffer[i].Position);
                var b = ToRaylib(_trailBuffer[i + 1].Position);
                var along = b - a;
                if (along.LengthSquared() < 1e-10f) continue;
                // the ribbon faces the camera
                var side = Vector3.Cross(along, eye - a);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side) * half;
                var ca = ToRaylib(TrailColor(trail, now - _trailBuffer[i].Time));
                var cb = ToRaylib(TrailColor(trail, now - _trailBuffer[i + 1].Time));
                Vertex(a - side, ca); Vertex(a + side, ca); Vertex(b + side, cb);
                Vertex(a - side, ca); Vertex(b + side, cb); Vertex(b - side, cb);
            }
            Rlgl.End();
            Tape?.EndVertices();
        }
    }

    static EColor TrailColor(TrailRenderer t, double age) => EColor.Lerp(t.Color, t.EndColor, t.Time <= 0f ? 1f : (float)(age / t.Time));

    void Vertex(Vector3 p, RColor c)
    {
        Tape?.Vertex(p, c);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    const float NearParticle = 1.5f;

    void DrawParticles(PresentationSystem presentation, Transform cameraTransform)
    {
        var right = ToRaylib(cameraTransform.Right);
        var up = ToRaylib(cameraTransform.Up);
        var eye = cameraTransform.Position;
        var forward = cameraTransform.Forward;
        foreach (var fx in presentation.ParticleEffects)
        {
            if (fx.IsDestroyed || !fx.IsActiveAndEnabled || fx.AliveCount == 0) continue;
            var kind = fx.Kind;
            var blend = kind is ParticleKind.Sparks or ParticleKind.Explosion or ParticleKind.SpeedLines or ParticleKind.CoinBurst
                ? BlendMode.Additive : BlendMode.Alpha;
            Rlgl.SetBlendMode(blend);
            Tape?.RlBlend(blend);
            Rlgl.Begin(DrawMode.Triangles);
            Tape?.BeginVertices();
            foreach (ref readonly var p in fx.Particles)
            {
                // A particle right at the lens would cover half the screen: only draw those well in front.
                if (System.Numerics.Vector3.Dot(p.Position - eye, forward) < NearParticle) continue;
                float age = p.NormalizedAge;
                var col = p.Color;
                float size = p.Size;
                switch (kind)
                {
                    case ParticleKind.Explosion:
                        col = EColor.Lerp(new EColor(1f, 0.9f, 0.4f), new EColor(0.9f, 0.25f, 0.05f), age * 1.5f) with { A = 1f - age };
                        size *= 1f + age * 1.5f;
                        break;
                    case ParticleKind.Smoke:
                    case ParticleKind.Exhaust:
                        col = col with { A = col.A * 0.6f * (1f - age) };
                        size *= 1f + age * 2f;
                        break;
                    default:
                        col = col with { A = col.A * (1f - age * age) };
                        break;
                }
                var c = ToRaylib(col);
                var pos = ToRaylib(p.Position);
                if (kind is ParticleKind.SpeedLines or ParticleKind.Sparks && p.Velocity.LengthSquared() > 1e-6f)
                {
                    // streaks along the motion
                    var v = ToRaylib(p.Velocity);
                    var tail = pos - v * (kind == ParticleKind.SpeedLines ? 0.08f : 0.03f);
                    var side = Vector3.Cross(v, Vector3.Cross(right, up));
                    side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) * size * 0.5f : right * size * 0.5f;
                    Vertex(tail - side, c); Vertex(tail + side, c); Vertex(pos + side, c);
                    Vertex(tail - side, c); Vertex(pos + side, c); Vertex(pos - side, c);
                    continue;
                }
                var r = right * size * 0.5f;
                var u = up * size * 0.5f;
                if (kind == ParticleKind.Confetti)
                {
                    // confetti spins: turn the square by its age
                    float a = (p.Age * 9f) + p.Lifetime * 40f;
                    (r, u) = (r * MathF.Cos(a) + u * MathF.Sin(a), u * MathF.Cos(a) - r * MathF.Sin(a));
                }
                Vertex(pos - r - u, c); Vertex(pos + r - u, c); Vertex(pos + r + u, c);
                Vertex(pos - r - u, c); Vertex(pos + r + u, c); Vertex(pos - r + u, c);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Tape?.EndVertices(flush: true);
            DrawCalls++;
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Tape?.RlBlend(BlendMode.Alpha);
    }

    public void Dispose()
    {
        foreach (var e in _roads.Values) e.Dispose();
        _roads.Clear();
        foreach (var p in _patches.Values) p.Dispose();
        _patches.Clear();
        _moving.Dispose();
        _fading.Dispose();
        _subject.Dispose();
        _translucent.Dispose();
        foreach (var m in _shapes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_fadeShader);
    }
}
