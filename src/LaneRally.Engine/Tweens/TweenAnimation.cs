using System.Numerics;

namespace LaneRally.Engine;

public enum TweenKind
{
    Scale = 0,
    /// <summary>Moves the target (local position unless <see cref="TweenAnimation.LocalSpace"/> is cleared).</summary>
    Move = 1,
    /// <summary>Fills the target's <see cref="IFillable"/>; uses the x components of From and To.</summary>
    Fill = 2,
}

/// <summary>A tween laid out in the scene: plays From → To on its target when enabled (if asked to) and on <see cref="Restart"/>.</summary>
public sealed class TweenAnimation : Component
{
    Tween? _tween;

    public TweenKind Kind { get; set; } = TweenKind.Scale;
    /// <summary>The object animated; null means this component's own object.</summary>
    public GameObject? Target { get; set; }
    public Vector3 From { get; set; }
    public Vector3 To { get; set; } = Vector3.One;
    public float Duration { get; set; } = 0.5f;
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Ease.Linear;
    public bool LocalSpace { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Starts again from From each time it ends.</summary>
    public bool Loop { get; set; }
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Raised each time the animation reaches To.</summary>
    public event Action? Completed;

    public bool IsPlaying => _tween?.IsPlaying == true;
    public Tween? Current => _tween;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Restart();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Plays unless already playing.</summary>
    public void Play()
    {
        if (!IsPlaying) Restart();
    }

    /// <summary>Puts the target at From and plays again to To.</summary>
    public void Restart()
    {
        Stop();
        var go = Target ?? GameObject;
        if (go.IsDestroyed) return;
        var tr = go.Transform;
        Tween tween;
        switch (Kind)
        {
            case TweenKind.Fill:
                var fill = go.GetComponent<IFillable>();
                if (fill is null)
                {
                    Game.Log.Warning($"TweenAnimation on '{Name}': '{go.Name}' has nothing to fill.");
                    return;
                }
                fill.FillAmount = From.X;
                tween = new FillTween(fill, To.X, Duration, Ease, From.X);
                break;
            case TweenKind.Move:
                var prop = LocalSpace ? TransformTween.Property.LocalPosition : TransformTween.Property.Position;
                if (LocalSpace) tr.LocalPosition = From; else tr.Position = From;
                tween = new TransformTween(tr, prop, To, Duration, Ease, From);
                break;
            default:
                tr.LocalScale = From;
                tween = new TransformTween(tr, TransformTween.Property.Scale, To, Duration, Ease, From);
                break;
        }
        tween.SetDelay(Delay).SetUnscaled(IgnoreTimeScale).OnComplete(OnTweenComplete);
        _tween = Game.Tweens.Play(tween);
    }

    /// <summary>Stops where it is (or, with <paramref name="complete"/>, at To).</summary>
    public void Stop(bool complete = false)
    {
        var t = _tween;
        _tween = null;
        t?.Kill(complete);
    }

    void OnTweenComplete()
    {
        Completed?.Invoke();
        if (Loop && IsActiveAndEnabled && !IsDestroyed) Restart();
    }
}
