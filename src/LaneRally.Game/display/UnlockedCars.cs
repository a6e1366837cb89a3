using LaneRally.Engine;
using LaneRally.Game.Common;

namespace LaneRally.Game.Display;

/// <summary>
/// The picture of the car just unlocked: the image on this object shows the sprite of the first set flag
/// (mustang, sports, hotrod, suv, jeep). The flags are cleared whenever the object is switched off.
/// </summary>
public class UnlockedCars : Component
{
    public bool mustang, sports, hotrod, suv, jeep;
    /// <summary>Sprite names of the cars, in the order of the flags.</summary>
    [Sprite] public string mst = Sprites.CarMustang, sprt = Sprites.CarSports, htr = Sprites.CarHotrod, SUV = Sprites.CarSuv, jp = Sprites.CarJeep;

    Image? img;

    protected override void Start() => img = GetComponent<Image>();

    public override UpdatePhase UpdatePhase => UpdatePhase.UI;

    protected override void Update()
    {
        if (img == null) return;
        string? sprite = mustang ? mst : sports ? sprt : hotrod ? htr : suv ? SUV : jeep ? jp : null;
        if (sprite != null) img.SpriteName = sprite;
    }

    protected override void OnDisable() => mustang = sports = hotrod = suv = jeep = false;
}
