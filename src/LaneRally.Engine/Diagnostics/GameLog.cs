namespace LaneRally.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One logged line: its level and the text exactly as the game wrote it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    /// <summary>The line as printed: "[info] ", "[warning] " or "[error] " followed by the text.</summary>
    public override string ToString() => GameLog.Tag(Level) + Text;
}

/// <summary>
/// The game's log. Each line goes to standard output (when asked) and is appended to the log file (when given)
/// as its level tag followed by the text verbatim; the most recent lines are also kept in memory.
/// Writing the file never throws: after the first failure the file is given up and a warning is kept in memory.
/// </summary>
public sealed class GameLog
{
    public const int DefaultCapacity = 1000;

    readonly object _gate = new();
    readonly Func<TextWriter>? _console;
    readonly List<LogLine> _lines = new();
    readonly int _capacity;
    string? _file;

    public GameLog(bool console, string? file) : this(console ? () => Console.Out : null, file, DefaultCapacity) { }

    /// <param name="console">Where lines are printed (resolved for each line), or null for nowhere.</param>
    internal GameLog(Func<TextWriter>? console, string? file, int capacity)
    {
        _console = console;
        _file = string.IsNullOrWhiteSpace(file) ? null : file;
        _capacity = Math.Max(1, capacity);
    }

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
        if (_file == null) return;
        try
        {
            var dir = Path.GetDirectoryName(_file);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(_file, printed + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            var failed = _file;
            _file = null;
            var warning = new LogLine(LogLevel.Warning, $"Log file '{failed}' cannot be written ({e.Message}); logging to it stops.");
            Keep(warning);
            try { _console?.Invoke().WriteLine(warning.ToString()); }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }
}
