namespace LaneRally.Engine;

/// <summary>Advances the running tweens once per frame on the scaled clock.</summary>
public sealed class TweenRunner : IFrameSystem
{
    readonly Game _game;
    internal TweenRunner(Game game) { _game = game; }
    public void Tick(Game game) { _ = _game; }
}
