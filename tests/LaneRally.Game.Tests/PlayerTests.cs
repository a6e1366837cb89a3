/*
 * Drives one car through a simulated game and checks its speed, steering, drift, boost, health and
 * start, then a whole level up to its looping end. VehicleFixture supplies the game, the input and
 * the manager, and each constructor calls BuildPlayer, so every test begins with a new car. Tests
 * either call StartGame and wait out the two seconds before the car moves, or set gameStarted to
 * skip that wait. Input and fields are set first, then Run or Game.Step advances time, and only
 * then is the result read. Where fuel is not the subject, driftFuelConsumption is often set to
 * zero so that a drift cannot run out halfway.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Settings;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game.Tests;

public class PlayerTests : VehicleFixture
{
    public PlayerTests() => BuildPlayer();

    bool Drifting => Player.driftLeft || Player.driftRight;

    /// <summary>
    /// The product is rounded to a whole number with halves going to the even neighbour: 20 x 1.15
    /// gives 23, 18.5 becomes 18 and 19.5 becomes 20. The follower must receive the rounded value,
    /// not the raw product.
    /// </summary>
    [Theory]
    [InlineData(20f, 1.15f, 23f)]
    [InlineData(5f, 1.1f, 6f)]
    [InlineData(18.5f, 1f, 18f)]
    [InlineData(19.5f, 1f, 20f)]
    public void Speed_is_the_rounded_product_and_drives_the_follower(float baseSpeed, float drift, float expected)
    {
        Player.baseSpeed = baseSpeed;
        Player.driftMultiplier = drift;
        Game.Step(Frame);
        Assert.Equal(expected, Player.currentSpeed);
        Assert.Equal(expected, Player.follower!.FollowSpeed);
    }

    /// <summary>
    /// The view is 60 degrees plus two for each unit of speed above the base speed, up to 110. A
    /// boost of 4 makes 20 into 80, which would ask for 60 + 2 x 60 = 180 and is held at 110.
    /// </summary>
    [Theory]
    [InlineData(1f, 60f)]
    [InlineData(2f, 100f)]  // 20 boosted to 40: 60 + 2 x 20
    [InlineData(4f, 110f)]  // and no wider
    public void The_view_widens_with_the_speed_above_the_base_speed(float boost, float fieldOfView)
    {
        Player.baseSpeed = 20f;
        Player.boostedMultiplier = boost;
        // The view is compared after two seconds and within half a degree, which leaves it time to
        // settle.
        Run(2f);
        Assert.Equal(fieldOfView, Player.mainCamera!.FieldOfView, 0.5);
    }

    [Theory]
    [InlineData(9f, false, true)]
    [InlineData(10f, false, false)]  // ten below the top speed: none yet
    [InlineData(0f, true, false)]    // reduced motion: never
    public void Speed_lines_show_near_top_speed_and_go_when_the_car_slows(float belowTop, bool reduceMotion, bool shown)
    {
        SettingsStore.Change(Game, st => st with { ReduceMotion = reduceMotion });
        var rays = Player.speedRaysParticles!;
        Player.gameStarted = true;
        // normalSpeed is set along with baseSpeed so that the car, with no throttle held, does not
        // coast away from the speed under test.
        Player.baseSpeed = Player.normalSpeed = Player.movingSpeed - belowTop;
        Run(0.2f);
        Assert.Equal(shown, rays.IsPlaying);

        // The second half slows the car far below the top speed, so lines that were showing must
        // also stop and not merely fail to start.
        Player.baseSpeed = Player.normalSpeed = 5f;
        Run(0.2f);
        Assert.False(rays.IsPlaying);
    }

    [Fact]
    public void The_progress_bar_follows_the_car_along_its_segment()
    {
        Player.StartGame();
        Run(2.1f);
        Player.baseSpeed = Player.normalSpeed = 10f;
        Run(1f);
        // The road runs straight along Z here, so the car's Z can be held against the distance it
        // counts. The check above 5 makes sure it really moved.
        float z = Player.Transform.Position.Z;
        Assert.True(z > 5f);
        Assert.Equal(z, (float)Player.distanceDriven, 0.25); // within a step of the road
        Assert.Equal((float)Player.distanceDriven, Gm.LevelProgressSlider!.Value, 3);
    }

    [Fact]
    public void The_blade_slides_with_the_body()
    {
        Player.DeployBulldozer();
        var body = Player.carModel!.Transform;
        body.LocalPosition = new Vector3(2.1f, 0f, 0f);
        // No frame runs between the move and this check, so the blade has to be carried along by
        // the body's transform. A position copied once per frame would still be the old one.
        Assert.Equal(body.Position.X, Player.bulldozer!.Transform.Position.X, 0.01);
    }

    /// <summary>
    /// A whole screen width is worth 4.2 of road, from -2.1 to 2.1. A quarter gives 0.25 x 4.2 =
    /// 1.05, while a full swipe left from 1 would reach -3.2 and is held at -2.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2.1f)]
    [InlineData(-2.1f, 1f, 2.1f)]
    [InlineData(0f, 0.25f, 1.05f)]
    [InlineData(1f, -1f, -2.1f)]
    public void A_swipe_moves_the_car_by_the_road_width_per_screen_width_within_the_road(float startX, float widths, float expectedX)
    {
        Player.gameStarted = true;
        var body = Player.carModel!.Transform;
        body.LocalPosition = new Vector3(startX, 0f, 0f);
        float w = Game.Screen.Width, y = Game.Screen.Height / 2f;
        Input.TouchDown(w / 2f, y);
        Run(0.1f);
        // The finger covers the whole distance in one move, so the result must depend on how far
        // it went and not on the number of steps.
        Input.TouchMove(w / 2f + widths * w, y);
        Run(0.1f);
        Input.TouchUp();
        Run(0.1f);
        Assert.Equal(expectedX, body.LocalPosition.X, 4);
        Assert.Equal(0f, body.LocalPosition.Z);
    }

    /// <summary>
    /// StartButton and TapArea are both buttons and differ only in the RoadTapArea component, so it
    /// is this marker that lets a press through to the car.
    /// </summary>
    [Theory]
    [InlineData("StartButton", true, false)]
    [InlineData("TapArea", true, true)]
    [InlineData("PausePanel", false, false)] // a panel without a button is screen too, not road
    public void Only_presses_outside_the_buttons_steer_and_accelerate(string name, bool isButton, bool drives)
    {
        var canvas = new GameObject(Game, "Canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject(Game, name, canvas.Transform);
        // Stretching the widget over the canvas guarantees that the press in the middle lands on
        // it.
        button.AddComponent<RectTransform>(r => r.Stretch());
        button.AddComponent<Image>();
        if (isButton) button.AddComponent<Button>();
        if (drives) button.AddComponent<RoadTapArea>();
        Player.gameStarted = true;
        Player.baseSpeed = 5f;
        float w = Game.Screen.Width, y = Game.Screen.Height / 2f;

        Input.TouchDown(w / 2f, y);
        Run(0.1f);
        Input.TouchMove(w, y);
        Run(1f);

        // The drag covers half the screen, 0.5 x 4.2 = 2.1, which is exactly the edge of the road.
        // Holding the finger for a second also has to raise the speed from 5 to above 5.5.
        float x = Player.carModel!.Transform.LocalPosition.X;
        if (drives)
        {
            Assert.Equal(2.1f, x, 4);
            Assert.True(Player.baseSpeed > 5.5f);
        }
        else
        {
            Assert.Equal(0f, x);
            Assert.Equal(5f, Player.baseSpeed, 3);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_throttle_and_lane_keys_drive_whatever_widget_lies_under_the_keyboard_finger(bool rebound)
    {
        var controls = Controls.Install(Game, Input);
        // Set replaces the keys of the action, so in the rebound rows T has to do what the Up key
        // does by default.
        if (rebound) controls.Bindings.Set(GameAction.Throttle, [Key.T]);
        TapArea();
        // a widget across the middle of the screen, right where the keyboard's finger goes down
        var canvas = new GameObject(Game, "Overlay");
        // The higher sort order puts this canvas above the tap area, so a pointer in the middle
        // would meet the button first.
        canvas.AddComponent<Canvas>(c => c.SortOrder = 5);
        var mid = new GameObject(Game, "MidScreenButton", canvas.Transform);
        mid.AddComponent<RectTransform>(r => r.Stretch());
        mid.AddComponent<Image>();
        mid.AddComponent<Button>();
        Player.gameStarted = true;
        Player.baseSpeed = 5f;

        var throttle = rebound ? Key.T : Key.Up;
        Input.KeyDown(throttle);
        Run(1f);
        Assert.True(Player.baseSpeed > 5.5f);
        // The throttle is still held while the lane key goes down, so both must work at the same
        // time.
        Input.KeyDown(Key.Right);
        Run(0.5f);
        Input.KeyUp(Key.Right);
        Input.KeyUp(throttle);
        Run(0.3f);
        Assert.Equal(Player.SteerLimit, Player.carModel!.Transform.LocalPosition.X, 3); // one lane right, at the road's edge
    }

    /// <summary>A drag across the whole screen, from the middle to the right edge.</summary>
    void DragAcross()
    {
        // Half a screen width is worth 2.1 of road, so a drag that was wrongly kept would show up
        // as a car at the edge.
        float w = Game.Screen.Width, y = Game.Screen.Height / 2f;
        Input.TouchDown(w / 2f, y);
        Run(0.1f);
        Input.TouchMove(w, y);
        Run(0.1f);
        Input.TouchUp();
        Run(0.1f);
    }

    /// <summary>
    /// In every case the finger is lifted before the car may steer again, so only a remembered drag
    /// could move it later.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]  // on the crash screen: the revived car is in the lane it was wrecked in
    public void A_drag_while_the_car_cannot_steer_is_not_kept_for_later(bool onPause, bool wrecked)
    {
        var body = Player.carModel!.Transform;
        if (wrecked)
        {
            Player.StartGame();
            Run(2.1f);
            // Only the flag is set, not a full crash, which leaves the lane check free of whatever
            // else a crash does to the car.
            Gm.crashed = true;
            DragAcross();
            Gm.crashed = false;
        }
        else if (onPause)
        {
            Player.StartGame();
            Run(2.1f);
            Gm.isPaused = true;
            // Stopping the clock copies a real pause. Frames are still stepped, so the drag does
            // reach the game while it is paused.
            Game.Time.TimeScale = 0f;
            DragAcross();
            Gm.isPaused = false;
            Game.Time.TimeScale = 1f;
        }
        else
        {
            DragAcross(); // before the start button
            Player.StartGame();
            Run(2.1f);
        }
        // Half a second of normal driving gives a stored drag the chance to come out before the
        // lane is read.
        Run(0.5f);
        Assert.Equal(0f, body.LocalPosition.X);
    }

    /// <summary>The full-screen tap control under everything, wired to the car's double tap.</summary>
    Button TapArea()
    {
        var canvas = new GameObject(Game, "Canvas");
        canvas.AddComponent<Canvas>();
        var tap = new GameObject(Game, "TapArea", canvas.Transform);
        tap.AddComponent<RectTransform>(r => r.Stretch());
        // The image is fully transparent but still gives the button a surface that presses can
        // hit.
        tap.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        var b = tap.AddComponent<Button>();
        tap.AddComponent<RoadTapArea>();
        // Each click makes one call to DoubleClick. Whether two calls are close enough to count as
        // a double tap is decided in the player.
        b.OnClick.AddPersistentListener(() => Player.DoubleClick());
        return b;
    }

    /// <summary>
    /// The key is down for a single frame, so the toggle has to come from the press itself and not
    /// from how long it is held.
    /// </summary>
    void PressDriftKey(Key key = Key.LeftShift) => Game.Hold(key, Frame);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_press_of_the_drift_key_toggles_the_drift_once_whatever_the_throttle_does(bool throttle)
    {
        TapArea();
        Player.StartGame();
        Run(2.1f);
        Player.driftFuel = 5f;
        Player.driftFuelConsumption = 0f;
        float w = Game.Screen.Width, h = Game.Screen.Height;
        // The throttle touch lies on the tap area, so its later release also counts as a click
        // there.
        if (throttle) { Input.TouchDown(w / 2f, h * 0.4f); Run(0.5f); }
        float speed = Player.baseSpeed;

        PressDriftKey();
        Assert.True(Drifting);
        Assert.Equal(1.1f, Player.driftMultiplier);
        if (throttle)
        {
            Run(0.1f);
            Assert.True(Player.baseSpeed > speed, "the throttle stays held through the drift key");
            Input.TouchUp(); // letting go of the throttle right after is one tap, not a drift toggle
        }
        Run(0.2f);
        Assert.True(Drifting);

        PressDriftKey(Key.RightShift);
        Assert.False(Drifting);
        // The presses are 0.3 s apart, which for taps is near enough to make a pair. Each one must
        // still toggle on its own: off, on, off and on again.
        Run(0.3f);
        PressDriftKey();
        Run(0.3f);
        PressDriftKey();
        Assert.False(Drifting);
        Run(0.3f);
        PressDriftKey();
        Assert.True(Drifting);
    }

    [Fact]
    public void Two_quick_lane_changes_are_swipes_not_a_double_tap()
    {
        TapArea();
        Player.StartGame();
        Run(2.1f);
        Player.driftFuel = 5f;
        float w = Game.Screen.Width, y = Game.Screen.Height * 0.4f;
        // One swipe takes only two frames and 0.1 s, so two in a row fall well inside the time
        // allowed for a double tap. Only the distance moved can tell them apart.
        void Swipe(float dx)
        {
            Input.TouchDown(w / 2f, y);
            Game.Step(Frame);
            Input.TouchMove(w / 2f + dx, y);
            Game.Step(Frame);
            Input.TouchUp();
            Run(0.1f);
        }
        Swipe(w * 0.4f); // a lane change to the right and back, both ending on the tap area
        Swipe(-w * 0.4f);
        Assert.False(Drifting);
        // The two swipes cancel out: 0.4 x 4.2 = 1.68 to the right, then the same back to the
        // middle.
        Assert.Equal(0f, Player.carModel!.Transform.LocalPosition.X, 3);

        // a finger that hardly moves still taps
        Swipe(2f);
        Swipe(-2f);
        Assert.True(Drifting);
    }

    /// <summary>
    /// The sign of the heading picks the side, whether the car points forwards or backwards: 30 and
    /// 150 go right, -30 and -150 go left. Zero goes left.
    /// </summary>
    [Theory]
    [InlineData(30f, false)]
    [InlineData(-30f, true)]
    [InlineData(150f, false)]
    [InlineData(-150f, true)]
    [InlineData(0f, true)]
    public void A_double_tap_drifts_to_the_side_given_by_the_heading_and_the_body_turns_that_way(float heading, bool left)
    {
        Player.gameStarted = true;
        Player.driftFuel = 5f;
        Player.driftFuelConsumption = 0f;
        Player.Transform.Rotation = Rotations.Euler(0f, heading, 0f);
        Player.DoubleClick();
        Run(0.2f);
        Player.DoubleClick();
        Assert.Equal((left, !left), (Player.driftLeft, Player.driftRight));
        Run(1f);
        var yaw = Player.carModel!.Transform.LocalRotation;
        // The dot product of two unit rotations is the cosine of half the angle between them, so
        // 0.99 allows about 16 degrees. A body turned to the wrong side would be 70 degrees off
        // and score only about 0.82.
        Assert.True(Quaternion.Dot(yaw, Rotations.Euler(0f, left ? 35f : -35f, 0f)) > 0.99f);
    }

    [Fact]
    public void A_revived_car_drives_on_at_normal_speed()
    {
        Player.StartGame();
        Run(3f);
        Gm.Crashed();
        Assert.True(Player.explosion!.IsPlaying);
        Run(1f);
        Assert.Equal(0f, Player.currentSpeed);
        Gm.Continue();
        Run(1.6f);
        Assert.Equal(Player.normalSpeed, Player.currentSpeed);
        float z = Player.Transform.Position.Z;
        Run(1f);
        // In one second a car at normal speed covers normalSpeed units, so this proves that it
        // moves and does not just report a speed.
        Assert.Equal(z + Player.normalSpeed, Player.Transform.Position.Z, 0.2);
    }

    /// <summary>
    /// The two rows bracket the limit: taps 0.4 s apart start a drift and taps 0.6 s apart do not.
    /// </summary>
    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(0.6f, false)]
    public void Two_taps_start_a_drift_only_when_close_enough(float gap, bool drifts)
    {
        Player.gameStarted = true;
        Player.driftFuel = 5f;
        Player.DoubleClick();
        Run(gap);
        Player.DoubleClick();
        Assert.Equal(drifts, Drifting);
        Assert.Equal(drifts ? 1.1f : 1f, Player.driftMultiplier);
    }

    [Fact]
    public void A_double_tap_while_drifting_ends_the_drift_and_no_fuel_means_no_drift()
    {
        Player.gameStarted = true;
        Player.driftFuel = 5f;
        Player.Drift(true);
        Assert.True(Player.driftLeft);
        // The first tap only opens the pair and the second one ends the drift. The running drift
        // was started by a direct call, so no earlier tap can pair with these.
        Player.DoubleClick();
        Run(0.2f);
        Player.DoubleClick();
        Assert.False(Drifting);
        Assert.Equal(1f, Player.driftMultiplier);

        Player.driftFuel = 0f;
        // Both calls are turned down because the tank is empty, yet driftRefusals goes up by one
        // only.
        Player.Drift(false);
        Player.Drift();
        Assert.False(Drifting);
        Assert.Equal(1, Player.driftRefusals); // the screen tells of the asked-for drift only
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drift_sounds_only_with_the_sound_on_and_falls_silent_when_it_ends(bool sound)
    {
        Gm.soundOn = sound;
        Player.driftFuel = 5f;
        var drift = Player.driftSound!;
        Player.Drift(true);
        Assert.Equal(sound, drift.IsPlaying);
        Player.ExitDrift();
        Assert.False(drift.IsPlaying);
        Player.Drift();
        Assert.Equal(sound, drift.IsPlaying);
        // Each of the two drift starts gives one warning pulse, with the sound on or off. Ending a
        // drift adds none.
        Assert.Equal(2, ((RecordingHapticsService)Game.Services.Haptics).Pulses.Count(p => p == HapticPulse.Warning));
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void The_drift_key_does_nothing_on_the_pause_panel_or_while_wrecked(bool paused, bool wrecked, bool drifting)
    {
        Player.StartGame();
        Run(2.1f);
        Player.driftFuel = 5f;
        Player.driftFuelConsumption = 0f;
        // The running drift in the second row shows that the key cannot end a drift during a pause
        // either.
        if (drifting) Player.Drift(true);
        if (paused) { Gm.isPaused = true; Game.Time.TimeScale = 0f; }
        if (wrecked) Gm.crashed = true;

        PressDriftKey();
        Assert.Equal(drifting, Drifting);
    }

    [Fact]
    public void Drifting_burns_fuel_until_the_drift_ends_by_itself()
    {
        Player.gameStarted = true;
        Player.driftFuelConsumption = 2f;
        Player.driftFuel = 1f;
        Player.Drift(false);
        // 0.3 s at 2 per second burns 0.6 and leaves about 0.4. By 0.7 s the demand would be 1.4,
        // more than the tank held, so the fuel stops at exactly 0 and the drift ends.
        Run(0.3f);
        Assert.True(Player.driftRight);
        Assert.InRange(Player.driftFuel, 0.3f, 0.5f);
        Run(0.4f);
        Assert.False(Drifting);
        Assert.Equal(0f, Player.driftFuel);
        Assert.Equal(1f, Player.driftMultiplier);
    }

    /// <summary>
    /// Both values lie halfway between whole numbers. Rounding halves upwards would turn 6.5 into
    /// 7, so that row is the one that shows the even rule.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 8f)]
    [InlineData(6.5f, 6f)]
    public void Ending_a_drift_rounds_the_fuel_to_even(float fuel, float expected)
    {
        Player.driftFuel = fuel;
        // Setting the flag directly gives ExitDrift a drift to end without any fuel being burned
        // first.
        Player.driftLeft = true;
        Player.ExitDrift();
        Assert.Equal(expected, Player.driftFuel);
        Assert.False(Player.driftLeft);
    }

    [Fact]
    public void A_boost_doubles_the_speed_for_0_7_s_then_fades_back_within_a_second()
    {
        Player.baseSpeed = 20f;
        Player.StartBoost();
        // At 0.65 s the factor is still held at 2, so 20 becomes 40. At 0.9 s it is fading, and by
        // 1.9 s both the hold and the fade are over.
        Run(0.65f);
        Assert.Equal(40f, Player.currentSpeed);
        Assert.True(Player.boosted);
        Run(0.25f);
        Assert.InRange(Player.currentSpeed, 21f, 39f);
        Run(1f);
        Assert.Equal(20f, Player.currentSpeed);
        Assert.Equal(1f, Player.boostedMultiplier);
        Assert.False(Player.boosted);
    }

    [Fact]
    public void A_second_boost_sets_the_factor_back_to_2_and_both_end_at_exactly_1()
    {
        Player.baseSpeed = 20f;
        Player.StartBoost();
        Run(1f);
        // The factor loses 1 per second after the 0.7 s hold, so after one second it stands near 2
        // - 0.3 = 1.7.
        Assert.InRange(Player.boostedMultiplier, 1.5f, 1.9f);
        Player.StartBoost();
        Assert.Equal(2f, Player.boostedMultiplier);
        // 0.69 s lies within the second boost's own hold, which alone would keep the factor at 2.
        // A lower value shows that the first routine is still counting down.
        Run(0.69f);
        Assert.True(Player.boostedMultiplier < 2f, "the first routine keeps taking the frame time off");
        Run(2f);
        // Two routines lower the same factor here, so the exact 1 proves that together they do not
        // push it below its resting value.
        Assert.Equal(1f, Player.boostedMultiplier);
        Assert.False(Player.boosted);
        Assert.Equal(2, Player.boostsTaken);
    }

    [Fact]
    public void Hits_take_the_hearts_from_the_last_icon_and_stop_at_zero()
    {
        var hearts = new GameObject(Game, "Hearts");
        for (int i = 0; i < 3; i++) new GameObject(Game, "Heart" + i, hearts.Transform);
        Player.healthHearts = hearts;
        // Reads the icons afresh on each call, in the order in which they were added.
        bool[] Shown() => hearts.Transform.Children.Select(c => c.GameObject.ActiveSelf).ToArray();

        Player.ReduceHealth(new Vector3(1f, 0f, 3f));
        Assert.Equal(new[] { true, true, false }, Shown());
        Assert.Equal(new Vector3(1f, 0f, 3f), Player.hitFx!.Transform.Position);
        Assert.True(Player.hitFx.IsPlaying);
        Assert.Equal(new[] { HapticPulse.Medium }, ((RecordingHapticsService)Game.Services.Haptics).Pulses);
        Player.ReduceHealth(Vector3.Zero);
        Player.ReduceHealth(Vector3.Zero);
        Assert.Equal(new[] { false, false, false }, Shown());
        // A fourth hit with no hearts left must neither throw nor take the health below zero.
        Player.ReduceHealth(Vector3.Zero);
        Assert.Equal(0, Player.PlayerHealth);

        Player.EnableHealthHearts(1);
        Assert.Equal(new[] { true, false, false }, Shown());
    }

    [Fact]
    public void The_car_starts_moving_exactly_2_s_after_the_start_button()
    {
        var rig = Player.Transform;
        Gm.stopScore = 0; // as the controller's start-up leaves it
        Player.StartGame();
        Assert.True(Player.gameStarted && Player.one);
        Assert.True(Player.engineSound!.IsPlaying);
        // 1.98 s and then 0.03 s more bracket the two-second mark, so the follower, the rivals and
        // the score must all wait for it and then start together.
        Run(1.98f);
        Assert.False(Player.follower!.Enabled);
        Assert.False(Gm.StartAI);
        Assert.Equal(0, Gm.stopScore);
        Run(0.03f);
        Assert.True(Player.follower.Enabled);
        Assert.False(Player.one);
        Assert.True(Gm.StartAI);
        Assert.Equal(1, Gm.stopScore);
        Assert.Equal(Player.CameraRestPosition.Y, Player.orignalPosition.Y, 1);
        float z = rig.Position.Z;
        Run(0.5f);
        Assert.True(rig.Position.Z > z + 1f);
    }
}

/// <summary>A level of 10 short segments driven for real: the finish, the loop, the progress bar and the segments left behind.</summary>
public class PlayerLevelTests : VehicleFixture
{
    public PlayerLevelTests() : base(segments: 10, segmentLength: 10f) => BuildPlayer();

    [Fact]
    public void The_race_is_measured_without_the_finish_and_loop_segments()
    {
        // Ten segments of 10 make 100, and leaving out the last two gives the 80 that both
        // progress bars run to.
        Assert.Equal(80.0, Player.totalLengthOfLevel, 3);
        Assert.Equal(80f, Gm.LevelProgressSlider!.MaxValue, 2);
        Assert.Equal(80f, Gm.LevelProgressSliderAI!.MaxValue, 2);
        Assert.Equal(Catalogue._vehicleManager[0].vehicleParts.Length, (int)Gm.PartsProgress!.MaxValue);
        Assert.Same(Segments[0], Player.currentSegment);
        // currentPoint is one ahead of the index of the segment under the car: point 1 belongs to
        // Segments[0], and point 9 later belongs to Segments[8].
        Assert.Equal(1, Player.currentPoint);
    }

    [Fact]
    public void The_win_comes_on_entering_the_second_to_last_segment_and_the_loop_on_the_last()
    {
        // A drift cannot start without fuel, and the car is expected to drift at the finish and
        // again on the last segment. Five units that do not burn cover both.
        Player.driftFuel = 5f;
        Player.driftFuelConsumption = 0f;
        Player.StartGame();
        Run(2.1f);
        Player.baseSpeed = 20f;

        RunUntil(() => Player.currentPoint == 3);
        Assert.Same(Segments[2], Player.currentSegment);
        Assert.Same(Segments[1], Player.previousSegment);
        Assert.InRange(Gm.LevelProgressSlider!.Value, 20f, 21.5f); // distance since the level start, not per segment
        // The segments behind are removed with some delay, so the check waits. The one directly
        // behind the car at point 3 must still be there.
        Run(1.1f);
        Assert.True(Segments[0].IsDestroyed, "two behind the car goes");
        Assert.False(Segments[1].IsDestroyed);

        RunUntil(() => Player.currentPoint == 8);
        Assert.Equal(GameManagerLocal.GameStatus.none, Gm.currentStatus);
        Assert.False(Player.isCompleted);

        // Entering Segments[8] means that eight segments of 10 are done, so the bar is full at 80
        // just as the win is set.
        RunUntil(() => Player.currentPoint == 9);
        Assert.Same(Segments[8], Player.currentSegment);
        Assert.Equal(GameManagerLocal.GameStatus.win, Gm.currentStatus);
        Assert.True(Player.isCompleted);
        Assert.True(Player.driftLeft);
        Assert.Equal(Player.normalSpeed, Player.movingSpeed);
        Assert.Equal(80f, Gm.LevelProgressSlider.Value, 2);

        RunUntil(() => Player.currentPoint == 10);
        Assert.True(Player.driftRight);
        Assert.Equal(FollowerWrapMode.Loop, Player.follower!.Wrap);
        // Five seconds of looping must leave the car on the last segment, with the point still at
        // 10 and not counting on.
        Run(5f);
        Assert.Same(Segments[9], Player.currentSegment);
        Assert.Equal(10, Player.currentPoint);
    }

    void RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        // The condition is tested before each step, so one that already holds costs no frame.
        // Running out of time ends the loop quietly, and the assertion after it reports the
        // failure.
        for (float t = 0; t < maxSeconds && !condition(); t += Frame) Game.Step(Frame);
        Assert.True(condition());
    }
}
