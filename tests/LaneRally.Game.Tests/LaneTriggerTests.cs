using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Persistence;
using LaneRally.Game.Pickups;
using LaneRally.Game.Progression;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;
using PickupTemplates = LaneRally.Game.Content.Pickups;

namespace LaneRally.Game.Tests;

/// <summary>
/// The widest real car cruises straight down a lane, past one pickup of each kind standing 15 units ahead: it takes
/// what stands in its own lane and nothing from the lane beside, holding its lane at the road's edge or drifting
/// (the drifting body turns and reaches over the lane line).
/// </summary>
public sealed class LaneTriggerTests : VehicleFixture
{
    const float PickupAhead = 15f;

    public LaneTriggerTests() : base(car: WidestCar)
    {
        Gm.GameObject.AddComponent<DataHandler>();
        Gm.driftFuelAddition = 4;
        BuildPlayer();
    }

    /// <summary>The catalogue car whose body (and so its trigger) is widest.</summary>
    const int WidestCar = 1;

    /// <summary>What taking any pickup changes: the wallet, the fuel, the multiplier, the parts bar, a boost.</summary>
    readonly record struct Takings(int Coins, int Diamonds, float DriftFuel, bool Multiplier, float Parts, bool Boosted);

    Takings Now() => new(SaveData.Instance.Coins, SaveData.Instance.Diamonds, Player.driftFuel, Gm.scoring.MultiplierActive, Gm.PartsProgress!.Value, Player.boosted);

    Prefab Template(string kind) => kind switch
    {
        "coin" => PickupTemplates.Coin,
        "crystal" => PickupTemplates.Crystal,
        "fuel can" => PickupTemplates.DriftFuel,
        "score multiplier" => PickupTemplates.ScoreMultiplier,
        "booster" => PickupTemplates.Booster,
        "car part" => Catalogue._vehicleManager[WidestCar].vehicleParts[0],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>A pickup of <paramref name="kind"/> standing in the lane at <paramref name="lane"/>, started, with no lineup of its own.</summary>
    void Place(string kind, float lane)
    {
        var carrier = Game.Instantiate(Template(kind), new Vector3(0f, 0f, PickupAhead), Quaternion.Identity);
        var body = carrier.Transform.GetChild(0);
        switch (body.GameObject.GetComponent<LanePickup>())
        {
            case LinePickup line: line.additional = true; break;
            case DriftFuel can: can.additional = true; break;
            case VehiclePart part: part.additional = true; break;
        }
        Game.Step(Frame); // its start-up draws a lane; it is put in the lane of the case
        body.LocalPosition = new Vector3(lane, body.LocalPosition.Y, body.LocalPosition.Z);
    }

    public static TheoryData<string, float, float, bool, bool> Cases()
    {
        var data = new TheoryData<string, float, float, bool, bool>();
        foreach (var kind in new[] { "coin", "crystal", "fuel can", "score multiplier", "booster", "car part" })
        {
            // kind, pickup's lane, car's lane, drifting, taken
            data.Add(kind, RoadSegment.CenterLane, 0f, false, true);
            data.Add(kind, RoadSegment.RightLane, Player.SteerLimit, true, true);
            data.Add(kind, RoadSegment.CenterLane, Player.SteerLimit, false, false);
            data.Add(kind, RoadSegment.LeftLane, 0f, false, false);
            data.Add(kind, RoadSegment.CenterLane, -Player.SteerLimit, true, false);
            data.Add(kind, RoadSegment.RightLane, 0f, true, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pickup_is_taken_only_from_its_own_lane(string kind, float pickupLane, float carLane, bool drifting, bool taken)
    {
        Place(kind, pickupLane);
        var body = Player.carModel!.Transform;
        body.LocalPosition = new Vector3(carLane, body.LocalPosition.Y, body.LocalPosition.Z);
        Player.driftFuelConsumption = 0f; // a drift that burns nothing, so the fuel shows only what is taken
        Player.driftFuel = 8f;
        Player.gameStarted = true;
        Player.EnableFollower();
        if (drifting) Player.Drift();
        var before = Now();

        bool changed = false;
        // At cruising speed the pass lasts longer than a quarter turn of a spinning pickup: it meets every angle of the spin.
        for (int i = 0; i < 8f / Frame && Player.Transform.Position.Z < PickupAhead + 8f; i++)
        {
            Player.baseSpeed = Player.normalSpeed;
            Game.Step(Frame);
            changed |= Now() != before;
        }
        Assert.True(Player.Transform.Position.Z >= PickupAhead + 8f, "the car drives past the pickup");
        Assert.Equal(carLane, body.LocalPosition.X);
        Assert.Equal(drifting, Player.driftLeft || Player.driftRight);
        Assert.True(changed == taken, $"{kind} in lane {pickupLane}, car at {carLane}{(drifting ? " drifting" : "")}: {(changed ? "taken" : "not taken")}");
    }
}
