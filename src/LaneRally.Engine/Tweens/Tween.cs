using System.Numerics;

namespace LaneRally.Engine;

/// <summary>
/// One running interpolation of a value towards a target. Created through <see cref="TweenRunner"/> (<c>game.Tweens</c>) or
/// <see cref="Tweener"/>; it captures its start value when it begins (after the delay) and advances on the scaled clock,
/// first on the frame after the one it was created in. A tween whose target was destroyed ends silently.
/// </summary>
public abstract class Tween
{
    TweenRunner? _runner;
    internal long _addedFrame;
    internal bool _inRunner;
    double _elapsed;
    bool _begun, _complete, _killed;
    Action? _onComplete;

    protected Tween(float duration, Ease ease)
    {
        Duration = duration > 0f ? duration : 0f;
        Ease = ease;
    }

    public float Duration { get; }
    public Ease Ease { get; private set; }
    public float Delay { get; private set; }
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Running (also while waiting out its delay): neither complete nor killed.</summary>
    public bool IsPlaying => !_complete && !_killed;
    public bool IsComplete => _complete;
    public bool IsKilled => _killed;

    /// <summary>Seconds played so far, delay included.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>The object the tween drives (a transform or a fill target).</summary>
    public abstract object Target { get; }

    /// <summary>Adds a call made once when the tween reaches its end value.</summary>
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds > 0f ? seconds : 0f; return this; }
    /// <summary>Plays on the unscaled clock, so it runs while the game is paused.</summary>
    public Tween SetUnscaled(bool unscaled = true) { IgnoreTimeScale = unscaled; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and makes its completion call.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        if (complete && TargetAlive)
        {
            if (!_begun) { _begun = true; Begin(); }
            Finish();
            return;
        }
        _killed = true;
    }

    /// <summary>Plays again from the value it started from (captured anew if it never began).</summary>
    public void Restart()
    {
        _elapsed = 0;
        _complete = false;
        _killed = false;
        if (_begun && TargetAlive) Apply(0f);
        _runner?.Register(this);
    }

    internal void Bind(TweenRunner runner) => _runner = runner;

    protected abstract bool TargetAlive { get; }
    /// <summary>Captures the start value.</summary>
    protected abstract void Begin();
    /// <summary>Sets the target at eased progress <paramref name="k"/> (0 start, 1 end).</summary>
    protected abstract void Apply(float k);

    internal void Advance(float dt)
    {
        if (!IsPlaying) return;
        if (!TargetAlive) { _killed = true; return; }
        _elapsed += dt;
        if (_elapsed < Delay) return;
        if (!_begun) { _begun = true; Begin(); }
        double played = _elapsed - Delay;
        if (Duration <= 0f || played >= Duration * (1.0 - 1e-6)) { Finish(); return; }
        Apply(Easing.Evaluate(Ease, (float)(played / Duration)));
    }

    void Finish()
    {
        Apply(1f);
        _complete = true;
        _onComplete?.Invoke();
    }
}

/// <summary>Tweens a transform's scale, world position or local position.</summary>
public sealed class TransformTween : Tween
{
    public enum Property { Scale, Position, LocalPosition }

    readonly Transform _transform;
    readonly Vector3? _fixedFrom;
    Vector3 _from;

    public TransformTween(Transform transform, Property property, Vector3 to, float duration, Ease ease, Vector3? from = null) : base(duration, ease)
    {
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        Kind = property;
        To = to;
        _fixedFrom = from;
    }

    public Property Kind { get; }
    public Vector3 To { get; }
    public override object Target => _transform;
    protected override bool TargetAlive => !_transform.GameObject.IsDestroyed;

    protected override void Begin() => _from = _fixedFrom ?? Read();

    Vector3 Read() => Kind switch
    {
        Property.Scale => _transform.LocalScale,
        Property.Position => _transform.Position,
        _ => _transform.LocalPosition,
    };

    protected override void Apply(float k)
    {
        var v = k >= 1f ? To : _from + (To - _from) * k;
        switch (Kind)
        {
            case Property.Scale: _transform.LocalScale = v; break;
            case Property.Position: _transform.Position = v; break;
            default: _transform.LocalPosition = v; break;
        }
    }
}

/// <summary>Tweens the fill amount of an <see cref="IFillable"/>.</summary>
public sealed class FillTween : Tween
{
    readonly IFillable _target;
    readonly float? _fixedFrom;
    float _from;

    public FillTween(IFillable target, float to, float duration, Ease ease, float? from = null) : base(duration, ease)
    {
        _target = target ?? throw new ArgumentNullException(nameof(target));
        To = to;
        _fixedFrom = from;
    }

    public float To { get; }
    public override object Target => _target;
    protected override bool TargetAlive => _target is not EngineObject o || !o.IsDestroyed;
    protected override void Begin() => _from = _fixedFrom ?? _target.FillAmount;
    protected override void Apply(float k) => _target.FillAmount = k >= 1f ? To : _from + (To - _from) * k;
}

/// <summary>Tweens any float through a getter and a setter; ends when <see cref="Owner"/> (if given) is destroyed.</summary>
public sealed class FloatTween : Tween
{
    readonly Func<float> _get;
    readonly Action<float> _set;
    float _from;

    public FloatTween(Func<float> get, Action<float> set, float to, float duration, Ease ease, EngineObject? owner = null) : base(duration, ease)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        To = to;
        Owner = owner;
    }

    public float To { get; }
    public EngineObject? Owner { get; }
    public override object Target => (object?)Owner ?? _set;
    protected override bool TargetAlive => Owner is null || !Owner.IsDestroyed;
    protected override void Begin() => _from = _get();
    protected override void Apply(float k) => _set(k >= 1f ? To : _from + (To - _from) * k);
}
