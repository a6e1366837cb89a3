/*
 * Checks the easing curves, the tweens that move, scale and fill objects, and the TweenAnimation
 * component that replays them. Time passes just through Game.Step and RunFrames, in fixed steps of
 * 0.02 seconds, so the expected values follow from a count of frames. A completion callback runs
 * inside the step that reaches the end, and may itself start another tween.
 */
using System.Numerics;

namespace LaneRally.Engine.Tests;

sealed class FillGauge : Component, IFillable
{
    public float FillAmount { get; set; }
}

public class TweenEaseTests
{
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Input outside 0 to 1 is clamped, so a step that overshoots the duration still lands on
        // the end value.
        Assert.Equal(0f, Easing.Evaluate(ease, -2f));
        Assert.Equal(1f, Easing.Evaluate(ease, 3f));
    }

    /// <summary>
    /// The figures follow from the curve formulas. OutBounce at 0.5 is in its second arc: 7.5625 ×
    /// (0.5 − 1.5/2.75)² + 0.75 = 0.765625. The input 0.36363637 is 1/2.75, where the first arc
    /// touches 1. OutBack rises above 1 before it settles.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.47265625f)]
    [InlineData(Ease.OutBounce, 0.36363637f, 1f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.OutBounce, 0.95f, 0.98453125f)]
    public void Ease_mid_values_follow_the_standard_curves(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
}

public class TweenTests
{
    const float Dt = 0.02f;

