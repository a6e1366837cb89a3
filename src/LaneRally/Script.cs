/*
 * Turns the text of a run script into timed input commands. ScriptParser.Parse takes the text line
 * by line, drops comments and blank lines, and checks the time and the arguments before adding one
 * ScriptCommand. The first bad line ends the parse with a ScriptException, so the caller gets a
 * complete list or none. Commands may be written in any order, since the result is sorted by time.
 */
using System.Globalization;

namespace LaneRally;

/// <summary>
/// Tap, KeyDown, KeyUp and Device commands carry a Name, TouchDown and TouchMove carry X and Y, and
/// AutopilotOn carries a mode or null.
/// </summary>
public enum ScriptAction { Tap, TouchDown, TouchMove, TouchUp, RightClick, KeyDown, KeyUp, AutopilotOn, AutopilotOff, Device, Wreck, Quit }

/// <summary>One timed input command of a run script.</summary>
public sealed record ScriptCommand(int Line, float Time, ScriptAction Action, string? Name = null, float X = 0, float Y = 0);

/// <summary>
/// Program.Main prints this message and exits with code 2, so the text has to make sense to the
/// script's author.
/// </summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>Parses run scripts: "at T tap NAME", "at T touch down X Y", "at T key NAME down", …</summary>
public static class ScriptParser
{
    /// <summary>
    /// With isKnownKey left null, key names are accepted unchecked and a misspelt key passes the
    /// parse.
    /// </summary>
    public static IReadOnlyList<ScriptCommand> Parse(string text, Func<string, bool>? isKnownKey = null)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            string line = lines[n];
            int hash = line.IndexOf('#');
            // The cut is made at the first hash wherever it stands; there is no quoting, so a name
            // cannot contain one.
            if (hash >= 0) line = line[..hash];
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            // Quotes the uncut line, comment included, so the author can recognise it. It returns
            // the exception for the caller to throw.
            ScriptException Bad(string why) => new($"script line {lineNo}: {why}: '{lines[n].Trim()}'");
            if (w[0] != "at") throw Bad("expected 'at T COMMAND'");
            if (w.Length < 3) throw Bad("missing command after the time");
            // TryParse accepts NaN and infinity, and NaN would pass the test for negative times,
            // so finiteness is checked as well.
            if (!float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !float.IsFinite(t) || t < 0)
                throw Bad($"'{w[1]}' is not a time in seconds");
            // The count covers "at", the time and the command word too: Arity(5) for a key line
            // reports 2 arguments.
            void Arity(int count) { if (w.Length != count) throw Bad($"'{w[2]}' takes {count - 3} argument(s)"); }
            float Coord(string s)
            {
                // Written as a negated range because NaN fails both comparisons and is refused
                // this way.
                if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0 && v <= 1))
                    throw Bad($"'{s}' is not a screen coordinate between 0 and 1");
                return v;
            }
            switch (w[2])
            {
                case "tap":
                    Arity(4);
                    list.Add(new ScriptCommand(lineNo, t, ScriptAction.Tap, w[3]));
                    break;
                case "touch":
                    if (w.Length < 4) throw Bad("'touch' needs down, move or up");
                    switch (w[3])
                    {
                        // Arity has to come first, as w[4] and w[5] do not exist on a short line.
                        case "down": Arity(6); list.Add(new ScriptCommand(lineNo, t, ScriptAction.TouchDown, null, Coord(w[4]), Coord(w[5]))); break;
                        case "move": Arity(6); list.Add(new ScriptCommand(lineNo, t, ScriptAction.TouchMove, null, Coord(w[4]), Coord(w[5]))); break;
                        case "up": Arity(4); list.Add(new ScriptCommand(lineNo, t, ScriptAction.TouchUp)); break;
                        case "right": Arity(4); list.Add(new ScriptCommand(lineNo, t, ScriptAction.RightClick)); break;
                        default: throw Bad($"unknown touch phase '{w[3]}' (down, move, up or right)");
                    }
                    break;
                case "key":
                    Arity(5);
                    if (isKnownKey != null && !isKnownKey(w[3])) throw Bad($"unknown key '{w[3]}'");
                    if (w[4] != "down" && w[4] != "up") throw Bad($"key state must be down or up, not '{w[4]}'");
                    list.Add(new ScriptCommand(lineNo, t, w[4] == "down" ? ScriptAction.KeyDown : ScriptAction.KeyUp, w[3]));
                    break;
                case "autopilot":
                    // Only "on" may have a mode after it; "autopilot off full" also has five words
                    // but falls through to Arity(4) and is refused.
                    if (w.Length == 5 && w[3] == "on")
                    {
                        if (!LaneRally.Game.AutopilotModes.TryParse(w[4], out _)) throw Bad($"autopilot on takes full, hold, idle, holdkey or holdmouse, not '{w[4]}'");
                        list.Add(new ScriptCommand(lineNo, t, ScriptAction.AutopilotOn, w[4].ToLowerInvariant()));
                        break;
                    }
                    Arity(4);
                    if (w[3] != "on" && w[3] != "off") throw Bad($"autopilot takes on or off, not '{w[3]}'");
                    // No mode was given, so Name stays null and whatever runs the command must
                    // allow for that.
                    list.Add(new ScriptCommand(lineNo, t, w[3] == "on" ? ScriptAction.AutopilotOn : ScriptAction.AutopilotOff));
                    break;
                case "device":
                    Arity(4);
                    if (w[3] != "gamepad" && w[3] != "mouse") throw Bad($"device takes gamepad or mouse, not '{w[3]}'");
                    list.Add(new ScriptCommand(lineNo, t, ScriptAction.Device, w[3]));
                    break;
                case "wreck":
                    Arity(3);
                    list.Add(new ScriptCommand(lineNo, t, ScriptAction.Wreck));
                    break;
                case "quit":
                    Arity(3);
                    list.Add(new ScriptCommand(lineNo, t, ScriptAction.Quit));
                    break;
                default:
                    throw Bad($"unknown command '{w[2]}'");
            }
        }
        // Commands run in time order; equal times keep their line order.
        return list.OrderBy(c => c.Time).ThenBy(c => c.Line).ToList();
    }
}
