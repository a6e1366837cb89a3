using LaneRally.Engine;
using LaneRally.Game.Settings;

namespace LaneRally.Game.Tests;

/// <summary>What a player does to a game under test, at a fixed step (taps, keys, time passing), and what they read on it.</summary>
internal static class Play
{
    public const float Frame = 1f / 60f;

    /// <summary>The game's scripted input, fitted on first use.</summary>
    public static ScriptedInputSource Hands(this Engine.Game game)
        => game.Input.Source as ScriptedInputSource ?? (ScriptedInputSource)(game.Input.Source = new ScriptedInputSource());

    /// <summary>The active, visible button of that name; a test fails without it.</summary>
    public static Button ShownButton(this Engine.Game game, string name)
        => UiSystem.For(game).FindButton(name) ?? throw new Xunit.Sdk.XunitException($"No visible button '{name}'.");

    /// <summary>A touch at the button's centre, as a player's finger: down for one frame, up, then <paramref name="after"/> frames more.</summary>
    public static void Tap(this Engine.Game game, Button button, float dt = Frame, int after = 1)
    {
        var input = game.Hands();
        input.TouchDown(UiSystem.ScreenCentreOf(button));
        game.Step(dt);
        input.TouchUp();
        game.RunFrames(after, dt);
    }

    /// <summary>A key down and up within one frame, as a script or the keyboard does it, then <paramref name="frames"/> frames.</summary>
    public static void Press(this Engine.Game game, Key key, float dt = Frame, int frames = 2)
    {
        game.Hands().KeyPress(key);
        game.RunFrames(frames, dt);
    }

    /// <summary>A key held down for one frame and let go on the next.</summary>
    public static void Hold(this Engine.Game game, Key key, float dt = Frame)
    {
        var input = game.Hands();
        input.KeyDown(key);
        game.Step(dt);
        input.KeyUp(key);
        game.Step(dt);
    }

    /// <summary>Frames of <paramref name="dt"/> for <paramref name="seconds"/>, to the nearest whole frame.</summary>
    public static void RunFor(this Engine.Game game, float seconds, float dt = Frame)
        => game.RunFrames((int)MathF.Round(seconds / dt), dt);

    /// <summary>Back rebound to Backspace (B on a pad) through the settings store, as the settings panel does it; returns the new key.</summary>
    public static Key RebindBack(this Engine.Game game)
    {
        var keys = KeyBindings.Default();
        keys.Set(GameAction.Back, [Key.Backspace], [PadButton.B]);
        SettingsStore.Change(game, s => s with { Keys = keys });
        return Key.Backspace;
    }

    /// <summary>The first object of that name, shown or not.</summary>
    public static GameObject Named(this Engine.Game game, string name) => game.AllObjects().First(o => o.Name == name);

    /// <summary>The first object of that name that is active in the scene.</summary>
    public static GameObject ActiveNamed(this Engine.Game game, string name) => game.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>Whether an object of that name is active in the scene.</summary>
    public static bool Shows(this Engine.Game game, string name) => game.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>What the object's text says.</summary>
    public static string Text(this GameObject o) => o.GetComponent<Text>()!.Value;
}
