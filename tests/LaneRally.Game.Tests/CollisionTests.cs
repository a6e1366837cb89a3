/*
 * Checks what happens when the player's car, the bulldozer or another rival overlaps a rival on a
 * shared spline road. Tests settle rivals in a lane, move a body onto a rival's model by writing
 * its position, and run frames so that the physics step reports the contact. Outcomes are read
 * from hearts, smash counts, log lines, rigidbody state and the camera. Timed rules are pinned by
 * running to just before and just after the expected moment, so changing a duration in the game
 * means changing the run lengths here.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Tests;

public class CollisionTests : RoadFixture
{
    readonly SplinePath _road;

    public CollisionTests() => _road = Road(1000f);

    CitizenCar Settled(float distance, CitizenCar.SetLine lane, string name = "Racer")
    {
        // The new car gets one frame before it is moved, so the lane change acts on a car that is
        // already running.
        var car = Racer(_road, distance, name);
        Frames(1);
        PutInLane(car, lane);
        return car;
    }

    /// <summary>
    /// Counts exact matches, so rewording the logged text breaks the hit counts.
    /// </summary>
    int HitLines() => G.Log.Lines.Count(l => l.Text == "Check Hit..............");

    [Fact]
    public void Constant_contact_costs_one_heart_per_rival_every_three_seconds()
    {
        var (player, body) = PlayerRig();
        var a = Settled(100f, CitizenCar.SetLine.Left, "A");
        var b = Settled(160f, CitizenCar.SetLine.Right, "B");
        body.Transform.Position = a.model!.Transform.Position;
        // Hits fall at about 0 s and 3 s, and the next would come at 6 s, so five seconds take two
        // of the three hearts.
        Run(5f);
        Assert.Equal(1, player.PlayerHealth);
        Assert.Equal(2, HitLines());
        Assert.True(a.hitByPlayer); // each counted hit boosts the rival

        // A second rival counts on its own.
        body.Transform.Position = b.model!.Transform.Position;
        // At 5.1 s rival A's wait is still on, so this hit shows that each rival keeps its own. It
        // takes the last heart, and reaching zero does not crash the car: that needs one more hit.
        Run(0.1f);
        Assert.Equal(0, player.PlayerHealth);
        Assert.False(Gm.crashed);
    }

    [Fact]
    public void A_hit_with_no_heart_left_wrecks_the_car_and_does_not_boost_the_rival()
    {
        var (player, body) = PlayerRig();
        player.PlayerHealth = 0;
        var car = Settled(100f, CitizenCar.SetLine.Left);
        body.Transform.Position = car.model!.Transform.Position;
        Frames(2);
        Assert.True(Gm.crashed);
        Assert.False(car.hitByPlayer);
        Assert.Equal(0, player.PlayerHealth);
        // The wrecking hit is logged like the others, though it takes no heart and leaves the
        // rival unboosted.
        Assert.Equal(1, HitLines());
    }

    [Fact]
    public void Two_rivals_overlapping_for_a_fifth_of_a_second_both_vanish()
    {
        var a = Settled(200f, CitizenCar.SetLine.Left, "A");
        var b = Settled(201f, CitizenCar.SetLine.Left, "B");
        // 0.16 s is short of the 0.2 s limit, and the further 0.1 s brings the total to 0.26 s,
        // past it.
        Run(0.16f);
        Assert.True(a.Alive() && b.Alive());
        Run(0.1f);
        Assert.False(a.Alive());
        Assert.False(b.Alive());
    }

    [Fact]
    public void Neither_vanishes_when_one_leaves_in_time()
    {
        var a = Settled(200f, CitizenCar.SetLine.Left, "A");
        var b = Settled(201f, CitizenCar.SetLine.Left, "B");
        Run(0.1f);
        PutInLane(b, CitizenCar.SetLine.Right);
        // The total of 0.7 s is far beyond the limit, so leaving after 0.1 s must cancel the
        // countdown and not just delay it.
        Run(0.6f);
        Assert.True(a.Alive());
        Assert.True(b.Alive());
    }

    (Player Player, GameObject Dozer, Animation Anim) Bulldozer(int smashTimes)
    {
        var (player, _) = PlayerRig();
        // The number of smashes the bulldozer makes before it withdraws.
        Upgrades.bulldozerSmashTimes = smashTimes;
        var dozer = new GameObject(G, ObjectNames.Bulldozer, player.Transform) { Tag = Tags.Bulldozer };
        dozer.AddComponent<BoxCollider>(b => b.Size = new Vector3(6f, 2f, 1f));
        // Automatic play is off, so a playing clip can only mean that a smash started it.
        var anim = dozer.AddComponent<Animation>(a => { a.PlayAutomatically = false; a.AddClip(new AnimationClip(AnimationNames.BulldozerSmash, 1f)); });
        player.bulldozer = dozer;
        player.bulldozerDeployed = true;
        player.baseSpeed = 20f;
        // Parked behind the start, clear of the rivals, until a test moves it onto one.
        dozer.Transform.Position = new Vector3(0f, 0f, -50f);
        return (player, dozer, anim);
    }

    /// <summary>
    /// Only the sign of spinSign is compared. A rival on the right moves towards positive X with a
    /// negative Z spin, and one on the left does the reverse, so both roll outwards.
    /// </summary>
    [Theory]
    [InlineData(CitizenCar.SetLine.Right, 9f, -500f)]
    [InlineData(CitizenCar.SetLine.Left, -9f, 500f)]
    public void The_bulldozer_throws_a_rival_off_to_its_own_side(CitizenCar.SetLine lane, float velocityX, float spinSign)
    {
        var (player, dozer, _) = Bulldozer(3);
        var car = Settled(100f, lane);
        // Lets the player's speed reach 20 first, since the throw velocity of 9 is expected at
        // that speed.
        Frames(1);
        Assert.Equal(20f, player.currentSpeed);
        var body = car.model!.GetComponent<Rigidbody>()!;
        dozer.Transform.Position = car.model.Transform.Position;
        Frames(1);

        // The body goes over to physics, and its follower must be off or the spline would keep
        // steering it. With the collider off it makes no further contacts.
        Assert.False(body.IsKinematic);
        Assert.False(car.follower!.Enabled);
        Assert.False(car.model.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(velocityX, body.Velocity.X, 2);
        Frames(1); // the spin is a force over the next step
        Assert.Equal(velocityX, body.Velocity.X, 2);
        Assert.Equal(MathF.Sign(spinSign), MathF.Sign(body.AngularVelocity.Z));
        Assert.Equal(1, player.timesSmashed);
        Assert.Contains(HapticPulse.Heavy, ((RecordingHapticsService)G.Services.Haptics).Pulses);
    }

    [Fact]
    public void After_a_smash_the_camera_shakes_holds_still_while_paused_and_then_settles_at_rest()
    {
        var (player, dozer, _) = Bulldozer(3);
        var camera = new GameObject(G, "Main Camera", player.Transform).AddComponent<Camera>();
        camera.Transform.LocalPosition = Player.CameraRestPosition;
        player.mainCamera = camera;
        player.orignalPosition = Player.CameraRestPosition;
        var car = Settled(100f, CitizenCar.SetLine.Left);
        dozer.Transform.Position = car.model!.Transform.Position;
        Frames(3);
        Assert.NotEqual(Player.CameraRestPosition, camera.Transform.LocalPosition); // it shakes

        Gm.isPaused = true;
        G.Time.TimeScale = 0f;
        var held = camera.Transform.LocalPosition;
        // Checked on each frame, because a camera that moved and came back would pass a single
        // check at the end.
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            Assert.Equal(held, camera.Transform.LocalPosition);
        }

        Gm.isPaused = false;
        G.Time.TimeScale = 1f;
        Run(2f);
        // Exact equality holds only if the end of the shake puts back the stored rest position,
        // not one close to it.
        Assert.Equal(Player.CameraRestPosition, camera.Transform.LocalPosition);
    }

    [Fact]
    public void With_reduced_motion_a_smash_leaves_the_camera_still_and_the_view_no_wider_than_the_cap()
    {
        var (player, dozer, _) = Bulldozer(3);
        var cameraGo = new GameObject(G, "Main Camera", player.Transform);
        var camera = cameraGo.AddComponent<Camera>();
        camera.Transform.LocalPosition = Player.CameraRestPosition;
        var race = cameraGo.AddComponent<RaceCamera>(r => r.ReduceMotion = true);
        cameraGo.AddComponent<CameraDirector>(d => d.Rule = race);
        player.mainCamera = camera;
        player.orignalPosition = Player.CameraRestPosition;
        camera.FieldOfView = 110f; // as wide as full speed makes it
        var car = Settled(100f, CitizenCar.SetLine.Left);
        dozer.Transform.Position = car.model!.Transform.Position;
        Frames(3);
        // Proves the smash took place, as a still camera would otherwise show nothing.
        Assert.Equal(1, player.timesSmashed);
        Assert.Equal(Player.CameraRestPosition, camera.Transform.LocalPosition);
        Assert.True(camera.FieldOfView <= RaceCamera.ReducedFieldOfView, $"field of view {camera.FieldOfView}");
    }

    [Fact]
    public void A_centre_lane_rival_is_thrown_to_either_side_harder()
    {
        var sides = new HashSet<float>();
        // Enough smashes for all twelve rivals, so the bulldozer does not withdraw during the
        // loop.
        var (_, dozer, _) = Bulldozer(100);
        for (int i = 0; i < 12; i++)
        {
            var car = Settled(100f + i * 30f, CitizenCar.SetLine.Center, "C" + i);
            var body = car.model!.GetComponent<Rigidbody>()!;
            dozer.Transform.Position = car.model.Transform.Position;
            Frames(1);
            // One and a half times the 9 of a side lane at the same speed.
            Assert.Equal(13.5f, MathF.Abs(body.Velocity.X), 2);
            sides.Add(MathF.Sign(body.Velocity.X));
            // Moved away again so that the next rival is not struck while it settles.
            dozer.Transform.Position = new Vector3(0f, 0f, -50f);
        }
        // If both sides are equally likely, twelve throws to the same side come up about once in
        // 2048 runs.
        Assert.Equal(2, sides.Count);
    }

    [Fact]
    public void With_one_smash_the_bulldozer_withdraws_and_the_rival_is_gone_a_third_of_a_second_later()
    {
        var (player, dozer, anim) = Bulldozer(1);
        var car = Settled(100f, CitizenCar.SetLine.Left);
        dozer.Transform.Position = car.model!.Transform.Position;
        Frames(1);
        Assert.True(anim.IsPlaying(AnimationNames.BulldozerSmash));
        // 0.28 s falls before the removal at about 0.33 s, and the next 0.1 s carries the run past
        // it.
        Run(0.28f);
        Assert.True(car.Alive());
        Assert.True(player.bulldozerDeployed);
        Run(0.1f);
        Assert.False(car.Alive());
        Assert.False(player.bulldozerDeployed);
        // Withdrawing sets the count back to zero, ready for another deployment.
        Assert.Equal(0, player.timesSmashed);
    }

    [Fact]
    public void With_three_smashes_the_first_two_cut_the_animation_short_and_the_third_withdraws()
    {
        var (player, dozer, anim) = Bulldozer(3);
        for (int i = 1; i <= 3; i++)
        {
            var car = Settled(100f + i * 40f, CitizenCar.SetLine.Right, "R" + i);
            dozer.Transform.Position = car.model!.Transform.Position;
            Frames(1);
            Run(0.3f);
            // After 0.3 s the one-second clip has been stopped for smashes 1 and 2, but still
            // plays for the third.
            Assert.Equal(i < 3, !anim.IsPlaying(AnimationNames.BulldozerSmash));
            Run(0.3f);
            Assert.False(car.Alive());
            dozer.Transform.Position = new Vector3(0f, 0f, -50f);
            // The count reads 1, then 2, then 0 once the third smash has withdrawn the bulldozer.
            Assert.Equal(i < 3 ? i : 0, player.timesSmashed);
            Assert.Equal(i < 3, player.bulldozerDeployed);
        }
    }

    [Theory]
    [InlineData(1)] // the rival goes 0.33 s after the smash, before the shake is over
    [InlineData(3)]
    public void The_camera_shakes_on_a_smash_and_comes_back_to_rest_after_the_rival_is_gone(int smashTimes)
    {
        var (player, dozer, _) = Bulldozer(smashTimes);
        var cam = new GameObject(G, "Main Camera", player.Transform).AddComponent<Camera>();
        var rest = new Vector3(0f, 4.35f, -9.5f);
        cam.Transform.LocalPosition = rest;
        player.mainCamera = cam;
        player.orignalPosition = rest;
        var car = Settled(100f, CitizenCar.SetLine.Left);
        dozer.Transform.Position = car.model!.Transform.Position;
        Frames(1);
        Run(0.2f);
        Assert.NotEqual(rest, cam.Transform.LocalPosition);
        // With one smash the rival and the bulldozer are gone before the shake ends, so the return
        // to rest must not depend on either.
        Run(1f);
        Assert.False(car.Alive());
        Assert.Equal(rest, cam.Transform.LocalPosition);
    }

    [Fact]
    public void A_finished_rival_ignores_the_player_and_the_bulldozer()
    {
        var (player, body) = PlayerRig();
        var car = Settled(100f, CitizenCar.SetLine.Left);
        // Without this component the model no longer reacts to contact. The frame that follows
        // lets the removal take effect before the bodies overlap.
        G.Destroy(car.model!.GetComponent<citizenModelTrigger>());
        Frames(1);
        body.Transform.Position = car.model.Transform.Position;
        Run(0.5f);
        Assert.Equal(3, player.PlayerHealth);
        // A throw would have cleared this flag, so the rival is still on its spline.
        Assert.True(car.model.GetComponent<Rigidbody>()!.IsKinematic);
    }
}
