using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Display;
using LaneRally.Game.Pickups;
using LaneRally.Game.Road;

namespace LaneRally.Game.Content;

/// <summary>
/// Templates of the lane pickups and drift zones, built from primitives. Every lane pickup is a carrier (with its
/// <see cref="PathFollower"/>) whose first child, "Body", carries the pickup component, a trigger box and the model.
/// Copies go under a road segment, whose path the pickup settles on when it starts. Fuel cans, boosters and coins
/// differ in shape and mark as well as colour (a white cross on the can, a white chevron on the ramp, a dark hub on the
/// coin), and each has a second colour for the colour-blind palette (<see cref="PaletteColor"/>).
/// </summary>
public static class Pickups
{
    public const string BodyName = "Body";

    static readonly Color Gold = new(1f, 0.8f, 0.1f);
    static readonly Color CrystalBlue = new(0.45f, 0.35f, 1f);
    static readonly Color CrystalLight = new(0.7f, 0.65f, 1f);
    static readonly Color FuelRed = new(0.85f, 0.1f, 0.1f);
    static readonly Color CapYellow = new(0.95f, 0.8f, 0.2f);
    static readonly Color MultGreen = new(0.15f, 0.8f, 0.3f);
    static readonly Color BoostOrange = new(1f, 0.5f, 0.05f);
    static readonly Color DriftBlue = new(0.2f, 0.55f, 1f, 0.45f);
    static readonly Color CoinHub = new(0.7f, 0.45f, 0.02f);
    static readonly Color Mark = new(0.97f, 0.97f, 0.97f);

    // The colour-blind palette: bright yellow coins, dark purple cans, sky-blue ramps, apart in lightness and hue
    // for red-green colour blindness.
    static readonly Color SafeCoin = new(0.96f, 0.9f, 0.25f);
    static readonly Color SafeCoinHub = new(0.45f, 0.38f, 0.05f);
    static readonly Color SafeFuel = new(0.62f, 0.12f, 0.62f);
    static readonly Color SafeBoost = new(0.34f, 0.71f, 0.91f);

    /// <summary>A spinning gold coin that lays a line of 50 more behind itself.</summary>
    public static Prefab Coin { get; } = new("Coin", BuildCoin);
    /// <summary>A spinning blue-purple gem that lays a line of 5 more behind itself.</summary>
    public static Prefab Crystal { get; } = new("Crystal", BuildCrystal);
    /// <summary>A spinning red fuel can with a cap; brings one or two partner cans.</summary>
    public static Prefab DriftFuel { get; } = new("DriftFuel", BuildDriftFuel);
    /// <summary>A green "x2" disc.</summary>
    public static Prefab ScoreMultiplier { get; } = new("ScoreMultiplier", BuildScoreMultiplier);
    /// <summary>An orange ramp with a chevron; starts a boost on every pass.</summary>
    public static Prefab Booster { get; } = new("Booster", BuildBooster);
    /// <summary>A wide translucent blue strip across the road: the car drifts left while inside it.</summary>
    public static Prefab DriftZone { get; } = new("DriftZone", g => BuildDriftZone(g, left: true));
    /// <summary>The same strip making the car drift right.</summary>
    public static Prefab DriftZoneRight { get; } = new("DriftZoneRight", g => BuildDriftZone(g, left: false));

    // ------------------------------------------------------------------ placement helpers

    /// <summary>
    /// Lays <paramref name="count"/> coins along <paramref name="segment"/>'s path in one lane ("left", "center",
    /// "right"), from <paramref name="startPercent"/>, <paramref name="spacing"/> of the path apart. The coins are
    /// placed at once and make no lines of their own; percents past the end stack at the end of the path.
    /// </summary>
    public static List<GameObject> LayCoinRow(Engine.Game game, Transform segment, double startPercent, string lane, int count, double spacing = LinePickup.LineSpacing)
    {
        var coins = new List<GameObject>(Math.Max(0, count));
        float offset = RoadSegment.LaneOffset(lane);
        for (int i = 0; i < count; i++)
        {
            var carrier = game.Instantiate(Coin, segment, false);
            var coin = carrier.Transform.GetChild(0).GameObject.GetComponent<CoinsObject>()!;
            coin.additional = true;
            var body = coin.Transform.LocalPosition;
            coin.PlaceThreeInARow(startPercent + i * spacing, new Vector3(offset, body.Y, body.Z));
            coins.Add(carrier);
        }
        return coins;
    }

