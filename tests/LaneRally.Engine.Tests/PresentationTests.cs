/*
 * Drives the camera, tint, trail, particle and animation components through a real Game and checks
 * the state they expose afterwards. Tests that need a Game build their own, so no state carries
 * over from one to another. Time passes only through g.Step(seconds) or g.RunFrames(count,
 * seconds), so expected values follow from frames × step, mostly 0.1 s. A position or setting is
 * changed before the step that has to notice it. The callback given to AddComponent must take
 * effect before the component starts itself, because some tests read IsPlaying straight after
 * adding one.
 */
using System.Numerics;

namespace LaneRally.Engine.Tests;

public class PresentationCameraTests
{
    /// <summary>
    /// The edge values come from the half-height of the view at depth 10: 10 × tan 30° = 5.7735. A
    /// point that far off the axis is half a viewport from the middle, so 0.5 + 0.5 = 1 on the
    /// right and 0.5 − 0.5 = 0 at the bottom.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]       // straight ahead: the middle
    [InlineData(5.7735f, 0f, 10f, 1f, 0.5f)]    // at the edge of a 60° view with a square viewport: the right edge
    [InlineData(0f, -5.7735f, 10f, 0.5f, 0f)]   // below: the bottom edge
    public void A_world_point_lands_where_the_camera_sees_it(float x, float y, float z, float vx, float vy)
    {
        var g = new Game();
        var cam = new GameObject(g, "cam").AddComponent<Camera>(c => c.FieldOfView = 60f);
        // turned to look along +x: the point is given in the camera's own frame and turned with it
        var turn = Rotations.Euler(0f, 90f, 0f);
        cam.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), turn);
        // With this turn the camera-frame point (0, 0, 10) becomes the offset (10, 0, 0), so the
        // world point is (11, 2, 3). An aspect of 1 makes the horizontal half-width equal to the
        // vertical one.
        var p = cam.WorldToViewportPoint(new Vector3(1f, 2f, 3f) + Vector3.Transform(new Vector3(x, y, z), turn), aspect: 1f);
        Assert.Equal(vx, p.X, 3);
        Assert.Equal(vy, p.Y, 3);
        // Z comes back as the distance along the view direction in world units, not as a
        // normalised depth.
        Assert.Equal(z, p.Z, 3);
        Assert.True(cam.WorldToViewportPoint(cam.Transform.Position - cam.Transform.Forward, 1f).Z < 0f); // behind it
    }

    [Fact]
    public void Tints_multiply_down_the_hierarchy_and_a_disabled_one_counts_for_nothing()
    {
        var g = new Game();
        var root = new GameObject(g, "root");
        var outer = root.AddComponent<RenderTint>(t => t.Color = new Color(1f, 0.5f, 1f, 0.5f));
        var child = new GameObject(g, "child", root.Transform);
        child.AddComponent<RenderTint>(t => t.Color = new Color(0.5f, 1f, 1f, 0.8f));
        var r = new GameObject(g, "shape", child.Transform).AddComponent<MeshRenderer>(m => m.Color = new Color(0.8f, 0.8f, 0.8f, 1f));
        // Per channel, the shape's own colour times both ancestor tints: red 0.8 × 1 × 0.5, green
        // 0.8 × 0.5 × 1, blue 0.8 × 1 × 1, alpha 1 × 0.5 × 0.8.
        Assert.Equal(new Color(0.4f, 0.4f, 0.8f, 0.4f), RenderTint.Effective(r));
        outer.Enabled = false;
        // Without the outer tint, green returns to 0.8 × 1 and alpha to 1 × 0.8, while the child's
        // tint still applies.
        Assert.Equal(new Color(0.4f, 0.8f, 0.8f, 0.8f), RenderTint.Effective(r));
    }

    [Fact]
    public void Main_prefers_an_enabled_camera_tagged_main_then_the_first_enabled_one()
    {
        var g = new Game();
        Assert.Null(Camera.Main(g));

        // Created before the tagged camera, so choosing the other one below shows that the tag
        // outranks creation order.
        var side = new GameObject(g, "side").AddComponent<Camera>();
        var mainGo = new GameObject(g, "main") { Tag = "MainCamera" };
        var main = mainGo.AddComponent<Camera>();
        Assert.Same(main, Camera.Main(g));

        main.Enabled = false;
        Assert.Same(side, Camera.Main(g));

        main.Enabled = true;
        side.GameObject.SetActive(false);
        Assert.Same(main, Camera.Main(g));

        g.DestroyImmediate(mainGo);
        g.Step(0.1f);
        Assert.Null(Camera.Main(g)); // the side camera is inactive
    }

    [Fact]
    public void Director_follows_its_target_with_an_offset_in_the_target_frame_until_switched_off()
    {
        var g = new Game();
        var car = new GameObject(g, "car");
        car.Transform.Rotation = Rotations.Euler(0, 90, 0); // facing +x
        var cam = new GameObject(g, "cam");
        var director = cam.AddComponent<CameraDirector>(d => { d.Follow = car.Transform; d.FollowOffset = new Vector3(0, 2, -5); });

        g.Step(0.1f);
        // The offset's −5 along the car's own z turns into −5 along world x, and one step brings
        // the camera all the way there.
        AssertNear(new Vector3(-5, 2, 0), cam.Transform.Position);

        director.Enabled = false;
        // A director still following would put the camera at (95, 2, 0) after the next step.
        car.Transform.Position = new Vector3(100, 0, 0);
        g.Step(0.1f);
        AssertNear(new Vector3(-5, 2, 0), cam.Transform.Position);
    }

    /// <summary>
    /// Sums the dt it is handed, which reveals the clock the director runs on, and puts the camera
    /// at a spot the follow offset could not produce.
    /// </summary>
    sealed class Hold : ICameraRule
    {
        public Transform? Subject { get; init; }
        public float Time;
        public void Direct(CameraDirector director, float dt) { Time += dt; director.Transform.Position = new Vector3(0, 50, 0); }
    }

    [Fact]
    public void A_rule_frames_the_camera_in_place_of_the_follow_on_the_scaled_clock_and_names_what_it_keeps_in_view()
    {
        var g = new Game();
        var car = new GameObject(g, "car");
        var body = new GameObject(g, "body", car.Transform);
        var cam = new GameObject(g, "cam");
        var director = cam.AddComponent<CameraDirector>(d => { d.Follow = car.Transform; d.FollowOffset = new Vector3(0, 2, -5); });
        // With no rule set, the subject is the follow target, and it can be read before any step
        // has run.
        Assert.Same(car.Transform, director.Subject);

        var rule = new Hold { Subject = body.Transform };
        director.Rule = rule;
        g.Time.TimeScale = 0.5f;
        g.Step(0.1f);
        AssertNear(new Vector3(0, 50, 0), cam.Transform.Position);
        // One 0.1 s step at time scale 0.5 reaches the rule as 0.05 s.
        Assert.Equal(0.05f, rule.Time, 4);
        Assert.Same(body.Transform, director.Subject);
    }

    [Fact]
    public void Viewport_maps_to_top_left_pixels()
    {
        Assert.Equal((0, 0, 540, 960), ViewportRect.Full.ToPixels(540, 960));
        // Viewport y counts up from the bottom while pixel y counts down from the top, so the
        // lower half starts at (1 − 0 − 0.5) × 960 = 480.
        Assert.Equal((0, 480, 540, 480), new ViewportRect(0, 0, 1, 0.5f).ToPixels(540, 960));
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}

