using System.Text.Json;
using System.Text.Json.Nodes;
using LaneRally.Engine;

namespace LaneRally.Game.Settings;

/// <summary>
/// The player's settings, kept in "window.json" in the data directory: the window's size, full screen, the frame
/// counter (F3), vertical sync, the music and effects volumes (0–100 %), whether best runs drive along as ghosts, the
/// comfort options (colour-blind palette, text size, reduced motion) and the key bindings. Read by every host (a headless run follows the same bindings). Entries missing from the file keep
/// their defaults; a damaged file gives the defaults and a warning and is kept as "window.json.bad".
/// </summary>
public sealed record WindowSettings(int Width, int Height, bool FullScreen, bool FrameCounter = false)
{
    public const string FileName = "window.json";
    public const int MinWidth = 270, MinHeight = 480, MaxSide = 16384;
    public static readonly WindowSettings Default = new(540, 960, false);

    public bool VSync { get; init; } = true;
    /// <summary>Music loudness, 0–100 %.</summary>
    public int MusicVolume { get; init; } = 100;
    /// <summary>Loudness of every other sound, 0–100 %.</summary>
    public int EffectsVolume { get; init; } = 100;
    /// <summary>A level's best run drives along as a ghost.</summary>
    public bool Ghosts { get; init; } = true;
    /// <summary>Pickups take colours that stay apart for red-green colour blindness.</summary>
    public bool ColourBlind { get; init; }
    /// <summary>Size of the hints, the race words and the result reasons, <see cref="MinTextSize"/>–<see cref="MaxTextSize"/> %.</summary>
    public int TextSize { get; init; } = MinTextSize;
    /// <summary>A narrower field of view, no speed lines, no shakes, softer flashes.</summary>
    public bool ReduceMotion { get; init; }
    public const int MinTextSize = 100, MaxTextSize = 150;
    /// <summary>The keys (and gamepad controls) of every action; the game's controls follow them.</summary>
    public KeyBindings Keys { get; init; } = KeyBindings.Default();

    public bool Equals(WindowSettings? other) =>
        other is not null && Width == other.Width && Height == other.Height && FullScreen == other.FullScreen
        && VSync == other.VSync && FrameCounter == other.FrameCounter && MusicVolume == other.MusicVolume
        && EffectsVolume == other.EffectsVolume && Ghosts == other.Ghosts && ColourBlind == other.ColourBlind
        && TextSize == other.TextSize && ReduceMotion == other.ReduceMotion && KeyRebinding.Same(Keys, other.Keys);

    public override int GetHashCode() => HashCode.Combine(HashCode.Combine(Width, Height, FullScreen, VSync, FrameCounter, MusicVolume, EffectsVolume, Ghosts),
        ColourBlind, TextSize, ReduceMotion);

