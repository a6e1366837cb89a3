namespace LaneRally.Game.Content;

/// <summary>
/// How one player car drives: what the gameplay scene sets on the car controller. The garage's rating bars are
/// computed from these values, so a car rated faster really is faster.
/// </summary>
/// <param name="MovingSpeed">Top speed while the throttle is held (world units per second).</param>
/// <param name="LaunchSpeed">Speed the car already carries when the run starts; the throttle climbs from it.</param>
/// <param name="MaxDriftFuel">Size of the drift-fuel tank.</param>
/// <param name="DriftFuelPerSecond">Fuel a drift burns per second.</param>
public readonly record struct CarDrive(float MovingSpeed, float LaunchSpeed, float MaxDriftFuel, float DriftFuelPerSecond)
{
    // Rating scales: the top speed rated 0, and the rating points per unit of top speed, launch speed and drift second.
    const float SpeedFloor = 15f, SpeedPoints = 5f, LaunchPoints = 4f, DriftSecondPoints = 8f;

    /// <summary>Seconds a full tank lasts while drifting.</summary>
    public float DriftSeconds => MaxDriftFuel / DriftFuelPerSecond;

    /// <summary>Speed rating 0–100: 5 points per unit of top speed above 15.</summary>
    public int Speed => Rating((MovingSpeed - SpeedFloor) * SpeedPoints);
    /// <summary>Acceleration rating 0–100: 4 points per unit of launch speed.</summary>
    public int Acceleration => Rating(LaunchSpeed * LaunchPoints);
    /// <summary>Handling rating 0–100: 8 points per second of drift a full tank holds.</summary>
    public int Handling => Rating(DriftSeconds * DriftSecondPoints);

    // Rounded halves to the even neighbour, as every rounded value of the game.
    static int Rating(float points) => Math.Clamp((int)MathF.Round(points, MidpointRounding.ToEven), 0, 100);
}

public static class CarTuning
{
    /// <summary>Speed the car settles to without the throttle; the same for every car.</summary>
    public const float NormalSpeed = 5f;
    /// <summary>Drift fuel in the tank at the start of every run.</summary>
    public const float StartDriftFuel = 2f;

    /// <summary>The player cars in catalogue order (Elegant, Mustang, Sports, HotRod, SUV, Jeep).</summary>
    public static readonly CarDrive[] Cars =
    [
        new(27f, 12f, 10f, 1.5f),
        new(28.5f, 14f, 10f, 1.4f),
        new(30f, 18f, 11f, 1.4f),
        new(30.5f, 20f, 10f, 1.3f),
        new(33f, 22f, 13f, 1.3f),
        new(35f, 22f, 14f, 1.2f),
    ];

    /// <summary>The tuning of car <paramref name="index"/>; an index out of the list drives as the first car.</summary>
    public static CarDrive For(int index) => index >= 0 && index < Cars.Length ? Cars[index] : Cars[0];
}
