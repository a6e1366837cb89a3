using LaneRally.Engine;
using LaneRally.Game.Progression;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game.Tests;

public class BulldozerControlTests : VehicleFixture
{
    (BulldozerControl control, UpgradesContainer upgrades, GameObject button) Rig(int stock)
    {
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
        Run(2.1f);
        Assert.True(button.ActiveSelf);

        control.Deploy();
        Assert.Equal(1, upgrades.bulldozerAmount);
        Assert.True(Player.bulldozerDeployed);
        Assert.True(Player.bulldozer!.ActiveSelf);
        Game.Step(Frame);
        Assert.False(button.ActiveSelf); // one blade at a time
        control.Deploy();
        Assert.Equal(1, upgrades.bulldozerAmount);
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
        control.Deploy();
        Assert.False(Player.bulldozerDeployed);
    }
}
