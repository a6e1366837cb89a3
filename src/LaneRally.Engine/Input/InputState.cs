using System.Numerics;

namespace LaneRally.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger on the screen this frame. Position in pixels, origin bottom-left, y up; DeltaPosition is the movement since the last frame.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>
/// Touches and keys of the current frame, read from the host's <see cref="Source"/> once at the start of every frame.
/// Each finger and each key changes between up and down at most once per frame: a press and release that arrive
/// together show as Began (key down) on one frame and Ended (key up) on the next, so no tap is lost. Events that
/// would make a second change wait, with everything queued after them, for the next frame.
/// A touch stays listed on its Ended or Canceled frame and is gone the frame after.
/// </summary>
public sealed class InputState
{
    const int KeyCodeLimit = 512;

    readonly List<Touch> _touches = new();
    readonly List<InputEvent> _queue = new();
    readonly bool[] _held = new bool[KeyCodeLimit];
    readonly bool[] _wentDown = new bool[KeyCodeLimit];
    readonly bool[] _wentUp = new bool[KeyCodeLimit];
    static readonly int PadButtons = Enum.GetValues<PadButton>().Length, PadAxes = Enum.GetValues<PadAxis>().Length;
    readonly bool[] _padHeld = new bool[PadButtons];
    readonly bool[] _padWentDown = new bool[PadButtons];
    readonly bool[] _padWentUp = new bool[PadButtons];
    readonly float[] _axes = new float[PadAxes];
    readonly List<Key> _keysDown = new();
    readonly List<PadButton> _buttonsDown = new();
    bool _anyDown;

    public InputState() { }

    /// <summary>Where the events come from; set by the host (null: no input).</summary>
    public IInputSource? Source { get; set; }

