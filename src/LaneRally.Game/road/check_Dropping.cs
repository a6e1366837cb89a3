using LaneRally.Engine;
using LaneRally.Game.Common;

namespace LaneRally.Game.Road;

/// <summary>A 2D trigger that switches to the side scene when land drops into it.</summary>
public class check_Dropping : Component
{
    public const string SideScene = "Car2dGame";

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag(Tags.Land)) return;
        if (Game.HasScene(SideScene)) Game.LoadScene(SideScene);
        else Game.Log.Warning("Scene " + SideScene + " is not part of this build.");
    }
}
