namespace LaneRally.Engine;

/// <summary>
/// Per-game registry and frame work of the presentation components. Each frame, after the per-frame calls, it advances on the
/// scaled clock, in this order: animations, camera directors, trails (which record the poses just set), particle effects.
/// It is added to a game the first time one of its components wakes up there.
/// </summary>
public sealed class PresentationSystem : IFrameSystem
{
    readonly List<Camera> _cameras = new();
    readonly List<Animation> _animations = new();
    readonly List<CameraDirector> _directors = new();
    readonly List<TrailRenderer> _trails = new();
    readonly List<ParticleEffect> _particles = new();

    PresentationSystem() { }

    public static PresentationSystem For(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.Context(static g =>
        {
            var s = new PresentationSystem();
            g.AddSystem(s);
            return s;
        });
    }

    /// <summary>Cameras that woke up in this game, in wake order (destroyed ones are dropped on the next frame).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<TrailRenderer> Trails => _trails;
    public IReadOnlyList<ParticleEffect> ParticleEffects => _particles;

    internal void Register(Camera c) => _cameras.Add(c);
    internal void Register(Animation a) => _animations.Add(a);
    internal void Register(CameraDirector d) => _directors.Add(d);
    internal void Register(TrailRenderer t) => _trails.Add(t);
    internal void Register(ParticleEffect p) => _particles.Add(p);

    internal Camera? MainCamera()
    {
        Camera? first = null;
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
            first ??= c;
        }
        return first;
    }

    public void Tick(Game game)
    {
        float dt = game.Time.DeltaTime;
        double now = game.Time.TimeAsDouble;

        bool dead = false;
        for (int i = 0, n = _animations.Count; i < n; i++)
        {
            var a = _animations[i];
            if (a.IsDestroyed) { dead = true; continue; }
            a.Tick(dt);
        }
        for (int i = 0, n = _directors.Count; i < n; i++)
        {
            var d = _directors[i];
            if (d.IsDestroyed) { dead = true; continue; }
            d.Tick(dt);
        }
        for (int i = 0, n = _trails.Count; i < n; i++)
        {
            var t = _trails[i];
            if (t.IsDestroyed) { dead = true; continue; }
            t.Tick(now);
        }
        for (int i = 0, n = _particles.Count; i < n; i++)
        {
            var p = _particles[i];
            if (p.IsDestroyed) { dead = true; continue; }
            p.Tick(dt);
        }
        if (dead || HasDeadCamera())
        {
            _animations.RemoveAll(static x => x.IsDestroyed);
            _directors.RemoveAll(static x => x.IsDestroyed);
            _trails.RemoveAll(static x => x.IsDestroyed);
            _particles.RemoveAll(static x => x.IsDestroyed);
            _cameras.RemoveAll(static x => x.IsDestroyed);
        }
    }

    bool HasDeadCamera()
    {
        foreach (var c in _cameras) if (c.IsDestroyed) return true;
        return false;
    }
}