    public int TouchCount => _touches.Count;
    public IReadOnlyList<Touch> Touches => _touches;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} requested but {_touches.Count} touches are present.");
        return _touches[index];
    }

    /// <summary>Key is held down.</summary>
    public bool GetKey(Key key) => Valid(key) && _held[(int)key];
    /// <summary>Key went down this frame.</summary>
    public bool GetKeyDown(Key key) => Valid(key) && _wentDown[(int)key];
    /// <summary>Key was released this frame.</summary>
    public bool GetKeyUp(Key key) => Valid(key) && _wentUp[(int)key];
    /// <summary>Some key went down this frame.</summary>
    public bool AnyKeyDown => _anyDown;

    /// <summary>Which keys and gamepad buttons mean "back": the game's bindings, Escape until the game sets them.</summary>
    public IBackControl Back { get; set; } = EscapeIsBack.Instance;

    /// <summary>A back control went down this frame and nobody has taken the press yet.</summary>
    public bool BackPressed
    {
        get
        {
            foreach (var k in _keysDown) if (_wentDown[(int)k] && Back.IsBack(k)) return true;
            foreach (var b in _buttonsDown) if (_padWentDown[(int)b] && Back.IsBack(b)) return true;
            return false;
        }
    }

    /// <summary>Takes this frame's back press away from everyone who reads after (the panel it closed keeps it).</summary>
    public void ConsumeBack()
    {
        foreach (var k in _keysDown) if (Back.IsBack(k)) _wentDown[(int)k] = false;
        foreach (var b in _buttonsDown) if (Back.IsBack(b)) _padWentDown[(int)b] = false;
    }

    /// <summary>
    /// Where a mouse hovers with no button held, in pixels; null before it first moves and after it left the screen.
    /// Touches do not move it (a finger held for the throttle is no pointer).
    /// </summary>
    public Vector2? PointerPosition { get; private set; }

    /// <summary>The device of the latest input: a hovering mouse is the pointer, a key the keyboard, a gamepad button or a push of its sticks and triggers the gamepad.</summary>
    /// <remarks>The key mapping and scripts may also say which device an input came from.</remarks>
    public InputDevice LastDevice { get; set; } = InputDevice.Pointer;

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/> away from everyone who reads after: the one who acted on it
    /// (a panel closed by the back key) keeps the others from acting on it too. The key stays held.
    /// </summary>
    public void ConsumeKeyDown(Key key)
    {
        if (!Valid(key)) return;
        _wentDown[(int)key] = false;
    }

    static bool Valid(Key k) => (int)k > 0 && (int)k < KeyCodeLimit;

    /// <summary>Gamepad button held down.</summary>
    public bool GetButton(PadButton b) => Valid(b) && _padHeld[(int)b];
    /// <summary>Gamepad button went down this frame.</summary>
    public bool GetButtonDown(PadButton b) => Valid(b) && _padWentDown[(int)b];
    public bool GetButtonUp(PadButton b) => Valid(b) && _padWentUp[(int)b];
    /// <summary>Last value of a gamepad axis (0 until one arrives).</summary>
    public float GetAxis(PadAxis a) => a > PadAxis.None && (int)a < PadAxes ? _axes[(int)a] : 0f;

    static bool Valid(PadButton b) => b > PadButton.None && (int)b < PadButtons;

    /// <summary>Takes this frame's press of gamepad button <paramref name="b"/> away from everyone who reads after.</summary>
    public void ConsumeButtonDown(PadButton b)
    {
        if (Valid(b)) _padWentDown[(int)b] = false;
    }

    internal void BeginFrame()
    {
        _touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < _touches.Count; i++)
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        Array.Clear(_wentDown);
        Array.Clear(_wentUp);
        Array.Clear(_padWentDown);
        Array.Clear(_padWentUp);
        _keysDown.Clear();
        _buttonsDown.Clear();
        _anyDown = false;

        Source?.Drain(_queue);
        int applied = 0;
        while (applied < _queue.Count && TryApply(_queue[applied])) applied++;
        _queue.RemoveRange(0, applied);
    }

    /// <summary>Applies one event; false when it must wait for the next frame.</summary>
    bool TryApply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                PointerPosition = float.IsNaN(e.Position.X) ? null : e.Position;
                LastDevice = InputDevice.Pointer;
                return true;
            case InputEventKind.TouchDown:
            {
                int i = IndexOf(e.FingerId);
                if (i < 0) { _touches.Add(new Touch(e.FingerId, TouchPhase.Began, e.Position, Vector2.Zero)); return true; }
                var t = _touches[i];
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false; // lifted this frame: down again next frame
                return TryMove(i, e.Position);                                       // already down: treat as a move
            }
            case InputEventKind.TouchMove:
            {
                int i = IndexOf(e.FingerId);
                if (i < 0 || _touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) return true; // finger is up
                return TryMove(i, e.Position);
            }
            case InputEventKind.TouchUp:
            case InputEventKind.TouchCancel:
            {
                int i = IndexOf(e.FingerId);
                if (i < 0) return true;
                var t = _touches[i];
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return true;
                if (t.Phase == TouchPhase.Began) return false; // went down this frame: lift it next frame
                _touches[i] = t with
                {
                    Phase = e.Kind == InputEventKind.TouchUp ? TouchPhase.Ended : TouchPhase.Canceled,
                    DeltaPosition = t.DeltaPosition + (e.Position - t.Position),
                    Position = e.Position,
                };
                return true;
            }
            case InputEventKind.KeyDown:
            {
                if (!Valid(e.Key)) return true;
                int k = (int)e.Key;
                if (_held[k]) return true;         // auto-repeat
                if (_wentUp[k]) return false;      // released this frame already
                _held[k] = true; _wentDown[k] = true; _anyDown = true;
                _keysDown.Add(e.Key);
                LastDevice = InputDevice.Keyboard;
                return true;
            }
            case InputEventKind.KeyUp:
            {
                if (!Valid(e.Key)) return true;
                int k = (int)e.Key;
                if (!_held[k]) return true;
                if (_wentDown[k]) return false;    // pressed this frame: release next frame
                _held[k] = false; _wentUp[k] = true;
                return true;
            }
            case InputEventKind.PadDown:
            {
                if (!Valid(e.Button)) return true;
                int b = (int)e.Button;
                if (_padHeld[b]) return true;
                if (_padWentUp[b]) return false;
                _padHeld[b] = true; _padWentDown[b] = true;
                _buttonsDown.Add(e.Button);
                LastDevice = InputDevice.Gamepad;
                return true;
            }
            case InputEventKind.PadUp:
            {
                if (!Valid(e.Button)) return true;
                int b = (int)e.Button;
                if (!_padHeld[b]) return true;
                if (_padWentDown[b]) return false;
                _padHeld[b] = false; _padWentUp[b] = true;
                return true;
            }
            case InputEventKind.PadAxis:
                if (e.Axis > PadAxis.None && (int)e.Axis < PadAxes && float.IsFinite(e.Value))
                {
                    _axes[(int)e.Axis] = Math.Clamp(e.Value, -1f, 1f);
                    if (MathF.Abs(e.Value) > 0.5f) LastDevice = InputDevice.Gamepad;
                }
                return true;
            default:
                return true;
        }
    }

    bool TryMove(int i, Vector2 p)
    {
        var t = _touches[i];
        if (p == t.Position) return true;
        if (t.Phase == TouchPhase.Began) return false; // the move shows as a delta on the next frame
        _touches[i] = t with { Phase = TouchPhase.Moved, DeltaPosition = t.DeltaPosition + (p - t.Position), Position = p };
        return true;
    }

    int IndexOf(int finger)
    {
        for (int i = 0; i < _touches.Count; i++) if (_touches[i].FingerId == finger) return i;
        return -1;
    }
}

/// <summary>Says which keys and gamepad buttons mean "back"; the game answers from its bindings.</summary>
public interface IBackControl
{
    bool IsBack(Key key);
    bool IsBack(PadButton button);
}

/// <summary>The engine's own default: Escape, and no gamepad button.</summary>
public sealed class EscapeIsBack : IBackControl
{
    public static readonly EscapeIsBack Instance = new();
    public bool IsBack(Key key) => key == Key.Escape;
    public bool IsBack(PadButton button) => false;
}
