/*
 * Checks where lane pickups and drift zones end up on the road and what they do to the wallet, the
 * fuel, the boost and the score when the car touches them. The constructor builds one seeded world
 * per test, with the car parked off the road. A test then lays a segment, spawns pickups on it,
 * runs a frame so they start, and moves the car's body onto a trigger with Touch. Results are read
 * from the player, the save data, the sounds and the recorded haptic pulses. MoveCarAway has to
 * come between two touches that should count as separate passes.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;
using LaneRally.Game.Pickups;
using LaneRally.Game.Progression;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;
using PickupTemplates = LaneRally.Game.Content.Pickups;

namespace LaneRally.Game.Tests;

/// <summary>
/// Lane pickups and drift zones on a straight 100-unit road segment, with the gameplay controller (and its wallet)
/// and a player car whose body carries the "Player" collider (short enough to touch one pickup of a line at a time).
/// Frames are 0.02 s, one physics step each.
/// </summary>
public sealed class LanePickupTests : IDisposable
{
    const float Frame = 0.02f;
    const float SegmentLength = 100f;
    const int DriftFuelAddition = 5;

    /// <summary>
    /// A folder of its own per test keeps the wallet at zero at the start; the collection tests
    /// also read the save file from here.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-pickups-" + Guid.NewGuid().ToString("N"));
    readonly Engine.Game _game;
    readonly GameManagerLocal _gm;
    readonly AudioSource _coinSound, _crystalSound;
    readonly TweenAnimation _coinTween;
    readonly Player _player;
    readonly GameObject _carBody;
    readonly ParticleEffect _coinBurst;

    public LanePickupTests()
    {
        // The fixed seed makes the lane and lineup draws repeatable. Tests that expect every lane
        // or every lineup to turn up in a limited number of spawns depend on it.
        _game = new Engine.Game(new GameOptions { DataDirectory = _dir, Seed = 7 });
        Engine.Game.Current = _game;
        var g = _game;

        var sounds = new GameObject(g, "Sounds");
        _coinSound = sounds.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = g.Audio.Clips.GetOrRegister(SoundClips.Coin, 0.3f); });
        _crystalSound = new GameObject(g, "CrystalSound").AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = g.Audio.Clips.GetOrRegister(SoundClips.Crystal, 0.3f); });
        var coinIcon = new GameObject(g, "CoinIcon");
        _coinTween = coinIcon.AddComponent<TweenAnimation>(t => { t.PlayOnEnable = false; t.Target = coinIcon; t.Duration = 0.5f; });

        var controller = new GameObject(g, "GameManager");
        _gm = controller.AddComponent<GameManagerLocal>(m =>
        {
            m.driftFuelAddition = DriftFuelAddition;
            m.coinCollectSound = _coinSound;
            m.diamondCollectSound = _crystalSound;
            m.coinForAnimation = _coinTween;
        });
        controller.AddComponent<DataHandler>();

        var rig = new GameObject(g, "PlayerRig");
        // Segments start at z = 0, so at z = -50 the car touches nothing until a test moves its
        // body.
        rig.Transform.Position = new Vector3(0, 0, -50);
        _coinBurst = new GameObject(g, "CoinBurst", rig.Transform).AddComponent<ParticleEffect>(p => p.PlayOnAwake = false);
        // Both multipliers start at 1, the resting value that the boost and drift tests expect to
        // see again afterwards.
        _player = rig.AddComponent<Player>(p => { p.maxDriftFuel = 100f; p.boostedMultiplier = 1f; p.driftMultiplier = 1f; p.coinsParticles = _coinBurst; });
        _carBody = new GameObject(g, "CarBody", rig.Transform) { Tag = Tags.Player };
        // One unit long in z, while coins 0.02 apart on a 100-unit segment stand 2 units apart, so
        // a box centred on one coin does not reach the next.
        _carBody.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1.2f, 1f));
        // Kinematic and without gravity, so the body stays exactly where a test puts it.
        _carBody.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        _player.carModel = _carBody;
        _player.gameStarted = true; // the race is on: pickups may be collected
        Step();
    }

    public void Dispose()
    {
        // A folder still in use raises an IOException; ignoring it keeps cleanup from failing the
        // test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // ------------------------------------------------------------------ helpers

    void Step(int frames = 1) => _game.RunFrames(frames, Frame);
    /// <summary>
    /// Rounds up to whole frames, so at least the requested time passes: 0.05 s becomes 3 frames,
    /// not 2.
    /// </summary>
    void RunSeconds(float s) => Step((int)MathF.Ceiling(s / Frame));

    /// <summary>
    /// The cast needs the game's haptics service to be the recording one. Pulses are kept in order,
    /// so the last entry is the latest.
    /// </summary>
    IReadOnlyList<HapticPulse> Pulses => ((RecordingHapticsService)_game.Services.Haptics).Pulses;

    /// <summary>A straight segment from z = 0 to z = 100 at lateral position <paramref name="x"/>.</summary>
    GameObject Segment(float x = 0f)
    {
        var seg = new GameObject(_game, "Segment");
        var path = seg.AddComponent<SplinePath>();
        path.SetPoints(
        [
            new SplinePoint(new Vector3(x, 0, 0)) { Size = 1, Color = Color.White },
            new SplinePoint(new Vector3(x, 0, SegmentLength / 2)) { Size = 1, Color = Color.White },
            new SplinePoint(new Vector3(x, 0, SegmentLength)) { Size = 1, Color = Color.White },
        ]);
        return seg;
    }

    /// <summary>A copy of <paramref name="template"/> on <paramref name="segment"/>; started after one frame.</summary>
    T Spawn<T>(Prefab template, GameObject segment) where T : Component
    {
        // A template's root is a carrier that follows the path, and its first child holds the
        // pickup. The pickup is what is returned, so callers go through its parent to reach the
        // percent or to see the whole thing destroyed.
        var carrier = _game.Instantiate(template, segment.Transform, false);
        return carrier.Transform.GetChild(0).GameObject.GetComponent<T>()!;
    }

    /// <summary>
    /// Looks at the first child of each carrier on the segment. Children without that shape,
    /// without a T, or already destroyed are dropped, so the count is of pickups still standing.
    /// </summary>
    static List<T> PickupsOn<T>(GameObject segment) where T : Component
        => segment.Transform.Children.Select(c => c.ChildCount > 0 ? c.GetChild(0).GameObject.GetComponent<T>() : null)
            .Where(p => p != null && !p.IsDestroyed && !p.GameObject.IsDestroyed).Select(p => p!).ToList();

    /// <summary>
    /// The position along the path belongs to the carrier's follower, as a fraction from 0 to 1;
    /// the pickup itself only holds the offset to its lane.
    /// </summary>
    static double PercentOf(Component body) => body.Transform.Parent!.GameObject.GetComponent<PathFollower>()!.Percent;

    /// <summary>Puts the car's body on <paramref name="target"/>'s trigger and runs one frame.</summary>
    void Touch(Component target)
    {
        var box = target.GetComponent<BoxCollider>()!;
        // The box centre is local to the pickup, so it is converted to world space first; using
        // the pickup's own position would miss a trigger that is offset from it.
        _carBody.Transform.Position = target.Transform.TransformPoint(box.Center);
        Step();
    }

    /// <summary>
    /// Takes the body out of whatever trigger it is in and runs a frame so the exit is noticed.
    /// Without it the next touch of the same trigger would not be a new entry.
    /// </summary>
    void MoveCarAway()
    {
        _carBody.Transform.Position = new Vector3(0, 0, -50);
        Step();
    }

    /// <summary>
    /// Kept in ascending order, because tests compare it with sorted lane positions.
    /// </summary>
    static readonly float[] Lanes = [-2.12f, 0f, 2.12f];

    // ------------------------------------------------------------------ placement

    [Fact]
    public void Pickups_stand_still_on_their_segment_at_the_drawn_percent_in_one_of_the_three_lanes()
    {
        var seg = Segment();
        var mults = Enumerable.Range(0, 20).Select(_ => Spawn<scoreMult>(PickupTemplates.ScoreMultiplier, seg)).ToList();
        var boosters = Enumerable.Range(0, 20).Select(_ => Spawn<Booster>(PickupTemplates.Booster, seg)).ToList();
        // Ten frames give a pickup that wrongly moved along the path time to leave its drawn
        // percent.
        Step(10);

        var all = mults.Cast<LanePickup>().Concat(boosters).ToList();
        foreach (var p in all)
        {
            float d = p is scoreMult m ? m.distance : ((Booster)p).distance;
            Assert.InRange(d, 0f, 1f);
            Assert.Equal(0f, p.follower!.FollowSpeed);
            Assert.Equal(d, PercentOf(p), 6);
            // The segment is 100 units long from z = 0, so a drawn distance of 0.3 must put the
            // carrier at z = 30.
            Assert.Equal(d * SegmentLength, p.Transform.Parent!.Position.Z, 2);
            Assert.Contains(p.Transform.LocalPosition.X, Lanes);
            Assert.Equal(p.Transform.Parent!.TransformPoint(new Vector3(p.Transform.LocalPosition.X, 0, 0)).X, p.Transform.Position.X, 4);
        }
        // Over the 40 spawns each lane must have been drawn at least once, and no other position
        // may appear.
        Assert.Equal(Lanes, all.Select(p => p.Transform.LocalPosition.X).Distinct().Order());
        Assert.Equal(40, PickupsOn<LanePickup>(seg).Count); // no lineups
    }

    [Fact]
    public void Drift_fuel_cans_bring_three_in_a_row_one_on_each_lane_or_a_pair()
    {
        // Roads 20 units apart sideways, one can on each, so every lineup can be read from its own
        // segment without mixing with a neighbour's.
        var segments = Enumerable.Range(0, 30).Select(i => Segment(i * 20f)).ToList();
        foreach (var s in segments) Spawn<DriftFuel>(PickupTemplates.DriftFuel, s);
        RunSeconds(0.3f);

        var seen = new HashSet<string>();
        foreach (var seg in segments)
        {
            var cans = PickupsOn<DriftFuel>(seg);
            // The copies a can lays are marked additional, so the single unmarked one is the
            // source that drew the lane and the arrangement.
            var source = Assert.Single(cans, c => !c.additional);
            Assert.Equal(RoadLane(source.line), source.Transform.LocalPosition.X);
            var copies = cans.Where(c => c.additional).ToList();

            // Only a row keeps both copies in the source's lane. In the other arrangements a copy
            // stands in a different lane at the same percent.
            if (copies.Count == 2 && copies.All(c => c.Transform.LocalPosition == source.Transform.LocalPosition))
            {
                seen.Add("row");
                // Copies follow at 1.5 and 3 units behind the source's percent, capped at the end
                // of the road: a source at 0.99 would give 1.005 and 1.02, and both become 1.
                var expected = new[] { source.distance + 0.015f, source.distance + 0.03f }.Select(p => Math.Min(1.0, p));
                Assert.Equal(expected, copies.Select(PercentOf).Order(), new Tolerance(1e-6));
            }
            else
            {
                Assert.All(copies, c => Assert.Equal(Math.Min(1.0, source.distance), PercentOf(c), 6));
                var lanes = copies.Select(c => c.Transform.LocalPosition.X).ToList();
                if (copies.Count == 2)
                {
                    seen.Add("each lane");
                    // The two copies take the lanes the source left free, so together with it they
                    // fill all three.
                    Assert.Equal(Lanes, lanes.Append(source.Transform.LocalPosition.X).Order());
                }
                else
                {
                    seen.Add("pair");
                    float partner = source.line == LaneNames.Center ? -2.12f : 0f; // a right can pairs with the centre
                    Assert.Equal(partner, Assert.Single(lanes));
                }
            }
        }
        // All three arrangements must have come up among the 30 cans, otherwise one branch above
        // would have gone unchecked.
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// An unknown lane name gives NaN, which equals no real position, so the comparison fails
    /// instead of passing by chance.
    /// </summary>
    static float RoadLane(string line) => line switch { LaneNames.Left => -2.12f, LaneNames.Right => 2.12f, LaneNames.Center => 0f, _ => float.NaN };

    /// <summary>
    /// The lengths include the first pickup: a coin adds 50 copies, a crystal 5.
    /// </summary>
    [Theory]
    [InlineData(false, 51)]
    [InlineData(true, 6)]
    public void A_coin_or_crystal_lays_a_line_behind_itself_in_its_lane(bool crystal, int length)
    {
        var seg = Segment();
        LinePickup first = crystal ? Spawn<CrystalObject>(PickupTemplates.Crystal, seg) : Spawn<CoinsObject>(PickupTemplates.Coin, seg);
        Step();
        double start = PercentOf(first);
        Assert.InRange(start, 0.05, 0.15);

        // The line is laid over time, not at once, so the test waits until it is complete before
        // counting.
        RunSeconds(3f);
        var line = PickupsOn<LinePickup>(seg);
        Assert.Equal(length, line.Count);
        Assert.All(line, p => Assert.Equal(first.Transform.LocalPosition, p.Transform.LocalPosition));
        // 0.02 apart in path percent; those past the end stack at the end of the segment.
        var expected = Enumerable.Range(0, length).Select(k => Math.Min(1.0, start + k * (double)0.02f));
        // With a start of 0.1, coin k = 45 reaches 1.0 and the five after it stack there, while a
        // crystal line ends at 0.2. The step is 0.02f widened to double because the plain double
        // 0.02 would drift by about 2e-8 over the line, more than the tolerance.
        Assert.Equal(expected, line.Select(PercentOf).Order(), new Tolerance(1e-9));
        // The first pickup's distance moves on with each copy and is not capped: for a coin
        // starting at 0.1 it ends at 0.1 + 50 * 0.02 = 1.1.
        Assert.Equal(start + (length - 1) * (double)0.02f, first.distance, 9);
    }

    [Fact]
    public void Collecting_the_first_coin_early_cuts_its_line_short()
    {
        var seg = Segment();
        var first = Spawn<CoinsObject>(PickupTemplates.Coin, seg);
        // Half a second is long enough for some coins to be laid and far too short for all 50.
        RunSeconds(0.5f);
        Touch(first);
        int left = PickupsOn<CoinsObject>(seg).Count;
        RunSeconds(3f);

        Assert.InRange(left, 5, 15);
        // The count is the same three seconds later, so laying stopped when the first coin was
        // taken.
        Assert.Equal(left, PickupsOn<CoinsObject>(seg).Count);
    }

    [Fact]
    public void A_coin_row_helper_lays_coins_that_make_no_lines_of_their_own()
    {
        var seg = Segment();
        // Returns the carriers, not the coins, which is why the percent is read from them directly
        // and the lane from their first child.
        var row = PickupTemplates.LayCoinRow(_game, seg.Transform, 0.9, LaneNames.Right, 8);
        RunSeconds(1f);

        Assert.Equal(8, PickupsOn<CoinsObject>(seg).Count);
        var percents = row.Select(c => c.GetComponent<PathFollower>()!.Percent).ToList();
        // Steps of 0.02 from 0.9 reach 1.0 at the sixth coin; the last two would be at 1.02 and
        // 1.04 and are held at the end.
        Assert.Equal(new[] { 0.9, 0.92, 0.94, 0.96, 0.98, 1.0, 1.0, 1.0 }, percents, new Tolerance(1e-6));
        Assert.All(row, c => Assert.Equal(2.12f, c.Transform.GetChild(0).LocalPosition.X));
    }

    // ------------------------------------------------------------------ collection

    [Fact]
    public void A_coin_pays_one_coin_saved_at_once_with_a_rising_sound_and_vanishes_without_animation()
    {
        var seg = Segment();
        var row = PickupTemplates.LayCoinRow(_game, seg.Transform, 0.3, LaneNames.Center, 2);
        Step();
        // The coin components are fetched before any touch, because the first carrier is destroyed
        // as soon as its coin is taken.
        var coins = row.Select(c => c.Transform.GetChild(0).GameObject.GetComponent<CoinsObject>()!).ToList();

        Touch(coins[0]);
        Assert.True(row[0].IsDestroyed);
        Assert.Equal(1, SaveData.Instance.Coins);
        // Reads the file on disk in the same frame, so a wallet changed only in memory would fail
        // here.
        Assert.Contains("\"Coins\": 1", File.ReadAllText(Path.Combine(_dir, Vekt_SaveLoad.FileName)));
        Assert.True(_coinSound.IsPlaying);
        Assert.Equal(1f, _coinSound.Pitch);
        Assert.True(_coinBurst.IsPlaying);
        Assert.True(_coinTween.IsPlaying);
        Assert.Equal(HapticPulse.Medium, Assert.Single(Pulses));

        MoveCarAway();
        Touch(coins[1]);
        Assert.Equal(2, SaveData.Instance.Coins);
        // The second coin in a row raises the pitch by 0.25 from the first one's 1.
        Assert.Equal(1.25f, _coinSound.Pitch);
    }

    [Fact]
    public void A_crystal_pays_one_crystal_plays_its_sound_and_rises_away()
    {
        var seg = Segment();
        var crystal = Spawn<CrystalObject>(PickupTemplates.Crystal, seg);
        Step();
        float y = crystal.Transform.Position.Y;

        Touch(crystal);
        Assert.Equal(1, SaveData.Instance.Diamonds);
        Assert.Contains("\"Diamonds\": 1", File.ReadAllText(Path.Combine(_dir, Vekt_SaveLoad.FileName)));
        Assert.True(_crystalSound.IsPlaying);
        // The rise has already begun in the frame of the touch, while the crystal still exists.
        Assert.True(crystal.Transform.Position.Y > y);

        // Longer than the collect animation of 0.07 s, so the crystal must be gone by now.
        RunSeconds(0.2f);
        Assert.True(crystal.IsDestroyed);
        Assert.Equal(1, SaveData.Instance.Diamonds); // one pass, one crystal
    }

    [Fact]
    public void Drift_fuel_adds_exactly_the_controllers_amount_even_to_a_full_tank()
    {
        var seg = Segment();
        var can = Spawn<DriftFuel>(PickupTemplates.DriftFuel, seg);
        Step();
        _player.Enabled = false; // its per-frame cap would hide the raw addition
        _player.maxDriftFuel = 10f;
        _player.driftFuel = 10f;

        Touch(can);
        // The tank was full at 10 and now holds 15: the pickup adds its amount without looking at
        // the maximum.
        Assert.Equal(10f + DriftFuelAddition, _player.driftFuel);
        Assert.Equal(HapticPulse.Medium, Pulses[^1]);

        _player.Enabled = true;
        Step();
        // Once the player updates again, its own cap brings the 15 back down to 10.
        Assert.Equal(10f, _player.driftFuel);
    }

    /// <summary>
    /// At 0.015 s the can rises at 0, 0.015, 0.03, 0.045 and 0.06 s after the touch and is gone at
    /// 0.075, which makes 5 steps. At 0.03 s it rises at 0, 0.03 and 0.06, which makes 3. At 0.004
    /// s there are only 6 steps in about 18 frames, so short frames do not each cause a rise.
    /// </summary>
    [Theory]
    [InlineData(0.015f, 5)]
    [InlineData(0.03f, 3)]
    [InlineData(0.004f, 6)]
    public void The_collect_animation_rises_half_a_unit_per_step_for_seven_hundredths_of_a_second(float frame, int steps)
    {
        var seg = Segment();
        var can = Spawn<DriftFuel>(PickupTemplates.DriftFuel, seg);
        Step();
        var carrier = can.Transform.Parent!.GameObject;
        float y0 = can.Transform.Position.Y;
        var box = can.GetComponent<BoxCollider>()!;
        // Only places the car; the loop below runs the frames, because this test sets its own
        // frame length.
        _carBody.Transform.Position = can.Transform.TransformPoint(box.Center);

        float top = y0;
        double touched = -1;
        // The limit of 200 frames makes a can that never disappears fail the next assertion
        // instead of hanging the test.
        for (int i = 0; i < 200 && !carrier.IsDestroyed; i++)
        {
            _game.Step(frame);
            // The first frame in which the can has risen is taken as the start of the animation.
            if (touched < 0 && can.Transform.Position.Y > y0) touched = _game.Time.TimeAsDouble;
            if (!carrier.IsDestroyed) top = MathF.Max(top, can.Transform.Position.Y);
        }

        Assert.True(carrier.IsDestroyed);
        Assert.Equal(steps * 0.5f, top - y0, 4);
        // The can can only disappear on a frame boundary, so it may outlast 0.07 s by up to one
        // frame; the last term allows for rounding.
        Assert.InRange(_game.Time.TimeAsDouble - touched, 0.07, 0.07 + frame + 1e-6);
    }

    [Fact]
    public void A_booster_starts_a_boost_it_owns_on_every_pass_and_stays()
    {
        var seg = Segment();
        var booster = Spawn<Booster>(PickupTemplates.Booster, seg);
        Step();

        Touch(booster);
        Assert.Equal(2f, _player.boostedMultiplier);
        Assert.True(_player.boosted);
        Assert.Equal(HapticPulse.Failure, Pulses[^1]);
        // Long enough for the boost to run out and the multiplier to return to 1.
        RunSeconds(2.5f);
        Assert.Equal(1f, _player.boostedMultiplier);
        Assert.False(booster.IsDestroyed);

        MoveCarAway();
        Touch(booster); // a second pass boosts again
        Assert.Equal(2f, _player.boostedMultiplier);
        // Removes the booster while its boost is still running, to see who brings the speed back
        // down.
        Destroy(booster.Transform.Parent!.GameObject);
        RunSeconds(2.5f);
        // The routine went with its booster; the car finished the decay itself instead of keeping the speed.
        Assert.Equal(1f, _player.boostedMultiplier);
        Assert.False(_player.boosted);
    }

    void Destroy(GameObject o) { _game.Destroy(o); Step(); }

    /// <summary>
    /// The checks fall on both sides of each limit: about 10.1 s after the touch the multiplier has
    /// ended but the hidden carrier remains, and at about 11.2 s the carrier is gone too.
    /// </summary>
    [Fact]
    public void A_score_multiplier_doubles_earnings_for_ten_seconds_and_hides_for_eleven()
    {
        var seg = Segment();
        var mult = Spawn<scoreMult>(PickupTemplates.ScoreMultiplier, seg);
        Step();
        var carrier = mult.Transform.Parent!.GameObject;

        Touch(mult);
        // The trigger is switched off at once, since the pickup stays in the world while hidden
        // and could otherwise be taken again.
        Assert.False(mult.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(_gm.scoring.MultiplierActive);
        Assert.Equal(2f, _gm.scoring.Factor);
        // Taking the multiplier pays nothing by itself.
        Assert.Equal((0, 0), (SaveData.Instance.Coins, SaveData.Instance.Diamonds));

        RunSeconds(0.2f);
        Assert.All(carrier.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));
        Assert.False(carrier.IsDestroyed);

        RunSeconds(9.9f);
        Assert.False(_gm.scoring.MultiplierActive);
        Assert.False(carrier.IsDestroyed);
        RunSeconds(1.1f);
        Assert.True(carrier.IsDestroyed);
    }

    [Fact]
    public void Colliders_not_tagged_Player_collect_nothing()
    {
        var seg = Segment();
        var coin = Spawn<CoinsObject>(PickupTemplates.Coin, seg);
        var booster = Spawn<Booster>(PickupTemplates.Booster, seg);
        Step();
        // Differs from the real tag only in case, so this also shows that the tag comparison is
        // case-sensitive.
        _carBody.Tag = "player";

        Touch(coin);
        MoveCarAway();
        Touch(booster);
        Assert.False(coin.IsDestroyed);
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Equal(1f, _player.boostedMultiplier);
        Assert.Empty(Pulses);
    }

    // ------------------------------------------------------------------ drift zones

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drift_zone_drifts_the_car_while_it_is_inside(bool left)
    {
        var seg = Segment();
        var zone = PickupTemplates.PlaceDriftZone(_game, seg.Transform, 0.5, left);
        Step();
        Assert.Equal(50f, zone.Transform.Position.Z, 2);
        // A drift needs fuel, so the tank gets some before the car enters the zone.
        _player.driftFuel = 6.5f;

        _carBody.Transform.Position = zone.Transform.Position + new Vector3(0, 0.5f, 0);
        Step();
        // The zone's side picks the drift direction, and the opposite flag must stay off.
        Assert.Equal((left, !left), (_player.driftLeft, _player.driftRight));
        Assert.Equal(1.15f, _player.driftMultiplier);

        MoveCarAway();
        // Leaving the zone ends the drift within one frame and restores the multiplier.
        Assert.False(_player.driftLeft || _player.driftRight);
        Assert.Equal(1f, _player.driftMultiplier);
    }

    [Fact]
    public void A_drift_zone_without_fuel_does_not_drift()
    {
        var seg = Segment();
        var zone = PickupTemplates.PlaceDriftZone(_game, seg.Transform, 0.5, left: true);
        Step();
        // The placement matches the left-hand case above, so the empty tank is what prevents the
        // drift.
        _player.driftFuel = 0f;

        _carBody.Transform.Position = zone.Transform.Position + new Vector3(0, 0.5f, 0);
        Step();
        Assert.False(_player.driftLeft || _player.driftRight);
        Assert.Equal(1f, _player.driftMultiplier);
    }

    /// <summary>
    /// Lets Assert.Equal compare two sequences of doubles element by element with an allowed
    /// difference.
    /// </summary>
    sealed class Tolerance(double eps) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= eps;
        /// <summary>
        /// Values within the tolerance count as equal and must therefore share a hash code; a
        /// constant is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(double v) => 0;
    }
}
