using System.Numerics;
using LaneRally.Engine;

namespace LaneRally.Desktop;

using Game = LaneRally.Engine.Game;

/// <summary>What the devices show this frame, already in game-picture pixels (origin bottom-left, y up).</summary>
internal struct DeviceFrame
{
    /// <summary>Left mouse button held with the pointer on (or pressed on) the picture, after this frame's presses and releases.</summary>
    public bool MouseDown;
    public Vector2 Mouse;
    /// <summary>
    /// Presses on the picture and releases of the left button since the last frame, in order (null when the window
    /// only sees the button's state once per frame); a whole click may be among them.
    /// </summary>
    public List<MouseButtonEvent>? MouseEvents;
    /// <summary>Accelerate held: Up, W or Space, or the gamepad's right trigger.</summary>
    public bool Accelerate;
    /// <summary>Steering −1 (left) … 1 (right): Left/A, Right/D, or the gamepad's left stick.</summary>
    public float Steer;
    /// <summary>The gamepad was used this frame (trigger, stick or a button).</summary>
    public bool GamepadUsed;
    /// <summary>Keys that went down and up this frame (forwarded as they are).</summary>
    public List<Key> KeysDown;
    public List<Key> KeysUp;
}

/// <summary>
/// The window's input source. It passes on what the script and the autopilot queue (the session's <see cref="ScriptedInputSource"/>)
/// and adds the real devices on top, all as one finger 0, so the game sees one touch model:
/// the mouse is the finger; holding accelerate is a finger held at the middle of the picture; steering slides that finger
/// sideways at a steady pace. The drift keys (Shift; the gamepad's A arrives as one) pass on as keys, so a drift never
/// lifts the finger that holds the throttle.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    /// <summary>Sideways speed of the keyboard finger, in screen widths per second at full steer.</summary>
    public const float SteerSpeed = 0.9f;

    readonly ScriptedInputSource _script;
    readonly ScriptedInputSource _devices = new();
    readonly ScreenInfo _screen;
    enum Holder { None, Mouse, Keys }
    Holder _holder;
    Vector2 _keyFinger;
    Vector2? _hover;

    public DesktopInput(ScriptedInputSource script, ScreenInfo screen) { _script = script; _screen = screen; }

    /// <summary>Where the keyboard finger goes down: the middle of the picture, a little low, away from the top bar.</summary>
    public Vector2 KeyFingerHome => new(_screen.Width * 0.5f, _screen.Height * 0.4f);

    public void Drain(List<InputEvent> into)
    {
        _script.Drain(into);
        _devices.Drain(into);
    }

    /// <summary>Turns one frame of device state into finger and key events.</summary>
    public void Feed(in DeviceFrame f, float dt)
    {
        if (f.KeysDown != null) foreach (var k in f.KeysDown) _devices.KeyDown(k);
        if (f.MouseEvents != null) foreach (var e in f.MouseEvents) ApplyMouse(e);

        bool keysHold = f.Accelerate || MathF.Abs(f.Steer) > 0.05f;
        var want = f.MouseDown ? Holder.Mouse : keysHold ? Holder.Keys : Holder.None;

        if (want != _holder)
        {
            if (_holder != Holder.None) _devices.TouchUp();
            _holder = want;
            if (want == Holder.Mouse) _devices.TouchDown(f.Mouse.X, f.Mouse.Y);
            else if (want == Holder.Keys) { _keyFinger = KeyFingerHome; _devices.TouchDown(_keyFinger.X, _keyFinger.Y); }
        }
        else if (_holder == Holder.Mouse) _devices.TouchMove(f.Mouse.X, f.Mouse.Y);
        else if (_holder == Holder.Keys && MathF.Abs(f.Steer) > 0.05f)
        {
            _keyFinger.X += f.Steer * SteerSpeed * _screen.Width * dt;
            _devices.TouchMove(_keyFinger.X, _keyFinger.Y);
        }

        if (f.KeysUp != null) foreach (var k in f.KeysUp) _devices.KeyUp(k);

        // With no button held, the mouse only hovers: the buttons under it light up.
        if (!f.MouseDown && _holder != Holder.Mouse)
        {
            bool on = f.Mouse.X >= 0 && f.Mouse.Y >= 0 && f.Mouse.X < _screen.Width && f.Mouse.Y < _screen.Height;
            Vector2? hover = on ? f.Mouse : null;
            if (hover != _hover)
            {
                _hover = hover;
                if (hover is { } h) _devices.PointerMove(h.X, h.Y);
                else _devices.PointerLeave();
            }
        }
        else _hover = null;
        if (f.GamepadUsed) _devices.DeviceUsed(InputDevice.Gamepad);
    }

    /// <summary>
    /// One press or release as it happened: a press puts the finger down where it was (taking it from the keys), a
    /// release lifts it. A click within one frame thus gives a down and an up, which the engine spreads over two frames;
    /// a held button after its press only moves the finger.
    /// </summary>
    void ApplyMouse(MouseButtonEvent e)
    {
        if (e.Down)
        {
            if (_holder != Holder.None) _devices.TouchUp();
            _devices.TouchDown(e.Position.X, e.Position.Y);
            _holder = Holder.Mouse;
        }
        else if (_holder == Holder.Mouse)
        {
            _devices.TouchMove(e.Position.X, e.Position.Y);
            _devices.TouchUp();
            _holder = Holder.None;
        }
    }

    /// <summary>The window lost the pointer or focus: whatever finger the devices hold is lifted.</summary>
    public void Release()
    {
        if (_holder != Holder.None) _devices.TouchUp();
        _holder = Holder.None;
    }
}
