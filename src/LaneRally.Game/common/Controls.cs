using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game;

/// <summary>
/// The one mapping of keys and gamepad onto the game, used by every host: the hosts deliver raw pointer, key and
/// gamepad events, and this source passes them on and adds the one finger the touch model knows. Holding the throttle
/// holds a finger at <see cref="KeyFingerHome"/>; each press of a lane key (or a push of the stick) slides that finger
/// sideways by one lane's width over <see cref="LaneSlideSeconds"/>; a pointer that goes down takes the finger over.
/// The keyboard finger is lifted as a cancel, never as a release, so it clicks no button and counts as no tap.
/// Drift, pause and back are read as actions (<see cref="WentDown"/>) from the keys and buttons of <see cref="Bindings"/>;
/// the pointer's other button (the right mouse button) also drifts, so a held left button keeps the throttle.
/// </summary>
public sealed class Controls : IInputSource
{
    /// <summary>Seconds the keyboard finger takes to slide one lane.</summary>
    public const float LaneSlideSeconds = 0.15f;
    /// <summary>A stick pushed this far changes lane once; it must come back under <see cref="StickRelease"/> to change again.</summary>
    public const float StickPress = 0.5f, StickRelease = 0.3f;
    /// <summary>A trigger pulled this far holds the throttle.</summary>
    public const float TriggerHold = 0.1f;

    readonly Engine.Game _game;
    readonly List<IInputSource> _raw = new();
    readonly List<InputEvent> _events = new();
    readonly HashSet<Key> _keysHeld = new();
    readonly HashSet<PadButton> _buttonsHeld = new();
    readonly Dictionary<PadAxis, float> _axes = new();
    readonly HashSet<AxisBinding> _axesPushed = new();
    bool _pointerHeld, _keyFinger, _secondary;
    Vector2 _finger;
    float _slide; // pixels still to slide, signed

    Controls(Engine.Game game)
    {
        _game = game;
        // The engine's panels, the sponsor break and every screen take "back" from the same binding.
        game.Input.Back = new BackBinding(this);
    }

    sealed class BackBinding(Controls controls) : IBackControl
    {
        public bool IsBack(Key key) => controls.Bindings.IsBound(GameAction.Back, key);
        public bool IsBack(PadButton button) => controls.Bindings.ButtonsOf(GameAction.Back).Contains(button);
    }

    /// <summary>The controls of <paramref name="game"/> (created with the default bindings on first use).</summary>
    public static Controls For(Engine.Game game) => game.Context(static g => new Controls(g));

    /// <summary>Makes the controls the game's input source, reading <paramref name="raw"/> (more can be added later).</summary>
    public static Controls Install(Engine.Game game, params IInputSource[] raw)
    {
        var c = For(game);
        foreach (var r in raw) c.Add(r);
        game.Input.Source = c;
        return c;
    }

    public KeyBindings Bindings { get; set; } = KeyBindings.Default();

    /// <summary>What words naming the controls depend on: the device used last and the bindings as they stand.</summary>
    public (InputDevice Device, KeyBindings Bindings, int Version) WordsKey => (_game.Input.LastDevice, Bindings, Bindings.Version);

    /// <summary>Touch 0 is the keyboard's finger (a throttle or lane key holds it), not a mouse or a real finger.</summary>
    public bool KeyFingerDown => _keyFinger;

    /// <summary>A raw source drained after the ones added before it (a host's devices after the script).</summary>
    public void Add(IInputSource raw) { if (!_raw.Contains(raw)) _raw.Add(raw); }

    /// <summary>Where the keyboard finger goes down: the middle of the screen, a little low, away from the top bar.</summary>
    public Vector2 KeyFingerHome => new(_game.Screen.Width * 0.5f, _game.Screen.Height * 0.4f);

    /// <summary>One lane's width in finger pixels.</summary>
    public float LanePixels => RoadSegment.RightLane / Player.SteerPerScreenWidth * _game.Screen.Width;

    // ------------------------------------------------------------------ actions read by the game

    /// <summary>A key or button of the action went down this frame.</summary>
    public bool WentDown(GameAction action)
    {
        if (action == GameAction.Drift && _secondary) return true;
        var input = _game.Input;
        foreach (var k in Bindings.KeysOf(action)) if (input.GetKeyDown(k)) return true;
        foreach (var b in Bindings.ButtonsOf(action)) if (input.GetButtonDown(b)) return true;
        return false;
    }

    /// <summary>A key or button of the action is held, or one of its axes is pushed.</summary>
    public bool Held(GameAction action)
    {
        var input = _game.Input;
        foreach (var k in Bindings.KeysOf(action)) if (input.GetKey(k)) return true;
        foreach (var b in Bindings.ButtonsOf(action)) if (input.GetButton(b)) return true;
        foreach (var x in Bindings.AxesOf(action)) if (x.Amount(input.GetAxis(x.Axis)) > TriggerHold) return true;
        return false;
    }

