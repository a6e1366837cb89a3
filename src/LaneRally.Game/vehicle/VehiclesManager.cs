using LaneRally.Engine;

namespace LaneRally.Game.Vehicle;

/// <summary>One car of the catalogue: the body template and the templates of its collectable parts.</summary>
public sealed class Vehicles
{
    /// <summary>The car's visual model; its root carries <see cref="CarModel"/> and a parts holder.</summary>
    public Prefab? vehicleBody;
    /// <summary>Pickup templates of the car's parts, in part order; their number is the length of the parts bar.</summary>
    public Prefab[] vehicleParts = Array.Empty<Prefab>();
}

/// <summary>
/// The gameplay scene's car catalogue: the player cars by car index and the rival cars by rival index.
/// It publishes itself when created, so it has to be created before anything that builds a car.
/// </summary>
public class VehiclesManager : Component
{
    /// <summary>The catalogue of the loaded scene.</summary>
    /// <summary>The catalogue of the game running on this thread.</summary>
    public static VehiclesManager? instance => TheOne<VehiclesManager>.In(Running.Game);
    public static VehiclesManager? Of(Engine.Game game) => TheOne<VehiclesManager>.In(game);

    /// <summary>Player cars, in the order of <see cref="Player.Model"/>.</summary>
    public Vehicles[] _vehicleManager = Array.Empty<Vehicles>();
    /// <summary>Rival cars, indexed by the level's rival index.</summary>
    public Vehicles[] _vehicleManagerAI = Array.Empty<Vehicles>();

    protected override void Awake() => Game.Context<TheOne<VehiclesManager>>().Value = this;

    protected override void OnDestroy()
    {
        var one = Game.Context<TheOne<VehiclesManager>>();
        if (one.Value == this) one.Value = null;
    }
}
