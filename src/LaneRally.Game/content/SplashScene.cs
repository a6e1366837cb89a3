/*
 * Builds the opening scene entirely in code: a camera, then a canvas with a gradient, the texts
 * and a bar. The canvas also gets the splash component, told which scene comes next and how long
 * to wait, and a small component that refills the bar each frame from that splash's own wait. The
 * splash must exist before the bar component, which reads it in every update.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Menus;

namespace LaneRally.Game.Content;

/// <summary>The first scene: the game's logo on a gradient and a loading bar, then the main menu.</summary>
public static class SplashScene
{
    public const string Name = nameof(Scenes.SplashScreen);
    public const int BuildIndex = (int)Scenes.SplashScreen;
    /// <summary>Twice the seconds the splash stays.</summary>
    public const float WaitTime = 4f;

    public static void Build(Engine.Game game)
    {
        var cam = new GameObject(game, ObjectNames.MainCamera) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.08f, 0.1f, 0.2f));

        var canvas = MenuUi.Canvas(game, "SplashCanvas");
        var t = canvas.Transform;
        MenuUi.Gradient("Backdrop", t, new Color(0.98f, 0.45f, 0.2f), new Color(0.12f, 0.14f, 0.42f), 64);

        MenuUi.Label("Logo", t, new Vector2(540, 1180), new Vector2(1040, 220), "LANE RALLY", 150, MenuUi.Gold);
        MenuUi.Label("Tagline", t, new Vector2(540, 1030), new Vector2(1000, 90), "three lanes, no brakes", 52, MenuUi.Cream, bold: false);

        MenuUi.Label("LoadingText", t, new Vector2(540, 470), new Vector2(800, 80), "Loading...", 48, MenuUi.Cream);
        var fill = MenuUi.Bar("LoadingBar", t, new Vector2(540, 380), new Vector2(760, 50), MenuUi.Gold);

        var splash = canvas.AddComponent<Vekt_SplashScreen>(s =>
        {
            s.NextScene = Scenes.MainMenu;
            s.WaitTime = WaitTime;
        });
        // Both fields are set here because Update reads them with no null check.
        canvas.AddComponent<SplashLoadingBar>(b => { b.Splash = splash; b.Fill = fill; });
    }
}

/// <summary>Fills the splash loading bar over the splash wait.</summary>
public sealed class SplashLoadingBar : Component
{
    public Vekt_SplashScreen Splash = null!;
    public Image Fill = null!;

    protected override void Update()
    {
        float wait = Splash.Wait;
        // With a wait of 2 s, 0.5 s after the load gives 0.25. A wait of zero shows a full bar
        // instead of dividing by zero.
        Fill.FillAmount = wait > 0f ? Time.TimeSinceLevelLoad / wait : 1f;
    }
}
