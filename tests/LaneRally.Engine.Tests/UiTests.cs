/*
 * Drives the UI system with scripted touches, keys, pad and pointer, and reads back rectangles,
 * clicks, highlights and the draw list. UiFixture builds a Game with one canvas and supplies
 * helpers for widgets and taps. Input given to the scripted source takes effect when Frame steps
 * the game, so a press needs a frame before its result can be read and another for its release.
 * Widgets are placed in canvas units and touches in screen pixels, with two units to a pixel.
 */
using System.Numerics;

namespace LaneRally.Engine.Tests;

/// <summary>A 540 × 960 screen with one 1080 × 1920 canvas (half a pixel per unit) and scripted touches.</summary>
sealed class UiFixture
{
    public readonly Game Game = new(new GameOptions { ScreenWidth = 540, ScreenHeight = 960 });
    public readonly ScriptedInputSource Src = new();
    public readonly Canvas Canvas;

    public UiFixture()
    {
        Game.Input.Source = Src;
        Canvas = NewCanvas("Canvas", 0);
    }

    public UiSystem Ui => UiSystem.For(Game);

    public Canvas NewCanvas(string name, int sortOrder)
        => new GameObject(Game, name).AddComponent<Canvas>(c => c.SortOrder = sortOrder);

    /// <summary>A widget of the given size centred at (x, y) reference units from the canvas's bottom-left.</summary>
    public GameObject Widget(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new GameObject(Game, name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            // Both anchors sit on the parent's bottom-left corner, so for a nested widget x and y
            // count from that parent, not from the canvas. The pivot stays at its default, the
            // centre.
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.AnchoredPosition = new Vector2(x, y);
            r.SizeDelta = new Vector2(w, h);
        });
        return o;
    }

    /// <summary>
    /// The default place, (540, 960), is the canvas centre and lies under the Centre touch point,
    /// so buttons made without a position overlap one another, with the latest sibling on top.
    /// </summary>
    public Button NewButton(string name, Transform? parent = null, float x = 540, float y = 960, List<string>? clicks = null)
    {
        var o = Widget(name, parent ?? Canvas.Transform, x, y, 200, 100);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        if (clicks != null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Covers its whole parent and, as later siblings lie on top, the buttons made there before it.
    /// </summary>
    public Image Blocker(string name = "Blocker", Transform? parent = null)
    {
        var o = new GameObject(Game, name, parent ?? Canvas.Transform);
        o.AddComponent<RectTransform>(r => r.Stretch());
        return o.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.5f));
    }

    public void Frame() => Game.Step(1f / 60f);

    /// <summary>Press at a screen point, hold one frame, optionally move, release; runs until the touch is gone.</summary>
    public void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Src.TouchDown(at);
        Frame();
        if (releaseAt is { } r) { Src.TouchMove(r); Frame(); }
        Src.TouchUp();
        Frame();
        // A second frame after the release lets the touch disappear, as the frame that handles the
        // release still reports it.
        Frame();
    }

    /// <summary>
    /// In screen pixels, not canvas units: half of 540 × 960.
    /// </summary>
    public static readonly Vector2 Centre = new(270, 480);
}

