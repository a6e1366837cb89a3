using System.Text.Json.Nodes;
using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game;

/// <summary>What the hosts need of the game: its scenes, the first scene, and a snapshot of its state.</summary>
public static class GameContent
{
    /// <summary>Registers every scene of the game with <paramref name="game"/>.</summary>
    public static void Register(Engine.Game game)
    {
        game.RegisterScene(SplashScene.Name, SplashScene.BuildIndex, SplashScene.Build);
        game.RegisterScene(MainMenuScene.Name, MainMenuScene.BuildIndex, MainMenuScene.Build);
        game.RegisterScene(LevelSelectionScene.Name, LevelSelectionScene.BuildIndex, LevelSelectionScene.Build);
        // The car selection is a panel of the main menu; its build index opens the menu on the garage.
        game.RegisterScene(MainMenuScene.GarageName, MainMenuScene.GarageBuildIndex, MainMenuScene.BuildGarage);
        game.RegisterScene(PlaceholderScene.Name, PlaceholderScene.BuildIndex, PlaceholderScene.Build);
        game.RegisterScene(GamePlayScene.Name, GamePlayScene.BuildIndex, GamePlayScene.Build);
    }

    public static string FirstScene => SplashScene.Name;

    /// <summary>Applies command-line choices (level, car) before the first scene loads.</summary>
    public static void ApplyRunChoices(Engine.Game game, int? level, int? car)
    {
        var run = GameManager.Of(game);
        if (level is int n) run.CurrentLevel = n;
        if (car is int k) run.CurrentPlayer = k;
        run.DeveloperChoice = level != null || car != null;
    }

    /// <summary>The autopilot for <paramref name="game"/>, driving through <paramref name="input"/>.</summary>
    public static IAutopilot? CreateAutopilot(Engine.Game game, ScriptedInputSource input) => new Autopilot(game, input);

    /// <summary>
    /// "win" or "lost" once the running level has ended, else null (used by --stop-on-result). A wreck that was not
    /// revived ends the level on the lost screen while the status stays none: that is "lost" too.
    /// </summary>
    public static string? RunResult(Engine.Game game)
    {
        var gm = GameManagerLocal.Of(game);
        if (gm == null || !gm.Alive() || gm.GameObject.Scene != game.ActiveScene) return null;
        if (gm.currentStatus != GameManagerLocal.GameStatus.none) return gm.currentStatus.ToString();
        var lost = gm.Screens?.lostScreen;
        return gm.crashed && lost != null && lost.ActiveInHierarchy ? nameof(GameManagerLocal.GameStatus.lost) : null;
    }

    /// <summary>
    /// Wrecks the player's car as a hit with no heart left would (a testing aid of run scripts); false when no race is
    /// running (before the start, after the end, or already wrecked).
    /// </summary>
    public static bool Wreck(Engine.Game game)
    {
        var gm = GameManagerLocal.Of(game);
        if (gm == null || !gm.Alive() || gm.GameObject.Scene != game.ActiveScene) return false;
        var car = gm.Car;
        if (car == null || !car.gameStarted || car.isCompleted || gm.crashed || gm.currentStatus != GameManagerLocal.GameStatus.none) return false;
        while (car.PlayerHealth > 0) car.ReduceHealth(car.Transform.Position); // the hearts go out as in hits
        gm.Crashed();
        return true;
    }

    /// <summary>How far ahead of the player's car a signalling rival counts for the "signal" moment: clear of the car, well inside the chase view.</summary>
    public const float SignalInViewFrom = 10f, SignalInViewTo = 30f;

    /// <summary>
    /// Whether a named moment holds now: "drift" while the player's car drifts on the move, "signal" while a rival
    /// <see cref="SignalInViewFrom"/>–<see cref="SignalInViewTo"/> ahead of it shows its indicator, else an object of that name is active in the
    /// scene (a screen or panel such as "WinScreen"). Used to time screenshots of screens that come and go.
    /// </summary>
    public static bool MomentReached(Engine.Game game, string moment)
    {
        if (string.Equals(moment, "drift", StringComparison.OrdinalIgnoreCase))
            return game.FindObjectOfType<Player>() is { follower.Enabled: true } p && (p.driftLeft || p.driftRight);
        if (string.Equals(moment, "signal", StringComparison.OrdinalIgnoreCase))
            return game.FindObjectOfType<Player>() is { } car && game.FindObjectsOfType<TurnSignals>().Exists(t =>
            {
                var ahead = t.Transform.Position - car.Transform.Position;
                return t.Showing != TurnSignals.Side.None && t.GameObject.Scene == game.ActiveScene
                    && System.Numerics.Vector3.Dot(ahead, car.Transform.Forward) > 0f && ahead.Length() is >= SignalInViewFrom and < SignalInViewTo;
            });
        foreach (var o in game.AllObjects())
            if (o.Name == moment && o.ActiveInHierarchy && o.Scene == game.ActiveScene) return true;
        return false;
    }

