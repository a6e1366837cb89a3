/*
 * Feeds scripted key, gamepad and touch input through Controls and compares the events that come
 * out. Most tests queue raw input on _raw and call Drain, where each call stands for one frame of
 * 0.05 s; only the check of named actions steps the game itself. The mapping keeps state between
 * drains, such as the held finger, its position and a slide in progress, so the order and number
 * of Drain calls are part of each test. The last test covers reading the bindings from JSON and
 * putting them to use.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using LaneRally.Engine;

namespace LaneRally.Game.Tests;

/// <summary>The shared key and gamepad mapping: what finger events it adds to the raw ones, and its bindings table.</summary>
public sealed class ControlsTests
{
    readonly Engine.Game _game = new(new GameOptions { ScreenWidth = 540, ScreenHeight = 960 });
    readonly ScriptedInputSource _raw = new();
    readonly Controls _controls;

    public ControlsTests()
    {
        _controls = Controls.Install(_game, _raw);
        // Set by hand because Drain is called without a game step. Lane slides advance by this
        // time, so a slide of 0.15 s takes three drains.
        _game.Time.UnscaledDeltaTime = 0.05f;
    }

    List<InputEvent> Drain()
    {
        var events = new List<InputEvent>();
        _controls.Drain(events);
        return events;
    }

    [Fact]
    public void Throttle_holds_one_finger_lane_keys_slide_it_one_lane_and_it_lifts_as_a_cancel()
    {
        var home = _controls.KeyFingerHome;
        _raw.KeyDown(Key.Up);
        // The lists are compared in order: the raw key event comes first, then the finger event
        // made from it.
        Assert.Equal([InputEvent.Pressed(Key.Up), InputEvent.Down(0, home)], Drain());

        _raw.KeyPress(Key.Right); // a tap within one frame is one lane
        // The fourth drain lies beyond the end of the slide; a move event there would raise the
        // count above three.
        var slide = Drain().Concat(Drain()).Concat(Drain()).Concat(Drain()).ToList();
        var moves = slide.Where(e => e.Kind == InputEventKind.TouchMove).ToList();
        Assert.Equal(3, moves.Count); // 0.15 s at 0.05 s a frame
        Assert.Equal(home.X + _controls.LanePixels, moves[^1].Position.X, 2);

        _raw.KeyPress(Key.LeftShift); // the drift key passes on alone: the finger stays held
        Assert.Equal([InputEvent.Pressed(Key.LeftShift), InputEvent.Released(Key.LeftShift)], Drain());

        _raw.KeyUp(Key.Up);
        // The finger is cancelled where the slide left it, one lane from home, and not at its
        // starting point.
        Assert.Equal([InputEvent.Released(Key.Up), InputEvent.Cancel(0, moves[^1].Position)], Drain());
        Assert.Empty(Drain());
    }

    [Fact]
    public void The_device_of_the_last_raw_input_is_noted_for_the_screens_words()
    {
        var seen = new List<InputDevice>();
        // The device is read after the drain, since it is noted while the raw events pass through.
        void After(Action act) { act(); Drain(); seen.Add(_game.Input.LastDevice); }
        After(() => _raw.PadAxis(PadAxis.RightTrigger, 0.8f));
        After(() => _raw.KeyPress(Key.Up));
        After(() => _raw.PadDown(PadButton.A));
        After(() => _raw.PadAxis(PadAxis.LeftX, 0.1f)); // a resting stick's drift says nothing
        After(() => _raw.TouchDown(new Vector2(10, 10)));
        // At 0.1 the gamepad was already the device, so this is the push that shows a small stick
        // value does not take over from the pointer.
        After(() => _raw.PadAxis(PadAxis.LeftX, 0.2f));
        // the pad's throttle finger is the mapping's own, not a pointer: the gamepad stays the device
        After(() => _raw.PadAxis(PadAxis.RightTrigger, 1f));
        Assert.Equal([InputDevice.Gamepad, InputDevice.Keyboard, InputDevice.Gamepad, InputDevice.Gamepad,
            InputDevice.Pointer, InputDevice.Pointer, InputDevice.Gamepad], seen);
    }

    [Fact]
    public void A_pointer_takes_the_finger_from_the_keys_and_gives_it_back()
    {
        _raw.KeyDown(Key.W);
        Drain();
        var at = new Vector2(100, 200);
        _raw.TouchDown(at);
        // Both fingers use id 0, so the key finger must be cancelled before the pointer goes down,
        // or the same finger would be down twice.
        Assert.Equal([InputEvent.Cancel(0, _controls.KeyFingerHome), InputEvent.Down(0, at)], Drain());
        _raw.KeyPress(Key.Left); // the pointer owns the finger: no lane slide
        Assert.DoesNotContain(Drain(), e => e.Kind is InputEventKind.TouchMove or InputEventKind.TouchDown);
        _raw.TouchUp();
        Assert.Equal([InputEvent.Up(0, at)], Drain());
        // The key finger returns one drain after the pointer lifts, so the Up and the new Down
        // never share a frame.
        Assert.Equal([InputEvent.Down(0, _controls.KeyFingerHome)], Drain()); // W is still held
    }

    [Fact]
    public void Gamepad_trigger_throttles_the_stick_changes_one_lane_a_push_and_A_and_Start_are_drift_and_pause()
    {
        _raw.PadAxis(PadAxis.RightTrigger, 0.8f);
        Assert.Contains(InputEvent.Down(0, _controls.KeyFingerHome), Drain());
        _raw.PadAxis(PadAxis.LeftX, -0.6f);
        _raw.PadAxis(PadAxis.LeftX, -0.9f); // still the same push
        // Five drains are 0.25 s, longer than the slide, so the last move is the final position.
        var slide = Enumerable.Range(0, 5).SelectMany(_ => Drain()).Where(e => e.Kind == InputEventKind.TouchMove).ToList();
        Assert.Equal(_controls.KeyFingerHome.X - _controls.LanePixels, slide[^1].Position.X, 2);
        _raw.PadAxis(PadAxis.LeftX, 0f);
        _raw.PadAxis(PadAxis.LeftX, -0.7f); // back to the middle and pushed again: one more lane
        var again = Enumerable.Range(0, 5).SelectMany(_ => Drain()).Where(e => e.Kind == InputEventKind.TouchMove).ToList();
        // Lane changes add up from where the finger is: the second push ends two lanes left of
        // home.
        Assert.Equal(_controls.KeyFingerHome.X - 2 * _controls.LanePixels, again[^1].Position.X, 2);

        _raw.PadDown(PadButton.A);
        _raw.PadDown(PadButton.Start);
        // WentDown is asked after a full game step, which takes in the queued button presses.
        _game.Step(0.02f);
        Assert.True(_controls.WentDown(GameAction.Drift));
        Assert.True(_controls.WentDown(GameAction.Pause));
        Assert.False(_controls.WentDown(GameAction.Back));
        _raw.PadAxis(PadAxis.RightTrigger, 0f);
        Assert.Contains(Drain(), e => e.Kind == InputEventKind.TouchCancel);
    }

    [Fact]
    public void Bindings_round_trip_through_json_and_a_rebound_key_takes_over()
    {
        var json = KeyBindings.Default().ToJson();
        // Compared as text, so the order of the names in the list counts as well.
        Assert.Equal(new JsonArray("Up", "W", "Space", "PadRightTrigger+").ToJsonString(), json["Throttle"]!.ToJsonString());
        Assert.Equal(json.ToJsonString(), KeyBindings.FromJson(JsonNode.Parse(json.ToJsonString())).ToJson().ToJsonString());

        var warnings = new List<string>();
        // Of the six throttle entries only K and PadX bind anything. "A, B" and "65" are forms
        // that Enum.TryParse accepts, so a plain enum parse would let them through.
        var edited = JsonNode.Parse("""{ "Throttle": ["K", "PadX", "Nonsense", 5, "A, B", "65"], "Pause": "P" }""");
        var b = KeyBindings.FromJson(edited, warnings.Add);
        Assert.Equal([Key.K], b.KeysOf(GameAction.Throttle));
        Assert.Equal([PadButton.X], b.ButtonsOf(GameAction.Throttle));
        // The list replaces the default one instead of adding to it, so the default trigger is
        // gone.
        Assert.Empty(b.AxesOf(GameAction.Throttle));
        Assert.Equal([Key.P], b.KeysOf(GameAction.Pause)); // not a list: the default stays
        Assert.Equal(4, warnings.Count);
        // A root that is not an object gives the full default table.
        Assert.Equal(KeyBindings.Default().ToJson().ToJsonString(), KeyBindings.FromJson(JsonNode.Parse("[1]")).ToJson().ToJsonString());

        // A new table takes effect on the next drain: Up no longer puts the finger down, and K
        // does.
        _controls.Bindings = b;
        _raw.KeyDown(Key.Up);
        Assert.DoesNotContain(Drain(), e => e.Kind == InputEventKind.TouchDown);
        _raw.KeyDown(Key.K);
        Assert.Contains(Drain(), e => e.Kind == InputEventKind.TouchDown);
    }
}
