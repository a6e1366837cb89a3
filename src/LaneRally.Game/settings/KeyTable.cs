using System.Text.Json.Nodes;
using LaneRally.Engine;

namespace LaneRally.Game.Settings;

/// <summary>What the player does with the keyboard, each rebindable in the settings.</summary>
public enum BoundAction { Throttle, LaneLeft, LaneRight, Drift, Pause, Back }

/// <summary>
/// Which keys work each action. Every action has at least one key and no key works two actions. Kept in the window
/// settings file as { "Throttle": ["Up", "W", "Space"], … } with keys named as the key enumeration spells them.
/// </summary>
public sealed class KeyTable : IEquatable<KeyTable>
{
    /// <summary>Keys the window keeps for itself (full screen, frame counter); no action can take them.</summary>
    public static readonly IReadOnlyList<Key> Reserved = [Key.F11, Key.F3];

    public static readonly IReadOnlyList<BoundAction> Actions = Enum.GetValues<BoundAction>();

    readonly Dictionary<BoundAction, Key[]> _keys = new();

    KeyTable() { }

    /// <summary>Throttle Up, W or Space; lanes Left/A and Right/D; drift Shift; pause P; back Escape.</summary>
    public static KeyTable Default()
    {
        var t = new KeyTable();
        t._keys[BoundAction.Throttle] = [Key.Up, Key.W, Key.Space];
        t._keys[BoundAction.LaneLeft] = [Key.Left, Key.A];
        t._keys[BoundAction.LaneRight] = [Key.Right, Key.D];
        t._keys[BoundAction.Drift] = [Key.LeftShift, Key.RightShift];
        t._keys[BoundAction.Pause] = [Key.P];
        t._keys[BoundAction.Back] = [Key.Escape];
        return t;
    }

    public IReadOnlyList<Key> KeysOf(BoundAction action) => _keys[action];

    /// <summary>The action <paramref name="key"/> works, or null.</summary>
    public BoundAction? ActionOf(Key key)
    {
        foreach (var (a, keys) in _keys) if (Array.IndexOf(keys, key) >= 0) return a;
        return null;
    }

    /// <summary>
    /// A copy where <paramref name="key"/> alone works <paramref name="action"/>, or null with the reason when the key is
    /// taken by another action or kept by the window.
    /// </summary>
    public KeyTable? Rebind(BoundAction action, Key key, out string refusal)
    {
        refusal = "";
        if (key == Key.None) { refusal = "NOT A KEY"; return null; }
        if (Reserved.Contains(key)) { refusal = KeyName(key) + " IS KEPT BY THE WINDOW"; return null; }
        var owner = ActionOf(key);
        if (owner != null && owner != action) { refusal = KeyName(key) + " IS TAKEN BY " + ActionName(owner.Value); return null; }
        var t = Copy();
        t._keys[action] = [key];
        return t;
    }

    KeyTable Copy()
    {
        var t = new KeyTable();
        foreach (var (a, keys) in _keys) t._keys[a] = (Key[])keys.Clone();
        return t;
    }

    public JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var a in Actions)
        {
            var list = new JsonArray();
            foreach (var k in _keys[a]) list.Add(k.ToString());
            o[a.ToString()] = list;
        }
        return o;
    }

    /// <summary>
    /// The table in <paramref name="node"/>: actions that are absent keep their default keys; null (damaged) when an
    /// action is not a list of key names, has no key, or a key works two actions or is kept by the window.
    /// </summary>
    public static KeyTable? FromJson(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        var t = Default();
        foreach (var a in Actions)
        {
            if (!o.TryGetPropertyValue(a.ToString(), out var value)) continue;
            if (value is not JsonArray list || list.Count == 0) return null;
            var keys = new List<Key>();
            foreach (var item in list)
            {
                if (item is not JsonValue v || !v.TryGetValue<string>(out var name) || !TryParseKey(name, out var k)) return null;
                if (!keys.Contains(k)) keys.Add(k);
            }
            t._keys[a] = keys.ToArray();
        }
        var seen = new HashSet<Key>();
        foreach (var keys in t._keys.Values)
            foreach (var k in keys)
                if (!seen.Add(k) || Reserved.Contains(k)) return null;
        return t;
    }

    static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        // plain names only: no numbers and no "A, B" lists, which the enumeration parser would accept
        if (name.Length == 0 || !char.IsLetter(name[0]) || !name.All(char.IsLetterOrDigit)) return false;
        return Enum.TryParse(name, false, out key) && Enum.IsDefined(key) && key != Key.None;
    }

    /// <summary>How a key reads on screen: "SPACE", "PAGE UP", "L-SHIFT", "F11", "7".</summary>
    public static string KeyName(Key key)
    {
        switch (key)
        {
            case Key.LeftShift: return "L-SHIFT";
            case Key.RightShift: return "R-SHIFT";
            case Key.LeftControl: return "L-CTRL";
            case Key.RightControl: return "R-CTRL";
            case Key.LeftAlt: return "L-ALT";
            case Key.RightAlt: return "R-ALT";
        }
        if (key is >= Key.Zero and <= Key.Nine) return ((int)key - (int)Key.Zero).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var s = key.ToString();
        var b = new System.Text.StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0 && char.IsUpper(s[i]) && !char.IsDigit(s[i - 1])) b.Append(' ');
            b.Append(char.ToUpperInvariant(s[i]));
        }
        return b.ToString();
    }

    public static string ActionName(BoundAction a) => a switch
    {
        BoundAction.Throttle => "THROTTLE",
        BoundAction.LaneLeft => "LEFT",
        BoundAction.LaneRight => "RIGHT",
        BoundAction.Drift => "DRIFT",
        BoundAction.Pause => "PAUSE",
        _ => "BACK",
    };

    public bool Equals(KeyTable? other) =>
        other != null && Actions.All(a => _keys[a].AsSpan().SequenceEqual(other._keys[a]));

    public override bool Equals(object? obj) => Equals(obj as KeyTable);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var a in Actions) foreach (var k in _keys[a]) h.Add(k);
        return h.ToHashCode();
    }
}
