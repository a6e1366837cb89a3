using LaneRally.Engine;
using LaneRally.Game.Settings;

namespace LaneRally.Game.Display;

/// <summary>
/// A model part that takes its colour from the palette in force: <see cref="Normal"/>, or <see cref="Safe"/> with the
/// colour-blind palette, which keeps fuel cans, boosters and coins apart for red-green colour blindness. It colours
/// itself when enabled; a change of palette recolours every part once (<see cref="RecolourAll"/>), so a road full of
/// coins costs nothing a frame.
/// </summary>
public sealed class PaletteColor : Component
{
    public Color Normal, Safe;
    MeshRenderer? _renderer;

    protected override void OnEnable() => Apply(Comfort.Of(Game));

    void Apply(Comfort.State comfort)
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer != null) _renderer.Color = comfort.Palette(Normal, Safe);
    }

    /// <summary>Recolours every part of <paramref name="game"/> for the palette now in force.</summary>
    public static void RecolourAll(Engine.Game game, Comfort.State comfort)
    {
        foreach (var o in game.AllObjects())
            if (o.GetComponent<PaletteColor>() is { } p) p.Apply(comfort);
    }
}
