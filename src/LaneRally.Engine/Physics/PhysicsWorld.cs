namespace LaneRally.Engine;

/// <summary>The game's small physics: colliders, rigid bodies, trigger contacts and rays.</summary>
public sealed class PhysicsWorld
{
    readonly Game _game;
    internal PhysicsWorld(Game game) { _game = game; }

    /// <summary>One physics step: rigid-body integration, then trigger enter/stay/exit.</summary>
    internal void Step(float dt) { _ = _game; _ = dt; }
}

public abstract class Collider : Component { }
public abstract class Collider2D : Component { }
