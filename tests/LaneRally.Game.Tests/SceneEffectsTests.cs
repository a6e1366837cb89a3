/*
 * Checks the visual side effects of the game: sky colour over run time, swinging signs and flags,
 * hints that switch themselves off, the unlocked-car picture, and panels that keep clear of
 * notches and a banner band. The first classes build single components on a fixture, set their
 * fields in the add callback and advance the clock by hand, so expected values can be computed
 * from frame lengths. The last two open the real menu and gameplay scenes and look at what those
 * put on screen. AdSafeArea.Sim, SaveData.Instance and Engine.Game.Current are static, so a test
 * that depends on a mode, a save or a device has to set it up before the panel or scene runs.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Display;
using LaneRally.Game.Persistence;
using LaneRally.Game.Common;

namespace LaneRally.Game.Tests;

public sealed class SceneEffectsSkyTests : EffectsFixture
{
    /// <summary>
    /// Black and white make the red channel read directly as the blended fraction, 0 for all night
    /// and 1 for all day.
    /// </summary>
    static readonly Color Night = Color.Black, Day = Color.White;

    /// <summary>
    /// Builds a camera with a sky on it. The camera starts on a colour that is neither Night nor
    /// Day, so a sky that never wrote to it would show. The callback runs after the defaults and
    /// can override any of them.
    /// </summary>
    BackgroundColor Sky(Action<BackgroundColor>? more = null)
    {
        var cam = new GameObject(Game, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.3f, 0.6f, 0.9f));
        return cam.AddComponent<BackgroundColor>(b =>
        {
            (b.Stage1, b.Stage2, b.Stage3, b.Stage4, b.Stage5, b.Stage6) = (0, 30, 60, 90, 120, 150);
            (b.color1, b.color2, b.color3, b.color4, b.color5, b.color6) = (Night, Night, Night, Night, Night, Day);
            more?.Invoke(b);
        });
    }

    [Fact]
    public void Before_the_run_the_sky_is_exactly_the_first_colour_and_run_time_stands_still()
    {
        // Four different components, so a channel that is dropped or swapped fails the comparison.
        var sky = Sky(b => b.color1 = new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Run(2f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), sky.GetComponent<Camera>()!.BackgroundColor);
        Assert.Equal(0f, sky.time);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(30f, 1)]      // boundaries belong to the stage below them
    [InlineData(30.01f, 2)]
    [InlineData(90f, 3)]
    [InlineData(150f, 5)]
    [InlineData(150.01f, 6)]
    [InlineData(170f, 6)]
    [InlineData(170.01f, 0)]  // past the last stage: no colour, the cycle restarts
    [InlineData(-0.5f, 0)]
    public void Run_time_picks_the_stage_colour(float t, int stage)
    {
        // The red channel carries the stage number, so c.R tells which stage was picked. This
        // needs colours that hold values above 1 unclamped.
        var sky = Sky(b => (b.color1, b.color2, b.color3, b.color4, b.color5, b.color6) =
            (new Color(1, 0, 0), new Color(2, 0, 0), new Color(3, 0, 0), new Color(4, 0, 0), new Color(5, 0, 0), new Color(6, 0, 0)));
        // The colour is compared only when the call returns true; outside the stages its value is
        // left open.
        bool inStage = sky.TryStageColour(t, out var c);
        Assert.Equal(stage != 0, inStage);
        if (inStage) Assert.Equal(stage, c.R);
    }

    [Fact]
    public void The_sky_blends_towards_the_last_colour_after_the_last_stage_then_starts_over_towards_the_first()
    {
        var sky = Sky();
        var cam = sky.GetComponent<Camera>()!;
        // This frame passes with gameStarted still false, which puts the camera on the first
        // colour, black, before the run clock is set going.
        Game.Step(0.25f);
        sky.gameStarted = true;
        sky.time = 0f;

        // A quarter second is exact in binary, so 600 frames add up to exactly 150 and the
        // boundaries at 150 and 170 are hit without rounding. Time 150 still belongs to the fifth
        // stage, hence no daylight yet.
        Run(150f, 0.25f);
        Assert.Equal(0f, cam.BackgroundColor.R, 3); // five stages of night
        Run(10f, 0.25f);
        float mid = cam.BackgroundColor.R;
        Assert.InRange(mid, 0.3f, 0.5f); // 40 frames of 1.25 % each: 1 − 0.9875^40
        // Run time now stands at exactly 170, which is still inside the last stage. After 80
        // blending frames the red channel is near 1 − 0.9875^80, about 0.63.
        Run(10f, 0.25f);
        float peak = cam.BackgroundColor.R;
        Assert.True(peak > mid);

        Game.Step(0.25f); // run time passes 170 s: reset, colour left as it was
        Assert.Equal(0f, sky.time);
        Assert.Equal(peak, cam.BackgroundColor.R);
        // Time counts up from the reset to 0.25, which lies in the first stage, so the blend now
        // pulls towards black.
        Game.Step(0.25f);
        Assert.True(cam.BackgroundColor.R < peak); // back towards the first colour
        Assert.Equal(0.25f, sky.time);
    }

    [Fact]
    public void The_blend_follows_speed_mult_and_the_scaled_clock()
    {
        // Both skies live in one game and share its frames, so only speedMult can make them
        // differ. The slow one keeps the default, which the expected value below takes as 1.
        var slow = Sky();
        var fast = Sky(b => b.speedMult = 4f);
        // Time 155 lies in the last stage, whose colour is white. Starting from black, the red
        // channel after one frame equals the blend fraction: 0.25 × 0.05 = 0.0125, and four times
        // that for the fast sky.
        foreach (var s in new[] { slow, fast }) { s.gameStarted = true; s.time = 155f; s.GetComponent<Camera>()!.BackgroundColor = Night; }
        Game.Step(0.25f);
        Assert.Equal(0.25f * 0.05f, slow.GetComponent<Camera>()!.BackgroundColor.R, 5);
        Assert.Equal(0.25f * 0.05f * 4f, fast.GetComponent<Camera>()!.BackgroundColor.R, 5);

        // With the clock scaled to zero neither the colour nor the run time may move: it stays at
        // 155 plus the one frame of 0.25 already counted.
        Game.Time.TimeScale = 0f;
        Run(1f);
        Assert.Equal(0.25f * 0.05f, slow.GetComponent<Camera>()!.BackgroundColor.R, 5);
        Assert.Equal(155.25f, slow.time, 4);
    }
}

public sealed class SceneEffectsOscillatorTests : EffectsFixture
{
    /// <summary>
    /// Three different non-zero coordinates, so an offset taken from the world origin or applied to
    /// the wrong axis is noticed.
    /// </summary>
    static readonly Vector3 Start = new(2f, 3f, 4f);

    [Theory]
    [InlineData(0f, 1f)]    // at once: one unit above
    [InlineData(1f, 0f)]
    [InlineData(2f, -1f)]   // one unit below after 2 s
    [InlineData(3f, 0f)]
    [InlineData(4f, 1f)]    // above again after 4 s
    public void Translation_swings_about_its_start_position(float seconds, float offset)
    {
        // The offset is distance times the cosine of the phase. At 90 degrees a second the phase
        // is 90 after 1 s (cosine 0) and 180 after 2 s (cosine −1).
        var t = Add<Translation>("Sign", x => { x.speed = 90f; x.angle = 0f; x.distance = Vector3.UnitY; }, Start);
        // A frame of zero length puts the sign at its starting phase without moving the phase on,
        // so the row for 0 s has a position to read.
        Game.Step(0f);
        Run(seconds);
        var p = t.Transform.Position;
        Assert.Equal(Start.Y + offset, p.Y, 3);
        Assert.Equal((Start.X, Start.Z), (p.X, p.Z));
        // Origin has to stay at the start. Were it to follow the moving object, the offsets would
        // pile up from frame to frame.
        Assert.Equal(Start, t.Origin);
    }

    [Fact]
    public void Translation_stays_between_the_two_extremes_and_reaches_both()
    {
        var t = Add<Translation>("Barrier", x => { x.speed = 45f; x.angle = 30f; x.distance = new Vector3(2f, 0f, -1f); }, Start);
        float min = float.MaxValue, max = float.MinValue;
        // Eight seconds at 45 degrees a second is one full turn in steps of 0.75 degrees. From 30
        // degrees the phase meets 180 at frame 200 and 360 at frame 440, so both extremes fall on
        // a frame.
        for (int i = 0; i < 8 * 60; i++)
        {
            Game.Step(1f / 60f);
            // Projects the displacement on the direction of the swing and divides by its length,
            // which gives the position in multiples of distance: −1 at one end, 1 at the other.
            float along = Vector3.Dot(t.Transform.Position - Start, Vector3.Normalize(t.distance)) / t.distance.Length();
            (min, max) = (MathF.Min(min, along), MathF.Max(max, along));
            // The cross product of parallel vectors is zero, so any sideways drift gives it a
            // length.
            Assert.Equal(0f, Vector3.Cross(t.Transform.Position - Start, t.distance).Length(), 3); // on the line
        }
        Assert.Equal(-1f, min, 3);
        Assert.Equal(1f, max, 3);
    }

    [Theory]
    [InlineData(400f, 40f)]
    [InlineData(-400f, -40f)]   // the remainder keeps the sign: −40, not 320
    [InlineData(-90f, -90f)]
    [InlineData(720f, 0f)]
    public void The_phase_wraps_to_one_turn_keeping_its_sign(float speed, float angle)
    {
        var t = Add<Translation>("Sign", x => x.speed = speed);
        var p = Add<Pendulum>("Flag", x => x.speed = speed);
        // Four frames add up to the whole speed in degrees. For 400 the phase goes 100, 200, 300
        // and then 400, which wraps to 40.
        Run(1f, 0.25f);
        Assert.Equal(angle, t.angle, 3);
        Assert.Equal(angle, p.angle, 3);
    }

    [Fact]
    public void Pendulum_turns_by_cosine_degrees_every_sixtieth_of_a_second_whatever_the_frames()
    {
        var tilt = Rotations.Euler(30f, 20f, 0f);
        // Speed 0 holds the phase at 0, where the cosine is 1, so the turn is a steady one degree
        // per sixtieth of a second. The three frames then give 1 + 0.5 + 1.5 degrees.
        var p = Add<Pendulum>("Flag", x => { x.speed = 0f; x.angle = 0f; }, rotation: tilt);
        var up = p.Transform.Up;
        Game.Step(1f / 60f);
        Game.Step(1f / 120f);
        Game.Step(1f / 40f); // three frames of 1/20 s in all: three degrees
        // In a quaternion product the right-hand factor applies first, so the three degrees turn
        // about the flag's own tilted axis and not the world's vertical.
        var expected = tilt * Rotations.Euler(0f, 3f, 0f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so the limit allows about 0.16
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, p.Transform.Rotation)) > 0.999999f);
        Assert.Equal(0f, (p.Transform.Up - up).Length(), 4); // about its own vertical axis
        Assert.Equal(tilt, p.StartRotation);
    }

    [Fact]
    public void Pendulum_sways_out_and_comes_back_over_a_full_phase_turn()
    {
        var p = Add<Pendulum>("Flag", x => { x.speed = 180f; x.angle = 0f; });
        float widest = 0f;
        for (int i = 0; i < 120; i++) // 3 degrees of phase a frame: one full turn
        {
            Game.Step(1f / 60f);
            widest = MathF.Max(widest, MathF.Abs(Yaw(p)));
        }
        Assert.InRange(widest, 18f, 21f); // the sum of cos(3° k) over a quarter turn: about 19.6 degrees
        // Cosine is positive in half of a turn and equally negative in the other, so the steps of
        // a full phase turn cancel and the flag is back at its start.
        Assert.Equal(0f, Yaw(p), 2);
    }

    [Theory]
    [InlineData(30), InlineData(144), InlineData(240)]
    public void Pendulum_sways_as_wide_at_any_frame_rate(int fps)
    {
        // Adds a flag of its own for the rate and measures its widest yaw. A flag from an earlier
        // call stays in the game and keeps swaying, but is no longer read.
        float Widest(int rate)
        {
            var p = Add<Pendulum>("Flag" + rate, x => { x.speed = 180f; x.angle = 0f; });
            float widest = 0f;
            for (int i = 0; i < rate; i++) // a second: half a phase turn, out to the widest and back
            {
                Game.Step(1f / rate);
                widest = MathF.Max(widest, MathF.Abs(Yaw(p)));
            }
            return widest;
        }
        float designed = Widest(60);
        // The sway is a sum over frames, so its width depends slightly on the step: at 30 frames a
        // second the phase moves 6 degrees at a time instead of 3. The margin of 1.5 degrees
        // covers that, but not a sway that scales with the frame rate.
        Assert.InRange(Widest(fps), designed - 1.5f, designed + 1.5f);
    }

    /// <summary>
    /// Heading of the forward axis in degrees: 0 along +Z, positive towards +X, folded into −180 to
    /// 180.
    /// </summary>
    static float Yaw(Component c)
    {
        var f = c.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}

public sealed class SceneEffectsSwitchOffTests : EffectsFixture
{
    [Fact]
    public void Switches_off_after_its_time_and_again_after_each_re_enable()
    {
        // The two runs, 0.9 s and 0.2 s, stand on either side of the 1 s limit with a tenth to
        // spare, so frame rounding cannot decide the outcome.
        var a = Add<AutoDisactivate>("Hint", x => x.disactivationTime = 1f);
        var go = a.GameObject;
        Run(0.9f);
        Assert.True(go.ActiveSelf);
        Run(0.2f);
        Assert.False(go.ActiveSelf);

        // Enabling again has to start a new wait on the same component; a timer set up only once
        // would leave the object on for good.
        go.SetActive(true);
        Run(0.9f);
        Assert.True(go.ActiveSelf);
        Run(0.2f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void A_re_enable_gets_the_full_time_even_when_switched_off_early_by_hand()
    {
        var a = Add<AutoDisactivate>("Hint", x => x.disactivationTime = 1f);
        var go = a.GameObject;
        Run(0.5f);
        // The first wait would end at 1 s. It has to be dropped here, or it would switch the
        // object off 0.3 s after the second enabling at 0.7 s. The new wait ends at 1.7 s, and the
        // last check comes at 1.8 s.
        go.SetActive(false);
        Run(0.2f);
        go.SetActive(true);
        Run(0.6f); // 1.3 s after the first enabling, 0.6 s after the second
        Assert.True(go.ActiveSelf);
        Run(0.5f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void The_wait_runs_on_the_scaled_clock()
    {
        var a = Add<AutoDisactivate>("Hint", x => x.disactivationTime = 0.5f);
        Game.Time.TimeScale = 0f;
        // Four times the wait passes on the unscaled clock, so a timer that ignored TimeScale
        // would have fired.
        Run(2f);
        Assert.True(a.GameObject.ActiveSelf);
        Game.Time.TimeScale = 1f;
        Run(0.6f);
        Assert.False(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void Unlocked_car_picture_shows_the_first_set_flag_and_forgets_the_flags_when_hidden()
    {
        var canvas = new GameObject(Game, "Canvas");
        canvas.AddComponent<Canvas>();
        var picture = new GameObject(Game, "UnlockedCar", canvas.Transform);
        var img = picture.AddComponent<Image>(i => i.SpriteName = Sprites.CarElegant);
        var cars = picture.AddComponent<UnlockedCars>();
        Game.Step(1f / 60f);
        Assert.Equal(Sprites.CarElegant, img.SpriteName); // no flag: left as it is

        // With two flags set the order of precedence decides: hotrod goes before jeep, and
        // mustang, set a frame later, goes before both.
        cars.jeep = cars.hotrod = true;
        Game.Step(1f / 60f);
        Assert.Equal(cars.htr, img.SpriteName);
        cars.mustang = true;
        Game.Step(1f / 60f);
        Assert.Equal(cars.mst, img.SpriteName);

        // The flags are checked with no frame in between, so hiding itself must clear them.
        picture.SetActive(false);
        Assert.False(cars.mustang || cars.sports || cars.hotrod || cars.suv || cars.jeep);
        picture.SetActive(true);
        // Were the mustang flag still set, its picture would win over a flag further down the
        // order. The SUV appearing shows a clean start.
        cars.suv = true;
        Game.Step(1f / 60f);
        Assert.Equal(cars.SUV, img.SpriteName);
    }
}

public sealed class SceneEffectsSafeAreaTests : EffectsFixture
{
    /// <summary>
    /// Adds a full-stretch panel, anchors 0 to 1 on both axes, under one shared canvas that is
    /// created on first use. Anchors still at those values therefore mean that nothing was applied.
    /// </summary>
    AdSafeArea Panel(string name = "Panel", Action<AdSafeArea>? init = null)
    {
        var canvas = Game.Find("Canvas") ?? new GameObject(Game, "Canvas");
        if (canvas.GetComponent<Canvas>() == null) canvas.AddComponent<Canvas>();
        var go = new GameObject(Game, name, canvas.Transform);
        RectTransform.Of(go).Stretch();
        return go.AddComponent(init);
    }

    /// <summary>
    /// The safe area is reset to suit the new size, so a test that wants a notch has to set
    /// SafeArea after this call.
    /// </summary>
    void ScreenSize(int w, int h)
    {
        Game.Screen.Width = w;
        Game.Screen.Height = h;
        Game.Screen.ResetSafeArea();
    }

    /// <summary>
    /// Anchors are the pixel edges of the area divided by the screen size: 102 / 2242 at the bottom
    /// and (102 + 2040) / 2242 at the top, while the band is 150 / 2242 = 0.06690455. An axis that
    /// does not conform spans 0 to 1, so the last row ignores its 40-pixel side insets.
    /// </summary>
    [Theory]
    // mode, conform x, conform y, device safe area (x, y, w, h) on 1080 × 2242, expected anchors min x, min y, max x, max y
    [InlineData(AdSafeArea.SimDevice.AdSpace_Bottom, false, true, 0f, 0f, 1080f, 2242f, 0f, 0.06690455f, 1f, 1f)]
    [InlineData(AdSafeArea.SimDevice.AdSpace_Top, false, true, 0f, 0f, 1080f, 2242f, 0f, 0f, 1f, 0.93309546f)]
    [InlineData(AdSafeArea.SimDevice.AdSpace_Bottom, true, true, 0f, 0f, 1080f, 2242f, 0f, 0.06690455f, 0f, 1f)] // the band rectangles carry no width
    [InlineData(AdSafeArea.SimDevice.AdSpace_Bottom, false, false, 0f, 0f, 1080f, 2242f, 0f, 0f, 1f, 1f)]
    [InlineData(AdSafeArea.SimDevice.None, true, true, 0f, 102f, 1080f, 2040f, 0f, 102f / 2242f, 1f, 2142f / 2242f)] // notch and home bar
    [InlineData(AdSafeArea.SimDevice.AdSpace_Bottom, false, true, 0f, 102f, 1080f, 2040f, 0f, 0.06690455f, 1f, 1f)] // the band replaces the device's area
    [InlineData(AdSafeArea.SimDevice.None, false, true, 40f, 102f, 1000f, 2040f, 0f, 102f / 2242f, 1f, 2142f / 2242f)]
    public void Panel_anchors_follow_the_safe_area_and_the_banner_band(AdSafeArea.SimDevice mode, bool conformX, bool conformY,
        float sx, float sy, float sw, float sh, float minX, float minY, float maxX, float maxY)
    {
        ScreenSize(1080, 2242);
        Game.Screen.SafeArea = new Rect(sx, sy, sw, sh);
        // Set before the panel exists, so its first refresh already works with this mode.
        AdSafeArea.Sim = mode;
        var panel = Panel(init: p => { p.ConformX = conformX; p.ConformY = conformY; });
        Game.Step(1f / 60f);
        AssertAnchors(panel.Panel, minX, minY, maxX, maxY);
    }

    [Fact]
    public void The_bottom_band_keeps_150_pixels_free_on_a_1080_by_2242_screen()
    {
        ScreenSize(1080, 2242);
        AdSafeArea.Sim = AdSafeArea.SimDevice.AdSpace_Bottom;
        var panel = Panel(init: p => p.ConformX = false);
        Game.Step(1f / 60f);
        var r = panel.Panel.GetScreenRect();
        Assert.Equal(150f, r.Y, 2);
        Assert.Equal(2242f, r.YMax, 2);
        Assert.Equal((0f, 1080f), (r.X, r.Width));
    }

    /// <summary>
    /// On a screen wider than tall the band is not applied, though the mode asks for it. The
    /// anchors come from the device area: 100 / 2000 = 0.05 and 1900 / 2000 = 0.95.
    /// </summary>
    [Fact]
    public void A_landscape_screen_keeps_the_device_safe_area_in_an_ad_space_mode()
    {
        ScreenSize(2000, 1000);
        Game.Screen.SafeArea = new Rect(100, 0, 1800, 1000);
        AdSafeArea.Sim = AdSafeArea.SimDevice.AdSpace_Bottom;
        var panel = Panel();
        Game.Step(1f / 60f);
        AssertAnchors(panel.Panel, 0.05f, 0f, 0.95f, 1f);
    }

    [Fact]
    public void An_unchanged_area_on_an_unchanged_screen_applies_nothing_and_a_resize_applies_again()
    {
        ScreenSize(1080, 1920);
        Game.Screen.SafeArea = new Rect(0, 60, 1080, 1800);
        var panel = Panel("HudPanel", p => p.Logging = true);
        Game.Step(1f / 60f);
        const string line = "New safe area applied to HudPanel: x=0, y=60, w=1080, h=1800 on full extents w=1080, h=1920";
        Assert.Single(Game.Log.Lines, l => l.Text == line);

        // Anchors set by hand serve as a marker: a refresh that applied anything would overwrite
        // them. This lets the test tell skipped from applied again with the same result.
        panel.Panel.SetAnchors(new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f));
        panel.Refresh();
        panel.GameObject.SetActive(false);
        panel.GameObject.SetActive(true); // enabling refreshes too
        AssertAnchors(panel.Panel, 0.2f, 0.2f, 0.8f, 0.8f);
        Assert.Single(Game.Log.Lines, l => l.Text.StartsWith("New safe area applied", StringComparison.Ordinal));

        // Only the width changes and the safe area is not reset, so the screen size has to be part
        // of the comparison too. The right anchor becomes 1080 / 1200 = 0.9.
        Game.Screen.Width = 1200; // same safe area, other screen
        panel.Refresh();
        AssertAnchors(panel.Panel, 0f, 60f / 1920f, 0.9f, 1860f / 1920f);
        Assert.Equal((1200, 1920), panel.LastScreenSize);
        Assert.Equal(new Rect(0, 60, 1080, 1800), panel.LastSafeArea);
    }

    [Fact]
    public void Anchors_are_left_alone_for_an_area_off_the_screen_or_a_screen_without_size()
    {
        ScreenSize(1080, 1920);
        // The area begins 20 pixels left of the screen, which would give a negative anchor. It is
        // still remembered as the last area seen, although the anchors are left alone.
        Game.Screen.SafeArea = new Rect(-20, 0, 1100, 1920);
        var panel = Panel();
        Game.Step(1f / 60f);
        AssertAnchors(panel.Panel, 0f, 0f, 1f, 1f); // as laid out
        Assert.Equal(new Rect(-20, 0, 1100, 1920), panel.LastSafeArea);

        // Dividing by a zero size gives no usable number, and NaN compares false with everything,
        // so a guard that only asks whether an anchor is below 0 would let it through.
        ScreenSize(0, 0);
        panel.ApplySafeArea(new Rect(float.NaN, 0, 10, 10));
        AssertAnchors(panel.Panel, 0f, 0f, 1f, 1f);
    }

    [Theory]
    [InlineData(true, AdSafeArea.SimDevice.AdSpace_Bottom, true)]
    [InlineData(false, AdSafeArea.SimDevice.None, false)]
    public void The_manager_reserves_the_bottom_band_only_with_network_reachability(bool reachable, AdSafeArea.SimDevice mode, bool placeholderShown)
    {
        ScreenSize(1080, 2242);
        Game.Screen.InternetReachable = reachable;
        var placeholder = new GameObject(Game, "AdSpace");
        // The placeholder starts in the opposite state to the one expected, so the check passes
        // only if the manager switches it.
        placeholder.SetActive(!placeholderShown);
        var panel = Panel(init: p => p.ConformX = false); // laid out before the manager: it catches up at scene start
        Add<AdSafeAreaManager>("AdSafeAreaManager", m => m.adSpaceUI = placeholder);
        Game.Step(1f / 60f);
        Assert.Equal(mode, AdSafeArea.Sim);
        Assert.Equal(mode, AdSafeAreaManager.Instance!.Mode);
        Assert.Equal(placeholderShown, placeholder.ActiveSelf);
        // 150 / 2242 with a network. Without one the full-screen safe area applies and the bottom
        // anchor stays at 0.
        Assert.Equal(reachable ? 0.06690455f : 0f, panel.Panel.AnchorMin.Y, 6);
    }

    [Fact]
    public void Managers_of_successive_scenes_leave_the_first_one_alive()
    {
        // Both scenes create a manager whenever they load, so the sequence A, B, A makes three, of
        // which only the first may remain.
        Game.RegisterScene("A", 0, g => new GameObject(g, "AdSafeAreaManager").AddComponent<AdSafeAreaManager>());
        Game.RegisterScene("B", 1, g => new GameObject(g, "AdSafeAreaManager").AddComponent<AdSafeAreaManager>());
        Game.LoadSceneImmediate("A");
        Game.Step(1f / 60f);
        var first = AdSafeAreaManager.Instance;
        Assert.NotNull(first);

        Game.LoadSceneImmediate("B");
        Game.Step(1f / 60f);
        Game.LoadSceneImmediate("A");
        Game.Step(1f / 60f);
        // Inactive objects are included, so a duplicate that was merely switched off instead of
        // removed still fails the count.
        var alive = Game.FindObjectsOfType<AdSafeAreaManager>(includeInactive: true);
        Assert.Same(first, Assert.Single(alive));
        Assert.Same(first, AdSafeAreaManager.Instance);
        // Reachability is not set in this test; the mode expected is the one that goes with a
        // reachable network.
        Assert.Equal(AdSafeArea.SimDevice.AdSpace_Bottom, AdSafeArea.Sim);
    }

    /// <summary>
    /// Five decimals of an anchor amount to a few hundredths of a pixel on the screens used here.
    /// </summary>
    static void AssertAnchors(RectTransform rt, float minX, float minY, float maxX, float maxY)
    {
        Assert.Equal(minX, rt.AnchorMin.X, 5);
        Assert.Equal(minY, rt.AnchorMin.Y, 5);
        Assert.Equal(maxX, rt.AnchorMax.X, 5);
        Assert.Equal(maxY, rt.AnchorMax.Y, 5);
    }
}

/// <summary>The menu's unlocked-car picture against the save record, through the real menu scene.</summary>
public sealed class SceneEffectsUnlockedCarTests : MenuFixture
{
    /// <summary>
    /// Positions in the car catalogue. The same numbers index MainMenuScene.Offers,
    /// SaveData.Players and the unlocked list of a written save.
    /// </summary>
    const int Mustang = 1, Suv = 4;

    /// <summary>
    /// The card is the first child of the named object. Tests ask for ActiveInHierarchy, so a
    /// hidden parent counts as hidden too.
    /// </summary>
    GameObject Card => Obj(MainMenuScene.UnlockedCarName).Transform.GetChild(0).GameObject;
    string Picture => Component<UnlockedCars>().GetComponent<Image>()!.SpriteName!;

    [Fact]
    public void A_fresh_save_owns_no_car_to_show_and_the_picture_stays_hidden()
    {
        Open(MainMenuScene.Name);
        Frames(3);
        Assert.False(Card.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, Sprites.CarMustang)]
    [InlineData(new[] { 0, 2, 4 }, Sprites.CarSuv)]
    [InlineData(new[] { 0, 5, 3 }, Sprites.CarJeep)]
    public void The_picture_shows_the_owned_car_furthest_along_the_catalogue(int[] unlocked, string sprite)
    {
        // The save has to be on disk before the scene opens. The last row lists 5 before 3, so the
        // place in the catalogue and not the order in the save must decide.
        WriteSave(unlocked: unlocked);
        Open(MainMenuScene.Name);
        Frames(2);
        Assert.True(Card.ActiveInHierarchy);
        Assert.Equal(sprite, Picture);
    }

    [Fact]
    public void A_car_bought_in_the_garage_becomes_the_picture_when_the_menu_comes_back()
    {
        // The coins equal the price exactly, so a purchase that uses up the whole balance has to
        // go through. The Mustang comes before the SUV in the catalogue, so the furthest-along
        // rule alone would keep the SUV: the purchase itself has to change the picture.
        WriteSave(coins: MainMenuScene.Offers[Mustang].Price, unlocked: [0, Suv]);
        Open(MainMenuScene.Name);
        Frames(2);
        Assert.Equal(Sprites.CarSuv, Picture);

        Tap("GarageButton");
        // One tap has to reach index 1, which relies on the garage opening at car 0.
        Tap("NextCarButton");
        Tap("BuyCoinsButton");
        Assert.False(SaveData.Instance.Players[Mustang].Lock);
        Tap("SelectCarButton"); // back to the menu
        Frames(2);
        Assert.True(Card.ActiveInHierarchy);
        Assert.Equal(Sprites.CarMustang, Picture);
    }
}

/// <summary>The real gameplay and menu scenes on a data directory of their own.</summary>
public sealed class SceneEffectsInTheScenesTests : IDisposable
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// The test framework makes a new instance for each test, so each gets its own directory and no
    /// save leaks into another. Two calls to Open within one test share it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-fx-scenes-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The type is written as Engine.Game because the plain name Game means the namespace
    /// LaneRally.Game in here.
    /// </summary>
    Engine.Game _game = null!;

    public void Dispose()
    {
        // Cleaning up is best effort: a file still in use, or a directory that was never created,
        // raises an IOException and must not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A fresh run of the app on a 1080 × 1920 screen, opened on <paramref name="scene"/> after <paramref name="device"/> set the screen up.</summary>
    Engine.Game Open(string scene, Action<ScreenInfo>? device = null)
    {
        _game = new Engine.Game(new GameOptions { DataDirectory = _dir, ScreenWidth = 1080, ScreenHeight = 1920 });
        Engine.Game.Current = _game;
        // The screen is set up before the scene loads, so the first layout already sees the notch
        // and the network state.
        device?.Invoke(_game.Screen);
        LaneRally.Game.GameContent.Register(_game);
        _game.LoadSceneImmediate(scene);
        _game.Step(Dt);
        return _game;
    }

    void Run(float seconds) => _game.RunFor(seconds, Dt);

    GameObject Active(string name) => _game.ActiveNamed(name);
    Rect RectOf(string name) => RectTransform.Of(Active(name)).GetScreenRect();

    /// <summary>Runs until the car's intro shows the start button, then presses it.</summary>
    void PressStart()
    {
        // Gives up after 600 frames, ten seconds of game time, so a button that never appears
        // cannot hang the test.
        for (int i = 0; i < 600 && !_game.Shows(GamePlayHud.PlayButtonName); i++) _game.Step(Dt);
        Active(GamePlayHud.PlayButtonName).GetComponent<Button>()!.Click();
        _game.Step(Dt);
    }

    [Fact]
    public void The_controls_hint_comes_with_the_start_and_switches_itself_off_after_its_time()
    {
        Open(GamePlayScene.Name);
        StoredKeys.FirstRaceHintsDone.Write(_game, true); // past the first race, whose hint sequence takes this place
        // Looked up among all objects, since the hint is inactive at this point and a search by
        // active name would miss it.
        var hint = _game.AllObjects().First(o => o.Name == GamePlayHud.ControlsHintName);
        Run(2f);
        Assert.False(hint.ActiveInHierarchy); // not before the run starts

        PressStart();
        Assert.True(hint.ActiveInHierarchy);
        // The two runs end 0.3 s before and 0.1 s after the hint's time, which leaves room for the
        // frame that PressStart itself runs.
        Run(GamePlayHud.ControlsHintSeconds - 0.3f);
        Assert.True(hint.ActiveInHierarchy);
        Run(0.4f);
        Assert.False(hint.ActiveInHierarchy);
    }

    [Fact]
    public void Bobbing_crystals_and_x2_discs_bob_inside_their_trigger_and_a_touch_where_the_gem_shows_collects_it()
    {
        Open(GamePlayScene.Name);
        Run(1f); // lineups complete
        var bobs = _game.FindObjectsOfType<Translation>().Where(t => t.GameObject.ActiveInHierarchy).ToList();
        Assert.Contains(bobs, b => b.GetComponentInParent<Pickups.CrystalObject>() != null);
        Assert.Contains(bobs, b => b.GetComponentInParent<Pickups.scoreMult>() != null);

        var moved = new HashSet<Translation>();
        for (int frame = 0; frame < 120; frame++)
        {
            _game.Step(Dt);
            foreach (var bob in bobs)
            {
                // The trigger sits on the parent and stays put while the child bobs, so the
                // child's position in the parent's space is the bob alone, whatever way the road
                // turns.
                var body = bob.Transform.Parent!;
                var trigger = body.GameObject.GetComponent<BoxCollider>()!;
                // the model's centre stays inside the body's trigger, and the bob is only up and down
                var local = body.InverseTransformPoint(bob.Transform.Position + Vector3.UnitY * trigger.Center.Y);
                Assert.InRange(local.Y, trigger.Center.Y - trigger.Size.Y / 2, trigger.Center.Y + trigger.Size.Y / 2);
                Assert.Equal(0f, new Vector2(local.X, local.Z).Length(), 3);
                // Collects the models that left their rest height by more than 0.1 at some time,
                // as a model standing still would pass the range checks above.
                if (MathF.Abs(bob.Transform.Position.Y - body.Position.Y) > 0.1f) moved.Add(bob);
            }
        }
        Assert.Equal(bobs.Count, moved.Count); // every one of them bobs

        // A car touching the gem where it is seen at this moment collects the crystal (one of a line on a straight,
        // past the start's clear stretch and its bend, so the touch reaches no neighbour).
        var crystal = bobs.First(b => b.GetComponentInParent<Pickups.CrystalObject>() != null && b.Transform.Position.Z > Levels.SegmentSpan);
        var gem = crystal.Transform.GetChild(0);
        int before = SaveData.Instance.Diamonds;
        var probe = new GameObject(_game, "Probe") { Tag = Tags.Player };
        // The probe starts three units short of the gem, so it touches nothing while it enters the
        // physics and arrives by the jump below.
        probe.Transform.Position = gem.Position + new Vector3(0f, 0f, -3f);
        probe.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 0.3f, 0.3f));
        // Kinematic and without gravity, so it stays exactly where the test places it and still
        // sets off triggers.
        probe.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        Run(0.1f);
        float seen = gem.Position.Y;
        // The gem has kept bobbing during the short run, so its position is read afresh at the
        // moment of the touch.
        probe.Transform.Position = gem.Position;
        Run(0.08f);
        Assert.True(gem.Position.Y > seen + 0.9f, $"the collected gem rises away ({seen} -> {gem.Position.Y})");
        Run(0.12f);
        // Exactly one more: a second crystal in reach, or one touch counted twice, would show
        // here.
        Assert.Equal(before + 1, SaveData.Instance.Diamonds);
    }

    [Fact]
    public void Flags_by_the_road_and_on_the_finish_gate_sway_to_and_fro_about_their_poles_and_never_spin_round()
    {
        Open(GamePlayScene.Name);
        var flags = _game.FindObjectsOfType<Pendulum>().ToList();
        Assert.Contains(flags, f => f.GameObject.Name.StartsWith("FinishFlag", StringComparison.Ordinal));
        Assert.True(flags.Count(f => f.GameObject.Name == "Flag") >= 4, "pennants along the road");

        var pivots = flags.ToDictionary(f => f, f => f.Transform.Position);
        var low = flags.ToDictionary(f => f, _ => float.MaxValue);
        var high = flags.ToDictionary(f => f, _ => float.MinValue);
        // The extremes are gathered over four seconds and judged only afterwards, because a flag
        // may start at any point of its swing.
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            _game.Step(Dt);
            foreach (var f in flags)
            {
                // yaw of the flag against its pole
                var fwd = Vector3.Transform(Vector3.UnitZ, Quaternion.Conjugate(f.Transform.Parent!.Rotation) * f.Transform.Rotation);
                // The conjugate of a unit quaternion is its inverse, so the yaw is measured
                // against the pole and a gate or pennant set at an angle to the road adds nothing
                // to it.
                float yaw = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
                (low[f], high[f]) = (MathF.Min(low[f], yaw), MathF.Max(high[f], yaw));
                Assert.Equal(0f, (f.Transform.Position - pivots[f]).Length(), 3); // stays on its pole
            }
        }
        foreach (var f in flags)
        {
            // Yaw is folded into −180 to 180, so a flag that spun round would spread over nearly
            // 360 degrees and one that hung still over none.
            Assert.InRange(high[f] - low[f], 10f, 45f); // a swing that shows, not a turn
            Assert.InRange(MathF.Max(MathF.Abs(low[f]), MathF.Abs(high[f])), 5f, 45f);
        }
    }

    [Fact]
    public void A_notch_pushes_the_hud_strip_down_by_its_inset_and_leaves_the_bottom_edge_where_it_was()
    {
        // The network is off on purpose: with it the banner band would replace the device's area
        // and the notch would have no effect.
        Open(GamePlayScene.Name, s => s.InternetReachable = false);
        StoredKeys.FirstRaceHintsDone.Write(_game, true);
        PressStart();
        var hearts = RectOf("healthHearts");
        var sound = RectOf("SoundButton");
        var hint = RectOf(GamePlayHud.ControlsHintName);
        var rear = RectOf(GamePlayHud.RearWarningName);

        // The area keeps y = 0 and loses 110 pixels of height. As y counts upwards, the inset lies
        // wholly at the top.
        Open(GamePlayScene.Name, s => { s.InternetReachable = false; s.SafeArea = new Rect(0, 0, 1080, 1920 - 110); });
        StoredKeys.FirstRaceHintsDone.Write(_game, true);
        PressStart();
        Assert.Equal(AdSafeArea.SimDevice.None, AdSafeArea.Sim);
        Assert.Equal(hearts.YMax - 110f, RectOf("healthHearts").YMax, 2);
        Assert.Equal(sound.Y - 110f, RectOf("SoundButton").Y, 2);
        Assert.True(RectOf("TopBar").YMax <= 1920f - 110f + 0.01f);
        Assert.Equal(hint.Y, RectOf(GamePlayHud.ControlsHintName).Y, 2); // the hints speak on the bottom edge
        Assert.Equal(rear.Y, RectOf(GamePlayHud.RearWarningName).Y, 2);
        Assert.False(_game.AllObjects().Single(o => o.Name == "AdSpace").ActiveSelf); // no banner without a network
    }

    [Theory]
    [InlineData(MainMenuScene.Name)]
    [InlineData(MainMenuScene.GarageName)]
    [InlineData(LevelSelectionScene.Name)]
    [InlineData(GamePlayScene.Name)]
    public void With_a_network_the_banner_band_is_marked_and_no_button_lies_in_it(string scene)
    {
        Open(scene);
        // The gameplay buttons to be checked are those of the running game, so the run has to be
        // started first.
        if (scene == GamePlayScene.Name) PressStart();
        Run(0.5f);
        float band = 1920f * SafeAreaLayout.BannerBand;
        Assert.Equal(AdSafeArea.SimDevice.AdSpace_Bottom, AdSafeArea.Sim);
        var placeholder = RectOf(SafeAreaLayout.AdSpaceName);
        Assert.Equal((0f, 0f, 1080f), (placeholder.X, placeholder.Y, placeholder.Width));
        Assert.Equal(band, placeholder.Height, 2);

        var buttons = _game.FindObjectsOfType<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && b.RectTransform.GetScreenRect().Height < 1920f * 0.9f) // not the full-screen tap area
            .ToList();
        // Without this check the loop below would pass on a scene in which no button was found.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
            Assert.True(b.RectTransform.GetScreenRect().Y >= band - 0.01f, $"{b.GameObject.Name} reaches into the banner band");
    }

    [Fact]
    public void Without_a_band_the_menu_keeps_its_reference_layout_and_the_band_lifts_only_the_bottom_buttons()
    {
        Open(MainMenuScene.Name, s => s.InternetReachable = false);
        var play = RectOf("PlayButton");
        var coins = RectOf("CoinsBalance");
        Assert.Equal(500f - 90f, play.Y, 2); // reference layout on a 1080 × 1920 screen

        // Opened again with the network left at its default, which brings in the band. The play
        // button has to rise by the band's height, while the coin balance keeps its whole
        // rectangle unchanged.
        Open(MainMenuScene.Name);
        Assert.Equal(play.Y + 1920f * SafeAreaLayout.BannerBand, RectOf("PlayButton").Y, 2);
        Assert.Equal(coins, RectOf("CoinsBalance"));
    }
}