public class PresentationTrailTests
{
    [Fact]
    public void Records_a_point_per_frame_while_emitting_and_forgets_points_older_than_its_time()
    {
        var g = new Game();
        var go = new GameObject(g, "car");
        var trail = go.AddComponent<TrailRenderer>(t => { t.Time = 0.35f; t.MinVertexDistance = 0.01f; });

        // Points are laid down at t = 0.1, 0.2 and 0.3 with z = 1, 2 and 3; index 0 is the oldest.
        for (int i = 1; i <= 3; i++) { go.Transform.Position = new Vector3(0, 0, i); g.Step(0.1f); }
        Assert.Equal(3, trail.PointCount);
        Assert.Equal(new Vector3(0, 0, 1), trail.GetPoint(0).Position);
        Assert.Equal(new Vector3(0, 0, 3), trail.GetPoint(2).Position);

        // standing still adds nothing
        g.Step(0.1f);
        // At t = 0.4 the oldest point is 0.3 s old, still within 0.35 s, so the count would change
        // only if a point were added.
        Assert.Equal(3, trail.PointCount);

        // With emission off, the jump to z = 10 must leave no point, yet ageing goes on: the
        // points of t = 0.2 and 0.3 expire at t = 0.6 and 0.7.
        trail.Emitting = false;
        go.Transform.Position = new Vector3(0, 0, 10);
        g.Step(0.1f); // t = 0.5: the point of t = 0.1 is past its 0.35 s
        Assert.Equal(2, trail.PointCount);
        Assert.Equal(new Vector3(0, 0, 2), trail.GetPoint(0).Position);
        g.Step(0.1f); g.Step(0.1f);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Ring_buffer_keeps_the_newest_points_and_clear_empties_it()
    {
        var g = new Game();
        var go = new GameObject(g, "car");
        // A time of 100 s rules out expiry, so only the capacity of 4 can drop points: six are
        // recorded and the first two give way.
        var trail = go.AddComponent<TrailRenderer>(t => { t.Time = 100f; t.Capacity = 4; });
        for (int i = 1; i <= 6; i++) { go.Transform.Position = new Vector3(i, 0, 0); g.Step(0.1f); }

        // Larger than the trail's capacity on purpose; only the returned count of entries is
        // filled, oldest first.
        Span<TrailPoint> pts = stackalloc TrailPoint[8];
        int n = trail.CopyPoints(pts);
        Assert.Equal(4, n);
        Assert.Equal([3f, 4f, 5f, 6f], pts[..n].ToArray().Select(p => p.Position.X));

        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }
}

public class PresentationParticleTests
{
    /// <summary>
    /// Rate is 0, so all particles come from the single burst of 10 and the tests can expect
    /// exactly 10 or 0 alive.
    /// </summary>
    static ParticleEffect Burst(Game g, bool loop = false) =>
        new GameObject(g, "fx").AddComponent<ParticleEffect>(p =>
        {
            p.PlayOnAwake = false; p.Burst = 10; p.Rate = 0; p.Duration = 0.2f; p.Loop = loop; p.StartLifetime = 0.5f;
        });

