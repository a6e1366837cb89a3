using System.Numerics;

namespace LaneRally.Engine;

public enum UiDrawKind { Image, Text, Other }

/// <summary>How a button's target graphic is to look.</summary>
public enum UiButtonLook { None, Normal, Pressed, Disabled, Highlighted }

/// <summary>
/// One visible graphic for the renderer, in drawing order. <see cref="Color"/> already carries the button tint
/// of a pressed or disabled button's target graphic; <see cref="BaseColor"/> is the graphic's own colour.
/// Rectangles and sizes are in screen pixels (origin bottom-left, y up).
/// </summary>
public readonly record struct UiDrawItem(
    Graphic Graphic,
    UiDrawKind Kind,
    Rect ScreenRect,
    Color Color,
    Color BaseColor,
    Vector2 Scale,
    string? Text,
    float FontSize,
    TextAnchor Alignment,
    FontStyle FontStyle,
    bool BestFit,
    string? SpriteName,
    FillMethod FillMethod,
    float FillAmount,
    int FillOrigin,
    bool FillClockwise,
    bool HasOutline,
    Color OutlineColor,
    Vector2 OutlineDistance,
    UiButtonLook ButtonLook);

/// <summary>
/// Pointer handling and drawing order of the screen widgets of one game. Canvases draw by sort order; inside a
/// canvas, objects draw in depth-first hierarchy order (a parent before its children, children in order), so the
/// last drawn is on top. Each frame, right after input is read, touch 0 is hit-tested against the touchable
/// graphics: the topmost one under the pointer takes the press, and the nearest button on it or above it in the
/// hierarchy is the one the press belongs to. A touchable graphic with no button absorbs the press.
/// The graphic a press began on and how far it has travelled stay readable through its Ended frame, so a click
/// handler can tell a tap from a swipe.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    readonly Game _game;
    readonly List<Canvas> _canvases = new();
    long _nextRegistration;
    int _pressFinger = -1;
    Button? _pressButton;
    Vector2 _pressOrigin;

    UiSystem(Game game) { _game = game; }

    /// <summary>The UI system of <paramref name="game"/>, created (and added as an early frame system) on first use.</summary>
    public static UiSystem For(Game game)
    {
        return game.Context(static g =>
        {
            var s = new UiSystem(g);
            g.AddEarlySystem(s);
            return s;
        });
    }

    /// <summary>Touch 0's current press began over a touchable graphic (gameplay ignores such touches). Stays set through its Ended frame.</summary>
    public bool PointerOverUi { get; private set; }
    /// <summary>Touch 0 is over a touchable graphic at this moment.</summary>
    public bool PointerOverUiNow { get; private set; }
    /// <summary>The button the current press belongs to, if any.</summary>
    public Button? PressedButton => _pressButton;
    /// <summary>The topmost touchable graphic touch 0's current press began on (null: it began on no widget). Stays set through its Ended frame.</summary>
    public Graphic? PressedGraphic { get; private set; }
    /// <summary>Farthest the current press has been from where it began, in pixels. Stays set through its Ended frame; 0 without a press.</summary>
    public float PressTravel { get; private set; }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._registration = ++_nextRegistration;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Live root canvases in drawing order (bottom first), active or not.</summary>
    public List<Canvas> Canvases() => new(SortedCanvases());

    /// <summary>The root canvases in drawing order without a new list; valid until the next query.</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder => SortedCanvases();

    readonly List<Canvas> _sorted = new();
    static readonly Comparison<Canvas> DrawOrder = static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a._registration.CompareTo(b._registration);

    /// <summary>The same, in a buffer reused from call to call (the per-frame hit-test must not allocate).</summary>
    List<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases) if (!c.IsDestroyed && c.IsRootCanvas) _sorted.Add(c);
        _sorted.Sort(DrawOrder);
        return _sorted;
    }

    // ------------------------------------------------------------------ frame

    public void Tick(Game game)
    {
        BackKey();
        TickPress();
        TickHighlight();
    }

    void TickPress()
    {
        var input = _game.Input;
        Touch? touch = null;
        if (_pressFinger < 0) { PressedGraphic = null; PressTravel = 0f; } // the last press ended a frame ago
        if (_pressFinger >= 0)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.FingerId == _pressFinger) { touch = t; break; }
            }
            if (touch == null) EndPress(); // the finger vanished without a release
        }
        if (_pressFinger < 0 && input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began) touch = input.GetTouch(0);
        if (touch == null && input.TouchCount > 0) touch = input.GetTouch(0);
        if (touch is not { } tc) { PointerOverUiNow = false; PointerOverUi = false; return; }

        var hit = HitTestGraphic(tc.Position);
        PointerOverUiNow = hit != null;
        var overButton = hit?.GetComponentInParent<Button>();

        if (tc.FingerId == _pressFinger && tc.Phase != TouchPhase.Began)
            PressTravel = MathF.Max(PressTravel, Vector2.Distance(tc.Position, _pressOrigin));

        switch (tc.Phase)
        {
            case TouchPhase.Began:
                if (_pressFinger >= 0) break; // a second finger: touch 0 keeps its press
                _pressFinger = tc.FingerId;
                _pressButton = overButton;
                _pressOrigin = tc.Position;
                PressedGraphic = hit;
                PressTravel = 0f;
                PointerOverUi = hit != null;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                break;
            case TouchPhase.Ended:
                if (tc.FingerId != _pressFinger) break;
                var b = _pressButton;
                bool beganOverUi = PointerOverUi;
                var graphic = PressedGraphic;
                float travel = PressTravel;
                EndPress();
                PointerOverUi = beganOverUi;
                PressedGraphic = graphic;
                PressTravel = travel;
                if (b.Alive() && b == overButton)
                {
                    if (b!.IsInteractable) b.OnClick.Invoke();
                    else if (b.IsActiveAndEnabled) b.OnRefusedClick.Invoke();
                }
                return;
            case TouchPhase.Canceled:
                EndPress();
                return;
        }
        if (_pressButton != null)
        {
            if (_pressButton.IsDestroyed) _pressButton = null;
            else _pressButton.Pressed = _pressButton == overButton && _pressButton.IsInteractable;
        }
    }

    void EndPress()
    {
        if (_pressButton.Alive()) _pressButton!.Pressed = false;
        _pressButton = null;
        _pressFinger = -1;
        PointerOverUi = false;
        PressedGraphic = null;
        PressTravel = 0f;
    }

    // ------------------------------------------------------------------ back key

    /// <summary>The topmost active panel the back key closes, or null.</summary>
    public BackClosable? TopBackPanel()
    {
        var canvases = SortedCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var p = TopBackPanel(c.Transform);
            if (p != null) return p;
        }
        return null;
    }

    static BackClosable? TopBackPanel(Transform t)
    {
        var o = t.GameObject;
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var p = TopBackPanel(t.GetChild(i));
            if (p != null) return p;
        }
        var b = o.GetComponent<BackClosable>();
        return b != null && b.Enabled && b.Open ? b : null;
    }

    void BackKey()
    {
        var input = _game.Input;
        if (!input.BackPressed) return;
        var panel = TopBackPanel();
        if (panel == null) return;
        input.ConsumeBack();
        panel.CloseNow();
    }

    // ------------------------------------------------------------------ highlight and keys

    readonly List<KeyNavigation> _navigators = new();
    readonly List<Button> _reachable = new();
    Vector2? _lastPointer;

    /// <summary>The button under the mouse or chosen by the arrow keys; Enter presses it. Null: none.</summary>
    public Button? HighlightedButton { get; private set; }

    internal void AddNavigation(KeyNavigation n) { if (!_navigators.Contains(n)) _navigators.Add(n); }
    internal void RemoveNavigation(KeyNavigation n) => _navigators.Remove(n);

    /// <summary>Moves the highlight to <paramref name="button"/> (null clears it).</summary>
    public void Highlight(Button? button) => HighlightedButton = button;

    void TickHighlight()
    {
        var input = _game.Input;
        var h = HighlightedButton;
        if (h != null && (h.IsDestroyed || !h.IsInteractable || CoverOf(h) != null)) HighlightedButton = null;

        // A moving mouse highlights what it is over (a button pressed down keeps its pressed look instead).
        var pointer = input.PointerPosition;
        if (pointer != _lastPointer)
        {
            _lastPointer = pointer;
            var over = pointer is { } p ? HitTestGraphic(p)?.GetComponentInParent<Button>() : null;
            HighlightedButton = over != null && over.IsInteractable ? over : null;
        }

        _navigators.RemoveAll(static n => n.IsDestroyed || !n.IsActiveAndEnabled);
        if (_navigators.Count == 0) return;

        Vector2 dir = default;
        if (input.GetKeyDown(Key.Up) || input.GetButtonDown(PadButton.Up)) dir = new Vector2(0, 1);
        else if (input.GetKeyDown(Key.Down) || input.GetButtonDown(PadButton.Down)) dir = new Vector2(0, -1);
        else if (input.GetKeyDown(Key.Left) || input.GetButtonDown(PadButton.Left)) dir = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetButtonDown(PadButton.Right)) dir = new Vector2(1, 0);
        bool enter = ConfirmWentDown(input);
        if (dir == default && !enter) return;

        if (HighlightedButton is not { } current)
        {
            // The first arrow shows where the highlight is and the next one moves it; a confirm key presses the
            // screen's main action at once.
            HighlightedButton = FirstReachable();
            if (enter) HighlightedButton?.Click();
            return;
        }
        if (enter) { current.Click(); return; }
        HighlightedButton = Neighbour(current, dir) ?? current;
    }

    /// <summary>Enter (the keypad's too), Space or the gamepad's A went down: press the highlighted button.</summary>
    public static bool ConfirmWentDown(InputState input)
        => input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space) || input.GetButtonDown(PadButton.A);

    /// <summary>Buttons a tap at their centre would press now, in drawing order.</summary>
    public IReadOnlyList<Button> ReachableButtons()
    {
        _reachable.Clear();
        foreach (var c in SortedCanvases())
            if (c.IsActiveAndEnabled) CollectButtons(c.Transform, _reachable);
        _reachable.RemoveAll(b => !b.Navigable || !b.IsInteractable || CoverOf(b) != null);
        return _reachable;
    }

    static void CollectButtons(Transform t, List<Button> into)
    {
        var o = t.GameObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var b = o.GetComponent<Button>();
        if (b != null && b.Enabled) into.Add(b);
        for (int i = 0; i < t.ChildCount; i++) CollectButtons(t.GetChild(i), into);
    }

    Button? FirstReachable()
    {
        var reachable = ReachableButtons();
        if (reachable.Count == 0) return null;
        // The panel opened last speaks first: its main action wins over the screen's behind it.
        for (int i = _navigators.Count - 1; i >= 0; i--)
            foreach (var p in _navigators[i].Preferred)
                if (p != null && reachable.Contains(p)) return p;
        // Reading order: the highest on screen, then the leftmost.
        Button best = reachable[0];
        foreach (var b in reachable)
        {
            var a = ScreenCentreOf(b); var c = ScreenCentreOf(best);
            if (a.Y > c.Y + 1f || (MathF.Abs(a.Y - c.Y) <= 1f && a.X < c.X)) best = b;
        }
        return best;
    }

    /// <summary>
    /// The reachable button next to <paramref name="from"/> in direction <paramref name="dir"/>. Buttons in line with it
    /// (their extent across the direction overlaps its own: the same row for Left and Right, the same column for Up and
    /// Down) come first, the nearest ahead of them winning, and the one most nearly ahead among equals; without any in
    /// line, the one with the least distance ahead plus 0.6 of the distance aside, within 60° of the direction.
    /// </summary>
    public Button? Neighbour(Button from, Vector2 dir)
    {
        var fromRect = from.RectTransform.GetScreenRect();
        var origin = fromRect.Center;
        Button? best = null;
        (int, float, float) bestScore = (int.MaxValue, float.MaxValue, float.MaxValue);
        foreach (var b in ReachableButtons())
        {
            if (b == from) continue;
            var rect = b.RectTransform.GetScreenRect();
            var d = rect.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            bool inLine = dir.X != 0f
                ? rect.Y < fromRect.Y + fromRect.Height && fromRect.Y < rect.Y + rect.Height
                : rect.X < fromRect.X + fromRect.Width && fromRect.X < rect.X + rect.Width;
            if (!inLine && across > 1.75f * along) continue; // more beside than ahead: not in that direction
            var score = inLine ? (0, along, across) : (1, along + 0.6f * across, across);
            if (score.CompareTo(bestScore) < 0) { bestScore = score; best = b; }
        }
        return best;
    }

    // ------------------------------------------------------------------ queries

    /// <summary>The object of the topmost touchable graphic under the point (screen pixels), or null.</summary>
    public GameObject? HitTest(Vector2 screenPoint) => HitTestGraphic(screenPoint)?.GameObject;

    /// <summary>The topmost touchable graphic under the point: active, enabled and marked as a raycast target.</summary>
    public Graphic? HitTestGraphic(Vector2 screenPoint)
    {
        var canvases = SortedCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var g = HitTestTree(c.Transform, screenPoint);
            if (g != null) return g;
        }
        return null;
    }

    static Graphic? HitTestTree(Transform t, Vector2 p)
    {
        var o = t.GameObject;
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var g = HitTestTree(t.GetChild(i), p);
            if (g != null) return g;
        }
        var comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed && g.RaycastTarget && g.RectTransform.GetScreenRect().Contains(p))
                return g;
        }
        return null;
    }

    /// <summary>The topmost (in drawing order) active, enabled button on an object of exactly this name, or null.</summary>
    public Button? FindButton(string name)
    {
        var canvases = SortedCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var b = FindButtonTree(c.Transform, name);
            if (b != null) return b;
        }
        return null;
    }

    static Button? FindButtonTree(Transform t, string name)
    {
        var o = t.GameObject;
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var b = FindButtonTree(t.GetChild(i), name);
            if (b != null) return b;
        }
        if (o.Name != name) return null;
        var btn = o.GetComponent<Button>();
        return btn != null && btn.Enabled ? btn : null;
    }

    /// <summary>Centre of a button's rectangle in screen pixels: where a scripted tap presses it.</summary>
    public static Vector2 ScreenCentreOf(Button button) => button.RectTransform.GetScreenRect().Center;

    /// <summary>
    /// What covers the button's centre: null when a press there reaches the button, else the topmost touchable
    /// graphic in the way (or the button's own object when nothing touchable lies there at all).
    /// </summary>
    public GameObject? CoverOf(Button button)
    {
        var hit = HitTestGraphic(ScreenCentreOf(button));
        if (hit == null) return button.GameObject;
        return hit.GetComponentInParent<Button>() == button ? null : hit.GameObject;
    }

    /// <summary>Visible graphics of all active canvases, bottom first.</summary>
    public List<UiDrawItem> GetDrawList()
    {
        var list = new List<UiDrawItem>();
        foreach (var c in SortedCanvases()) CollectDrawList(c, list);
        return list;
    }

    /// <summary>Visible graphics of one canvas, bottom first.</summary>
    public List<UiDrawItem> GetDrawList(Canvas canvas)
    {
        var list = new List<UiDrawItem>();
        CollectDrawList(canvas, list);
        return list;
    }

    /// <summary>Appends the visible graphics of <paramref name="canvas"/> (nothing when it is inactive) in drawing order.</summary>
    public void CollectDrawList(Canvas canvas, List<UiDrawItem> into)
    {
        if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) return;
        Walk(canvas.Transform, into);
    }

    void Walk(Transform t, List<UiDrawItem> into)
    {
        var o = t.GameObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var comp in o.Components)
            if (comp is Graphic g && g.Enabled && !g.IsDestroyed && g.Color.A > 0f) into.Add(Describe(g));
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), into);
    }

    UiDrawItem Describe(Graphic g)
    {
        var frame = g.RectTransform.ComputeFrame();
        var rect = frame.ToScreen();
        var scale = new Vector2(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y));

        var look = UiButtonLook.None;
        var color = g.Color;
        var button = g.GetComponentInParent<Button>();
        if (button != null && button.TargetGraphic == g)
        {
            if (!button.IsInteractable) { look = UiButtonLook.Disabled; color = RenderTint.Multiply(color, button.DisabledTint); }
            else if (button.Pressed) { look = UiButtonLook.Pressed; color = RenderTint.Multiply(color, button.PressedTint); }
            else if (button == HighlightedButton) { look = UiButtonLook.Highlighted; color = Lighten(color, button.HighlightTint); }
            else look = UiButtonLook.Normal;
        }

        var outline = g.GetComponent<Outline>();
        bool hasOutline = outline != null && outline.Enabled;

        return g switch
        {
            Text t => new UiDrawItem(g, UiDrawKind.Text, rect, color, g.Color, scale, t.Value, t.FontSize * scale.Y, t.Alignment, t.FontStyle, t.BestFit,
                null, FillMethod.None, 1f, 0, true, hasOutline, outline?.EffectColor ?? default, (outline?.EffectDistance ?? default) * scale, look),
            Image im => new UiDrawItem(g, UiDrawKind.Image, rect, color, g.Color, scale, null, 0f, TextAnchor.MiddleCenter, FontStyle.Normal, false,
                im.SpriteName, im.FillMethod, im.FillAmount, im.FillOrigin, im.FillClockwise, hasOutline, outline?.EffectColor ?? default, (outline?.EffectDistance ?? default) * scale, look),
            _ => new UiDrawItem(g, UiDrawKind.Other, rect, color, g.Color, scale, null, 0f, TextAnchor.MiddleCenter, FontStyle.Normal, false,
                null, FillMethod.None, 1f, 0, true, hasOutline, outline?.EffectColor ?? default, (outline?.EffectDistance ?? default) * scale, look),
        };
    }

    static Color Lighten(Color c, Color t) => new(MathF.Min(1f, c.R * t.R + 0.04f), MathF.Min(1f, c.G * t.G + 0.04f), MathF.Min(1f, c.B * t.B + 0.04f), c.A);
}
