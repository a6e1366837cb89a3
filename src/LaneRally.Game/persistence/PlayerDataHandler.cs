namespace LaneRally.Game.Persistence;

/// <summary>A car as the car selection configures it: its unique name and whether it starts locked.</summary>
public interface IConfiguredCar
{
    string Name { get; }
    bool Locked { get; set; }
}

/// <summary>A configured car on its own, for scenes that run before the car catalogue is laid out.</summary>
public sealed class ConfiguredCar : IConfiguredCar
{
    public ConfiguredCar(string name, bool locked)
    {
        Name = name;
        Locked = locked;
    }

    public string Name { get; }
    public bool Locked { get; set; }

    public override string ToString() => $"{Name}{(Locked ? " (locked)" : "")}";
}

/// <summary>
/// Reconciles the saved car list with the configured cars: new cars enter the save with their configured lock,
/// removed cars leave it, and the saved lock flags flow back into the configured cars wherever the names line up.
/// </summary>
public sealed class PlayerDataHandler
{
    /// <summary>The catalogue's cars in order (the first unlocked), used until the catalogue itself exists.</summary>
    public static readonly IReadOnlyList<(string Name, bool Locked)> DefaultCars =
    [
        ("Elegant", false),
        ("Mustang", true),
        ("Sports", true),
        ("HotRod", true),
        ("SUV", true),
        ("Jeep", true),
    ];

    /// <summary>A new configured array of <see cref="DefaultCars"/>.</summary>
    public static ConfiguredCar[] CreateDefaultCars() => DefaultCars.Select(c => new ConfiguredCar(c.Name, c.Locked)).ToArray();

    /// <summary>
    /// Reconciles <see cref="SaveData.Instance"/>.Players with <paramref name="Players"/>, saves, and returns the same
    /// array with its <c>Locked</c> flags taken from the saved list where the names at the same position match.
    /// </summary>
    public T[] CheckSaveDataPlayers<T>(T[] Players) where T : class, IConfiguredCar
        => CheckSaveDataPlayers(Players, Running.Game);

    public T[] CheckSaveDataPlayers<T>(T[] Players, Engine.Game game) where T : class, IConfiguredCar
    {
        var saved = SaveData.Of(game).Players ?? new List<PlayerStats>();
        if (saved.Count == 0)
        {
            saved = new List<PlayerStats>(Players.Length);
            foreach (var car in Players) saved.Add(new PlayerStats(car.Name, car.Locked));
        }
        else
        {
            int d = Players.Length - saved.Count;
            if (d != 0)
            {
                var configured = new List<PlayerStats>(Players.Length);
                foreach (var car in Players) configured.Add(new PlayerStats(car.Name, car.Locked));
                if (d > 0)
                {
                    saved.AddRange(giveUnique(saved, configured));
                }
                else
                {
                    foreach (var gone in giveUnique(configured, saved))
                    {
                        int at = saved.FindIndex(p => p.Name == gone.Name);
                        if (at >= 0) saved.RemoveAt(at);
                        saved.TrimExcess();
                    }
                }
            }
        }

        SaveData.Of(game).Players = saved;
        Vekt_SaveLoad.SaveProgress(game);

        int n = Math.Min(saved.Count, Players.Length);
        for (int i = 0; i < n; i++)
            if (string.Equals(Players[i].Name, saved[i].Name, StringComparison.Ordinal))
                Players[i].Locked = saved[i].Lock;
        return Players;
    }

    /// <summary>Copies of the entries of <paramref name="Big"/> whose name occurs nowhere in <paramref name="Small"/>, in order.</summary>
    public List<PlayerStats> giveUnique(List<PlayerStats> Small, List<PlayerStats> Big)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in Small) names.Add(s.Name);
        var unique = new List<PlayerStats>();
        foreach (var b in Big)
            if (!names.Contains(b.Name)) unique.Add(new PlayerStats(b.Name, b.Lock));
        return unique;
    }
}
