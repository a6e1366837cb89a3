namespace LaneRally.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One logged line: its level and the text exactly as the game wrote it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    /// <summary>The line as printed: "[info] ", "[warning] " or "[error] " followed by the text.</summary>
    public override string ToString() => GameLog.Tag(Level) + Text;
}

/// <summary>
/// The game's log. Each line goes to standard output (when asked) and to the log file (when given) as its level tag
/// followed by the text verbatim; the most recent lines are also kept in memory.
/// The file is bounded: the first line of a run moves the previous run's file aside ("lanerally.log" becomes
/// "lanerally.1.log", replacing an older one) and starts a fresh file, and a run's file stops growing past
/// <see cref="DefaultMaxFileBytes"/> with a last line saying so. One writer stays open for the run and hands every
/// line to the system at once, so a killed process loses no line already logged.
/// Writing the file never throws: after the first failure the file is given up and a warning is kept in memory.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const int DefaultCapacity = 1000;
    /// <summary>Size at which a run's log file stops growing.</summary>
    public const long DefaultMaxFileBytes = 4L << 20;
    /// <summary>The last line of a log file that reached its limit.</summary>
    public const string LimitLine = "Log file limit reached; the rest of this run's lines are not written to it.";

    readonly object _gate = new();
    readonly Func<TextWriter>? _console;
    readonly List<LogLine> _lines = new();
    readonly int _capacity;
    readonly long _maxFileBytes;
    string? _file;
    StreamWriter? _writer;
    bool _started, _full;
    long _fileBytes;

    public GameLog(bool console, string? file) : this(console ? () => Console.Out : null, file, DefaultCapacity) { }

    /// <param name="console">Where lines are printed (resolved for each line), or null for nowhere.</param>
    internal GameLog(Func<TextWriter>? console, string? file, int capacity, long maxFileBytes = DefaultMaxFileBytes)
    {
        _console = console;
        _file = string.IsNullOrWhiteSpace(file) ? null : file;
        _capacity = Math.Max(1, capacity);
        _maxFileBytes = Math.Max(256, maxFileBytes);
    }

    /// <summary>Where the previous run's log is kept: "lanerally.log" → "lanerally.1.log".</summary>
    public static string PreviousRunPath(string file)
        => Path.Combine(Path.GetDirectoryName(file) ?? "", Path.GetFileNameWithoutExtension(file) + ".1" + Path.GetExtension(file));

    /// <summary>Closes the log file (end of the run); a later line opens it again and appends.</summary>
    public void Close()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); }
            catch (IOException) { }
            _writer = null;
        }
    }

    /// <summary>The same as <see cref="Close"/>: the log stays usable and a later line reopens the file.</summary>
    public void Dispose() => Close();

    /// <summary>The log file, or null when there is none (or writing it failed).</summary>
    public string? FilePath { get { lock (_gate) return _file; } }

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_gate) return _lines.ToArray(); } }

    /// <summary>Raised after each line is written.</summary>
    public event Action<LogLine>? LineWritten;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Forgets the lines kept in memory (the console and the file keep theirs).</summary>
    public void ClearLines() { lock (_gate) _lines.Clear(); }

    /// <summary>True when a kept line has this level and exactly this text.</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (_gate) return _lines.Contains(new LogLine(level, text));
    }

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };

    public void Write(LogLevel level, string text)
    {
        text ??= "";
        var line = new LogLine(level, text);
        var printed = line.ToString();
        lock (_gate)
        {
            Keep(line);
            try { _console?.Invoke().WriteLine(printed); }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            AppendToFile(printed);
        }
        LineWritten?.Invoke(line);
    }

    void Keep(LogLine line)
    {
        if (_lines.Count >= _capacity) _lines.RemoveRange(0, _lines.Count - _capacity + 1);
        _lines.Add(line);
    }

    void AppendToFile(string printed)
    {
        if (_file == null || _full) return;
        try
        {
            if (_writer == null) Open();
            long bytes = System.Text.Encoding.UTF8.GetByteCount(printed) + Environment.NewLine.Length;
            if (_fileBytes + bytes > _maxFileBytes)
            {
                _writer!.WriteLine(Tag(LogLevel.Warning) + LimitLine);
                _full = true;
                Close();
                return;
            }
            _writer!.WriteLine(printed);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            var failed = _file;
            _file = null;
            Close();
            var warning = new LogLine(LogLevel.Warning, $"Log file '{failed}' cannot be written ({e.Message}); logging to it stops.");
            Keep(warning);
            try { _console?.Invoke().WriteLine(warning.ToString()); }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>The run's first line moves the previous run's file aside and starts afresh; later openings append.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The log file is the host's chosen path and stays open for the run, which the data directory does not offer.")]
    void Open()
    {
        var dir = Path.GetDirectoryName(_file);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var mode = FileMode.Append;
        if (!_started)
        {
            _started = true;
            if (File.Exists(_file)) File.Move(_file!, PreviousRunPath(_file!), overwrite: true);
            mode = FileMode.Create;
        }
        var fs = new FileStream(_file!, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        if (mode == FileMode.Create) _fileBytes = 0;
        _writer = new StreamWriter(fs, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }
}