    /// <summary>
    /// What the player sees and holds, in one line: the scene, the screens and panels shown, the buttons a tap reaches,
    /// the level, the score and the wallet. While it stays the same nothing moves on; a stalled autopilot names it.
    /// </summary>
    public static string Progress(Engine.Game game)
    {
        var sb = new System.Text.StringBuilder(game.ActiveSceneName);
        var gm = GameManagerLocal.instance;
        bool racing = gm != null && gm.Alive() && gm.GameObject.Scene == game.ActiveScene;
        var ui = UiSystem.For(game);
        if (racing && gm!.Screens != null) sb.Append(" [").AppendJoin(", ", gm.Screens.ScreensShown()).Append(']');
        else if (ui.TopBackPanel() is { } panel) sb.Append(" [").Append(panel.GameObject.Name).Append(']');
        sb.Append(", buttons ").AppendJoin(", ", ui.ReachableButtons().Select(b => b.GameObject.Name));
        var save = SaveData.Instance;
        sb.Append(System.Globalization.CultureInfo.InvariantCulture,
            $"; level {GameManager.CurrentLevel}, score {(racing ? gm!.score : 0f):0.##}, coins {save.Coins}, crystals {save.Diamonds}");
        return sb.ToString();
    }

    /// <summary>The game's part of a state dump.</summary>
    public static JsonObject DescribeState(Engine.Game game)
    {
        var record = GameManager.Of(game);
        var state = new JsonObject
        {
            ["gameManager"] = new JsonObject
            {
                ["Initialized"] = record.Initialized,
                ["CurrentLevel"] = record.CurrentLevel,
                ["CurrentPlayer"] = record.CurrentPlayer,
                ["ForceFullyToGaraj"] = record.ForceFullyToGaraj,
            },
            ["saveData"] = DescribeSave(game),
        };
        var gm = GameManagerLocal.Of(game);
        if (gm != null && gm.Alive() && gm.GameObject.Scene == game.ActiveScene) state["run"] = DescribeRun(game, gm);
        return state;
    }

    static JsonObject DescribeSave(Engine.Game game)
    {
        var record = SaveData.Of(game);
        var players = new JsonArray();
        foreach (var p in record.Players ?? new List<PlayerStats>())
            players.Add(new JsonObject { ["Name"] = p.Name, ["Lock"] = p.Lock });
        return new JsonObject
        {
            ["Level"] = record.Level,
            ["Coins"] = record.Coins,
            ["Diamonds"] = record.Diamonds,
            ["Players"] = players,
        };
    }

    static JsonObject DescribeRun(Engine.Game game, GameManagerLocal gm)
    {
        var car = gm.Car;
        var screens = new JsonArray();
        foreach (var name in gm.Screens?.ScreensShown() ?? new List<string>()) screens.Add(name);
        return new JsonObject
        {
            ["currentStatus"] = gm.currentStatus.ToString(),
            ["crashed"] = gm.crashed,
            ["isPaused"] = gm.isPaused,
            ["score"] = gm.score,
            ["maxScore"] = gm.maxScore,
            ["multiplierActive"] = gm.scoring.MultiplierActive,
            ["currentLevel"] = gm.currentLevel,
            ["selectedCar"] = gm.selectedCar,
            ["aiCarIndex"] = gm.aiCarIndex,
            ["PlayerHealth"] = car?.PlayerHealth,
            ["currentSpeed"] = car?.currentSpeed,
            ["currentPoint"] = car?.currentPoint,
            ["segments"] = gm.currentPath?.levelPaths.path.Length,
            ["driftFuel"] = car?.driftFuel,
            ["gameStarted"] = car?.gameStarted,
            ["isCompleted"] = car?.isCompleted,
            ["partsProgress"] = gm.PartsProgress?.Value,
            ["partsProgressMax"] = gm.PartsProgress?.MaxValue,
            ["levelProgress"] = gm.LevelProgressSlider?.Value,
            ["levelProgressMax"] = gm.LevelProgressSlider?.MaxValue,
            ["crashTimes"] = gm.crashTimes,
            ["timeScale"] = game.Time.TimeScale,
            ["screens"] = screens,
        };
    }
}