    /// <summary>Reads the settings; a missing file gives the defaults, a damaged one the defaults and a warning (set aside).</summary>
    public static WindowSettings Load(DataDirectory files, GameLog log)
    {
        string? text;
        try { text = files.ReadAllText(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            files.SetAside(FileName, AsideMode.Hold, log, $"{FileName} cannot be read ({e.Message}); using the default settings");
            return Default;
        }
        if (text == null) return Default;
        var parsed = Parse(text);
        if (parsed == null) files.SetAside(FileName, AsideMode.Move, log, $"{FileName} is damaged; using the default settings");
        return parsed ?? Default;
    }

    /// <summary>The settings in <paramref name="text"/>, or null when it is not a valid settings file.</summary>
    public static WindowSettings? Parse(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return null;
            if (o["width"] is not JsonValue wv || !wv.TryGetValue(out int w)) return null;
            if (o["height"] is not JsonValue hv || !hv.TryGetValue(out int h)) return null;
            bool full = o["fullScreen"] is JsonValue fv && fv.TryGetValue(out bool f) && f;
            if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide) return null;
            var s = new WindowSettings(w, h, full);
            if (!Flag(o, "vsync", s.VSync, out var vsync) || !Flag(o, "frameCounter", s.FrameCounter, out var counter)
                || !Flag(o, "ghosts", s.Ghosts, out var ghosts)
                || !Percent(o, "musicVolume", s.MusicVolume, out var music) || !Percent(o, "effectsVolume", s.EffectsVolume, out var effects)
                || !Flag(o, "colourBlind", s.ColourBlind, out var colourBlind) || !Flag(o, "reduceMotion", s.ReduceMotion, out var reduceMotion)
                || !Percent(o, "textSize", s.TextSize, out var textSize, MinTextSize, MaxTextSize))
                return null;
            var keys = o.ContainsKey("keys") ? KeyRebinding.Read(o["keys"]) : KeyBindings.Default();
            if (keys == null) return null;
            return s with
            {
                VSync = vsync,
                FrameCounter = counter,
                Ghosts = ghosts,
                MusicVolume = music,
                EffectsVolume = effects,
                ColourBlind = colourBlind,
                TextSize = textSize,
                ReduceMotion = reduceMotion,
                Keys = keys,
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    static bool Flag(JsonObject o, string key, bool fallback, out bool value)
    {
        value = fallback;
        if (!o.TryGetPropertyValue(key, out var n)) return true;
        return n is JsonValue v && v.TryGetValue(out value);
    }

    static bool Percent(JsonObject o, string key, int fallback, out int value, int min = 0, int max = 100)
    {
        value = fallback;
        if (!o.TryGetPropertyValue(key, out var n)) return true;
        return n is JsonValue v && v.TryGetValue(out value) && value >= min && value <= max;
    }

    public string ToJson() => new JsonObject
    {
        ["width"] = Width,
        ["height"] = Height,
        ["fullScreen"] = FullScreen,
        ["vsync"] = VSync,
        ["frameCounter"] = FrameCounter,
        ["musicVolume"] = MusicVolume,
        ["effectsVolume"] = EffectsVolume,
        ["ghosts"] = Ghosts,
        ["colourBlind"] = ColourBlind,
        ["textSize"] = TextSize,
        ["reduceMotion"] = ReduceMotion,
        ["keys"] = Keys.ToJson(),
    }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    public void Save(DataDirectory files, GameLog log)
    {
        try { files.WriteAllTextAtomic(FileName, ToJson()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName} cannot be written ({e.Message}); the settings are not kept.");
        }
    }
}

/// <summary>
/// The settings of one running game: read from the data directory on first use, changed by the settings panel
/// (written at once) and by the window (full screen, size). The volumes go to the audio mixer, the keys to the
/// game's <see cref="Controls"/> and the comfort options to <see cref="Comfort"/> as they change.
/// </summary>
public static class SettingsStore
{
    sealed class Holder { public WindowSettings Current = WindowSettings.Default; }

    public static WindowSettings Of(Engine.Game game) => HolderOf(game).Current;

    static Holder HolderOf(Engine.Game game)
    {
        bool made = false;
        var h = game.Context(g => { made = true; return new Holder { Current = WindowSettings.Load(g.Files, g.Log) }; });
        if (made) Apply(game, h.Current);
        return h;
    }

    /// <summary>Replaces the settings, writes the file and applies the volumes.</summary>
    public static WindowSettings Change(Engine.Game game, Func<WindowSettings, WindowSettings> change, bool save = true)
    {
        var h = HolderOf(game);
        var next = change(h.Current);
        if (next == h.Current) return next;
        h.Current = next;
        if (save) next.Save(game.Files, game.Log);
        Apply(game, next);
        return next;
    }

    static void Apply(Engine.Game game, WindowSettings s)
    {
        Controls.For(game).Bindings = KeyRebinding.Copy(s.Keys);
        game.Audio.MusicVolume = s.MusicVolume / 100f;
        game.Audio.EffectsVolume = s.EffectsVolume / 100f;
        Comfort.Apply(game, s);
    }
}
