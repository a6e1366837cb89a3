namespace LaneRally.Engine;

/// <summary>How <see cref="DataDirectory.SetAside"/> keeps a damaged file.</summary>
public enum AsideMode
{
    /// <summary>Renamed away; the caller starts a new file in its place.</summary>
    Move,
    /// <summary>Copied; the file stays in use.</summary>
    Copy,
    /// <summary>The file could not be read: copied where possible, and never written over or deleted this run.</summary>
    Hold,
}

/// <summary>Operating systems whose per-user data places we know.</summary>
internal enum HostOs { Linux, Windows, MacOS }

/// <summary>
/// The application's persistent data directory: stores, the save file and the log live here.
/// The directory is created on the first write. File names come from code and must be plain names
/// (no directory part, no ".."); anything else is a programming error and throws <see cref="ArgumentException"/>.
/// Reads return null for a missing file; other I/O failures surface as exceptions for the stores to handle.
/// A damaged or unreadable file is set aside by <see cref="SetAside"/>, the one rule for every file the game reads.
/// </summary>
public sealed class DataDirectory
{
    public const string AppFolderName = "LaneRally";

    long _tmpCounter;

    /// <param name="path">Directory to use; null picks the per-user data place of this system.</param>
    public DataDirectory(string? path)
    {
        Root = Path.GetFullPath(string.IsNullOrWhiteSpace(path) ? PerUserRoot() : path);
    }

    public string Root { get; }

    /// <summary>
    /// Test hook, called with the target path after the temporary file is complete and before it replaces the target.
    /// Throwing from it behaves like a crash between the two steps: the temporary file stays, the target is untouched.
    /// </summary>
    internal Action<string>? BeforeRename { get; set; }

    /// <summary>Test hook, called with the path before a file is read; throwing from it stands for a failed read.</summary>
    internal Action<string>? BeforeRead { get; set; }

    /// <summary>Test hook, called with the source path before a file is copied aside; throwing from it stands for a failed copy.</summary>
    internal Action<string>? BeforeCopy { get; set; }

    /// <summary>Full path of a file in this directory.</summary>
    public string PathOf(string fileName)
    {
        ValidateName(fileName);
        return Path.Combine(Root, fileName);
    }

    public bool Exists(string fileName) => File.Exists(PathOf(fileName));

