using LaneRally.Engine;
using LaneRally.Game.Gameplay;

namespace LaneRally.Game.Pickups;

/// <summary>On the root of every car body: the parts mounted on it, hidden until the car collects them.</summary>
public class VehiclePartsHolder : Component
{
    /// <summary>Delay of the "placed" sound after a part of the player's car shows.</summary>
    public const float PlacedSoundDelay = 0.4f;

    /// <summary>The mounted part objects, in part order.</summary>
    public GameObject[] vehicleParts = Array.Empty<GameObject>();

    /// <summary>Shows part <paramref name="index"/>; on the player's car the placed sound follows 0.4 s later.</summary>
    public void EnablePart(int index, bool isPlayer)
    {
        if (index < 0 || index >= vehicleParts.Length || vehicleParts[index] == null) return;
        vehicleParts[index].SetActive(true);
        if (isPlayer) GameManagerLocal.Of(Game)?.partPlacedSound?.PlayDelayed(PlacedSoundDelay);
    }
}
