/*
 * Gives an effect test its own game on a uniquely named temporary directory, lets it place single
 * components and step time, and deletes the directory at the end.
 */
using System.Numerics;
using LaneRally.Engine;

namespace LaneRally.Game.Tests;

/// <summary>A bare game on a data directory of its own.</summary>
public abstract class EffectsFixture : IDisposable
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "lanerally-fx-" + Guid.NewGuid().ToString("N"));
    protected readonly Engine.Game Game;

    protected EffectsFixture()
    {
        Game = new Engine.Game(new GameOptions { DataDirectory = Dir });
    }

    protected T Add<T>(string name, Action<T>? init = null, Vector3? position = null, Quaternion? rotation = null) where T : Component, new()
    {
        var go = new GameObject(Game, name);
        // The pose is set before the component is attached, so init already sees the object where
        // the test wants it.
        if (position is { } p) go.Transform.Position = p;
        if (rotation is { } r) go.Transform.Rotation = r;
        return go.AddComponent(init);
    }

    protected void Run(float seconds, float dt = 1f / 60f) => Game.RunFor(seconds, dt);

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
