namespace LaneRally.Engine;

/// <summary>Global audio state (pause, volume) and the clip catalogue.</summary>
public sealed class AudioSystem { }
