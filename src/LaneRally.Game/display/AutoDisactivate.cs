using LaneRally.Engine;

namespace LaneRally.Game.Display;

/// <summary>Switches its object off <see cref="disactivationTime"/> seconds (scaled clock) after each time it is enabled.</summary>
public class AutoDisactivate : Component
{
    public float disactivationTime = 1f;

    protected override void OnEnable() => Invoke(nameof(Disactivate), disactivationTime);

    // A switch-off still pending from an earlier enabling would cut the next one short.
    protected override void OnDisable() => CancelInvoke(nameof(Disactivate));

    public void Disactivate() => GameObject.SetActive(false);
}
