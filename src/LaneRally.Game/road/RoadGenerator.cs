using LaneRally.Engine;

namespace LaneRally.Game.Road;

/// <summary>Holds a segment template; roads are laid out in the scene, so nothing is generated while driving.</summary>
public class RoadGenerator : Component
{
    public Prefab? RoadSegment;
}
