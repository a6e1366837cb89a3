using LaneRally.Engine;
using LaneRally.Game.Gameplay;

namespace LaneRally.Game.Tests;

/// <summary>Where a level lays out the car parts: as many positions as parts, in the order of the positions' numbers.</summary>
public sealed class LevelPathsTests : IDisposable
{
    readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Name of the position each spawned player part lies at, by part index.</summary>
    List<string> PartPositions(string prefix)
    {
        var level = _f.Gm.currentPath!;
        var byPosition = level.PartsMainList.ToDictionary(t => t, t => t.GameObject.Name);
        var result = new List<string>();
        var objects = _f.Gm.GamePlayObjects!.Transform.Children.Select(c => c.GameObject).ToList();
        // Counts up from 0 until a name is not found, so a gap in the numbering ends the list
        // there and surfaces as a wrong list in the caller's comparison.
        for (int k = 0; ; k++)
        {
            var part = objects.FirstOrDefault(o => o.Name == prefix + k);
            if (part == null) break;
            // A player part lies on the position itself, a rival part on the position's first
            // child. Single throws unless exactly one position is within 0.0001 of the part, so
            // two positions at the same spot would fail here.
            var at = level.PartsMainList.Single(t =>
                System.Numerics.Vector3.Distance(prefix == "Part" ? t.Position : t.GetChild(0).Position, part.Transform.Position) < 1e-4f);
            result.Add(byPosition[at]);
        }
        return result;
    }

    [Theory]
    [InlineData(new[] { "3", "1", "2" }, new[] { "1", "2", "3" })]
    [InlineData(new[] { "10", "9", "8" }, new[] { "8", "9", "10" })]          // numbers, not text: "10" after "9"
    [InlineData(new[] { "11", "2", "10", "1" }, new[] { "1", "2", "10", "11" })]
    [InlineData(new[] { "2", "1" }, new[] { "1", "2" })]                      // every pass of the draw has its candidates
    [InlineData(new[] { "5", "3", "1", "4", "2" }, new[] { "1", "2", "3", "4", "5" })]
    [InlineData(new[] { "2", "3", "1" }, new[] { "1", "2", "3" }, 5)]         // more parts than positions: what fits
    public void With_as_many_positions_as_parts_every_position_is_used_in_numeric_order(string[] names, string[] expected, int parts = 0)
    {
        _f.PositionNames = names;
        _f.PlayerParts = parts > 0 ? parts : names.Length;
        _f.NewGame();
        _f.Load();

        Assert.Equal(expected, PartPositions("Part"));
        Assert.Equal(expected, PartPositions("RivalPart")); // the rival's part k beside the player's part k
        Assert.Equal(expected, _f.Gm.currentPath!.PartsRandomList.Select(t => t.GameObject.Name));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void More_positions_than_parts_choose_distinct_positions_ascending(int seed)
    {
        _f.PositionNames = new[] { "7", "12", "1", "9", "3", "11", "2", "10", "5", "4", "8", "6" };
        _f.PlayerParts = 5;
        _f.NewGame();
        // Reseeding after NewGame and before Load makes the draws of the load start from the
        // case's seed.
        _f.Game.Random.Reseed(seed);
        _f.Load();

        var chosen = PartPositions("Part").Select(int.Parse).ToList();
        Assert.Equal(5, chosen.Count);
        Assert.Equal(chosen.Distinct().Count(), chosen.Count);
        Assert.Equal(chosen.OrderBy(n => n), chosen);
        // Exactly the five chosen positions are used, each once, and the rival's part k lies beside the player's part k.
        Assert.Equal(chosen, _f.Gm.currentPath!.PartsRandomList.Select(t => int.Parse(t.GameObject.Name)));
        Assert.Equal(chosen, PartPositions("RivalPart").Select(int.Parse));
        var spawned = _f.Gm.GamePlayObjects!.Transform.Children.Select(c => c.GameObject.Name).ToList();
        // "RivalPart0" does not start with "Part", so the two counts do not overlap.
        Assert.Equal(5, spawned.Count(n => n.StartsWith("Part")));
        Assert.Equal(5, spawned.Count(n => n.StartsWith("RivalPart")));
    }

    [Fact]
    public void A_car_without_parts_places_nothing_and_draws_only_the_first_pass()
    {
        _f.PlayerParts = 0;
        _f.NewGame();
        _f.Game.Random.Reseed(42);
        _f.Load();

        Assert.Empty(_f.Gm.currentPath!.PartsRandomList);
        Assert.Empty(PartPositions("Part"));
        Assert.Empty(PartPositions("RivalPart"));

        // The game's source gives the race its seeds and draws the rival model; the race's own source then draws
        // once per candidate of a single pass.
        var expected = new GameRandom(42);
        var race = new GameRandom(expected.Range(0, int.MaxValue));
        expected.Range(0, int.MaxValue);
        expected.Range(0, 10);
        for (int i = 0; i < _f.PositionNames.Length; i++) race.Range(0, 2);
        Assert.Equal(race.Range(0, 1_000_000), _f.Gm.RaceRandom.Range(0, 1_000_000));
        Assert.Equal(expected.Range(0, 1_000_000), _f.Game.Random.Range(0, 1_000_000));
    }

    [Fact]
    public void Sorting_moves_non_numbers_to_the_front_keeping_their_order_and_equal_numbers_in_place()
    {
        var game = new Engine.Game();
        var list = new[] { "b", "5", "a", "10", "9", "05", "x1" }
            .Select(n => new GameObject(game, n).Transform).ToList();
        LevelPaths.SortByNumber(list);
        // "5" and "05" are both the number 5, so they keep their listed order, and 9 comes before
        // 10 because the comparison is numeric.
        Assert.Equal(new[] { "b", "a", "x1", "5", "05", "9", "10" }, list.Select(t => t.GameObject.Name));
    }

    [Fact]
    public void The_confetti_shows_at_the_final_position()
    {
        _f.NewGame();
        _f.Load();
        var level = _f.Gm.currentPath!;
        var confetti = new GameObject(_f.Game, "Confetti", level.Transform);
        // Hidden at first, so the active check below proves that EnableConfeti switched it on.
        confetti.SetActive(false);
        var final = new GameObject(_f.Game, "Final", level.Transform);
        final.Transform.Position = new System.Numerics.Vector3(3f, 1f, 140f);
        level.confeti = confetti;
        level.levelPaths.finalPosition = final.Transform;

        level.EnableConfeti();
        Assert.True(confetti.ActiveSelf);
        Assert.Equal(final.Transform.Position, confetti.Transform.Position);
    }
}
