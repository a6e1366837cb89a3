/*
 * Tallies cars by the lane name in their line field, which switches when a lane change begins, so
 * a car still sliding counts in its target lane.
 */
using LaneRally.Engine;
using LaneRally.Game.Common;

namespace LaneRally.Game.Road;

/// <summary>Counts the racing rivals per lane once a second (on the rival pool object).</summary>
public class carPoolStats : Component
{
    public int carsInLeftRow;
    public int carsInMiddleRow;
    public int carsInRightRow;

    /// <summary>
    /// The counts stay 0 until the first pass, two seconds in.
    /// </summary>
    protected override void Start() => InvokeRepeating(nameof(Check), 2f, 1f);

    public void Check()
    {
        carsInLeftRow = carsInMiddleRow = carsInRightRow = 0;
        foreach (var car in GetComponentsInChildren<CitizenCar>())
        {
            if (car.GameObject == GameObject) continue;
            // A name matching no lane leaves the car uncounted.
            if (car.line == LaneNames.Center) carsInMiddleRow++;
            else if (car.line == LaneNames.Right) carsInRightRow++;
            else if (car.line == LaneNames.Left) carsInLeftRow++;
        }
    }
}