    [Fact]
    public void Scale_tween_reaches_its_target_at_the_duration_and_completes_once()
    {
        var g = new Game();
        var box = new GameObject(g, "box");
        int done = 0;
        var tw = Tweener.Scale(box.Transform, new Vector3(3, 3, 3), 0.5f, Ease.Linear).OnComplete(() => done++);

        // 24 frames are 0.48 s of 0.5, so the scale is 1 + 2 × 0.96 = 2.92; one more frame ends
        // the tween.
        g.RunFrames(24, Dt);
        Assert.Equal(2.92f, box.Transform.LocalScale.X, 3);
        Assert.True(tw.IsPlaying);
        Assert.Equal(0, done);

        g.Step(Dt);
        Assert.Equal(new Vector3(3, 3, 3), box.Transform.LocalScale);
        Assert.False(tw.IsPlaying);
        Assert.True(tw.IsComplete);
        g.RunFrames(10, Dt);
        Assert.Equal(1, done);
        Assert.Equal(0, g.Tweens.ActiveCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens_and_unscaled_ones_keep_going()
    {
        var g = new Game();
        var a = new GameObject(g, "a");
        var b = new GameObject(g, "b");
        g.Tweens.Move(a.Transform, new Vector3(10, 0, 0), 0.2f);
        g.Tweens.Move(b.Transform, new Vector3(10, 0, 0), 0.2f).SetUnscaled();
        g.RunFrames(5, Dt);
        Assert.Equal(5f, a.Transform.Position.X, 3);

        // Tween a stands at 0.1 s of 0.2. With the scale at 0 it keeps that progress, while b runs
        // on unscaled time and ends at 10.
        g.Time.TimeScale = 0f;
        g.RunFrames(50, Dt);
        Assert.Equal(5f, a.Transform.Position.X, 3);
        Assert.Equal(10f, b.Transform.Position.X);

        g.Time.TimeScale = 1f;
        g.RunFrames(5, Dt);
        Assert.Equal(10f, a.Transform.Position.X);
    }

    [Fact]
    public void Completion_can_chain_a_second_tween_on_the_same_target()
    {
        // The pop-in: snap to 0, then bounce up to 1.
        var g = new Game();
        var panel = new GameObject(g, "panel");
        Tween? second = null;
        g.Tweens.Scale(panel.Transform, Vector3.Zero, 0.01f)
            .OnComplete(() => second = g.Tweens.Scale(panel.Transform, Vector3.One, 0.25f, Ease.OutBounce));

        // One 0.02 s step outlasts the 0.01 s tween, so its callback starts the second tween
        // within this step.
        g.Step(Dt);
        Assert.NotNull(second);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
        g.RunFrames(6, Dt);
        // Six frames give 0.12 s: the second tween neither moves in the step that created it nor
        // inherits the 0.01 s left over from the first.
        Assert.Equal(Easing.Evaluate(Ease.OutBounce, 0.12f / 0.25f), panel.Transform.LocalScale.X, 4);
        g.RunFrames(20, Dt);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.True(second!.IsComplete);
    }

    [Fact]
    public void Tweens_of_destroyed_targets_and_killed_tweens_end_without_completing()
    {
        var g = new Game();
        var box = new GameObject(g, "box");
        var gauge = new GameObject(g, "gauge").AddComponent<FillGauge>();
        int done = 0;
        Tweener.Scale(box.Transform, Vector3.Zero, 1f).OnComplete(() => done++);
        var fill = Tweener.Fill(gauge, 1f, 1f).OnComplete(() => done++);
        g.RunFrames(10, Dt);
        Assert.Equal(0.2f, gauge.FillAmount, 4);

        g.Destroy(box);
        fill.Kill();
        // 60 frames would carry both tweens past their 1 s, so an unchanged count shows that they
        // were dropped, not just unfinished.
        g.RunFrames(60, Dt);
        Assert.Equal(0, done);
        Assert.Equal(0.2f, gauge.FillAmount, 4);
        Assert.Equal(0, g.Tweens.ActiveCount);

        var finish = Tweener.Fill(gauge, 0.5f, 1f).OnComplete(() => done++);
        // Kill with complete set jumps to the target value and does call back, unlike the plain
        // Kill above.
        finish.Kill(complete: true);
        Assert.Equal(0.5f, gauge.FillAmount);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TweenAnimation_restart_replays_from_its_from_value()
    {
        var g = new Game();
        var coin = new GameObject(g, "coin");
        int completed = 0;
        // The settings are applied before the component is enabled, which is how PlayOnEnable =
        // false can keep it still.
        var anim = coin.AddComponent<TweenAnimation>(a =>
        {
            a.PlayOnEnable = false;
            a.From = new Vector3(0.5f, 0.5f, 0.5f);
            a.To = new Vector3(1.5f, 1.5f, 1.5f);
            a.Duration = 0.2f;
            a.Completed += () => completed++;
        });
        Assert.False(anim.IsPlaying);
        Assert.Equal(Vector3.One, coin.Transform.LocalScale);

        anim.Restart();
        Assert.Equal(0.5f, coin.Transform.LocalScale.X);
        g.RunFrames(5, Dt);
        Assert.Equal(1.0f, coin.Transform.LocalScale.X, 3);

        // Restarting halfway drops the first run without a completion: nine frames later the count
        // is still 0, and the tenth ends the full 0.2 s.
        anim.Restart();
        Assert.Equal(0.5f, coin.Transform.LocalScale.X);
        g.RunFrames(9, Dt);
        Assert.Equal(0, completed);
        g.Step(Dt);
        Assert.Equal(1.5f, coin.Transform.LocalScale.X);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void TweenAnimation_fills_on_enable_and_stops_when_disabled()
    {
        var g = new Game();
        var star = new GameObject(g, "star");
        var gauge = star.AddComponent<FillGauge>();
        var anim = star.AddComponent<TweenAnimation>(a =>
        {
            a.Kind = TweenKind.Fill;
            a.From = Vector3.Zero;
            a.To = Vector3.One;
            a.Duration = 0.4f;
        });
        g.RunFrames(10, Dt);
        Assert.Equal(0.5f, gauge.FillAmount, 3);

        star.SetActive(false);
        g.RunFrames(10, Dt);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0.5f, gauge.FillAmount, 3);

        star.SetActive(true); // plays again from the start
        // The From value is written at once on enabling, before a frame runs.
        Assert.Equal(0f, gauge.FillAmount);
        g.RunFrames(20, Dt);
        Assert.Equal(1f, gauge.FillAmount);
    }
}
