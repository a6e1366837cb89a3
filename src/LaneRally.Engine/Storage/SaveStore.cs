namespace LaneRally.Engine;

/// <summary>
/// Typed key-value store kept in JSON files of the data directory: the default file "SaveFile.json" and named files,
/// where a name without the ".json" ending gets it ("dailyChallanges" is kept in "dailyChallanges.json").
/// Values: booleans, integers, floats, strings, enumerations (stored by name; a number is also read), and arrays,
/// lists or records of plain fields and properties. Each file is read once on first use and cached; each change
/// rewrites that whole file atomically (without forcing it to disk; <see cref="Flush"/> does, on pause and quit).
/// A damaged file is logged, kept aside as "&lt;file&gt;.bad" (<see cref="DataDirectory.SetAside"/>) and starts empty; a
/// value that is not of the asked type reads as the default with a warning and a copy of the file is kept. No operation throws for bad files or failed writes.
/// </summary>
public sealed class SaveStore
{
    public const string DefaultFile = "SaveFile.json";
    const string Owner = "SaveStore";

    readonly DataDirectory _dir;
    readonly GameLog _log;
    readonly Dictionary<string, KeyValueFile> _files = new(StringComparer.Ordinal);

    public SaveStore(DataDirectory dir, GameLog log)
    {
        _dir = dir;
        _log = log;
    }

    /// <summary>The data-directory file name of a store file: null is the default file.</summary>
    public static string FileNameOf(string? file)
        => file == null ? DefaultFile : file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? file : file + ".json";

    KeyValueFile Open(string? file)
    {
        var name = FileNameOf(file);
        if (!_files.TryGetValue(name, out var f)) _files[name] = f = new KeyValueFile(_dir, _log, name, Owner);
        return f;
    }

    public bool KeyExists(string key, string? file = null) => Open(file).ContainsKey(key);

    public void Save<T>(string key, T value, string? file = null) => Open(file).Set(key, value);

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    public T Load<T>(string key, T defaultValue, string? file = null)
        => Open(file).TryGet<T>(key, out var v) ? v : defaultValue;

    /// <summary>False when the key is absent or holds another type (the latter is logged).</summary>
    public bool TryLoad<T>(string key, out T value, string? file = null) => Open(file).TryGet(key, out value);

    public bool DeleteKey(string key, string? file = null) => Open(file).Remove(key);

    /// <summary>
    /// A value of the file is damaged (<paramref name="reason"/>): logged, and a copy of the file as it is on disk is kept
    /// aside as "&lt;file&gt;.bad" (once per session). The reader goes on with its default.
    /// </summary>
    public void KeepDamagedCopy(string? file, string reason) => Open(file).KeepDamagedCopy(reason);

    public IReadOnlyList<string> Keys(string? file = null) => Open(file).Keys;

    /// <summary>Deletes a store file with all its keys.</summary>
    public void DeleteFile(string? file = null) => Open(file).DeleteFile();

    public bool FileExists(string? file = null)
    {
        try { return _dir.Exists(FileNameOf(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Forces every file written since the last flush (or whose write failed) to the disk.</summary>
    public void Flush()
    {
        foreach (var f in _files.Values) f.Flush();
    }
}
