namespace LaneRally.Engine;

/// <summary>Touches and keys of the current frame, read from the host's input source.</summary>
public sealed class InputState
{
    internal void BeginFrame() { }
}
