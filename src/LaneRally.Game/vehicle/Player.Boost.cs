using System.Collections;
using LaneRally.Engine;

namespace LaneRally.Game.Vehicle;

// Player: the booster's boost and its decay.
public partial class Player
{
    public float boostedMultiplier;
    public bool boosted;
    /// <summary>Boosters driven over this run (the lost screen's tip reads it).</summary>
    public int boostsTaken;

    /// <summary>Booster: ×2 for 0.7 s, then back to ×1 in about a second. Started by the booster as its own routine.</summary>
    public IEnumerator Boost()
    {
        boosted = true;
        boostsTaken++;
        boostedMultiplier = 2f;
        yield return new WaitForSeconds(0.7f);
        yield return BoostDecay();
    }

    /// <summary>The decay of a boost; also taken over by the car when the booster that owns a boost goes early.</summary>
    public IEnumerator BoostDecay()
    {
        while (true)
        {
            if (boostedMultiplier - 1f <= 0.01f)
            {
                boostedMultiplier = Round(boostedMultiplier);
                boosted = false;
                yield break;
            }
            float dt = Time.DeltaTime;
            boostedMultiplier -= dt;
            yield return new WaitForSeconds(dt);
        }
    }
}
