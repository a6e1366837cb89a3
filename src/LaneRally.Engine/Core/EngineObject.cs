namespace LaneRally.Engine;

/// <summary>Base of everything that lives in a game world and can be destroyed.</summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed (at the end of the frame of its <c>Destroy</c>, or at once by <c>DestroyImmediate</c>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <paramref name="o"/> is not null and not destroyed: the "if it still exists" check.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    public abstract string Name { get; set; }

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>Extension form of <see cref="EngineObject.Exists"/> for fluent checks.</summary>
public static class EngineObjectExtensions
{
    public static bool Alive(this EngineObject? o) => EngineObject.Exists(o);
}
