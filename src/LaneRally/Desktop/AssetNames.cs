namespace LaneRally.Desktop;

/// <summary>
/// Sprite and clip names as scenes write them ("sound_on", "car_mustang", "music_road") and as the host draws
/// and synthesises them ("soundOn", "car.mustang", "roadMusic") meet here: case, separators and a few aliases fold away.
/// </summary>
public static class AssetNames
{
    static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["partpickup"] = "partcollect",
        ["countdownbeep"] = "countdown",
        ["gohorn"] = "go",
        ["musicmenu"] = "menumusic",
        ["musicroad"] = "roadmusic",
        ["staroff"] = "starempty",
    };

    public static string Key(string name)
    {
        Span<char> buf = stackalloc char[name.Length];
        int n = 0;
        foreach (var ch in name)
            if (ch is not ('_' or '.' or '-' or ' ')) buf[n++] = char.ToLowerInvariant(ch);
        var key = new string(buf[..n]);
        return Aliases.TryGetValue(key, out var a) ? a : key;
    }
}
