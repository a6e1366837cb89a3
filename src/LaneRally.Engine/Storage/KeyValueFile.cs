using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace LaneRally.Engine;

/// <summary>
/// One JSON object of keys and values kept in a file of the data directory, shared by the save store and the
/// preference store. The file is read on first use and cached; every change rewrites the whole file atomically.
/// A damaged or unreadable file is moved aside as "&lt;name&gt;.bad", logged and treated as empty; I/O failures are
/// logged and never thrown, and an unwritten change stays in memory to be written by the next change or flush.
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
        _log.Warning($"{_owner}: key '{key}' in '{FullPath}' does not hold a {Describe(typeof(T))} value; using the default.");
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
        if (_unreadable)
        {
            // The file on disk could not be read: writing now would replace the player's data with a near-empty file.
            if (!_dirty)
                _log.Warning($"{_owner}: file '{FullPath}' could not be read, so changes to it stay in memory this session; the file is left as it is.");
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
            _log.Warning($"{_owner}: file '{FullPath}' cannot be read ({e.Message}); starting it empty and leaving the file untouched.");
            _unreadable = true;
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
        string aside = _dir.AsideName(Name);
        _log.Warning($"{_owner}: file '{FullPath}' is damaged ({reason}); starting it empty, the old file is kept as '{aside}'.");
        SetAside(aside);
        return new JsonObject();
    }

    bool _unreadable;

    /// <summary>Moves the damaged file aside as "name.bad" (or "name.N.bad" when an older one is already there).</summary>
    void SetAside(string aside)
    {
        try { _dir.Move(Name, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"{_owner}: file '{FullPath}' cannot be moved aside ({e.Message}).");
        }
    }

    bool _copyKept;

    /// <summary>A value is damaged: logged; the file on disk is copied aside once, its other keys stay in use.</summary>
    public void KeepDamagedCopy(string reason)
    {
        string kept = "";
        if (!_copyKept)
        {
            _copyKept = true;
            try
            {
                string aside = _dir.AsideName(Name);
                if (_dir.Copy(Name, aside)) kept = $"; a copy of the file is kept as '{_dir.PathOf(aside)}'";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                kept = $"; no copy could be made ({e.Message})";
            }
        }
        _log.Warning($"{_owner}: file '{FullPath}' is damaged ({reason}); using the default{kept}.");
    }

    static string Describe(Type t) => t.IsArray ? Describe(t.GetElementType()!) + "[]" : t.Name;
}
