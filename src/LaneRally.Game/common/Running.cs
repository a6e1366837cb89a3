namespace LaneRally.Game;

/// <summary>
/// The game's records (the run record, the save record, the scene's one controller …) live in the engine's
/// <see cref="Engine.Game.Context{T}(Func{Engine.Game, T})"/> of each game, so a new game starts fresh and games on different threads
/// never share them. Code with a component at hand reads its own game's; code without one reads the game running
/// on this thread.
/// </summary>
public static class Running
{
    /// <summary>The game running on this thread.</summary>
    public static Engine.Game Game
        => Engine.Game.Current ?? throw new InvalidOperationException("No running game on this thread: a game's records are read only while one is made or running.");
}

/// <summary>The one object of kind <typeparamref name="T"/> in a game (the gameplay controller, the car catalogue …).</summary>
public sealed class TheOne<T> where T : class
{
    public T? Value;

    public static T? In(Engine.Game game) => game.Context<TheOne<T>>().Value;
}
