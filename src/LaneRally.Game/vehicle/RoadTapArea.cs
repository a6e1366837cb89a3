using LaneRally.Engine;

namespace LaneRally.Game.Vehicle;

/// <summary>
/// Marks the full-screen control under the race's widgets: a press on it is a press on the road, so it steers and
/// holds the throttle. A press on any other widget belongs to the screen.
/// </summary>
public sealed class RoadTapArea : Component;
