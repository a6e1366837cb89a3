using System.Text.Json.Nodes;
using LaneRally.Engine;

namespace LaneRally.Game.Settings;

/// <summary>
/// The settings' side of the key bindings: reading them strictly from the settings file, rebinding one action to a
/// pressed key, and the names the settings panel shows.
/// </summary>
public static class KeyRebinding
{
    /// <summary>Keys the window keeps for itself (full screen, frame counter); no action can take them.</summary>
    public static readonly IReadOnlyList<Key> Reserved = [Key.F11, Key.F3];

    public static KeyBindings Copy(KeyBindings b) => KeyBindings.FromJson(b.ToJson());

    public static bool Same(KeyBindings a, KeyBindings b) => a.ToJson().ToJsonString() == b.ToJson().ToJsonString();

    /// <summary>The action <paramref name="key"/> works, or null.</summary>
    public static GameAction? ActionOf(KeyBindings b, Key key)
    {
        foreach (var a in KeyBindings.Actions) if (b.IsBound(a, key)) return a;
        return null;
    }

    /// <summary>
    /// A copy where <paramref name="key"/> is the one key of <paramref name="action"/> (its gamepad controls stay), or
    /// null with the reason when another action holds the key or the window keeps it.
    /// </summary>
    public static KeyBindings? Rebind(KeyBindings b, GameAction action, Key key, out string refusal)
    {
        refusal = "";
        if (key == Key.None) { refusal = "NOT A KEY"; return null; }
        if (Reserved.Contains(key)) { refusal = KeyName(key) + " IS KEPT BY THE WINDOW"; return null; }
        var owner = ActionOf(b, key);
        if (owner != null && owner != action) { refusal = KeyName(key) + " IS TAKEN BY " + ActionName(owner.Value); return null; }
        var t = Copy(b);
        t.Set(action, [key], b.ButtonsOf(action), b.AxesOf(action));
        return t;
    }

    /// <summary>
    /// The bindings kept in a settings file: actions that are absent keep their defaults; null (damaged) when an entry
    /// is not a list of control names, an action is left with no control, or a key works two actions or is kept by the window.
    /// </summary>
    public static KeyBindings? Read(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        foreach (var (name, value) in o)
            if (!Enum.TryParse<GameAction>(name, false, out var a) || !Enum.IsDefined(a) || value is not JsonArray) return null;
        bool bad = false;
        var b = KeyBindings.FromJson(o, _ => bad = true);
        if (bad) return null;
        var seen = new HashSet<Key>();
        foreach (var a in KeyBindings.Actions)
        {
            if (b.KeysOf(a).Count + b.ButtonsOf(a).Count + b.AxesOf(a).Count == 0) return null;
            foreach (var k in b.KeysOf(a))
                if (!seen.Add(k) || Reserved.Contains(k)) return null;
        }
        return b;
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
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0 && char.IsUpper(s[i]) && !char.IsDigit(s[i - 1])) text.Append(' ');
            text.Append(char.ToUpperInvariant(s[i]));
        }
        return text.ToString();
    }

    /// <summary>
    /// The keys of <paramref name="action"/> as the screens name them, joined by "/": "UP/W/SPACE"; a left and right
    /// pair of Shift, Ctrl or Alt reads as one ("SHIFT").
    /// </summary>
    public static string KeysName(KeyBindings b, GameAction action) => string.Join("/", KeyNames(b.KeysOf(action)));

    /// <summary>The keys' names, a left and right modifier pair read as one.</summary>
    public static List<string> KeyNames(IReadOnlyList<Key> keys)
    {
        var names = new List<string>();
        foreach (var k in keys)
        {
            string name = KeyName(k);
            if (Pair(k) is { } other && keys.Contains(other)) name = name[2..];
            if (!names.Contains(name)) names.Add(name);
        }
        return names;
    }

    static Key? Pair(Key k) => k switch
    {
        Key.LeftShift => Key.RightShift,
        Key.RightShift => Key.LeftShift,
        Key.LeftControl => Key.RightControl,
        Key.RightControl => Key.LeftControl,
        Key.LeftAlt => Key.RightAlt,
        Key.RightAlt => Key.LeftAlt,
        _ => null,
    };

    /// <summary>The gamepad controls of <paramref name="action"/> as the screens name them: "RIGHT TRIGGER", "LEFT STICK", "A".</summary>
    public static List<string> PadNames(KeyBindings b, GameAction action)
    {
        var names = new List<string>();
        foreach (var x in b.AxesOf(action)) Add(names, AxisName(x.Axis));
        foreach (var btn in b.ButtonsOf(action)) Add(names, ButtonName(btn));
        return names;

        static void Add(List<string> names, string name) { if (!names.Contains(name)) names.Add(name); }
    }

    static string AxisName(PadAxis a) => a switch
    {
        PadAxis.LeftX or PadAxis.LeftY => "LEFT STICK",
        PadAxis.RightX or PadAxis.RightY => "RIGHT STICK",
        PadAxis.LeftTrigger => "LEFT TRIGGER",
        _ => "RIGHT TRIGGER",
    };

    static string ButtonName(PadButton b) => b switch
    {
        PadButton.LeftShoulder => "LEFT BUMPER",
        PadButton.RightShoulder => "RIGHT BUMPER",
        PadButton.LeftStick => "LEFT STICK PRESS",
        PadButton.RightStick => "RIGHT STICK PRESS",
        PadButton.Up or PadButton.Down or PadButton.Left or PadButton.Right => "D-PAD " + b.ToString().ToUpperInvariant(),
        _ => b.ToString().ToUpperInvariant(),
    };

    public static string ActionName(GameAction a) => a switch
    {
        GameAction.Throttle => "THROTTLE",
        GameAction.LaneLeft => "LEFT",
        GameAction.LaneRight => "RIGHT",
        GameAction.Drift => "DRIFT",
        GameAction.Pause => "PAUSE",
        GameAction.Dozer => "DOZER",
        _ => "BACK",
    };
}