public class UiLayoutTests
{
    // Child of a full-screen panel whose transform scale is parentScale; screen 540 × 960, canvas 1080 × 1920.
    [Theory]
    [InlineData("stretch fills the panel", 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 1, 1, 0, 0, 540, 960)]
    [InlineData("centred with offset", .5f, .5f, .5f, .5f, .5f, .5f, 100, 50, 200, 100, 1, 1, 270, 480, 100, 50)]
    [InlineData("top-left pivot and anchors", 0, 1, 0, 1, 0, 1, -2, -400, 400, 300, 1, 1, -1, 610, 200, 150)]
    [InlineData("bottom band stretched across", 0, 0, 1, 0, .5f, 0, 0, 0, -100, 150, 1, 1, 25, 0, 490, 75)]
    [InlineData("own scale grows from the pivot", .5f, .5f, .5f, .5f, 0, 0, 0, 0, 200, 100, 1, 2, 270, 480, 200, 100)]
    [InlineData("stretch inside a half-scaled panel", 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, .5f, 1, 135, 240, 270, 480)]
    [InlineData("offset inside a half-scaled panel", .5f, .5f, .5f, .5f, .5f, .5f, 100, 0, 200, 100, .5f, 1, 270, 467.5f, 50, 25)]
    public void Screen_rect_follows_anchors_pivot_position_size_and_scales(string _,
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sX, float sY,
        float parentScale, float ownScale, float ex, float ey, float ew, float eh)
    {
        // Worked case, the offset inside a half-scaled panel: 100 units × 0.5 for the panel × 0.5
        // for the canvas puts the centre 25 px right of 270. The width of 200 becomes 50 px, so
        // the left edge is 295 − 25 = 270.
        var f = new UiFixture();
        var panel = new GameObject(f.Game, "Panel", f.Canvas.Transform);
        panel.AddComponent<RectTransform>(r => r.Stretch());
        // This scale shrinks the panel around its centre, which is why a stretched child in a
        // half-scaled panel starts at (135, 240) and not at the screen corner.
        panel.Transform.LocalScale = new Vector3(parentScale, parentScale, 1);
        var child = new GameObject(f.Game, "Child", panel.Transform).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new(aMinX, aMinY); r.AnchorMax = new(aMaxX, aMaxY); r.Pivot = new(pX, pY);
            r.AnchoredPosition = new(posX, posY); r.SizeDelta = new(sX, sY);
        });
        // The child's own scale works around its pivot: with the pivot at (0, 0), 200 × 100 units
        // doubled become 200 × 100 px, up and right of the screen centre.
        child.LocalScale = new Vector3(ownScale, ownScale, 1);

        Assert.Equal(new Rect(ex, ey, ew, eh), child.GetScreenRect());
    }

    [Fact]
    public void Transform_local_position_moves_the_widget_and_native_size_comes_from_the_sprite_registry()
    {
        var f = new UiFixture();
        var img = f.Widget("Coin", f.Canvas.Transform, 540, 960, 10, 10).AddComponent<Image>(i => i.SpriteName = "ui-test-coin-sprite");
        // LocalPosition counts from the middle of the parent, unlike AnchoredPosition here. The
        // centre moves to (290, 470) px, and the registered 120 × 80 units are 60 × 40 px, so the
        // corner is (260, 450).
        img.Transform.LocalPosition = new Vector3(40, -20, 0);
        SpriteSizes.Register("ui-test-coin-sprite", 120, 80);
        img.SetNativeSize();
        Assert.Equal(new Rect(260, 450, 60, 40), img.RectTransform.GetScreenRect());

        img.SpriteName = "ui-test-unknown-sprite";
        // A sprite with no registered size falls back to 100 × 100.
        img.SetNativeSize();
        Assert.Equal(new Vector2(100, 100), img.RectTransform.SizeDelta);
        img.FillAmount = 1.7f; Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -0.2f; Assert.Equal(0f, img.FillAmount);
    }
}

public class UiSliderTests
{
    // Set min, max, value in that order, then optionally lower the max: the value always ends up inside.
    [Theory]
    [InlineData(0, 10, -5, null, 0)]
    [InlineData(0, 10, 15, null, 10)]
    [InlineData(0, 10, 7, 5f, 5)]
    [InlineData(2, 10, 7, 20f, 7)]
    [InlineData(0, 540.5f, 300.25f, null, 300.25f)]
    public void Value_stays_within_the_range(float min, float max, float value, float? lowerMaxTo, float expected)
    {
        var f = new UiFixture();
        var s = new GameObject(f.Game, "S", f.Canvas.Transform).AddComponent<Slider>();
        var changes = new List<float>();
        // The range is set before the value because assigning Value clamps it to the limits then
        // in force.
        s.MinValue = min; s.MaxValue = max; s.Value = value;
        s.OnValueChanged.AddListener(changes.Add);
        if (lowerMaxTo is { } m) s.MaxValue = m;
        Assert.Equal(expected, s.Value);
        // A lowered maximum that cuts the value must raise a single change event with the new
        // value, such as 5 when 7 is cut. The row that moves the maximum to 20 keeps 7.
        if (lowerMaxTo is { } m2 && m2 < value) Assert.Equal(new[] { m2 }, changes);
    }

    [Fact]
    public void Raising_the_minimum_pulls_the_value_up_and_the_fill_follows_the_normalised_value()
    {
        var f = new UiFixture();
        var fill = new GameObject(f.Game, "Fill", f.Canvas.Transform).AddComponent<RectTransform>();
        var s = new GameObject(f.Game, "S", f.Canvas.Transform).AddComponent<Slider>(x => x.FillRect = fill);
        s.MaxValue = 10; s.Value = 3;
        s.MinValue = 4;
        Assert.Equal(4, s.Value);
        s.Value = 5.5f;
        // (5.5 − 4) / (10 − 4) = 0.25. The fill shows that share through its right anchor, so it
        // keeps the proportion whatever the parent's width.
        Assert.Equal(0.25f, s.NormalizedValue);
        Assert.Equal(new Vector2(0, 0), fill.AnchorMin);
        Assert.Equal(new Vector2(0.25f, 1), fill.AnchorMax);
    }
}

