using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game.Tests;

/// <summary>The level and car tuning: what the scene sets must make the fixed rules mean what they say.</summary>
public sealed class TuningTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-tuning-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_level_sends_its_rivals_faster_than_the_slow_speed_and_a_car_on_full_throttle_can_catch_them()
    {
        float slowestCar = CarTuning.Cars.Min(c => c.MovingSpeed);
        for (int i = 0; i < Levels.Count; i++)
        {
            // Above the slow speed a rival far ahead or changing lane really slows down.
            Assert.True(Levels.RivalSpeed(i) > CitizenCar.SlowSpeed, $"level {i + 1}: rivals at {Levels.RivalSpeed(i)}");
            // Below every car's top speed a rival once passed does not come back at full throttle.
            Assert.True(Levels.RivalSpeed(i) < slowestCar, $"level {i + 1}: rivals at {Levels.RivalSpeed(i)}");
            // The grid stays on the rival road, before the finish, with every racer a look-ahead apart.
            float last = Levels.GridPlace(i, Levels.RacerCount(i) - 1);
            Assert.True(last < (Levels.SegmentCount(i) - 2) * Levels.SegmentSpan * 0.5f, $"level {i + 1}: last racer at {last}");
            Assert.True(Levels.GridSpacing > CitizenCar.LookAheadDistance);
        }
    }

    [Fact]
    public void The_garage_ratings_come_from_how_each_car_drives_and_order_the_cars_as_their_values_do()
    {
        var cars = MainMenuScene.ConfiguredCars();
        for (int k = 0; k < CarTuning.Cars.Length; k++)
        {
            var drive = CarTuning.Cars[k];
            Assert.Equal(drive.Speed, cars[k].Speed);
            Assert.Equal(drive.Handling, cars[k].Handling);
            Assert.Equal(drive.Acceleration, cars[k].Acceleration);
            Assert.InRange(drive.Speed, 1, 100);
            Assert.InRange(drive.Handling, 1, 100);
            Assert.InRange(drive.Acceleration, 1, 100);
        }
        // The ratings order the cars as their values do.
        var bySpeed = CarTuning.Cars.OrderBy(c => c.MovingSpeed).Select(c => c.Speed).ToArray();
        Assert.Equal(bySpeed.Order().ToArray(), bySpeed);
        Assert.True(CarTuning.Cars.Zip(CarTuning.Cars.Skip(1)).All(p => p.Second.Speed > p.First.Speed), "each car in the list is faster than the one before");
        var byLaunch = CarTuning.Cars.OrderBy(c => c.LaunchSpeed).Select(c => c.Acceleration).ToArray();
        Assert.Equal(byLaunch.Order().ToArray(), byLaunch);
        var byDrift = CarTuning.Cars.OrderBy(c => c.DriftSeconds).Select(c => c.Handling).ToArray();
        Assert.Equal(byDrift.Order().ToArray(), byDrift);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_race_gives_the_chosen_car_its_own_tuning(int car)
    {
        var game = new Engine.Game(new GameOptions { DataDirectory = _dir, Seed = 1 });
        Engine.Game.Current = game;
        GameContent.Register(game);
        GameContent.ApplyRunChoices(game, 9, car);
        game.LoadSceneImmediate(nameof(Common.Scenes.GamePlay));
        game.Step(1 / 60f);

        var player = game.FindObjectOfType<Player>()!;
        var drive = CarTuning.For(car);
        Assert.Equal(drive.MovingSpeed, player.movingSpeed);
        Assert.Equal(0f, player.baseSpeed); // at rest until the start
        Assert.Equal(drive.MaxDriftFuel, player.maxDriftFuel);
        Assert.Equal(drive.DriftFuelPerSecond, player.driftFuelConsumption);
        Assert.Equal(Levels.RivalSpeed(8), GameManagerLocal.instance!.speedOfCitizenCars);
        Assert.Equal(Levels.FuelCansPerSegment(8), GameManagerLocal.instance!.numberOfDriftFuels);

        // The start launches the car at its own launch speed; the throttle climbs from there.
        player.StartGame();
        game.Step(1 / 60f);
        Assert.InRange(player.baseSpeed, drive.LaunchSpeed - 1f, drive.LaunchSpeed);
    }

    [Fact]
    public void Every_offer_after_a_win_undercuts_the_garage_and_the_garage_prices_climb_in_the_order_the_cars_unlock()
    {
        // The offer after a win asks coins; the garage sells the same car for more coins.
        Assert.NotEmpty(GameManagerLocal.CarOffers);
        foreach (var (afterLevel, car, price) in GameManagerLocal.CarOffers)
        {
            var garage = MainMenuScene.Offers[car];
            Assert.True(garage.ForCoins, $"car {car} is offered for coins after level {afterLevel + 1} but sold for crystals in the garage");
            Assert.True(price < garage.Price, $"car {car}: the offer asks {price}, the garage {garage.Price}");
        }
        // A ladder: the first car is free, each coin car costs more than the one before, the crystal car comes last.
        var offers = MainMenuScene.Offers;
        Assert.Equal(0, offers[0].Price);
        var coinPrices = offers.Skip(1).TakeWhile(o => o.ForCoins).Select(o => o.Price).ToArray();
        Assert.Equal(offers.Length - 2, coinPrices.Length);
        Assert.True(coinPrices.Zip(coinPrices.Skip(1)).All(p => p.Second > p.First), string.Join(" < ", coinPrices));
        Assert.False(offers[^1].ForCoins);
    }
}
