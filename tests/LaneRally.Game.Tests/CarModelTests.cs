/*
 * Exercises the car body component on the player's car, which the constructor builds still in its
 * intro, and on rival bodies spawned from the catalogue. Tests set speed, start and drift values
 * on the shared player, advance the simulated game by fixed frames, then read the state the bodies
 * derived from them. The order of set-up and stepping matters: a value shows on a body only once a
 * frame has run. The two finish gate tests cover the body before and after the intro hands it to
 * the player.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Tests;

public class CarModelTests : VehicleFixture
{
    public CarModelTests() => BuildPlayer(waitForIntro: false);

    CarModel PlayerBody => Player.carModel!.GetComponent<CarModel>()!;

    /// <summary>A rival body of the catalogue, tagged the way a rival tags it, away from the player's car.</summary>
    CarModel RivalBody(int index = 2)
    {
        var body = Game.Instantiate(Catalogue._vehicleManagerAI[index].vehicleBody!, new Vector3(20f, 0f, 0f), Quaternion.Identity);
        // The tag has to be in place before the step, so that the body's first frame already sees
        // a rival.
        body.Tag = Tags.CitizenCar;
        Game.Step(Frame);
        return body.GetComponent<CarModel>()!;
    }

    static float RearAngle(CarModel m) => Rotations.ToEuler(m.rearWheels!.Transform.LocalRotation).X;

    [Fact]
    public void The_players_wheels_stay_still_before_the_start_while_a_rivals_turn_with_the_players_speed()
    {
        var rival = RivalBody();
        Player.baseSpeed = 10f;
        Game.RunFrames(10, Frame);
        Assert.Equal(10f, Player.currentSpeed);
        Assert.Equal(0f, PlayerBody.rotation);
        Assert.Equal(0f, RearAngle(PlayerBody), 3);
        // Ten frames at speed 10 add 0.1 each, giving 1.0, although the race has not started.
        Assert.Equal(10 * 10f * 0.01f, rival.rotation, 3);
        Assert.NotNull(rival.midWheels); // the van's middle axle turns as well
        Assert.Equal(Rotations.ToEuler(rival.rearWheels!.Transform.LocalRotation).X, Rotations.ToEuler(rival.midWheels!.Transform.LocalRotation).X, 3);

        Player.normalSpeed = 10f; // no throttle: the speed holds
        Player.gameStarted = true;
        Game.RunFrames(4, Frame);
        // Four frames give 0.4, so the ten frames before the start added nothing. The wheel itself
        // turns by 0.5 per unit of speed and frame, here 20 degrees.
        Assert.Equal(4 * 10f * 0.01f, PlayerBody.rotation, 3);
        Assert.Equal(4 * 10f * 0.5f, RearAngle(PlayerBody), 2);
    }

    [Fact]
    public void A_time_scale_of_0_freezes_the_wheels()
    {
        var rival = RivalBody(0);
        Player.gameStarted = true;
        Player.baseSpeed = 12f;
        Game.Step(Frame);
        // Taken after a running frame. The counters must then match exactly, while the angle
        // passes through a Euler conversion and gets a tolerance.
        float before = PlayerBody.rotation, rivalBefore = rival.rotation, rear = RearAngle(PlayerBody);
        Game.Time.TimeScale = 0f;
        Game.RunFrames(10, Frame);
        Assert.Equal(before, PlayerBody.rotation);
        Assert.Equal(rivalBefore, rival.rotation);
        Assert.Equal(rear, RearAngle(PlayerBody), 4);
    }

    [Fact]
    public void Trails_and_exhausts_follow_the_drift_flags_in_the_same_frame()
    {
        var body = PlayerBody;
        // Assert.All passes on an empty array, so without these two checks the later ones could
        // hold with nothing tested.
        Assert.NotEmpty(body.trailsArray);
        Assert.NotEmpty(body.exhaustArray);
        Player.gameStarted = true;
        Player.driftFuel = 5f;
        Player.Drift(true);
        Game.Step(Frame);
        Assert.All(body.trailsArray, t => Assert.True(t.Emitting));
        Assert.All(body.exhaustArray, e => Assert.True(e.IsPlaying));

        Player.ExitDrift();
        Game.Step(Frame);
        Assert.All(body.trailsArray, t => Assert.False(t.Emitting));
        Assert.All(body.exhaustArray, e => Assert.False(e.IsPlaying));
    }

    [Fact]
    public void A_rival_body_loses_its_trails_and_exhausts()
    {
        var rival = RivalBody();
        Game.Step(Frame);
        Assert.Null(rival.GameObject.Transform.Find("trails"));
        Assert.Null(rival.GameObject.Transform.Find("exhausts"));
        // Searching by component type also catches effects that sit under a child with another
        // name.
        Assert.Empty(rival.GetComponentsInChildren<TrailRenderer>());
        Assert.Empty(rival.GetComponentsInChildren<ParticleEffect>());
    }

    [Fact]
    public void The_intro_drop_hands_over_to_the_start_button_and_then_the_finish_gate_lights_up()
    {
        var playButton = new GameObject(Game, "PlayButton");
        playButton.SetActive(false);
        Player.playButton = playButton;
        var director = Camera.Main(Game)!.GetComponent<CameraDirector>()!;

        var gate = new GameObject(Game, "FinishGate") { Tag = Tags.Finish };
        gate.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(8f, 4f, 1f); });
        var effect = new GameObject(Game, "Effect", gate.Transform);
        effect.SetActive(false);
        // The gate stays inactive through the intro, so the body can only meet it after becoming
        // the player's.
        gate.SetActive(false);

        Assert.False(PlayerBody.isPlayer);
        // Runs 0.1 s past the intro length, so the handover has happened whatever the frame
        // rounding.
        Run(CarContentIntro + 0.1f);
        Assert.True(PlayerBody.isPlayer);
        Assert.True(playButton.ActiveSelf);
        Assert.IsType<RaceCamera>(director.Rule); // the race framing has the camera now
        Assert.Equal(0f, Player.carModel!.Transform.LocalPosition.Y, 3);

        gate.SetActive(true);
        Game.RunFrames(3, Frame);
        Assert.True(effect.ActiveSelf);
        Assert.Contains(Game.Log.Lines, l => l.Text == "Enable Finish point.");
    }

    const float CarContentIntro = Content.CarCatalog.IntroLength;

    [Fact]
    public void Before_it_is_the_players_the_body_ignores_the_finish_gate()
    {
        var gate = new GameObject(Game, "FinishGate") { Tag = Tags.Finish };
        // The box is 40 high, not 4 as in the test above, so that it reaches a body still up in
        // its drop. With a low gate the effect could stay off merely because nothing touched it.
        gate.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(8f, 40f, 1f); });
        var effect = new GameObject(Game, "Effect", gate.Transform);
        effect.SetActive(false);
        Game.RunFrames(3, Frame);
        Assert.False(PlayerBody.isPlayer);
        Assert.False(effect.ActiveSelf);
    }
}