    [Fact]
    public void Burst_plays_lives_out_its_lifetime_and_then_the_effect_ends()
    {
        var g = new Game();
        var fx = Burst(g);
        g.Step(0.1f);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.AliveCount);

        fx.Play();
        Assert.True(fx.IsPlaying);
        g.Step(0.1f);
        Assert.Equal(10, fx.AliveCount);
        Assert.True(fx.IsPlaying); // emission over at 0.2 s but particles still fly

        // At 0.4 s the 0.2 s emission window has closed, but IsPlaying holds until the last
        // particle dies; by 0.7 s every 0.5 s lifetime is over.
        g.RunFrames(3, 0.1f);
        Assert.True(fx.IsPlaying);
        g.RunFrames(3, 0.1f); // lifetimes are at most 0.5 s
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Stop_ends_playing_at_once_but_live_particles_fly_on_unless_cleared()
    {
        var g = new Game();
        var fx = Burst(g, loop: true);
        fx.Play();
        g.Step(0.1f);
        fx.Stop();
        // Unlike an effect that runs out, a stopped one reports not playing even though its 10
        // particles are still alive.
        Assert.False(fx.IsPlaying);
        Assert.Equal(10, fx.AliveCount);
        g.RunFrames(6, 0.1f);
        Assert.Equal(0, fx.AliveCount);

        fx.Play(); g.Step(0.1f);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Rate_emits_continuously_while_looping_and_play_on_awake_starts_it()
    {
        var g = new Game();
        var fx = new GameObject(g, "exhaust").AddComponent<ParticleEffect>(p => { p.Loop = true; p.Rate = 20; p.StartLifetime = 10; p.Duration = 1; });
        // Read before any step: adding the component is enough to start it.
        Assert.True(fx.IsPlaying);
        g.RunFrames(30, 0.1f);
        Assert.True(fx.IsPlaying);
        // 20 per second over 3 s gives 60, and no particle dies because each lives 10 s. The
        // margin of one allows for rounding when fractions of a particle add up over the frames.
        Assert.InRange(fx.AliveCount, 59, 61);
    }

    [Fact]
    public void Simulation_is_repeatable_for_a_seed_and_moves_particles_along_the_forward_cone()
    {
        Vector3[] Run()
        {
            // Each run gets a new Game with the same seed, so the positions must match exactly,
            // without a tolerance.
            var g = new Game(new GameOptions { Seed = 7 });
            var fx = Burst(g);
            fx.SpreadAngle = 10; fx.StartSpeed = 5;
            fx.Play();
            g.RunFrames(2, 0.1f);
            return fx.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        var a = Run();
        Assert.Equal(a, Run());
        // tan 10° is about 0.176, so a sideways limit of 0.2 × z leaves a little room around the
        // 10° spread.
        Assert.All(a, p => Assert.True(p.Z > 0.2f && MathF.Abs(p.X) < p.Z * 0.2f, $"{p} is outside the cone"));
    }
}

public class PresentationAnimationTests
{
    /// <summary>
    /// Moves x from 0 to 10 in one second, so x reads as ten times the clip time.
    /// </summary>
    static AnimationClip Slide(bool loop) => new AnimationClip("slide", 1f, loop)
        .Position("", new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(10, 0, 0)));

    /// <summary>
    /// Automatic play is off, so clip time starts counting at the test's own Play call.
    /// </summary>
    static (Game g, GameObject go, Animation anim) Setup(AnimationClip clip)
    {
        var g = new Game();
        var go = new GameObject(g, "dozer");
        var anim = go.AddComponent<Animation>(a => { a.PlayAutomatically = false; a.AddClip(clip); });
        return (g, go, anim);
    }

    [Fact]
    public void Non_looping_clip_interpolates_then_rests_on_its_last_pose_and_stops()
    {
        var (g, go, anim) = Setup(Slide(loop: false));
        g.Step(0.1f);
        Assert.False(anim.IsPlaying());

        Assert.True(anim.Play("slide"));
        Assert.True(anim.IsPlaying("slide"));
        g.RunFrames(5, 0.1f);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);

        g.RunFrames(5, 0.1f);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying());
        // Further frames show that the end pose stays and is not reset to the start.
        g.RunFrames(3, 0.1f);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Looping_clip_wraps_and_keeps_playing()
    {
        var (g, go, anim) = Setup(Slide(loop: true));
        anim.Play("slide");
        g.RunFrames(13, 0.1f);
        Assert.True(anim.IsPlaying("slide"));
        // 1.3 s into a 1 s loop wraps to 0.3 s, hence x = 3.
        Assert.Equal(3f, go.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void Events_fire_once_per_pass()
    {
        int hits = 0;
        var (g, _, anim) = Setup(Slide(loop: false).AddEvent(0.5f, () => hits++));
        anim.Play("slide");
        g.RunFrames(15, 0.1f);
        Assert.Equal(1, hits);

        hits = 0;
        var (g2, _, anim2) = Setup(Slide(loop: true).AddEvent(0.5f, () => hits++));
        anim2.Play("slide");
        g2.RunFrames(25, 0.1f); // 2.5 passes
        // The event is passed at 0.5, 1.5 and 2.5 s. The third falls on the very last frame, so
        // changing the frame count or step can change this number.
        Assert.Equal(3, hits);
    }

    [Fact]
    public void Tracks_drive_named_children_and_stop_leaves_the_pose()
    {
        var clip = new AnimationClip("bulldozerSmash", 0.5f)
            .Rotation("arm/blade", new Keyframe(0, Vector3.Zero), new Keyframe(0.5f, new Vector3(0, 0, 90)))
            .Scale("arm", new Keyframe(0, Vector3.One), new Keyframe(0.5f, new Vector3(2, 2, 2)));
        var (g, go, anim) = Setup(clip);
        // The children are created after the clip was added, so track paths must not be resolved
        // for good in AddClip.
        var arm = new GameObject(g, "arm", go.Transform);
        var blade = new GameObject(g, "blade", arm.Transform);

        Assert.False(anim.Play("missing"));
        Assert.True(anim.Play("bulldozerSmash"));
        g.RunFrames(2, 0.125f);
        anim.Stop();
        Assert.False(anim.IsPlaying("bulldozerSmash"));
        g.RunFrames(2, 0.125f);

        // Two frames of 0.125 s reach 0.25 s, half of the clip: 45° and scale 1.5. Had Stop not
        // held, the two later frames would have brought 90° and 2.
        Assert.Equal(45f, blade.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(1.5f, arm.Transform.LocalScale.X, 3);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_and_time_scale_zero_freezes_it()
    {
        var g = new Game();
        var go = new GameObject(g, "sign");
        var anim = go.AddComponent<Animation>(a => a.AddClip(Slide(loop: true)));
        Assert.True(anim.IsPlaying("slide"));
        g.RunFrames(2, 0.1f);
        g.Time.TimeScale = 0;
        g.RunFrames(5, 0.1f);
        // Only the first 0.2 s counts; without the freeze the clip would be at 0.7 s and x at 7.
        Assert.Equal(2f, go.Transform.LocalPosition.X, 3);
    }
}