    /// <summary>Whole text of a file (UTF-8), or null when it does not exist.</summary>
    public string? ReadAllText(string fileName)
    {
        var path = PathOf(fileName);
        try
        {
            BeforeRead?.Invoke(path);
            return File.ReadAllText(path);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>
    /// Replaces a file's content so that a reader sees either the old or the new text, never a mix:
    /// the text goes to a temporary file in the same directory, which is then renamed over the target.
    /// <paramref name="flushToDisk"/> forces the temporary file to the disk before the rename.
    /// </summary>
    public void WriteAllTextAtomic(string fileName, string text, bool flushToDisk = false)
    {
        var target = PathOf(fileName);
        RefuseHeld(fileName);
        Directory.CreateDirectory(Root);
        var tmp = Path.Combine(Root, $".{fileName}.{Environment.ProcessId}.{Interlocked.Increment(ref _tmpCounter)}.tmp");
        try
        {
            using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false), 4096, leaveOpen: true))
                w.Write(text);
            if (flushToDisk) fs.Flush(true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        BeforeRename?.Invoke(target);
        try { File.Move(tmp, target, overwrite: true); }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    static readonly System.Text.RegularExpressions.Regex TempName =
        new(@"^\.(?<name>[^/\\]+)\.(?<pid>\d{1,10})\.\d{1,20}\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Removes the temporary files that <see cref="WriteAllTextAtomic"/> leaves behind when the process dies between
    /// writing and renaming (".name.PID.N.tmp"); only files of that form, and only those of processes no longer running.
    /// Returns how many were removed. Never throws.
    /// </summary>
    public int RemoveLeftoverTemporaryFiles()
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(Root)) return 0;
            foreach (var path in Directory.EnumerateFiles(Root, ".*.tmp"))
            {
                var m = TempName.Match(Path.GetFileName(path));
                if (!m.Success || !int.TryParse(m.Groups["pid"].Value, out int pid) || ProcessRuns(pid)) continue;
                try
                {
                    if ((File.GetAttributes(path) & FileAttributes.ReparsePoint) != 0) continue; // a link is not ours
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    static bool ProcessRuns(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Adds bytes to the end of a file, creating the directory and the file when there are none.</summary>
    public void Append(string fileName, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(fileName);
        RefuseHeld(fileName);
        Directory.CreateDirectory(Root);
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        fs.Write(bytes);
    }

    /// <summary>Deletes a file if it exists.</summary>
    public void Delete(string fileName)
    {
        var path = PathOf(fileName);
        RefuseHeld(fileName);
        if (File.Exists(path)) File.Delete(path);
    }

    // ------------------------------------------------------------------ damaged files

    /// <summary>Most copies kept of one file ("NAME.bad", "NAME.1.bad" … "NAME.999.bad").</summary>
    public const int MaxAsideCopies = 1000;

    readonly HashSet<string> _held = new(StringComparer.Ordinal);

    /// <summary>The name of the <paramref name="n"/>-th copy kept of a file: "NAME.bad", then "NAME.1.bad", "NAME.2.bad" …</summary>
    public static string AsideName(string fileName, int n) => n == 0 ? fileName + ".bad" : $"{fileName}.{n}.bad";

    /// <summary>
    /// Keeps the bytes of a damaged or unreadable file under a name of its own, "NAME.bad", or "NAME.1.bad", "NAME.2.bad" …
    /// when older copies are there; an earlier copy is never replaced, and bytes already kept under one of those names
    /// are not copied again. <see cref="AsideMode.Move"/> renames the file away, so the caller starts a new one;
    /// <see cref="AsideMode.Copy"/> leaves it in place; <see cref="AsideMode.Hold"/> is for a file that could not be
    /// read: a copy is tried and the file is held. Logs one warning: <paramref name="message"/> and what was kept.
    /// Returns the full path of the copy, or null when none could be kept; then the file is held too, so that no
    /// write or delete of this directory takes its bytes away this run (they throw <see cref="IOException"/>) until
    /// a later move succeeds. Never throws for I/O.
    /// </summary>
    public string? SetAside(string fileName, AsideMode mode, GameLog log, string message)
    {
        var from = PathOf(fileName);
        string? kept = null;
        string outcome;
        try
        {
            kept = mode == AsideMode.Move ? MoveAside(fileName, from) : CopyAside(fileName, from);
            outcome = kept == null ? "there was no file to keep" : $"its bytes are kept as '{kept}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            outcome = $"its bytes could not be kept aside ({e.Message}), so the file is left as it is";
        }
        if (mode == AsideMode.Hold || (kept == null && File.Exists(from))) _held.Add(fileName);
        else if (mode == AsideMode.Move && kept != null) _held.Remove(fileName);
        log.Warning($"{message}; {outcome}.");
        return kept;
    }

    /// <summary>True while a file is held by <see cref="SetAside"/>: it is neither written over nor deleted this run.</summary>
    public bool IsHeld(string fileName) => _held.Contains(fileName);

    string? MoveAside(string fileName, string from)
    {
        if (Directory.Exists(from)) throw new IOException($"'{from}' is a directory");
        for (int n = 0; n < MaxAsideCopies; n++)
        {
            var to = PathOf(AsideName(fileName, n));
            if (File.Exists(to) || Directory.Exists(to)) continue;
            try
            {
                File.Move(from, to, overwrite: false); // a rename: the bytes are never half moved
                return to;
            }
            catch (IOException) when (File.Exists(to)) { } // taken meanwhile: the next name
            catch (FileNotFoundException) { return null; }
        }
        throw new IOException($"{MaxAsideCopies} copies of '{fileName}' are kept already");
    }

    string? CopyAside(string fileName, string from)
    {
        if (!File.Exists(from) && !Directory.Exists(from)) return null;
        BeforeCopy?.Invoke(from);
        var bytes = File.ReadAllBytes(from);
        for (int n = 0; n < MaxAsideCopies; n++)
        {
            var to = PathOf(AsideName(fileName, n));
            if (File.Exists(to))
            {
                if (SameBytes(to, bytes)) return to;
                continue;
            }
            if (Directory.Exists(to)) continue;
            // written whole under a temporary name, then renamed: a copy is complete or absent
            var tmp = Path.Combine(Root, $".{AsideName(fileName, n)}.{Environment.ProcessId}.{Interlocked.Increment(ref _tmpCounter)}.tmp");
            try
            {
                using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(true);
                }
                File.Move(tmp, to, overwrite: false);
                return to;
            }
            catch (IOException) when (File.Exists(to)) { TryDelete(tmp); } // taken meanwhile: the next name
            catch
            {
                TryDelete(tmp);
                throw;
            }
        }
        throw new IOException($"{MaxAsideCopies} copies of '{fileName}' are kept already");
    }

    static bool SameBytes(string path, byte[] bytes)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    void RefuseHeld(string fileName)
    {
        if (_held.Contains(fileName))
            throw new IOException($"'{PathOf(fileName)}' could not be read or kept aside, so it is left as it is this run");
    }

    /// <summary>
    /// Renames a file, replacing any file of the new name; false when the source does not exist. Not for damaged
    /// files (<see cref="SetAside"/> keeps those); a held file is neither moved nor replaced.
    /// </summary>
    public bool Move(string fromName, string toName)
    {
        var from = PathOf(fromName);
        var to = PathOf(toName);
        RefuseHeld(fromName);
        RefuseHeld(toName);
        if (!File.Exists(from)) return false;
        File.Move(from, to, overwrite: true);
        return true;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void ValidateName(string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains(Path.DirectorySeparatorChar)
            || fileName.Contains(Path.AltDirectorySeparatorChar) || fileName == "." || fileName.Contains("..")
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || Path.IsPathRooted(fileName))
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
    }

    // ------------------------------------------------------------------ per-user place

    /// <summary>The per-user data directory of this system for the game.</summary>
    public static string PerUserRoot()
    {
        var os = OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;
        return PerUserRoot(os, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
    }

    /// <summary>
    /// Linux: $XDG_DATA_HOME/LaneRally when that is an absolute path, else ~/.local/share/LaneRally;
    /// Windows: %APPDATA%\LaneRally; macOS: ~/Library/Application Support/LaneRally.
    /// Without a home directory the temporary directory stands in.
    /// </summary>
    internal static string PerUserRoot(HostOs os, Func<string, string?> env, string? home, string? appData)
    {
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        string baseDir;
        switch (os)
        {
            case HostOs.Windows:
                baseDir = !string.IsNullOrEmpty(appData) ? appData : Path.Combine(home, "AppData", "Roaming");
                break;
            case HostOs.MacOS:
                baseDir = Path.Combine(home, "Library", "Application Support");
                break;
            default:
                var xdg = env("XDG_DATA_HOME");
                baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                break;
        }
        return Path.Combine(baseDir, AppFolderName);
    }
}
