namespace LaneRally.Game.Common;

/// <summary>The road's three lanes by name, as rivals and pickups record the lane they are in.</summary>
public static class LaneNames
{
    public const string Left = "left", Center = "center", Right = "right";
}
