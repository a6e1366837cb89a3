using System.Numerics;
using LaneRally.Engine;

namespace LaneRally.Desktop;

/// <summary>What the devices show this frame, already in game-picture pixels (origin bottom-left, y up).</summary>
internal struct DeviceFrame
{
    /// <summary>Left mouse button held with the pointer on (or pressed on) the picture, after this frame's presses and releases.</summary>
    public bool MouseDown;
    public Vector2 Mouse;
    /// <summary>The pointer is over the picture (not beside it, not outside the window).</summary>
    public bool MouseOnPicture;
    /// <summary>
    /// Presses on the picture and releases of the left button since the last frame, in order (null when the window
    /// only sees the button's state once per frame); a whole click may be among them.
    /// </summary>
    public List<MouseButtonEvent>? MouseEvents;
    /// <summary>Presses of the right mouse button on the picture since the last frame (the drift).</summary>
    public int RightClicks;
    /// <summary>Keys that went down and up this frame.</summary>
    public List<Key>? KeysDown;
    public List<Key>? KeysUp;
    /// <summary>Gamepad buttons that went down and up this frame.</summary>
    public List<PadButton>? PadDown;
    public List<PadButton>? PadUp;
    /// <summary>Gamepad axis values this frame, indexed by <see cref="PadAxis"/>; null without a gamepad.</summary>
    public float[]? PadAxes;
}

/// <summary>
/// The window's devices as raw events: the mouse's left button is finger 0, its right button a secondary click, keys and gamepad buttons and axes pass on as they are.
/// What keys and gamepad mean (throttle, lanes, drift, pause, back) is the shared mapping's business
/// (<see cref="LaneRally.Game.Controls"/>), the same for the window and a headless run.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    readonly ScriptedInputSource _devices = new();
    readonly HashSet<Key> _keysHeld = new();
    readonly HashSet<PadButton> _padHeld = new();
    readonly float[] _axes = new float[Enum.GetValues<PadAxis>().Length];
    bool _mouseHeld;
    Vector2? _hover;

    public void Drain(List<InputEvent> into) => _devices.Drain(into);

    /// <summary>Turns one frame of device state into events.</summary>
    public void Feed(in DeviceFrame f)
    {
        if (f.KeysDown != null) foreach (var k in f.KeysDown) { _keysHeld.Add(k); _devices.KeyDown(k); }
        if (f.MouseEvents != null) foreach (var e in f.MouseEvents) ApplyMouse(e);
        for (int i = 0; i < f.RightClicks; i++) _devices.SecondaryClick();

        if (f.MouseDown && !_mouseHeld) { _devices.TouchDown(f.Mouse.X, f.Mouse.Y); _mouseHeld = true; }
        else if (_mouseHeld) _devices.TouchMove(f.Mouse.X, f.Mouse.Y);
        if (!f.MouseDown && _mouseHeld) { _devices.TouchUp(); _mouseHeld = false; }

        if (f.PadDown != null) foreach (var b in f.PadDown) { _padHeld.Add(b); _devices.PadDown(b); }
        if (f.PadUp != null) foreach (var b in f.PadUp) { _padHeld.Remove(b); _devices.PadUp(b); }
        if (f.PadAxes != null)
            for (int i = 1; i < _axes.Length && i < f.PadAxes.Length; i++)
                if (MathF.Abs(f.PadAxes[i] - _axes[i]) > 0.01f) { _axes[i] = f.PadAxes[i]; _devices.PadAxis((PadAxis)i, _axes[i]); }

        if (f.KeysUp != null) foreach (var k in f.KeysUp) { _keysHeld.Remove(k); _devices.KeyUp(k); }

        // With no button held the mouse only hovers: the buttons under it light up.
        if (_mouseHeld) _hover = null;
        else
        {
            Vector2? hover = f.MouseOnPicture ? f.Mouse : null;
            if (hover != _hover)
            {
                _hover = hover;
                if (hover is { } h) _devices.PointerMove(h.X, h.Y);
                else _devices.PointerLeave();
            }
        }
    }

    /// <summary>
    /// One press or release as it happened: a press puts the finger down where it was, a release lifts it. A click
    /// within one frame thus gives a down and an up, which the engine spreads over two frames.
    /// </summary>
    void ApplyMouse(MouseButtonEvent e)
    {
        if (e.Down)
        {
            if (_mouseHeld) _devices.TouchUp();
            _devices.TouchDown(e.Position.X, e.Position.Y);
            _mouseHeld = true;
        }
        else if (_mouseHeld)
        {
            _devices.TouchMove(e.Position.X, e.Position.Y);
            _devices.TouchUp();
            _mouseHeld = false;
        }
    }

    /// <summary>The window lost the pointer or focus: the finger lifts and every held key and button is let go.</summary>
    public void Release()
    {
        if (_mouseHeld) _devices.TouchUp();
        _mouseHeld = false;
        foreach (var k in _keysHeld) _devices.KeyUp(k);
        _keysHeld.Clear();
        foreach (var b in _padHeld) _devices.PadUp(b);
        _padHeld.Clear();
        for (int i = 1; i < _axes.Length; i++)
            if (_axes[i] != 0f) { _axes[i] = 0f; _devices.PadAxis((PadAxis)i, 0f); }
    }
}
