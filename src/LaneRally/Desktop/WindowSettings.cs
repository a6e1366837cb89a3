using System.Text.Json;
using System.Text.Json.Nodes;
using LaneRally.Engine;

namespace LaneRally.Desktop;

using Game = LaneRally.Engine.Game;

/// <summary>The window's size, full-screen choice and frame counter switch (F3), kept in "window.json" in the data directory.</summary>
internal sealed record WindowSettings(int Width, int Height, bool FullScreen, bool FrameCounter = false)
{
    public const string FileName = "window.json";
    public const int MinWidth = 270, MinHeight = 480, MaxSide = 16384;
    public static readonly WindowSettings Default = new(540, 960, false);

    /// <summary>Reads the settings; a missing file gives the defaults, a damaged one the defaults and a warning.</summary>
    public static WindowSettings Load(DataDirectory files, GameLog log)
    {
        string? text;
        try { text = files.ReadAllText(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName} cannot be read ({e.Message}); using the default window.");
            return Default;
        }
        if (text == null) return Default;
        var parsed = Parse(text);
        if (parsed == null) log.Warning($"{FileName} is damaged; using the default window.");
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
            bool counter = o["frameCounter"] is JsonValue cv && cv.TryGetValue(out bool c) && c;
            if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide) return null;
            return new WindowSettings(w, h, full, counter);
        }
        catch (JsonException) { return null; }
    }

    public string ToJson() => new JsonObject { ["width"] = Width, ["height"] = Height, ["fullScreen"] = FullScreen, ["frameCounter"] = FrameCounter }
        .ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    public void Save(DataDirectory files, GameLog log)
    {
        try { files.WriteAllTextAtomic(FileName, ToJson()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName} cannot be written ({e.Message}); the window settings are not kept.");
        }
    }
}
