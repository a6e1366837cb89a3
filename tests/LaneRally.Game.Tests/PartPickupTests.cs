/*
 * Steps the game frame by frame to check how vehicle parts are placed in lanes, collected and
 * shown on a car. In the first class the fixture supplies the world, and a test instantiates a
 * pickup, steps once so that it draws its lane, then lines pickup and car up and reads progress,
 * sounds and haptics. The second class loads the gameplay scene for each level under several seeds
 * and measures how far each part lies from the road's centre line. Both rely on that first step:
 * before it, a part has no lane to read or override.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Pickups;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Tests;

public class PartPickupTests : VehicleFixture
{
    public PartPickupTests()
    {
        BuildPlayer();
        Player.gameStarted = true; // the race is on: parts may be collected
    }

    VehiclePartsHolder PlayerParts => Player.carModel!.GetComponent<VehiclePartsHolder>()!;
    IReadOnlyList<HapticPulse> Pulses => ((RecordingHapticsService)Game.Services.Haptics).Pulses;

    /// <summary>A copy of the player car's part pickup <paramref name="index"/> placed on the car; placement draws only a lane.</summary>
    GameObject DropPlayerPart(int index)
    {
        // The index must be valid for the selected car, whose own list supplies the prefab.
        var carrier = Game.Instantiate(Catalogue._vehicleManager[Gm.selectedCar].vehicleParts[index], Vector3.Zero, Quaternion.Identity);
        Game.Step(Frame); // start: lane drawn
        var body = carrier.Transform.GetChild(0);
        // Overwrites the drawn lane with the car's X so the two meet whatever the draw was. Doing
        // this before the step would let the draw undo it.
        body.LocalPosition = new Vector3(Player.carModel!.Transform.LocalPosition.X, body.LocalPosition.Y, body.LocalPosition.Z);
        return carrier;
    }

    [Fact]
    public void The_player_collects_its_parts_one_by_one_and_each_is_mounted_with_the_placed_sound_0_4_s_later()
    {
        int count = Catalogue._vehicleManager[0].vehicleParts.Length;
        Assert.Equal(3, count);
        Assert.All(PlayerParts.vehicleParts, p => Assert.False(p.ActiveSelf));
        var labels = new List<string>();

        for (int k = 0; k < count; k++)
        {
            var carrier = DropPlayerPart(k);
            StepUntil(() => Gm.PartsProgress!.Value >= k + 1);
            // Taken on the frame the count rises, so the 0.4 s below is measured from the pickup,
            // give or take 1.5 frames.
            double collected = Game.Time.UnscaledTimeAsDouble;
            Assert.Equal(k + 1, Gm.PartsProgress!.Value);
            labels.Add(Gm.PartsProgressCount!.Value);
            Assert.True(PlayerParts.vehicleParts[k].ActiveSelf);
            Assert.True(Gm.partCollectSound!.IsPlaying);
            Assert.Equal(AudioSourceState.Delayed, Gm.partPlacedSound!.State);
            StepUntil(() => Gm.partPlacedSound.State == AudioSourceState.Playing);
            Assert.Equal(0.4, Game.Time.UnscaledTimeAsDouble - collected, 1.5 * Frame);
            Assert.True(carrier.IsDestroyed, "the pickup rises and goes");
            Assert.Equal(HapticPulse.Medium, Pulses[^1]);
        }
        // With three parts the shares are 33.3, 66.7 and 100 percent, hence the uneven steps in
        // the labels.
        Assert.Equal(new[] { "33%", "67%", "100%" }, labels);

        // one more than the car has keeps the bar full
        DropPlayerPart(0);
        Run(0.1f);
        Assert.Equal(3f, Gm.PartsProgress!.Value);
        Assert.Equal("100%", Gm.PartsProgressCount!.Value);
    }

    /// <summary>
    /// Checks before each step, so a condition that already holds costs no time, and gives up after
    /// 60 steps. The condition is evaluated again in the assert, so it must have no side effects.
    /// </summary>
    void StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < 60 && !condition(); i++) Game.Step(Frame);
        Assert.True(condition());
    }

    /// <summary>
    /// 12.5 going down to 12 and 37.5 going up to 38 together rule out both always rounding halves
    /// up and always cutting them off.
    /// </summary>
    [Theory]
    [InlineData(1f, 4f, "25%")]
    [InlineData(2f, 4f, "50%")]
    [InlineData(3f, 4f, "75%")]
    [InlineData(0.5f, 8f, "6%")]
    [InlineData(1f, 8f, "12%")]  // 12.5 %: halves go to the even neighbour
    [InlineData(3f, 8f, "38%")]  // 37.5 %
    public void The_parts_label_rounds_the_share_to_even(float value, float max, string expected)
        => Assert.Equal(expected, VehiclePart.PercentText(value, max));

    [Fact]
    public void A_part_settles_on_its_segment_path_in_one_of_the_three_lanes()
    {
        var lanes = new HashSet<float>();
        for (int i = 0; i < 12; i++)
        {
            var carrier = Game.Instantiate(Catalogue._vehicleManager[0].vehicleParts[0], Segments[5].Transform, false);
            Game.Step(Frame);
            var part = carrier.Transform.GetChild(0).GameObject.GetComponent<VehiclePart>()!;
            Assert.InRange(part.distance, 0f, 1f);
            Assert.Equal(part.distance, (float)part.follower!.Percent, 4);
            Assert.InRange(carrier.Transform.Position.Z, 250f - 0.01f, 300f + 0.01f);
            // Rounded to two decimals so that float noise from placement doesn't miss the exact
            // set lookup below.
            lanes.Add(MathF.Round(part.Transform.LocalPosition.X, 2));
        }
        Assert.Subset(new HashSet<float> { -2.12f, 0f, 2.12f }, lanes);
        // The subset check alone would pass if all twelve parts landed in one lane; this demands
        // that the draw varies.
        Assert.True(lanes.Count > 1);
    }

    [Fact]
    public void A_rival_shows_its_own_part_silently_and_the_player_passes_through_rival_parts()
    {
        int rivalIndex = 4;
        var rivalEntry = Catalogue._vehicleManagerAI[rivalIndex];
        Assert.True(rivalEntry.vehicleParts.Length >= Catalogue._vehicleManager.Max(v => v.vehicleParts.Length));

        // the player's car drives through a rival part: nothing happens
        var ignored = Game.Instantiate(rivalEntry.vehicleParts[1], Vector3.Zero, Quaternion.Identity);
        Game.Step(Frame);
        // The object and the collider on the pickup's root are moved separately, so both are
        // centred by hand to take the drawn lane out of the test.
        ignored.GetComponent<EVehiclePart>()!.ObjectPrefab!.Transform.LocalPosition = Vector3.Zero;
        ignored.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 1f, 0f);
        Game.RunFrames(3, Frame);
        Assert.False(ignored.IsDestroyed);
        Assert.Equal(0f, Gm.PartsProgress!.Value);

        // a rival body (with a moving rig of its own) collects the part of its lane
        var rig = new GameObject(Game, "RivalCarrier");
        // The pickup below is created at this same point, so local X values of body and part can
        // be compared directly. Kinematic and without gravity, the rig stays there.
        rig.Transform.Position = new Vector3(50f, 0f, 0f);
        rig.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        var body = Game.Instantiate(rivalEntry.vehicleBody!, rig.Transform, false);
        body.Tag = Tags.CitizenCar;
        var holder = body.GetComponent<VehiclePartsHolder>()!;
        var pickup = Game.Instantiate(rivalEntry.vehicleParts[1], new Vector3(50f, 0f, 0f), Quaternion.Identity);
        Game.Step(Frame);
        var part = pickup.GetComponent<EVehiclePart>()!;
        body.Transform.LocalPosition = new Vector3(part.ObjectPrefab!.Transform.LocalPosition.X, 0f, 0f);
        Run(0.2f);

        Assert.True(holder.vehicleParts[1].ActiveSelf);
        // Only index 1 was picked up, so index 0 staying hidden shows that the part is matched by
        // its index.
        Assert.False(holder.vehicleParts[0].ActiveSelf);
        Assert.True(pickup.IsDestroyed);
        // Delayed would mean the sound is queued and IsPlaying that it has begun; both must be
        // ruled out.
        Assert.NotEqual(AudioSourceState.Delayed, Gm.partPlacedSound!.State);
        Assert.False(Gm.partPlacedSound.IsPlaying);
        Assert.Equal(0f, Gm.PartsProgress.Value);
        Assert.Equal(HapticPulse.Medium, Pulses[^1]);
    }
}

/// <summary>The parts a level lays out in the real gameplay scene: each must lie in one of the three lanes, where a car can reach it.</summary>
public sealed class LevelPartLaneTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per data row, so each seed gets its own data folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-lanes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created or is still in use raises an IOException, which must not
        // fail the test; other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Sideways distance of <paramref name="point"/> from the centre line of the nearest racing segment.</summary>
    static float Lateral(IEnumerable<SplinePath> road, Vector3 point)
    {
        // Splits the offset from each path's nearest point into along and across, and keeps the
        // across value of the path with the smallest squared miss. A part 2.12 to the right of its
        // own segment scores about 4.5, while a neighbour that ends 10 units short scores at least
        // 100 and loses. The result is signed, positive towards Right, and height plays no part.
        float best = float.MaxValue, side = 0f;
        foreach (var path in road)
        {
            path.Project(point, out var nearest);
            var d = point - nearest.Position;
            float along = Vector3.Dot(d, nearest.Forward), across = Vector3.Dot(d, nearest.Right);
            float miss = along * along + across * across;
            if (miss < best) { best = miss; side = across; }
        }
        return side;
    }

    [Theory]
    [InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5), InlineData(6), InlineData(7), InlineData(8)]
    public void Every_part_of_every_level_lies_in_a_lane(int seed)
    {
        var lanes = new[] { -2.12f, 0f, 2.12f };
        int checkedParts = 0;
        for (int level = 1; level <= Content.Levels.Count; level++)
        {
            // Gives each seed and level pair its own draw, such as 307 for seed 3, level 7; pairs
            // stay distinct up to 100 levels.
            var game = new Engine.Game(new GameOptions { DataDirectory = _dir, Seed = seed * 100 + level });
            Engine.Game.Current = game;
            Persistence.Vekt_SaveLoad.InitializeGame(game);
            // These statics carry over between passes, so they are set again before the scene is
            // loaded for this level.
            Menus.GameManager.Initialized = true;
            Menus.GameManager.CurrentLevel = level;
            game.RegisterScene(Content.GamePlayScene.Name, Content.GamePlayScene.BuildIndex, Content.GamePlayScene.Build);
            game.LoadSceneImmediate(Content.GamePlayScene.Name);
            game.Step(0.02f); // the pickups draw their lanes when they start

            var gm = Gameplay.GameManagerLocal.instance!;
            var paths = gm.currentPath!.levelPaths.path;
            // The last path entry is not counted as road, so a part near it is measured against
            // the other segments.
            var road = paths.Take(paths.Length - 1).Select(s => s.GetComponent<SplinePath>()!).ToList();
            var objects = gm.GamePlayObjects!;
            // Passing true includes inactive objects. A player part is measured at its own
            // transform, a rival part at its ObjectPrefab, which holds the lane offset.
            var player = objects.GetComponentsInChildren<VehiclePart>(true).Select(p => p.Transform.Position);
            var rival = objects.GetComponentsInChildren<EVehiclePart>(true).Select(p => p.ObjectPrefab!.Transform.Position);
            foreach (var at in player.Concat(rival))
            {
                float x = Lateral(road, at);
                // An offset of 2.15 passes, being 0.03 from a lane; 2.20 fails.
                Assert.True(lanes.Any(l => MathF.Abs(x - l) < 0.05f), $"level {level}: a part lies {x:0.00} from the centre line");
                checkedParts++;
            }
        }
        // Without this floor the test would pass when no parts were found. It is a total over the
        // levels, averaging six each, not a minimum per level.
        Assert.True(checkedParts >= Content.Levels.Count * 6);
    }
}
