/*
 * Checks the bulldozer from two ends: the control that spends stock and runs the button, count and
 * hint, and the push a deployed blade gives a rival car it touches. The control tests build their
 * scene through Rig, start the race where they need it, run simulated time and read back public
 * state. The stock lives in UpgradesContainer, which the control is given by reference, so
 * spending is read there. The push test lays its own straight road and moves the blade by hand, so
 * contact falls on a chosen frame.
 */
using System.Numerics;
using LaneRally.Game.Road;
using LaneRally.Engine;
using LaneRally.Game.Progression;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Tests;

public class BulldozerControlTests : VehicleFixture
{
    (BulldozerControl control, UpgradesContainer upgrades, GameObject button) Rig(int stock)
    {
        // The player has to exist first, because the control's set-up lambda below hands it over.
        BuildPlayer();
        var upgrades = new GameObject(Game, "Upgrades").AddComponent<UpgradesContainer>();
        upgrades.bulldozerAmount = stock; // after its start-up read the stock from the store
        var root = new GameObject(Game, "BulldozerControl");
        var button = new GameObject(Game, "BulldozerButton", root.Transform);
        var control = root.AddComponent<BulldozerControl>(c => { c.player = Player; c.upgrades = upgrades; c.button = button; });
        return (control, upgrades, button);
    }

    [Fact]
    public void Button_shows_only_while_racing_with_stock_and_deploying_spends_one()
    {
        var (control, upgrades, button) = Rig(stock: 2);
        Game.Step(Frame);
        Assert.False(button.ActiveSelf); // not started yet

        Player.StartGame();
        // The button is expected only after some running time, so 2.1 s pass between StartGame and
        // the check.
        Run(2.1f);
        Assert.True(button.ActiveSelf);

        control.Deploy();
        Assert.Equal(1, upgrades.bulldozerAmount);
        Assert.Contains(HapticPulse.Medium, ((RecordingHapticsService)Game.Services.Haptics).Pulses);
        Assert.True(Player.bulldozerDeployed);
        Assert.True(Player.bulldozer!.ActiveSelf);
        Game.Step(Frame);
        Assert.False(button.ActiveSelf); // one blade at a time
        // The blade is still out, so this second call has to be refused: the stock stays at 1
        // instead of dropping to 0.
        control.Deploy();
        Assert.Equal(1, upgrades.bulldozerAmount);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]  // before the start the stock is kept
    [InlineData(true, true, false)]    // on the pause panel too
    public void The_dozer_key_deploys_the_blade_only_while_the_race_runs(bool started, bool paused, bool deploys)
    {
        var (_, upgrades, _) = Rig(stock: 2);
        if (started) { Player.StartGame(); Run(2.1f); }
        // Pausing is imitated by setting the flag and the time scale directly, without going
        // through the pause screen.
        if (paused) { Gm.isPaused = true; Game.Time.TimeScale = 0f; }
        Game.Press(Key.B);

        // Both results are compared as one pair: an accepted key gives a deployed blade and 2 - 1
        // = 1 in stock, a refused one leaves the blade in and the stock at 2.
        Assert.Equal((deploys, deploys ? 1 : 2), (Player.bulldozerDeployed, upgrades.bulldozerAmount));
    }

    [Fact]
    public void The_count_shows_the_stock_and_the_hint_shows_once_the_button_first_appears()
    {
        var (control, _, _) = Rig(stock: 1);
        var label = new GameObject(Game, "Count").AddComponent<Text>();
        var hint = new GameObject(Game, "Hint");
        hint.SetActive(false);
        var line = new GameObject(Game, "HintLine", hint.Transform).AddComponent<Text>();
        (control.countLabel, control.hint, control.hintLine) = (label, hint, line);
        Run(1f);
        Assert.Equal("1", label.Value);
        Assert.False(hint.ActiveSelf);
        Assert.False(StoredKeys.BulldozerHintShown.Read(Game)); // not used up before the button shows

        Player.StartGame();
        Run(2.1f);
        Assert.True(hint.ActiveSelf);
        Assert.Equal(Display.RaceWords.For(Game).Dozer, line.Value);
        // The mark is read while the hint is still up, so it has to be stored when the hint
        // appears and not when it closes.
        Assert.True(StoredKeys.BulldozerHintShown.Read(Game));
        Run(5f);
        Assert.False(hint.ActiveSelf);

        control.Deploy();
        Game.Step(Frame);
        Assert.Equal("0", label.Value);
    }

