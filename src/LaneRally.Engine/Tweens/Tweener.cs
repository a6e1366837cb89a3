using System.Numerics;

namespace LaneRally.Engine;

/// <summary>Tween shortcuts that find the game from their target; see <see cref="TweenRunner"/> for the details.</summary>
public static class Tweener
{
    public static Tween Scale(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear)
        => target.GameObject.Game.Tweens.Scale(target, to, duration, ease);

    public static Tween Move(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, bool local = false)
        => target.GameObject.Game.Tweens.Move(target, to, duration, ease, local);

    public static Tween Fill(IFillable target, float to, float duration, Ease ease = Ease.Linear)
        => RunnerFor(target).Fill(target, to, duration, ease);

    /// <summary>Kills the playing tweens of <paramref name="target"/> (a transform or a fill target).</summary>
    public static int Kill(object target, bool complete = false)
        => target is Transform t ? t.GameObject.Game.Tweens.Kill(t, complete) : RunnerFor(target).Kill(target, complete);

    static TweenRunner RunnerFor(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is Component c) return c.Game.Tweens;
        return Game.Current?.Tweens ?? throw new InvalidOperationException("No running game to tween in: the target is not a component and Game.Current is not set.");
    }
}
