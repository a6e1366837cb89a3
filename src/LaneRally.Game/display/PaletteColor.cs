using LaneRally.Engine;
using LaneRally.Game.Settings;

namespace LaneRally.Game.Display;

/// <summary>
/// A model part that takes its colour from the palette in force: <see cref="Normal"/>, or <see cref="Safe"/> with the
/// colour-blind palette, which keeps fuel cans, boosters and coins apart for red-green colour blindness.
/// </summary>
public sealed class PaletteColor : Component
{
    public Color Normal, Safe;
    MeshRenderer? _renderer;
    Comfort.State? _comfort;
    int _shownVersion = -1;

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (_comfort == null || _comfort.Version != _shownVersion) Apply();
    }

    void Apply()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer == null) return;
        _comfort ??= Comfort.Of(Game);
        _shownVersion = _comfort.Version;
        _renderer.Color = _comfort.Palette(Normal, Safe);
    }
}
