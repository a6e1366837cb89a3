using LaneRally.Game.Persistence;

namespace LaneRally.Game.Display;

/// <summary>
/// The game's one sound switch, kept under the stored key "sound": off silences every sound of the game (the master
/// volume is 0), on plays them at full volume. The menu's and the race's sound buttons both go through it, and every
/// scene applies the stored choice as it starts, so the choice holds across scene loads, restarts and revives.
/// </summary>
public static class GameSound
{
    public static bool IsOn(Engine.Game game) => StoredKeys.Sound.Read(game, true);

    /// <summary>The master volume follows the stored choice.</summary>
    public static void Apply(Engine.Game game) => game.Audio.Volume = IsOn(game) ? 1f : 0f;

    /// <summary>Stores the choice and applies it at once.</summary>
    public static void Set(Engine.Game game, bool on)
    {
        StoredKeys.Sound.Write(game, on);
        game.Audio.Volume = on ? 1f : 0f;
    }
}