public class UiButtonTests
{
    [Fact]
    public void Click_fires_once_on_release_inside_also_through_its_label()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var b = f.NewButton("Play", clicks: clicks);
        // The label covers the whole 200 × 100 button, so the touch lands on the text and must be
        // passed up to the button that holds it.
        var label = f.Widget("Label", b.Transform, 100, 50, 200, 100).AddComponent<Text>(t => t.Value = "PLAY");

        f.Src.TouchDown(UiFixture.Centre);
        f.Frame();
        Assert.Empty(clicks);
        Assert.True(b.Pressed && f.Ui.PointerOverUi);
        Assert.Same(label.GameObject, f.Ui.HitTest(UiFixture.Centre));
        f.Src.TouchUp();
        f.Frame();
        Assert.Equal(new[] { "Play" }, clicks);
        Assert.False(b.Pressed);
        Assert.True(f.Ui.PointerOverUi); // gameplay still sees the releasing touch as a UI one
        f.Frame();
        Assert.Single(clicks);
        Assert.False(f.Ui.PointerOverUi);
    }

    [Fact]
    public void No_click_when_released_outside_or_when_the_press_began_outside()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var b = f.NewButton("Play", clicks: clicks);
        var outside = new Vector2(270, 100);

        f.Src.TouchDown(UiFixture.Centre);
        f.Frame();
        f.Src.TouchMove(outside);
        f.Frame();
        // Sliding off ends the pressed state, but the touch still belongs to the UI because it
        // began there; PointerOverUiNow tells where the finger is at present.
        Assert.False(b.Pressed);
        Assert.True(f.Ui.PointerOverUi && !f.Ui.PointerOverUiNow);
        f.Src.TouchUp();
        f.Frame();
        // The reverse: a press begun outside does not become a click by ending on the button.
        f.Tap(outside, releaseAt: UiFixture.Centre);
        Assert.Empty(clicks);
        Assert.False(f.Ui.PointerOverUi);
    }

    [Fact]
    public void A_cancelled_touch_does_not_click()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        f.NewButton("Play", clicks: clicks);
        f.Src.TouchDown(UiFixture.Centre);
        f.Frame();
        // The touch ends while still over the button, yet a cancel must not count as a release.
        f.Src.TouchCancel();
        f.Frame();
        Assert.Empty(clicks);
    }

    /// <summary>
    /// None leaves the button uncovered; the other values each add one object after it, and so
    /// above it.
    /// </summary>
    public enum Cover { Blocker, BlockerNotTouchable, BlockerInactive, BlockerDisabled, NonInteractableButtonAbove, None }

    [Theory]
    [InlineData(Cover.Blocker, false)]
    [InlineData(Cover.BlockerNotTouchable, true)]
    [InlineData(Cover.BlockerInactive, true)]
    [InlineData(Cover.BlockerDisabled, true)]
    [InlineData(Cover.NonInteractableButtonAbove, false)]
    [InlineData(Cover.None, true)]
    public void What_lies_above_the_button_decides_whether_it_clicks(Cover cover, bool clicks)
    {
        var f = new UiFixture();
        var log = new List<string>();
        f.NewButton("Below", clicks: log);
        switch (cover)
        {
            case Cover.Blocker: f.Blocker(); break;
            case Cover.BlockerNotTouchable: f.Blocker().RaycastTarget = false; break;
            case Cover.BlockerInactive: f.Blocker().GameObject.SetActive(false); break;
            case Cover.BlockerDisabled: f.Blocker().Enabled = false; break;
            // Shares the log, so an empty list shows that neither button fired: the locked one
            // swallows the touch.
            case Cover.NonInteractableButtonAbove: f.NewButton("Above", clicks: log).Interactable = false; break;
        }
        f.Tap(UiFixture.Centre);
        Assert.Equal(clicks ? new[] { "Below" } : Array.Empty<string>(), log);
    }

    [Fact]
    public void A_blocker_on_a_higher_canvas_covers_buttons_of_lower_canvases_created_later()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var top = f.NewCanvas("Overlay", 5);
        f.Blocker(parent: top.Transform);
        // Created last but sorted lower: SortOrder decides what is on top, not the time of
        // creation.
        var lower = f.NewCanvas("Hud", 1);
        f.NewButton("Play", lower.Transform, clicks: log);
        f.Tap(UiFixture.Centre);
        Assert.Empty(log);
        // With the overlay off, the same tap shows that the button itself works.
        top.GameObject.SetActive(false);
        f.Tap(UiFixture.Centre);
        Assert.Equal(new[] { "Play" }, log);
    }

    [Fact]
    public void Non_interactable_button_does_not_fire_and_becomes_usable_again()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var b = f.NewButton("Buy", clicks: log);
        b.Interactable = false;
        f.Tap(UiFixture.Centre);
        Assert.Empty(log);
        b.Interactable = true;
        f.Tap(UiFixture.Centre);
        Assert.Equal(new[] { "Buy" }, log);
    }

    [Fact]
    public void Listeners_removed_at_run_time_do_not_fire_but_scene_wiring_stays()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var b = f.NewButton("Buy");
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same text would not match.
        Action a = () => log.Add("a");
        b.OnClick.AddPersistentListener(() => log.Add("scene"));
        b.OnClick.AddListener(a);
        b.OnClick.AddListener(() => log.Add("b"));
        b.OnClick.RemoveListener(a);
        f.Tap(UiFixture.Centre);
        Assert.Equal(new[] { "scene", "b" }, log);

        log.Clear();
        b.OnClick.RemoveAllListeners();
        f.Tap(UiFixture.Centre);
        Assert.Equal(new[] { "scene" }, log);
    }

    [Fact]
    public void A_handler_that_rebinds_the_button_runs_once_per_click()
    {
        var f = new UiFixture();
        var b = f.NewButton("Buy");
        int runs = 0;
        // Changes the listener list while it is being called. The click must work on the list as
        // it stood at the start, or the handler just added would run again within the same click.
        void Handler() { runs++; b.OnClick.RemoveAllListeners(); b.OnClick.AddListener(Handler); }
        b.OnClick.AddListener(Handler);
        f.Tap(UiFixture.Centre);
        f.Tap(UiFixture.Centre);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void FindButton_picks_the_topmost_active_button_of_that_name()
    {
        var f = new UiFixture();
        var high = f.NewCanvas("High", 3);
        var a = f.NewButton("Next");
        var b = f.NewButton("Next");              // later sibling: drawn over a
        var c = f.NewButton("Next", high.Transform); // higher canvas
        f.NewButton("next", high.Transform);      // names are exact
        var d = f.NewButton("Next", high.Transform);
        // Last in the topmost canvas, so it would win if inactive buttons counted.
        d.GameObject.SetActive(false);

        Assert.Same(c, f.Ui.FindButton("Next"));
        high.GameObject.SetActive(false);
        Assert.Same(b, f.Ui.FindButton("Next"));
        // Disabling the component rules a button out as well, even though its object stays active.
        b.Enabled = false;
        Assert.Same(a, f.Ui.FindButton("Next"));
        Assert.Null(f.Ui.FindButton("Missing"));
        // The centre is worked out from the layout, so it is right for a although b lies over it.
        Assert.Equal(UiFixture.Centre, UiSystem.ScreenCentreOf(a));
    }

    [Fact]
    public void Draw_list_is_in_hierarchy_order_with_screen_sizes_and_button_looks()
    {
        var f = new UiFixture();
        var bg = f.Blocker("Background");
        bg.RaycastTarget = false;
        var b = f.NewButton("Play");
        b.GameObject.AddComponent<Outline>(o => o.EffectDistance = new Vector2(4, -4));
        f.Widget("Label", b.Transform, 100, 50, 200, 100).AddComponent<Text>(t => { t.Value = "GO"; t.FontSize = 60; });
        var off = f.NewButton("Off", y: 300);
        off.Interactable = false;
        f.NewButton("Hidden").GameObject.SetActive(false);
        // A fully transparent image is left out of the draw list, as is the inactive button above.
        f.Widget("Clear", f.Canvas.Transform, 0, 0, 10, 10).AddComponent<Image>(i => i.Color = Color.Clear);

        // The touch is still held when the list is read, which gives Play its pressed look.
        f.Src.TouchDown(UiFixture.Centre);
        f.Frame();
        var items = f.Ui.GetDrawList();

        Assert.Equal(new[] { "Background", "Play", "Label", "Off" }, items.Select(i => i.Graphic.Name));
        var play = items[1];
        Assert.Equal(UiButtonLook.Pressed, play.ButtonLook);
        // The corner (540 − 100, 960 − 50) in units is (220, 455) in pixels. Outline distance and
        // font size are halved in the same way, 60 to 30.
        Assert.Equal(new Rect(220, 455, 100, 50), play.ScreenRect);
        Assert.True(play.HasOutline);
        Assert.Equal(new Vector2(2, -2), play.OutlineDistance);
        Assert.Equal((UiDrawKind.Text, "GO", 30f, UiButtonLook.None), (items[2].Kind, items[2].Text, items[2].FontSize, items[2].ButtonLook));
        Assert.Equal(UiButtonLook.Disabled, items[3].ButtonLook);
        Assert.True(items[3].Color.A < items[3].BaseColor.A);
    }
}

