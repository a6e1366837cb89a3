using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Menus;

/// <summary>What every menu scene does the same way: start the run's persistence, resume the clock, change scenes, report.</summary>
internal static class MenuRun
{
    /// <summary>Loads the save file once per run: a fresh record, then the file, then the run record marked initialised.</summary>
    public static void InitializeGame(Engine.Game game)
    {
        Vekt_SaveLoad.InitializeGame(game); // fresh record, then LoadProgress
        GameManager.Of(game).Initialized = true;
    }

    /// <summary><see cref="InitializeGame"/> unless a scene of this run already loaded the save file.</summary>
    public static void EnsureInitialized(Engine.Game game)
    {
        if (!GameManager.Of(game).Initialized) InitializeGame(game);
    }

    /// <summary>Time scale 1 and the global audio running.</summary>
    public static void ResumeClock(Engine.Game game)
    {
        game.Time.TimeScale = 1f;
        game.Audio.Pause = false;
    }

    /// <summary>Replaces the current scene by <paramref name="scene"/> at the end of the frame.</summary>
    public static void Load(Engine.Game game, Scenes scene)
    {
        if (Known(game, scene)) game.LoadScene(scene.ToString());
    }

    /// <summary>Starts loading <paramref name="scene"/> in the background; null when the scene is not part of this build.</summary>
    public static SceneLoadOperation? LoadAsync(Engine.Game game, Scenes scene)
        => Known(game, scene) ? game.LoadSceneAsync(scene.ToString()) : null;

    /// <summary>An analytics event whose scene name and identifier are both <paramref name="name"/>.</summary>
    public static void Send(Engine.Game game, string name, string value) => game.Services.Analytics.Send(name, name, value);

    static bool Known(Engine.Game game, Scenes scene)
    {
        if (game.HasScene(scene.ToString())) return true;
        game.Log.Warning($"Scene '{scene}' is not part of this build; staying here.");
        return false;
    }
}
