using System.Text.Json.Nodes;
using LaneRally.Engine;

namespace LaneRally.Game;

/// <summary>What the player can do with keys and a gamepad; each maps onto the touch model or onto a key the game reads.</summary>
public enum GameAction { Throttle, LaneLeft, LaneRight, Drift, Pause, Back, Dozer }

/// <summary>A gamepad axis pushed one way: <see cref="Direction"/> +1 (right, pulled) or −1 (left).</summary>
public readonly record struct AxisBinding(PadAxis Axis, int Direction)
{
    /// <summary>How far the axis is pushed this way, 0 … 1.</summary>
    public float Amount(float value) => MathF.Max(0f, value * Direction);
}

/// <summary>
/// Which keys, gamepad buttons and gamepad axes work each action. Every host uses the same table; a settings file
/// can hold one as JSON: each action's name with a list of control names, key names as the key enumeration spells
/// them ("Up", "LeftShift"), gamepad buttons as "Pad" and the button ("PadA", "PadStart"), axes as "Pad", the axis
/// and its direction ("PadRightTrigger+", "PadLeftX-"). An action missing from the file keeps its defaults.
/// </summary>
public sealed class KeyBindings
{
    readonly Dictionary<GameAction, List<Key>> _keys = new();
    readonly Dictionary<GameAction, List<PadButton>> _buttons = new();
    readonly Dictionary<GameAction, List<AxisBinding>> _axes = new();

    public static readonly IReadOnlyList<GameAction> Actions = Enum.GetValues<GameAction>();

    KeyBindings()
    {
        foreach (var a in Actions) { _keys[a] = new(); _buttons[a] = new(); _axes[a] = new(); }
    }

    /// <summary>
    /// The game's controls: throttle Up, W, Space or the right trigger; lane change Left/A and Right/D or the left
    /// stick; drift Shift or A; pause P or Start; back Escape or B; the bulldozer blade B or Y.
    /// </summary>
    public static KeyBindings Default()
    {
        var b = new KeyBindings();
        b.Set(GameAction.Throttle, [Key.Up, Key.W, Key.Space], axes: [new AxisBinding(PadAxis.RightTrigger, 1)]);
        b.Set(GameAction.LaneLeft, [Key.Left, Key.A], axes: [new AxisBinding(PadAxis.LeftX, -1)]);
        b.Set(GameAction.LaneRight, [Key.Right, Key.D], axes: [new AxisBinding(PadAxis.LeftX, 1)]);
        b.Set(GameAction.Drift, [Key.LeftShift, Key.RightShift], [PadButton.A]);
        b.Set(GameAction.Pause, [Key.P], [PadButton.Start]);
        b.Set(GameAction.Back, [Key.Escape], [PadButton.B]);
        b.Set(GameAction.Dozer, [Key.B], [PadButton.Y]);
        return b;
    }

    public IReadOnlyList<Key> KeysOf(GameAction a) => _keys[a];
    public IReadOnlyList<PadButton> ButtonsOf(GameAction a) => _buttons[a];
    public IReadOnlyList<AxisBinding> AxesOf(GameAction a) => _axes[a];

    /// <summary>Counts the changes made with <see cref="Set"/>: words on screen built from the table follow it.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces what works <paramref name="action"/>.</summary>
    public void Set(GameAction action, IEnumerable<Key> keys, IEnumerable<PadButton>? buttons = null, IEnumerable<AxisBinding>? axes = null)
    {
        _keys[action] = keys.Where(k => k != Key.None).Distinct().ToList();
        _buttons[action] = (buttons ?? []).Where(b => b != PadButton.None).Distinct().ToList();
        _axes[action] = (axes ?? []).Where(x => x.Axis != PadAxis.None && x.Direction is 1 or -1).Distinct().ToList();
        Version++;
    }

    public bool IsBound(GameAction action, Key key) => _keys[action].Contains(key);

    /// <summary>The table as JSON: { "Throttle": ["Up", "W", "Space", "PadRightTrigger+"], … }.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var a in Actions)
        {
            var list = new JsonArray();
            foreach (var k in _keys[a]) list.Add(k.ToString());
            foreach (var b in _buttons[a]) list.Add(PadPrefix + b);
            foreach (var x in _axes[a]) list.Add(PadPrefix + x.Axis + (x.Direction > 0 ? "+" : "-"));
            o[a.ToString()] = list;
        }
        return o;
    }

    const string PadPrefix = "Pad";

    /// <summary>
    /// A table read from JSON as <see cref="ToJson"/> writes it. Actions that are absent (or not a list) keep their
    /// defaults; names that are no control are skipped and reported through <paramref name="warn"/>. Never throws.
    /// </summary>
    public static KeyBindings FromJson(JsonNode? node, Action<string>? warn = null)
    {
        var b = Default();
        if (node is not JsonObject o) return b;
        var kept = new List<GameAction>();
        foreach (var a in Actions)
        {
            if (!o.TryGetPropertyValue(a.ToString(), out var value) || value is not JsonArray list) { kept.Add(a); continue; }
            var keys = new List<Key>();
            var buttons = new List<PadButton>();
            var axes = new List<AxisBinding>();
            foreach (var item in list)
            {
                string? name = item is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
                if (name != null && TryParse(name, keys, buttons, axes)) continue;
                warn?.Invoke($"Control '{item?.ToJsonString()}' of {a} is not a key or gamepad control; skipped.");
            }
            b.Set(a, keys, buttons, axes);
        }
        // An action the file does not name (one added since it was written) keeps its defaults, less the controls the
        // file gave to another action.
        foreach (var a in kept)
        {
            var taken = Actions.Where(x => !kept.Contains(x)).ToList();
            b.Set(a, b.KeysOf(a).Where(k => !taken.Any(x => b.IsBound(x, k))).ToList(),
                b.ButtonsOf(a).Where(btn => !taken.Any(x => b.ButtonsOf(x).Contains(btn))).ToList(), b.AxesOf(a).ToList());
        }
        return b;
    }

    static bool TryParse(string name, List<Key> keys, List<PadButton> buttons, List<AxisBinding> axes)
    {
        // Plain names only: no numbers, no "A, B" lists (which the enumeration parser would combine).
        var plain = name.Length > 0 && (name[^1] == '+' || name[^1] == '-') ? name[..^1] : name;
        if (plain.Length == 0 || !char.IsLetter(plain[0]) || !plain.All(char.IsLetterOrDigit)) return false;
        if (Enum.TryParse<Key>(name, false, out var k) && Enum.IsDefined(k) && k != Key.None) { keys.Add(k); return true; }
        if (!name.StartsWith(PadPrefix, StringComparison.Ordinal)) return false;
        var rest = name[PadPrefix.Length..];
        if (rest.Length > 1 && (rest[^1] == '+' || rest[^1] == '-'))
        {
            if (!Enum.TryParse<PadAxis>(rest[..^1], false, out var axis) || !Enum.IsDefined(axis) || axis == PadAxis.None) return false;
            axes.Add(new AxisBinding(axis, rest[^1] == '+' ? 1 : -1));
            return true;
        }
        if (!Enum.TryParse<PadButton>(rest, false, out var button) || !Enum.IsDefined(button) || button == PadButton.None) return false;
        buttons.Add(button);
        return true;
    }
}