    /// <summary>A drift zone on <paramref name="segment"/>'s path at <paramref name="percent"/>, lying across the road.</summary>
    public static GameObject PlaceDriftZone(Engine.Game game, Transform segment, double percent, bool left)
    {
        var zone = game.Instantiate(left ? DriftZone : DriftZoneRight, segment, false);
        var follower = zone.GetComponent<PathFollower>()!;
        // Percent first, path second: the zone is placed once the segment has laid its path out.
        follower.StartPosition = percent;
        follower.Spline = segment.GameObject.GetComponentInParent<SplinePath>();
        return zone;
    }

    // ------------------------------------------------------------------ templates

    static GameObject BuildCoin(Engine.Game game)
    {
        var (carrier, body) = Carrier(game, "Coin", new Vector3(1.2f, 1.6f, 1.2f), 1f);
        body.AddComponent<CoinsObject>(c => c.coinPrefab = Coin);
        var face = Model(game, body, "Coin", MeshShape.Cylinder, new Vector3(0, 1f, 0), new Vector3(0.9f, 0.12f, 0.9f), Gold, SafeCoin);
        face.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        var hub = Model(game, body, "Hub", MeshShape.Cylinder, new Vector3(0, 1f, 0), new Vector3(0.45f, 0.16f, 0.45f), CoinHub, SafeCoinHub);
        hub.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        return carrier;
    }

    static GameObject BuildCrystal(Engine.Game game)
    {
        var (carrier, body) = Carrier(game, "Crystal", new Vector3(1.2f, 1.8f, 1.2f), 1f);
        body.AddComponent<CrystalObject>(c => c.crystalPrefab = Crystal);
        var bob = Bob(game, body, 0.22f, 200f);
        var gem = Model(game, bob, "Gem", MeshShape.Box, new Vector3(0, 1.1f, 0), new Vector3(0.6f, 0.6f, 0.6f), CrystalBlue);
        gem.Transform.LocalRotation = Rotations.Euler(45, 0, 45);
        Model(game, bob, "Crown", MeshShape.Cone, new Vector3(0, 1.65f, 0), new Vector3(0.45f, 0.35f, 0.45f), CrystalLight);
        return carrier;
    }

    static GameObject BuildDriftFuel(Engine.Game game)
    {
        var (carrier, body) = Carrier(game, "DriftFuel", new Vector3(1.2f, 1.6f, 1.2f), 0.8f);
        body.AddComponent<DriftFuel>(c => c.driftFuelPrefab = DriftFuel);
        Model(game, body, "Can", MeshShape.Box, new Vector3(0, 0.65f, 0), new Vector3(0.7f, 0.9f, 0.45f), FuelRed, SafeFuel);
        Model(game, body, "Cap", MeshShape.Cylinder, new Vector3(0.2f, 1.18f, 0), new Vector3(0.2f, 0.16f, 0.2f), CapYellow);
        Model(game, body, "Handle", MeshShape.Box, new Vector3(-0.1f, 1.15f, 0), new Vector3(0.3f, 0.08f, 0.12f), FuelRed, SafeFuel);
        // a white cross through the can, showing on both broad faces whichever way it has spun
        Model(game, body, "CrossUpright", MeshShape.Box, new Vector3(0, 0.65f, 0), new Vector3(0.14f, 0.52f, 0.47f), Mark);
        Model(game, body, "CrossBar", MeshShape.Box, new Vector3(0, 0.65f, 0), new Vector3(0.44f, 0.14f, 0.47f), Mark);
        return carrier;
    }

