/*
 * Keeps a number within bounds and shows it by moving the anchors of a fill and a handle
 * rectangle. Setters for the value, the bounds and whole-number mode all go through Set, which
 * clamps, rounds, stores, redraws and then notifies listeners. Setters for the rectangles and the
 * direction only redraw. Pointer input is not read here.
 */
namespace LaneRally.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar showing a value between <see cref="MinValue"/> and <see cref="MaxValue"/>. The value is kept inside the
/// range whenever the value or a bound changes; the fill rectangle's anchors follow the normalised value.
/// </summary>
public sealed class Slider : Component
{
    float _min, _max = 1f, _value;
    bool _whole;
    RectTransform? _fill, _handle;
    SliderDirection _direction;

    public UiEvent<float> OnValueChanged { get; } = new();
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Moving a bound past the current value changes the value too, and so raises OnValueChanged.
    /// </summary>
    public float MinValue { get => _min; set { _min = _whole ? Mathf.Round(value) : value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = _whole ? Mathf.Round(value) : value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }
    public float Value { get => _value; set => Set(value, true); }

    /// <summary>Where the value sits in the range, 0…1 (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get => _min == _max ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // NaN would pass the equality test below as a change every time, so it becomes the
        // minimum.
        if (float.IsNaN(v)) v = _min;
        v = Mathf.Clamp(v, _min, _max);
        if (_whole) v = Mathf.Round(v);
        // An unchanged value still redraws, because a bound may have moved: 5 in 0…10 sits at 0.5,
        // but at 0.25 once the maximum is 20.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Awake() => UpdateVisuals();

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool reverse = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool vertical = _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        if (_fill.Alive())
        {
            // Reversed directions grow from the far edge: at n = 0.25 the fill spans 0.75 to 1.
            float lo = reverse ? 1f - n : 0f, hi = reverse ? 1f : n;
            _fill!.AnchorMin = vertical ? new(0, lo) : new(lo, 0);
            _fill.AnchorMax = vertical ? new(1, hi) : new(hi, 1);
        }
        if (_handle.Alive())
        {
            // Both anchors meet at one point along the axis, so the handle's length there comes
            // from its SizeDelta alone.
            float at = reverse ? 1f - n : n;
            _handle!.AnchorMin = vertical ? new(0, at) : new(at, 0);
            _handle.AnchorMax = vertical ? new(1, at) : new(at, 1);
        }
    }
}