    [Fact]
    public void Blade_is_withdrawn_once_the_smashes_are_used_up()
    {
        var (control, upgrades, _) = Rig(stock: 1);
        Player.StartGame();
        Run(2.1f);
        control.Deploy();
        Assert.Equal(0, upgrades.bulldozerAmount);
        Player.bulldozerDeployed = false; // what the collision side does after the last smash
        // Nothing is called on the control after the flag is cleared: it has to notice the change
        // itself and switch the blade object off within the second.
        Run(1f);
        Assert.False(Player.bulldozer!.ActiveSelf);
    }

    [Fact]
    public void No_stock_no_blade()
    {
        var (control, _, button) = Rig(stock: 0);
        Player.StartGame();
        Run(2.1f);
        Assert.False(button.ActiveSelf);
        // The direct call bypasses the hidden button, so Deploy itself has to refuse an empty
        // stock.
        control.Deploy();
        Assert.False(Player.bulldozerDeployed);
    }
}

/// <summary>The smash push acts in the rival's own axes: a rival on a road that does not run along world z is thrown to its own side.</summary>
public class BulldozerPushTests : RoadFixture
{
    [Theory]
    [InlineData(CitizenCar.SetLine.Right, 1f, -1f)]
    [InlineData(CitizenCar.SetLine.Left, -1f, 1f)]
    public void A_rival_heading_along_x_is_pushed_to_its_own_side_and_forward(CitizenCar.SetLine lane, float side, float spin)
    {
        var roadObject = new GameObject(G, "RoadAlongX");
        var road = roadObject.AddComponent<SplinePath>();
        // On a road along world z the car's axes would line up with the world's and a push in
        // world axes could pass unnoticed. Along x the two differ.
        road.SetPoints(new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(500f, 0f, 0f)), new SplinePoint(new Vector3(1000f, 0f, 0f)) });
        road.SampleRate = 50;
        var car = Racer(road, 100f);
        Frames(1);
        PutInLane(car, lane);

        var (player, _) = PlayerRig();
        Upgrades.bulldozerSmashTimes = 3;
        var dozer = new GameObject(G, ObjectNames.Bulldozer, player.Transform) { Tag = Tags.Bulldozer };
        dozer.AddComponent<BoxCollider>(b => b.Size = new Vector3(6f, 2f, 1f));
        dozer.AddComponent<Animation>(a => { a.PlayAutomatically = false; a.AddClip(new AnimationClip(AnimationNames.BulldozerSmash, 1f)); });
        player.bulldozer = dozer;
        player.bulldozerDeployed = true;
        player.baseSpeed = 20f;
        // The blade waits well away from the rival for one frame, so currentSpeed settles at 20
        // before contact. The expected pushes below are worked out from that 20.
        dozer.Transform.Position = new Vector3(0f, 0f, -50f);
        Frames(1);
        Assert.Equal(20f, player.currentSpeed);

        var model = car.model!;
        // Abs accepts a heading along plus or minus x, since the push is measured in the model's
        // own axes either way.
        Assert.True(MathF.Abs(Vector3.Dot(model.Transform.Forward, Vector3.UnitX)) > 0.99f); // the rival faces along x
        var body = model.GetComponent<Rigidbody>()!;
        dozer.Transform.Position = model.Transform.Position;
        Frames(1);
        Assert.False(body.IsKinematic);

        var right = model.Transform.Right;
        var forward = model.Transform.Forward;
        // The right lane gives 1 * 30 * 20 * 0.015 = 9 and the left lane -9, so the sign tells the
        // two sides apart. Both pushes are compared to two decimals.
        Assert.Equal(side * 30f * 20f * 0.015f, Vector3.Dot(body.Velocity, right), 2);  // 9 to its own side
        Assert.Equal(40f * 20f * 0.015f, Vector3.Dot(body.Velocity, forward), 2);       // 12 along its heading
        Frames(1); // the spin is a force over the next step
        // Just the direction of the spin is compared, not its size: negative about the car's
        // forward axis from the right lane, positive from the left.
        Assert.Equal(MathF.Sign(spin), MathF.Sign(Vector3.Dot(body.AngularVelocity, forward)));
    }
}
