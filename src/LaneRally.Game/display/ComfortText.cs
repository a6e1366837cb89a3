using LaneRally.Engine;
using LaneRally.Game.Settings;

namespace LaneRally.Game.Display;

/// <summary>
/// Sizes a label of the hints, the race words or the result reasons at the player's text size (100–150 %). The font
/// grows from its designed size to the chosen one and shrinks back only as far as the label's rectangle needs, never
/// under the designed size, so a long line at 150 % still fits where it stands.
/// </summary>
public sealed class ComfortText : Component
{
    Text? _text;
    Comfort.State? _comfort;
    int _designed, _designedMax, _shownVersion = -1;
    bool _designedFit;

    public override UpdatePhase UpdatePhase => UpdatePhase.UI;

    /// <summary>Makes <paramref name="text"/> follow the text size; returns it.</summary>
    public static Text Follow(Text text)
    {
        text.GameObject.AddComponent<ComfortText>();
        return text;
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (_comfort == null || _comfort.Version != _shownVersion) Apply();
    }

    void Apply()
    {
        if (_text == null)
        {
            _text = GetComponent<Text>();
            if (_text == null) return;
            _designed = _text.FontSize;
            (_designedFit, _designedMax) = (_text.BestFit, _text.MaxFontSize);
        }
        _comfort ??= Comfort.Of(Game);
        _shownVersion = _comfort.Version;
        int size = _comfort.TextSize(_designed);
        _text.FontSize = size;
        if (_designedFit)
        {
            // a label that already fits itself keeps its floor and may grow to the larger ceiling
            _text.MaxFontSize = _comfort.TextSize(_designedMax);
            return;
        }
        _text.BestFit = size > _designed;
        _text.MinFontSize = _designed;
        _text.MaxFontSize = size;
    }
}
