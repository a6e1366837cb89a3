namespace LaneRally.Engine;

/// <summary>
/// A pressable widget. A click fires when a press that began on the button is released over it while the
/// button is interactable. Presses on its graphic or on any touchable graphic below it in the hierarchy count.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    public UiEvent OnClick { get; } = new();
    /// <summary>The graphic that shows the pressed and disabled looks; the graphic on the same object by default.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Held down by a press that began on it, with the pointer still over it.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>Under the mouse, or chosen by the arrow keys: the one Enter presses.</summary>
    public bool Highlighted => UiSystem.For(Game).HighlightedButton == this;

    /// <summary>
    /// A click that reached the button while it was not interactable (a locked level or car): the place to say how to
    /// unlock it. <see cref="OnClick"/> does not fire then.
    /// </summary>
    public UiEvent OnRefusedClick { get; } = new();

    /// <summary>Takes part in the arrow keys' moves (false for a wide invisible tap area).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Highlight colour multiplier; brighter than 1 lightens the button.</summary>
    public Color HighlightTint { get; set; } = new(1.18f, 1.18f, 1.18f);

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Interactable, enabled and on an active object: a release can click it.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Clicks as a tap would (nothing when not interactable); for scripts and tests that skip the pointer.</summary>
    public void Click()
    {
        if (IsInteractable) OnClick.Invoke();
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnDisable() => Pressed = false;
}
