using System.Numerics;

namespace LaneRally.Engine;

/// <summary>
/// What a raw event is. <see cref="SecondaryClick"/> is the pointer's other button (a mouse's right button) pressed:
/// it moves no finger.
/// </summary>
public enum InputEventKind { TouchDown, TouchMove, TouchUp, TouchCancel, KeyDown, KeyUp, PadDown, PadUp, PadAxis, PointerMove, SecondaryClick }

/// <summary>Which kind of device the player last used: the words the screens speak follow it.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>One raw input event. Positions are pixels, origin bottom-left of the screen, y up.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int FingerId, Vector2 Position, Key Key,
    PadButton Button = PadButton.None, PadAxis Axis = PadAxis.None, float Value = 0f)
{
    public static InputEvent Down(int finger, Vector2 p) => new(InputEventKind.TouchDown, finger, p, Key.None);
    public static InputEvent Move(int finger, Vector2 p) => new(InputEventKind.TouchMove, finger, p, Key.None);
    public static InputEvent Up(int finger, Vector2 p) => new(InputEventKind.TouchUp, finger, p, Key.None);
    public static InputEvent Cancel(int finger, Vector2 p) => new(InputEventKind.TouchCancel, finger, p, Key.None);
    public static InputEvent Pressed(Key k) => new(InputEventKind.KeyDown, 0, default, k);
    public static InputEvent Released(Key k) => new(InputEventKind.KeyUp, 0, default, k);
    public static InputEvent PadPressed(PadButton b) => new(InputEventKind.PadDown, 0, default, Key.None, b);
    public static InputEvent PadReleased(PadButton b) => new(InputEventKind.PadUp, 0, default, Key.None, b);
    public static InputEvent PadMoved(PadAxis a, float value) => new(InputEventKind.PadAxis, 0, default, Key.None, PadButton.None, a, value);
    /// <summary>The pointer (a mouse with no button held) is at <paramref name="p"/>; NaN coordinates: it left the screen.</summary>
    public static InputEvent Hover(Vector2 p) => new(InputEventKind.PointerMove, -1, p, Key.None);
    public static InputEvent Secondary() => new(InputEventKind.SecondaryClick, -1, default, Key.None);
}

/// <summary>Where the input comes from; <see cref="InputState"/> drains it once per frame.</summary>
public interface IInputSource
{
    /// <summary>Appends the events that arrived since the last call, oldest first.</summary>
    void Drain(List<InputEvent> into);
}

/// <summary>
/// An input source fed by calls: the command-line script, the autopilot, tests, and a desktop host that
/// turns its mouse and keyboard into events. Everything queued takes effect from the next frame on, in order.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    readonly object _lock = new();
    readonly List<InputEvent> _pending = new();
    readonly Dictionary<int, Vector2> _down = new();

    public void TouchDown(float x, float y, int fingerId = 0) => TouchDown(new Vector2(x, y), fingerId);
    public void TouchDown(Vector2 p, int fingerId = 0)
    {
        lock (_lock) { _down[fingerId] = p; _pending.Add(InputEvent.Down(fingerId, p)); }
    }

    /// <summary>Moves a finger that is down; ignored for a finger that is up.</summary>
    public void TouchMove(float x, float y, int fingerId = 0) => TouchMove(new Vector2(x, y), fingerId);
    public void TouchMove(Vector2 p, int fingerId = 0)
    {
        lock (_lock)
        {
            if (!_down.TryGetValue(fingerId, out var old)) return;
            if (old == p) return;
            _down[fingerId] = p;
            _pending.Add(InputEvent.Move(fingerId, p));
        }
    }

    /// <summary>The pointer's other button (the right mouse button) was pressed.</summary>
    public void SecondaryClick()
    {
        lock (_lock) _pending.Add(InputEvent.Secondary());
    }

    /// <summary>Lifts a finger where it last was; ignored for a finger that is up.</summary>
    public void TouchUp(int fingerId = 0)
    {
        lock (_lock)
        {
            if (!_down.Remove(fingerId, out var p)) return;
            _pending.Add(InputEvent.Up(fingerId, p));
        }
    }

    /// <summary>The system took the touch away (a call, a gesture); no click follows.</summary>
    public void TouchCancel(int fingerId = 0)
    {
        lock (_lock)
        {
            if (!_down.Remove(fingerId, out var p)) return;
            _pending.Add(InputEvent.Cancel(fingerId, p));
        }
    }

    /// <summary>A press and release at one point: Began on the next frame, Ended on the one after.</summary>
    public void Tap(float x, float y, int fingerId = 0) { TouchDown(x, y, fingerId); TouchUp(fingerId); }

    public void KeyDown(Key key) { lock (_lock) _pending.Add(InputEvent.Pressed(key)); }
    public void KeyUp(Key key) { lock (_lock) _pending.Add(InputEvent.Released(key)); }
    public void KeyPress(Key key) { KeyDown(key); KeyUp(key); }

    public void PadDown(PadButton button) { lock (_lock) _pending.Add(InputEvent.PadPressed(button)); }
    public void PadUp(PadButton button) { lock (_lock) _pending.Add(InputEvent.PadReleased(button)); }
    /// <summary>A gamepad axis took a new value (sticks −1 … 1, triggers 0 … 1).</summary>
    public void PadAxis(PadAxis axis, float value) { lock (_lock) _pending.Add(InputEvent.PadMoved(axis, value)); }

    /// <summary>The pointer hovers at (x, y) with no button held.</summary>
    public void PointerMove(float x, float y) { lock (_lock) _pending.Add(InputEvent.Hover(new Vector2(x, y))); }
    /// <summary>The pointer left the screen.</summary>
    public void PointerLeave() { lock (_lock) _pending.Add(InputEvent.Hover(new Vector2(float.NaN, float.NaN))); }

    /// <summary>Whether the finger is down as far as the queued events go.</summary>
    public bool IsTouching(int fingerId = 0) { lock (_lock) return _down.ContainsKey(fingerId); }
    public int PendingCount { get { lock (_lock) return _pending.Count; } }

    public void Drain(List<InputEvent> into)
    {
        lock (_lock) { into.AddRange(_pending); _pending.Clear(); }
    }
}