public class UiNavigationTests
{
    /// <summary>A key pressed and released: down on the next frame, up on the one after.</summary>
    static void Press(UiFixture f, Key k)
    {
        f.Src.KeyDown(k);
        f.Frame();
        f.Src.KeyUp(k);
        f.Frame();
    }

    /// <summary>Reads the back key in its own Update, after the UI system had its turn.</summary>
    sealed class BackReader : Component
    {
        public int Seen;
        protected internal override void Update() { if (Game.Input.GetKeyDown(Key.Escape)) Seen++; }
    }

    [Fact]
    public void Arrow_keys_walk_the_buttons_by_where_they_stand_enter_presses_and_an_open_dialog_keeps_the_keys()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        // Two rows of two, PLAY wide below them; the preferred button is PLAY.
        f.NewButton("A", x: 300, y: 1200, clicks: clicks);
        f.NewButton("B", x: 780, y: 1200, clicks: clicks);
        f.NewButton("C", x: 300, y: 900, clicks: clicks);
        f.NewButton("D", x: 780, y: 900, clicks: clicks);
        var play = f.NewButton("Play", x: 500, y: 500, clicks: clicks);
        f.Canvas.GameObject.AddComponent<KeyNavigation>(k => k.Preferred = [play]);
        f.Frame();

