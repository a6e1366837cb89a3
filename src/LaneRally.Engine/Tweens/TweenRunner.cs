using System.Numerics;

namespace LaneRally.Engine;

/// <summary>
/// Advances the running tweens once per frame on the scaled clock (time scale 0 freezes them), after the per-frame calls.
/// A tween created during a frame first moves on the next one.
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    readonly Game _game;
    readonly List<Tween> _active = new();

    internal TweenRunner(Game game) { _game = game; }

    /// <summary>Tweens still playing or waiting to be cleared.</summary>
    public int ActiveCount => _active.Count;

    public Tween Scale(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear)
        => Play(new TransformTween(target, TransformTween.Property.Scale, to, duration, ease));

    /// <summary>Moves to a world position, or with <paramref name="local"/> to a position relative to the parent.</summary>
    public Tween Move(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, bool local = false)
        => Play(new TransformTween(target, local ? TransformTween.Property.LocalPosition : TransformTween.Property.Position, to, duration, ease));

    public Tween Fill(IFillable target, float to, float duration, Ease ease = Ease.Linear)
        => Play(new FillTween(target, to, duration, ease));

    public Tween To(Func<float> get, Action<float> set, float to, float duration, Ease ease = Ease.Linear, EngineObject? owner = null)
        => Play(new FloatTween(get, set, to, duration, ease, owner));

    /// <summary>Starts a tween built by hand.</summary>
    public T Play<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Bind(this);
        Register(tween);
        return tween;
    }

    internal void Register(Tween tween)
    {
        tween._addedFrame = _game.Time.FrameCount;
        if (tween._inRunner) return;
        tween._inRunner = true;
        _active.Add(tween);
    }

    /// <summary>Kills every playing tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsPlaying && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++) _active[i].Kill();
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _active) if (t.IsPlaying && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    public void Tick(Game game)
    {
        var time = game.Time;
        long frame = time.FrameCount;
        int n = _active.Count; // tweens added by completion calls wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t._addedFrame == frame) continue;
            t.Advance(t.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
        }
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var t = _active[i];
            if (t.IsPlaying) continue;
            t._inRunner = false;
            _active.RemoveAt(i);
        }
    }
}