    // ------------------------------------------------------------------ the mapping

    public void Drain(List<InputEvent> into)
    {
        _events.Clear();
        foreach (var r in _raw) r.Drain(_events);
        int lanes = 0;
        bool lifted = false;
        _secondary = false;
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                case InputEventKind.TouchDown when e.FingerId == 0:
                    if (_keyFinger) { into.Add(InputEvent.Cancel(0, _finger)); _keyFinger = false; }
                    _pointerHeld = true;
                    _slide = 0f;
                    break;
                case InputEventKind.TouchUp or InputEventKind.TouchCancel when e.FingerId == 0:
                    _pointerHeld = false;
                    lifted = true;
                    break;
                case InputEventKind.KeyDown:
                    if (_keysHeld.Add(e.Key)) lanes += LaneStep(Bindings.IsBound(GameAction.LaneRight, e.Key), Bindings.IsBound(GameAction.LaneLeft, e.Key));
                    break;
                case InputEventKind.KeyUp:
                    _keysHeld.Remove(e.Key);
                    break;
                case InputEventKind.PadDown:
                    if (_buttonsHeld.Add(e.Button))
                        lanes += LaneStep(Bindings.ButtonsOf(GameAction.LaneRight).Contains(e.Button), Bindings.ButtonsOf(GameAction.LaneLeft).Contains(e.Button));
                    break;
                case InputEventKind.PadUp:
                    _buttonsHeld.Remove(e.Button);
                    break;
                case InputEventKind.SecondaryClick:
                    _secondary = true;
                    break;
                case InputEventKind.PadAxis:
                    _axes[e.Axis] = float.IsFinite(e.Value) ? e.Value : 0f;
                    lanes += StickLanes(e.Axis);
                    break;
            }
            into.Add(e);
            NoteDevice(e);
        }

        if (!_pointerHeld) _slide += lanes * LanePixels;
        bool want = !_pointerHeld && (ThrottleHeld() || _slide != 0f);
        if (want && !_keyFinger && !lifted)
        {
            _finger = KeyFingerHome;
            _keyFinger = true;
            into.Add(InputEvent.Down(0, _finger));
        }
        else if (want && _keyFinger && _slide != 0f)
        {
            float step = MathF.Min(MathF.Abs(_slide), LanePixels / LaneSlideSeconds * MathF.Max(_game.Time.UnscaledDeltaTime, 0f));
            if (step <= 0f) return;
            step *= MathF.Sign(_slide);
            _finger.X += step;
            _slide = MathF.Abs(_slide - step) < 0.01f ? 0f : _slide - step;
            into.Add(InputEvent.Move(0, _finger));
        }
        else if (!want && _keyFinger)
        {
            into.Add(InputEvent.Cancel(0, _finger));
            _keyFinger = false;
        }
    }

    /// <summary>The device a raw event came from becomes the one the screens name their controls for.</summary>
    void NoteDevice(in InputEvent e)
    {
        var input = _game.Input;
        switch (e.Kind)
        {
            case InputEventKind.TouchDown:
            case InputEventKind.SecondaryClick:
                input.LastDevice = InputDevice.Pointer;
                break;
            case InputEventKind.KeyDown:
                input.LastDevice = InputDevice.Keyboard;
                break;
            case InputEventKind.PadDown:
            case InputEventKind.PadAxis when float.IsFinite(e.Value) && MathF.Abs(e.Value) > StickRelease:
                input.LastDevice = InputDevice.Gamepad;
                break;
        }
    }

    static int LaneStep(bool right, bool left) => (right ? 1 : 0) - (left ? 1 : 0);

    static readonly (GameAction Action, int Sign)[] LaneActions = [(GameAction.LaneRight, 1), (GameAction.LaneLeft, -1)];

    /// <summary>Lanes changed by a new value of <paramref name="axis"/>: one for each binding it pushes past the press point.</summary>
    int StickLanes(PadAxis axis)
    {
        int lanes = 0;
        float value = _axes[axis];
        foreach (var (action, sign) in LaneActions)
            foreach (var x in Bindings.AxesOf(action))
            {
                if (x.Axis != axis) continue;
                float amount = x.Amount(value);
                if (amount >= StickPress && _axesPushed.Add(x)) lanes += sign;
                else if (amount < StickRelease) _axesPushed.Remove(x);
            }
        return lanes;
    }

    bool ThrottleHeld()
    {
        foreach (var k in Bindings.KeysOf(GameAction.Throttle)) if (_keysHeld.Contains(k)) return true;
        foreach (var b in Bindings.ButtonsOf(GameAction.Throttle)) if (_buttonsHeld.Contains(b)) return true;
        foreach (var x in Bindings.AxesOf(GameAction.Throttle))
            if (_axes.TryGetValue(x.Axis, out var v) && x.Amount(v) > TriggerHold) return true;
        return false;
    }
}
