using System.Text;
using System.Text.Json;

namespace LaneRally.Engine;

/// <summary>
/// Analytics kept on this machine: each event is appended to "analytics.jsonl" in the data directory as one JSON object
/// a line ({"time": UTC ISO 8601, "scene", "identifier", "value"}); nothing is sent anywhere. Before a line would take
/// the file to <see cref="MaxBytes"/> or more, the file becomes "analytics.1.jsonl" (replacing the older one) and a new
/// file starts. A file found damaged (a line that is not a JSON object, or a last line cut short) is set aside as
/// "analytics.jsonl.bad" (<see cref="DataDirectory.SetAside"/>) and a new file starts; one that cannot be read is left
/// as it is and this run's events are dropped. Failures are logged once; the game plays on and the events that cannot
/// be written are dropped.
/// </summary>
public sealed class FileAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    public const string OlderFileName = "analytics.1.jsonl";
    public const long MaxBytes = 1_000_000;

    readonly DataDirectory _files;
    readonly GameLog _log;
    readonly Func<DateTime> _utcNow;
    readonly long _maxBytes;
    bool _checked, _warned;

    /// <param name="utcNow">The clock of the time stamps (the system's UTC time unless given).</param>
    /// <param name="maxBytes">The size the file stays under (<see cref="MaxBytes"/> unless given).</param>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The default of the injectable clock of the time stamps.")]
    public FileAnalyticsService(DataDirectory files, GameLog log, Func<DateTime>? utcNow = null, long maxBytes = MaxBytes)
    {
        _files = files;
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _maxBytes = maxBytes;
    }

    public string FilePath => _files.PathOf(FileName);

    public void Send(string sceneName, string identifier, string value)
    {
        var line = Line(sceneName, identifier, value);
        try
        {
            if (!_checked)
            {
                _checked = true;
                bool damaged;
                string why;
                try { damaged = Damaged(_files, 2 * Math.Max(_maxBytes, MaxBytes), out why); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _files.SetAside(FileName, AsideMode.Hold, _log, $"Analytics file '{FilePath}' cannot be read ({e.Message}); events are dropped this run");
                    _warned = true;
                    return;
                }
                if (damaged)
                    _files.SetAside(FileName, AsideMode.Move, _log, $"Analytics file '{FilePath}' is damaged ({why}); a new one is started");
            }
            if (_files.IsHeld(FileName)) return; // left as it is this run: nothing is added to it or rotated over
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length + bytes.Length >= _maxBytes) _files.Move(FileName, OlderFileName);
            _files.Append(FileName, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Warn($"Analytics events cannot be written to '{FilePath}' ({e.Message}); they are dropped.");
        }
    }

    string Line(string sceneName, string identifier, string value)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", _utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("scene", sceneName);
            w.WriteString("identifier", identifier);
            w.WriteString("value", value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>True when the file holds a line that is not a JSON object or ends in the middle of a line.</summary>
    static bool Damaged(DataDirectory files, long tooLarge, out string why)
    {
        why = "";
        var info = new FileInfo(files.PathOf(FileName));
        if (!info.Exists) return false;
        if (info.Length > tooLarge) { why = "it is far larger than the game ever writes it"; return true; }
        var text = files.ReadAllText(FileName);
        if (string.IsNullOrEmpty(text)) return false;
        if (!text.EndsWith('\n')) { why = "its last line is cut short"; return true; }
        int n = 0;
        foreach (var line in text.Split('\n'))
        {
            n++;
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.ValueKind == JsonValueKind.Object) continue;
            }
            catch (JsonException) { }
            why = $"line {n} is not an event";
            return true;
        }
        return false;
    }

    void Warn(string text)
    {
        if (_warned) return;
        _warned = true;
        _log.Warning(text);
    }
}
