using System.Text.Json;
using System.Text.Json.Nodes;
using LaneRally.Engine;

namespace LaneRally.Game.Menus;

/// <summary>
/// The addresses the menus open in the browser, kept in "links.json" in the data directory:
/// <c>{ "rateUrl": "https://…", "moreGamesUrl": "https://…" }</c>. A missing file or key gives the game's own page;
/// an empty value, or one that is not an absolute http or https address, leaves no address and the menu hides the
/// button that would open it. A damaged file is set aside as "links.json.bad" (<see cref="DataDirectory.SetAside"/>).
/// </summary>
public sealed record MenuLinks(string? RateUrl, string? MoreGamesUrl)
{
    public const string FileName = "links.json";
    public const string RateKey = "rateUrl", MoreGamesKey = "moreGamesUrl";

    public static readonly MenuLinks Default = new(MenuSettings.RateGameUrl, MenuSettings.MoreGamesUrl);

    /// <summary>The links of this data directory; a damaged file is logged, set aside and gives the defaults.</summary>
    public static MenuLinks Load(Engine.Game game)
    {
        string? text;
        try { text = game.Files.ReadAllText(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Files.SetAside(FileName, AsideMode.Hold, game.Log, $"{FileName} cannot be read ({e.Message}); using the game's own page");
            return Default;
        }
        if (text == null) return Default;
        JsonObject? o;
        try { o = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { o = null; }
        if (o == null)
        {
            game.Files.SetAside(FileName, AsideMode.Move, game.Log, $"{FileName} is damaged; using the game's own page");
            return Default;
        }
        return new MenuLinks(Read(game, o, RateKey, Default.RateUrl), Read(game, o, MoreGamesKey, Default.MoreGamesUrl));
    }

    static string? Read(Engine.Game game, JsonObject o, string key, string? fallback)
    {
        if (!o.TryGetPropertyValue(key, out var node)) return fallback;
        string? value = node is JsonValue v && v.TryGetValue(out string? s) ? s?.Trim() : null;
        if (string.IsNullOrEmpty(value)) return null;
        if (IsWebAddress(value)) return value;
        game.Log.Warning($"{FileName}: '{key}' is not an http or https address; its button is hidden.");
        return null;
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url)
        => !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);
}
