using System.Numerics;

namespace LaneRally.Engine;

/// <summary>What a ray cast hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Collider Collider { get; }
    /// <summary>World point where the ray enters the shape.</summary>
    public Vector3 Point { get; }
    /// <summary>World normal of the face the ray entered through.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// A set of physics layers as bits: layer n is bit (1 &lt;&lt; n). Converts to and from a plain <see cref="int"/>,
/// so ray-cast masks may be stored as either.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public const int Everything = ~0;
    public const int Nothing = 0;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The mask of the given layers (0…31; others are ignored).</summary>
    public static int GetMask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) if (l is >= 0 and < 32) m |= 1 << l;
        return m;
    }

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;
}

/// <summary>
/// Queries on the physics of <see cref="Game.Current"/>, for code without a game at hand. Components should prefer
/// <c>Game.Physics</c>, which always targets their own game.
/// </summary>
public static class Physics
{
    static PhysicsWorld World => (Game.Current ?? throw new InvalidOperationException("No current game: use Game.Physics of a specific game.")).Physics;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, bool includeTriggers = true)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool includeTriggers = true)
        => World.Raycast(origin, direction, maxDistance, layerMask, includeTriggers);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = LayerMask.Everything, bool includeTriggers = true)
        => World.CheckBox(center, halfExtents, rotation, layerMask, includeTriggers);
}
