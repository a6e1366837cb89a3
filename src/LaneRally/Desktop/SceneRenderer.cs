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
            vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
            vec4 base = colDiffuse * fragColor;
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

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly Shader _shader;
    Material _material;
    readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogParams;
    readonly Mesh[] _shapes = new Mesh[(int)MeshShape.RoadStrip];
    readonly Matrix4x4[] _shapeLocal = new Matrix4x4[(int)MeshShape.RoadStrip];
    readonly Dictionary<MeshRenderer, RoadEntry> _roads = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<EColor> _colors = new();           // each renderer's colour times the tints above it
    readonly List<(float Depth, int Index)> _translucent = new();
    readonly List<Light> _lights = new();
    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _deadRoads = new();
    int _frame;

    sealed class RoadEntry
    {
        public SplinePath? Path;
        public int Version;
        public (float width, int lanes, EColor road, EColor marking, float markingWidth) Look;
        public Mesh Mesh;
        public bool HasMesh;
        public int SeenFrame;
    }

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogParams = Raylib.GetShaderLocation(_shader, "fogParams");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        _shapes[(int)MeshShape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _shapes[(int)MeshShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        _shapes[(int)MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 18);
        _shapes[(int)MeshShape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _shapes[(int)MeshShape.Cone] = Raylib.GenMeshCone(0.5f, 1f, 18);
        _shapes[(int)MeshShape.Wedge] = Upload(WedgeSoup());
        for (int i = 0; i < _shapeLocal.Length; i++) _shapeLocal[i] = Matrix4x4.Identity;
        // Raylib's cylinder and cone stand on y = 0; ours are centred.
        _shapeLocal[(int)MeshShape.Cylinder] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        _shapeLocal[(int)MeshShape.Cone] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
    }

    public Shader Shader => _shader;
    public Mesh BoxMesh => _shapes[(int)MeshShape.Box];

    public static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);
    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    /// <summary>Engine world matrix (row vectors, System.Numerics) → Raylib's matrix of the mirrored world.</summary>
    public static Matrix4x4 ToRaylibMatrix(Matrix4x4 engineWorld) => Matrix4x4.Transpose(Mirror * engineWorld * Mirror);

    static Matrix4x4 WorldOf(Transform t) =>
        Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    /// <summary>Draws every camera of <paramref name="game"/> into the current target of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Draw(Game game, int width, int height)
    {
        _frame++;
        CollectScene(game);
        var presentation = PresentationSystem.For(game);
        _cameras.Clear();
        foreach (var c in presentation.Cameras) if (!c.IsDestroyed && c.IsActiveAndEnabled) _cameras.Add(c);
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(RColor.Black);
            return;
        }
        foreach (var cam in _cameras) DrawCamera(game, cam, width, height, presentation);
        SweepRoads();
    }

    /// <summary>Walks the active hierarchy once: mesh renderers and lights (inactive branches are skipped whole).</summary>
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

    void DrawCamera(Game game, Camera cam, int fbWidth, int fbHeight, PresentationSystem presentation)
    {
        var (vx, vy, vw, vh) = cam.Viewport.ToPixels(fbWidth, fbHeight);
        if (vw <= 0 || vh <= 0) return;
        Raylib.BeginScissorMode(vx, vy, vw, vh);
        Raylib.ClearBackground(ToRaylib(cam.BackgroundColor with { A = 1f }));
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
        Rlgl.Viewport(vx, fbHeight - (vy + vh), vw, vh);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();

        SetLighting(game, eye);
        var view3 = new ViewVolume(ct, cam.FieldOfView, vw, vh, near, far);
        int drawn = 0;
        _translucent.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.Shape != MeshShape.RoadStrip && !view3.MaySee(r.Transform.Position, BoundingRadius(r.Transform.LossyScale))) continue;
            if (_colors[i].A < 1f)
            {
                if (_colors[i].A > 0f) _translucent.Add((Vector3.DistanceSquared(r.Transform.Position, ct.Position), i));
                continue;
            }
            DrawRenderer(r, _colors[i]);
            drawn++;
        }
        // Translucent shapes after the opaque scene, farthest first, tested against depth but not writing it.
        if (_translucent.Count > 0)
        {
            _translucent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (_, i) in _translucent) DrawRenderer(_renderers[i], _colors[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            drawn += _translucent.Count;
        }
        LastDrawn = drawn;

        // Ribbons and particles: unlit, blended, not writing depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawTrails(presentation, eye);
        DrawParticles(presentation, ct);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();

        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, fbWidth, fbHeight);
    }

    /// <summary>Mesh renderers drawn by the last camera, and those the last frame found in the scene.</summary>
    public int LastDrawn { get; private set; }
    public int LastCollected => _renderers.Count;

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
        Raylib.SetShaderValue(_shader, _locLightDir, Vector3.Normalize(dir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, new Vector3(lc.R, lc.G, lc.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, new Vector4(fog.R, fog.G, fog.B, render.Fog ? 1f : 0f), ShaderUniformDataType.Vec4);
        bool exp = render.FogMode == FogMode.Exponential;
        Raylib.SetShaderValue(_shader, _locFogParams, new Vector3(exp ? 1f : 0f, exp ? render.FogDensity : render.FogStart, render.FogEnd), ShaderUniformDataType.Vec3);
    }

    void DrawRenderer(MeshRenderer r, EColor color)
    {
        if (color.A <= 0f) return;
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRaylib(color);
        if (r.Shape == MeshShape.RoadStrip)
        {
            var road = RoadFor(r);
            if (road is { HasMesh: true })
            {
                _material.Maps[(int)MaterialMapIndex.Diffuse].Color = RColor.White;
                Raylib.DrawMesh(road.Mesh, _material, Matrix4x4.Identity);
            }
            return;
        }
        int s = (int)r.Shape;
        if ((uint)s >= (uint)_shapes.Length) return;
        Raylib.DrawMesh(_shapes[s], _material, ToRaylibMatrix(_shapeLocal[s] * WorldOf(r.Transform)));
    }

    /// <summary>The cached strip of a road renderer; rebuilt only when its path's shape or its look changed.</summary>
    RoadEntry? RoadFor(MeshRenderer r)
    {
        var path = r.Path;
        if (path == null || path.IsDestroyed) return null;
        if (!_roads.TryGetValue(r, out var e)) _roads[r] = e = new RoadEntry();
        e.SeenFrame = _frame;
        var look = (r.RoadWidth, r.LaneCount, r.Color, r.LaneMarkingColor, r.LaneMarkingWidth);
        if (e.HasMesh && e.Path == path && e.Version == path.Version && e.Look == look) return e;
        if (e.HasMesh) { Raylib.UnloadMesh(e.Mesh); e.HasMesh = false; }
        var soup = RoadGeometry.Build(path, r.RoadWidth, r.LaneCount, r.Color, r.LaneMarkingColor, r.LaneMarkingWidth);
        e.Path = path; e.Version = path.Version; e.Look = look;
        if (soup.TriangleCount > 0) { e.Mesh = Upload(soup); e.HasMesh = true; }
        return e;
    }

    void SweepRoads()
    {
        _deadRoads.Clear();
        foreach (var (r, e) in _roads)
            if (e.SeenFrame != _frame && (r.IsDestroyed || e.SeenFrame < _frame - 120)) _deadRoads.Add(r);
        foreach (var r in _deadRoads)
        {
            var e = _roads[r];
            if (e.HasMesh) Raylib.UnloadMesh(e.Mesh);
            _roads.Remove(r);
        }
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
        }
    }

    static EColor TrailColor(TrailRenderer t, double age) => EColor.Lerp(t.Color, t.EndColor, t.Time <= 0f ? 1f : (float)(age / t.Time));

    static void Vertex(Vector3 p, RColor c)
    {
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
            Rlgl.SetBlendMode(kind is ParticleKind.Sparks or ParticleKind.Explosion or ParticleKind.SpeedLines or ParticleKind.CoinBurst
                ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin(DrawMode.Triangles);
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
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public void Dispose()
    {
        foreach (var e in _roads.Values) if (e.HasMesh) Raylib.UnloadMesh(e.Mesh);
        _roads.Clear();
        foreach (var m in _shapes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_shader);
    }
}