        var walk = new List<string?>();
        // From Play at x = 500, Up reaches C at 300 rather than D at 780, as 200 units aside is
        // nearer than 280. Left from C finds nothing, and so does the second Right from B.
        foreach (var k in new[] { Key.Down, Key.Up, Key.Left, Key.Up, Key.Right, Key.Right, Key.Down })
        {
            Press(f, k);
            walk.Add(f.Ui.HighlightedButton?.GameObject.Name);
        }
        // The first key only shows the highlight; a move with nothing in that direction stays put.
        Assert.Equal(["Play", "C", "C", "A", "B", "B", "D"], walk);
        Assert.Empty(clicks);
        Press(f, Key.Enter);
        Assert.Equal(["D"], clicks);

        // A dialog over everything: only its buttons are reachable, the highlight moves into it.
        var dim = f.Blocker("Dialog");
        var yes = f.NewButton("Yes", dim.Transform, x: 300, y: 960, clicks: clicks);
        var no = f.NewButton("No", dim.Transform, x: 780, y: 960, clicks: clicks);
        f.Frame();
        // D is covered now, so its highlight is dropped; it takes the next key to show one inside
        // the dialog.
        Assert.Null(f.Ui.HighlightedButton);
        // Play is preferred but out of reach, so Yes, the first reachable button, lights up, and
        // this key does not move on to No.
        Press(f, Key.Right);
        Assert.Equal(yes, f.Ui.HighlightedButton);
        Press(f, Key.Down); // nothing of the dialog below: stays
        f.Src.PadDown(PadButton.Right); f.Frame(); f.Src.PadUp(PadButton.Right); f.Frame(); // the d-pad moves too
        Press(f, Key.KeypadEnter);
        Assert.Equal(["D", "No"], clicks);
        f.Src.PadDown(PadButton.A); f.Frame(); f.Src.PadUp(PadButton.A); f.Frame();        // and A presses
        Assert.Equal(["D", "No", "No"], clicks);
        // The covered buttons A to D and Play are missing from the list.
        Assert.Equal([yes, no], f.Ui.ReachableButtons());
    }

    [Fact]
    public void Without_a_navigation_component_the_keys_leave_the_buttons_alone()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        f.NewButton("A", clicks: clicks);
        Press(f, Key.Down);
        Press(f, Key.Enter);
        Assert.Null(f.Ui.HighlightedButton);
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_back_key_closes_the_topmost_open_panel_first_and_only_an_unused_press_reaches_the_components()
    {
        var f = new UiFixture();
        var reader = f.Canvas.GameObject.AddComponent<BackReader>();
        var lower = f.Blocker("Help");
        // No Close is given, so the back key falls back to deactivating the object, as the second
        // press shows.
        lower.GameObject.AddComponent<BackClosable>();
        var upper = f.Blocker("Garage");
        int closes = 0;
        // Its own Close replaces the default, so it has to hide the panel itself; the count shows
        // that it ran once for three presses.
        upper.GameObject.AddComponent<BackClosable>(p => p.Close = () => { closes++; upper.GameObject.SetActive(false); });
        // A card shrunk to nothing is not open, though its object is active and drawn last.
        var shrunk = f.Blocker("Card");
        shrunk.GameObject.AddComponent<BackClosable>(p => p.IsOpen = () => false);
        f.Frame();

        Press(f, Key.Escape);
        Assert.Equal((1, true, false, 0), (closes, lower.GameObject.ActiveSelf, upper.GameObject.ActiveSelf, reader.Seen));
        Press(f, Key.Escape);
        Assert.Equal((false, 0), (lower.GameObject.ActiveSelf, reader.Seen));
        // With both panels closed nothing uses up the press, and the component sees it.
        Press(f, Key.Escape);
        Assert.Equal((1, 1), (closes, reader.Seen));
    }

    [Fact]
    public void A_tap_on_a_button_that_cannot_be_pressed_is_a_refused_click_and_a_hovering_mouse_lights_up_what_it_is_over()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var locked = f.NewButton("Locked", clicks: clicks);
        locked.Interactable = false;
        locked.OnRefusedClick.AddListener(() => clicks.Add("refused"));
        // The refused click takes the place of OnClick: the list would hold Locked as well if both
        // ran.
        f.Tap(UiFixture.Centre);
        Assert.Equal(["refused"], clicks);
        Assert.Null(f.Ui.HighlightedButton); // a locked button does not light up

        var open = f.NewButton("Open", x: 540, y: 400);
        // (270, 200) px is the middle of Open at (540, 400) units. Hovering needs neither a touch
        // nor KeyNavigation to light the button.
        f.Src.PointerMove(270, 200);
        f.Frame();
        Assert.Equal(open, f.Ui.HighlightedButton);
        var look = f.Ui.GetDrawList().Single(i => i.Graphic.GameObject == open.GameObject);
        Assert.Equal(UiButtonLook.Highlighted, look.ButtonLook);
        // Highlighting brightens the colour; the second part allows for a base red already at its
        // maximum.
        Assert.True(look.Color.R > look.BaseColor.R || look.BaseColor.R >= 1f);

        f.Src.PointerMove(20, 20);
        f.Frame();
        Assert.Null(f.Ui.HighlightedButton);
        // Leaving is more than moving off a button: it clears the pointer position altogether.
        f.Src.PointerLeave();
        f.Frame();
        Assert.Null(f.Game.Input.PointerPosition);
    }

    [Fact]
    public void The_last_device_follows_the_latest_input()
    {
        var f = new UiFixture();
        var seen = new List<InputDevice>();
        f.Src.KeyPress(Key.A); f.Frame(); seen.Add(f.Game.Input.LastDevice);
        f.Src.PadDown(PadButton.X); f.Frame(); seen.Add(f.Game.Input.LastDevice);
        f.Src.PointerMove(10, 10); f.Frame(); seen.Add(f.Game.Input.LastDevice);
        f.Src.PadAxis(PadAxis.LeftX, 0.1f); f.Frame(); seen.Add(f.Game.Input.LastDevice); // a resting stick's drift is no use
        f.Src.PadAxis(PadAxis.RightTrigger, 1f); f.Frame(); seen.Add(f.Game.Input.LastDevice);
        f.Src.TouchDown(100, 100); f.Frame(); seen.Add(f.Game.Input.LastDevice);             // a held finger may be the throttle's
        // The two repeats matter most: the stick at 0.1 leaves Pointer in place, and the touch
        // leaves Gamepad.
        Assert.Equal([InputDevice.Keyboard, InputDevice.Gamepad, InputDevice.Pointer, InputDevice.Pointer, InputDevice.Gamepad, InputDevice.Gamepad], seen);
        // Neither the pad nor the touch at (100, 100) moved the pointer.
        Assert.Equal(new Vector2(10, 10), f.Game.Input.PointerPosition);
    }
}