    static GameObject BuildScoreMultiplier(Engine.Game game)
    {
        var (carrier, body) = Carrier(game, "ScoreMultiplier", new Vector3(1.4f, 1.8f, 1.2f), 1f);
        body.AddComponent<scoreMult>();
        var bob = Bob(game, body, 0.18f, 160f);
        var disc = Model(game, bob, "Disc", MeshShape.Cylinder, new Vector3(0, 1.1f, 0), new Vector3(1.2f, 0.12f, 1.2f), MultGreen);
        disc.Transform.LocalRotation = Rotations.Euler(90, 0, 0);

        // "x2" in white bars on the face turned to the oncoming car (−z).
        const float z = -0.08f;
        var white = Color.White;
        var x1 = Model(game, bob, "X1", MeshShape.Box, new Vector3(-0.22f, 1.1f, z), new Vector3(0.06f, 0.36f, 0.02f), white);
        x1.Transform.LocalRotation = Rotations.Euler(0, 0, 40);
        var x2 = Model(game, bob, "X2", MeshShape.Box, new Vector3(-0.22f, 1.1f, z), new Vector3(0.06f, 0.36f, 0.02f), white);
        x2.Transform.LocalRotation = Rotations.Euler(0, 0, -40);
        Model(game, bob, "TwoTop", MeshShape.Box, new Vector3(0.2f, 1.3f, z), new Vector3(0.24f, 0.06f, 0.02f), white);
        Model(game, bob, "TwoUpper", MeshShape.Box, new Vector3(0.29f, 1.2f, z), new Vector3(0.06f, 0.2f, 0.02f), white);
        Model(game, bob, "TwoMiddle", MeshShape.Box, new Vector3(0.2f, 1.1f, z), new Vector3(0.24f, 0.06f, 0.02f), white);
        Model(game, bob, "TwoLower", MeshShape.Box, new Vector3(0.11f, 1f, z), new Vector3(0.06f, 0.2f, 0.02f), white);
        Model(game, bob, "TwoBottom", MeshShape.Box, new Vector3(0.2f, 0.9f, z), new Vector3(0.24f, 0.06f, 0.02f), white);
        return carrier;
    }

    static GameObject BuildBooster(Engine.Game game)
    {
        var (carrier, body) = Carrier(game, "Booster", new Vector3(1.8f, 1.2f, 1.8f), 0.6f);
        body.AddComponent<Booster>();
        Model(game, body, "Ramp", MeshShape.Wedge, new Vector3(0, 0.2f, 0), new Vector3(1.8f, 0.4f, 1.6f), BoostOrange, SafeBoost);
        // A white chevron pointing ahead (+z) on the slope.
        var left = Model(game, body, "ChevronLeft", MeshShape.Box, new Vector3(-0.28f, 0.45f, 0.05f), new Vector3(0.14f, 0.06f, 0.8f), Mark);
        left.Transform.LocalRotation = Rotations.Euler(-14, 40, 0);
        var right = Model(game, body, "ChevronRight", MeshShape.Box, new Vector3(0.28f, 0.45f, 0.05f), new Vector3(0.14f, 0.06f, 0.8f), Mark);
        right.Transform.LocalRotation = Rotations.Euler(-14, -40, 0);
        return carrier;
    }

    static GameObject BuildDriftZone(Engine.Game game, bool left)
    {
        var zone = new GameObject(game, left ? "DriftZone" : "DriftZoneRight");
        zone.AddComponent<PathFollower>(f => f.FollowSpeed = 0f);
        zone.AddComponent<DrifterScript>(d => d.left = left);
        zone.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(6.6f, 3f, 12f); b.Center = new Vector3(0, 1.5f, 0); });
        Model(game, zone, "Strip", MeshShape.Box, new Vector3(0, 0.03f, 0), new Vector3(6.6f, 0.02f, 12f), DriftBlue).GetComponent<MeshRenderer>()!.CastShadows = false;
        return zone;
    }

    // ------------------------------------------------------------------ parts

    /// <summary>A carrier with a still follower and its body with a trigger box of <paramref name="trigger"/> size, standing on the road.</summary>
    static (GameObject Carrier, GameObject Body) Carrier(Engine.Game game, string name, Vector3 trigger, float triggerCentreY)
    {
        var carrier = new GameObject(game, name);
        carrier.AddComponent<PathFollower>(f => f.FollowSpeed = 0f);
        var body = new GameObject(game, BodyName, carrier.Transform);
        body.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = trigger; b.Center = new Vector3(0, triggerCentreY, 0); });
        return (carrier, body);
    }

    public const string BobName = "Bob";

    /// <summary>
    /// The holder of a pickup's model, bobbing <paramref name="height"/> up and down about where the pickup stands.
    /// Only the model moves: the trigger stays on the body, so the pickup is collected wherever the model is.
    /// </summary>
    static GameObject Bob(Engine.Game game, GameObject body, float height, float speed)
    {
        var bob = new GameObject(game, BobName, body.Transform);
        bob.AddComponent<Translation>(t => { t.distance = new Vector3(0f, height, 0f); t.speed = speed; t.angle = 90f; });
        return bob;
    }

    static GameObject Model(Engine.Game game, GameObject parent, string name, MeshShape shape, Vector3 position, Vector3 scale, Color color, Color? safe = null)
    {
        var o = new GameObject(game, name, parent.Transform);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Color = color; });
        if (safe is { } s) o.AddComponent<PaletteColor>(p => { p.Normal = color; p.Safe = s; });
        return o;
    }
}
