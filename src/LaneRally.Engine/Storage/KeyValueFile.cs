using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace LaneRally.Engine;

/// <summary>
/// One JSON object of keys and values kept in a file of the data directory, shared by the save store and the
/// preference store. The file is read on first use and cached; every change rewrites the whole file atomically.
/// A damaged file is set aside (<see cref="DataDirectory.SetAside"/>) and treated as empty; a value of the wrong type or
/// a damaged value reads as the default and a copy of the file is kept; a file that cannot be read starts empty and is
/// left as it is. I/O failures are logged and never thrown, and an unwritten change stays in memory to be written by
/// the next change or flush.
/// </summary>
internal sealed class KeyValueFile
{
    /// <summary>Value format: plain JSON (numbers, true/false, strings, arrays and objects); enumerations by name,
    /// record fields and properties included; NaN and infinities as named literals.</summary>
    internal static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
    };

    readonly DataDirectory _dir;
    readonly GameLog _log;
    readonly string _owner;
    JsonObject? _values;
    bool _unsynced; // written since the last forced write to disk
    bool _dirty;    // the last write failed

    public KeyValueFile(DataDirectory dir, GameLog log, string name, string owner)
    {
        _dir = dir;
        _log = log;
        _owner = owner;
        _ = dir.PathOf(name); // reject bad names at once
        Name = name;
    }

    public string Name { get; }
    string FullPath => _dir.PathOf(Name);

    JsonObject Values => _values ??= ReadFile();

    public bool ContainsKey(string key) => Values.ContainsKey(key);
    public IReadOnlyList<string> Keys => Values.Select(p => p.Key).ToArray();
    public bool NeedsFlush => _unsynced || _dirty;

    public bool TryGet<T>(string key, out T value)
    {
        value = default!;
        if (!Values.TryGetPropertyValue(key, out var node)) return false;
        try
        {
            if (node is null)
            {
                if (default(T) is null) return true;
            }
            else
            {
                value = node.Deserialize<T>(Json)!;
                return true;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or ArgumentException)
        {
        }
        value = default!;
        KeepDamagedCopy($"key '{key}' does not hold a {Describe(typeof(T))} value");
        return false;
    }

    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        JsonNode? node;
        try { node = JsonSerializer.SerializeToNode(value, Json); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            _log.Warning($"{_owner}: key '{key}' cannot be stored ({e.Message}).");
            return;
        }
        Values[key] = node;
        Write(false);
    }

    public bool Remove(string key)
    {
        if (!Values.Remove(key)) return false;
        Write(false);
        return true;
    }

    public void Clear()
    {
        Values.Clear();
        Write(false);
    }

    /// <summary>Forgets the cached content and deletes the file.</summary>
    public void DeleteFile()
    {
        _values = new JsonObject();
        _unsynced = _dirty = false;
        try { _dir.Delete(Name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"{_owner}: file '{FullPath}' cannot be deleted ({e.Message}).");
        }
    }

    /// <summary>Writes the file with a forced write to disk if anything was written (or failed) since the last flush.</summary>
    public void Flush()
    {
        if (_values != null && NeedsFlush) Write(true);
    }

    void Write(bool toDisk)
    {
        if (_dir.IsHeld(Name))
        {
            // The file on disk could not be read or kept aside: writing now would replace the player's data.
            if (!_dirty)
                _log.Warning($"{_owner}: file '{FullPath}' is left as it is this run, so changes to it stay in memory this session.");
            _dirty = true;
            return;
        }
        try
        {
            _dir.WriteAllTextAtomic(Name, Values.ToJsonString(Json), toDisk);
            _dirty = false;
            _unsynced = !toDisk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_dirty)
                _log.Warning($"{_owner}: file '{FullPath}' cannot be written ({e.Message}); the change is kept and written again with the next one.");
            _dirty = true;
        }
    }

    JsonObject ReadFile()
    {
        string? text;
        try { text = _dir.ReadAllText(Name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dir.SetAside(Name, AsideMode.Hold, _log, $"{_owner}: file '{FullPath}' cannot be read ({e.Message}); starting it empty and leaving the file untouched");
            return new JsonObject();
        }
        if (text == null) return new JsonObject();

        string reason;
        try
        {
            if (JsonNode.Parse(text) is JsonObject obj)
            {
                foreach (var _ in obj) { } // materialise now so duplicate keys fail here, not later
                return obj;
            }
            reason = "not a JSON object";
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            reason = e.Message;
        }
        _dir.SetAside(Name, AsideMode.Move, _log, $"{_owner}: file '{FullPath}' is damaged ({reason}); starting it empty");
        return new JsonObject();
    }

    bool _copyKept;

    /// <summary>A value is damaged: logged; the file on disk is copied aside once, its other keys stay in use.</summary>
    public void KeepDamagedCopy(string reason)
    {
        var message = $"{_owner}: file '{FullPath}' is damaged ({reason}); using the default";
        if (_copyKept)
        {
            _log.Warning(message + ".");
            return;
        }
        _copyKept = true;
        _dir.SetAside(Name, AsideMode.Copy, _log, message);
    }

    static string Describe(Type t) => t.IsArray ? Describe(t.GetElementType()!) + "[]" : t.Name;
}
