using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Common;

namespace LaneRally.Game.Road;

/// <summary>
/// A trigger on each rival: rival bodies that enter are remembered (never forgotten), and once three are on the list
/// the crowd is thinned — this rival or one of the remembered ones is removed.
/// </summary>
public class threeInRowDetector : Component
{
    public List<GameObject> carsInRow = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.CitizenCar)) carsInRow.Add(other.GameObject);
    }

    /// <summary>On the physics step, where the trigger calls come from: the same car goes at the same moment at any frame rate.</summary>
    protected override void FixedUpdate()
    {
        if (carsInRow.Count < 3) return;
        int r = (GetComponentInParent<CitizenCar>()?.OwnRandom ?? GameManagerLocal.RaceRandomOf(Game)).Range(0, 3);
        if (r == 0)
        {
            var own = Transform.Parent;
            if (own != null) Destroy(own.GameObject);
            return;
        }
        var entry = carsInRow[r];
        if (!entry.Alive()) return;
        var rival = entry.Transform.Parent;
        if (rival != null) Destroy(rival.GameObject);
        carsInRow.RemoveAt(r);
    }
}
