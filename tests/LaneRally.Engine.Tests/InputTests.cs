/*
 * Feeds scripted touches and keys into a Game and checks what its input state shows after each
 * step. Events queue up in the source until Frame() runs one step, so a test's order of queue,
 * step, assert decides which frame an event belongs to. Most of the cases pin down how a queue is
 * spread over frames so that short taps stay visible. The last two cover the press tracking of the
 * UI and the safe area of the screen.
 */
using System.Numerics;

namespace LaneRally.Engine.Tests;

public class InputTests
{
    readonly Game _game = new();
    readonly ScriptedInputSource _src = new();

    public InputTests() { _game.Input.Source = _src; }

    InputState Input => _game.Input;
    void Frame() => _game.Step(1f / 60f);

    /// <summary>
    /// Joins the phases in touch index order, so the text also checks the order of the fingers. A
    /// dash stands for no touches.
    /// </summary>
    string Phases()
    {
        var parts = new List<string>();
        for (int i = 0; i < Input.TouchCount; i++) parts.Add(Input.GetTouch(i).Phase.ToString());
        return parts.Count == 0 ? "-" : string.Join(",", parts);
    }

    [Fact]
    public void A_held_touch_goes_began_stationary_moved_ended_then_disappears()
    {
        _src.TouchDown(100, 200);
        Frame();
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(100, 200), Vector2.Zero), Input.GetTouch(0));
        Frame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        _src.TouchMove(110, 190);
        _src.TouchMove(130, 195); // two moves in one frame add up
        Frame();
        // The delta runs from the last frame's position: 130 - 100 = 30 and 195 - 200 = -5. The
        // middle point at 110, 190 leaves no trace.
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vector2(130, 195), new Vector2(30, -5)), Input.GetTouch(0));
        Frame();
        Assert.Equal(Vector2.Zero, Input.GetTouch(0).DeltaPosition);
        _src.TouchUp();
        Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // The ended touch stays listed for one frame at its last position, so game code can still
        // read where it was released.
        Assert.Equal(new Vector2(130, 195), Input.GetTouch(0).Position);
        Frame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Presses_and_releases_queued_before_one_frame_are_spread_over_frames_so_no_tap_is_lost()
    {
        _src.Tap(10, 10);
        _src.Tap(50, 50);
        var seen = new List<string>();
        // Two taps are four changes, one a frame, and the fifth frame shows that the list is empty
        // again.
        for (int i = 0; i < 5; i++) { Frame(); seen.Add(Phases()); }
        Assert.Equal(new[] { "Began", "Ended", "Began", "Ended", "-" }, seen);
    }

    /// <summary>
    /// The press frame reports the point where the finger went down. Merging the move into it would
    /// lose either that point or the 40 units of travel.
    /// </summary>
    [Fact]
    public void A_move_right_after_the_press_shows_as_a_delta_on_the_next_frame()
    {
        _src.TouchDown(100, 100);
        _src.TouchMove(140, 100);
        Frame();
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(100, 100), Vector2.Zero), Input.GetTouch(0));
        Frame();
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vector2(140, 100), new Vector2(40, 0)), Input.GetTouch(0));
    }

    [Fact]
    public void Cancel_ends_the_touch_with_canceled_and_a_second_finger_is_listed_after_the_first()
    {
        _src.TouchDown(1, 1, fingerId: 0);
        Frame();
        _src.TouchDown(2, 2, fingerId: 3);
        // The cancel and the other finger's press share a frame, because they concern different
        // fingers. The cancelled touch keeps index 0 for that frame, so finger 3 is at index 1.
        _src.TouchCancel(0);
        Frame();
        Assert.Equal("Canceled,Began", Phases());
        Assert.Equal(3, Input.GetTouch(1).FingerId);
        Frame();
        Assert.Equal("Stationary", Phases());
    }

    [Fact]
    public void Keys_report_down_held_and_up_on_separate_frames_even_when_tapped_within_one()
    {
        // KeyPress queues a press and a release. The release has to wait a frame for the press to
        // be seen, and the Space press queued after it waits too.
        _src.KeyPress(Key.Escape);
        _src.KeyDown(Key.Space);
        Frame();
        Assert.True(Input.GetKeyDown(Key.Escape) && Input.GetKey(Key.Escape) && Input.BackPressed);
        Assert.False(Input.GetKeyDown(Key.Space)); // waits behind the Escape release
        Frame();
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape) || Input.BackPressed);
        Assert.True(Input.GetKeyDown(Key.Space));
        _src.KeyDown(Key.Space); // auto-repeat while held
        Frame();
        Assert.True(Input.GetKey(Key.Space));
        // A repeated down for a key already held is no new press, so it must not set AnyKeyDown
        // either.
        Assert.False(Input.GetKeyDown(Key.Space) || Input.AnyKeyDown);
    }

    [Fact]
    public void Without_a_source_input_is_empty_and_out_of_range_keys_are_ignored()
    {
        // A separate game is needed, since the constructor gives the shared one a source.
        var g = new Game();
        g.Step(0.016f);
        Assert.Equal(0, g.Input.TouchCount);
        Assert.False(g.Input.GetKey((Key)9999));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.Input.GetTouch(0));
    }

    [Fact]
    public void A_press_keeps_the_widget_it_began_on_and_its_farthest_travel_through_its_release_frame()
    {
        var f = new UiFixture();
        var panel = f.Widget("Panel", f.Canvas.Transform, 540, 960, 1080, 1920).AddComponent<Image>();
        void Step() => f.Game.Step(1f / 60f);

        f.Src.TouchDown(100, 100);
        Step();
        Assert.Same(panel, f.Ui.PressedGraphic);
        Assert.Equal(0f, f.Ui.PressTravel);
        f.Src.TouchMove(160, 180);
        Step();
        // Travel is the straight distance from the press point: 60 across and 80 along give 100.
        Assert.Equal(100f, f.Ui.PressTravel, 3);
        // The finger is now 10 from its start, but the travel must stay at its maximum of 100
        // through the release frame. Otherwise a swipe that comes back would count as a tap.
        f.Src.TouchMove(110, 100); // back near the start: still a swipe
        f.Src.TouchUp();
        Step();
        Assert.Equal(TouchPhase.Ended, f.Game.Input.GetTouch(0).Phase);
        Assert.Same(panel, f.Ui.PressedGraphic);
        Assert.Equal(100f, f.Ui.PressTravel, 3);
        Step();
        // The press is forgotten one frame after the release, together with its travel.
        Assert.Null(f.Ui.PressedGraphic);
        Assert.Equal(0f, f.Ui.PressTravel);

        panel.RaycastTarget = false; // a press on no widget
        f.Src.TouchDown(100, 100);
        Step();
        Assert.Null(f.Ui.PressedGraphic);
    }

    [Fact]
    public void Safe_area_follows_the_screen_until_set()
    {
        var s = new ScreenInfo(540, 960);
        Assert.Equal(new Rect(0, 0, 540, 960), s.SafeArea);
        s.Width = 1080; s.Height = 2242;
        Assert.Equal(new Rect(0, 0, 1080, 2242), s.SafeArea);
        // Setting the area by hand stops it from following, so the later change of Height leaves
        // it alone until ResetSafeArea.
        s.SafeArea = new Rect(0, 150, 1080, 2092);
        s.Height = 2300;
        Assert.Equal(new Rect(0, 150, 1080, 2092), s.SafeArea);
        s.ResetSafeArea();
        Assert.Equal(2300, s.SafeArea.Height);
        Assert.True(s.InternetReachable && s.IsDesktop && !s.IsAndroid);
    }
}
