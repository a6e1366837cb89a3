using System.Collections;
using LaneRally.Engine;
using LaneRally.Game.Common;

namespace LaneRally.Game.Menus;

/// <summary>
/// The first scene of the app: resumes the clock, loads the save file once for the run, then after
/// <see cref="WaitTime"/> × 0.5 seconds replaces itself with <see cref="NextScene"/>.
/// </summary>
public sealed class Vekt_SplashScreen : Component
{
    /// <summary>Scene loaded after the wait (the main menu).</summary>
    public Scenes NextScene;
    /// <summary>Twice the wait, in seconds.</summary>
    public float WaitTime;

    /// <summary>Seconds the splash stays on screen.</summary>
    public float Wait => WaitTime * 0.5f;

    protected override void Start()
    {
        MenuRun.ResumeClock(Game);
        if (!GameManager.Of(Game).Initialized) InitializeGame();
        StartCoroutine(StartGame());
    }

    /// <summary>Starts the persistence of the run.</summary>
    public void InitializeGame() => MenuRun.InitializeGame(Game);

    /// <summary>The wait on the scaled clock, then the scene change.</summary>
    public IEnumerator StartGame()
    {
        yield return new WaitForSeconds(Wait);
        MenuRun.Load(Game, NextScene);
    }
}
