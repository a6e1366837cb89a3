namespace LaneRally.Engine;

/// <summary>
/// Preference store of integers (also floats and strings), kept in "prefs.json" in the data directory.
/// Every change rewrites the file atomically at once, so a later crash loses nothing already set;
/// <see cref="Flush"/> additionally forces the file to the disk. A damaged file is handled as in <see cref="SaveStore"/>:
/// logged, kept aside as "prefs.json.bad" (or "prefs.json.1.bad" …), started empty.
/// </summary>
public sealed class PrefStore
{
    public const string FileName = "prefs.json";

    readonly KeyValueFile _file;

    public PrefStore(DataDirectory dir, GameLog log) => _file = new KeyValueFile(dir, log, FileName, "PrefStore");

    public int GetInt(string key, int defaultValue = 0) => _file.TryGet<int>(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _file.Set(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => _file.TryGet<float>(key, out var v) ? v : defaultValue;
    public void SetFloat(string key, float value) => _file.Set(key, value);

    public string GetString(string key, string defaultValue = "")
        => _file.TryGet<string?>(key, out var v) && v != null ? v : defaultValue;
    public void SetString(string key, string value) => _file.Set(key, value ?? "");

    public bool HasKey(string key) => _file.ContainsKey(key);
    public void DeleteKey(string key) => _file.Remove(key);
    public void DeleteAll() => _file.Clear();

    /// <summary>Forces the preferences to the disk.</summary>
    public void Flush() => _file.Flush();
}
