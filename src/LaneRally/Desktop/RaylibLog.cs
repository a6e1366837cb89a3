using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LaneRally.Engine;
using Raylib_cs;

namespace LaneRally.Desktop;

/// <summary>
/// Routes Raylib's own log lines (warnings and worse) into the game's log. Having a callback installed also keeps Raylib
/// from ending the process on a fatal line, so a failure to open the window reaches us as a message.
/// </summary>
internal static unsafe class RaylibLog
{
    static GameLog? _log;
    static bool _holdAudio;
    static readonly List<string> _held = new();

    /// <summary>The last error or fatal line Raylib wrote, for the message when the window cannot open.</summary>
    public static string? LastError { get; private set; }

    public static void Install(GameLog log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>While set, Raylib's audio lines are kept back instead of logged (the host reports audio trouble once, itself).</summary>
    public static void HoldAudioLines(bool hold) { _holdAudio = hold; if (hold) _held.Clear(); }

    public static IReadOnlyList<string> HeldLines => _held;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
            var lvl = (TraceLogLevel)level;
            if (lvl >= TraceLogLevel.Error) LastError = message;
            if (_holdAudio && message.StartsWith("AUDIO", StringComparison.Ordinal)) { _held.Add(message); return; }
            var log = _log;
            if (log == null) return;
            switch (lvl)
            {
                case TraceLogLevel.Warning: log.Warning("raylib: " + message); break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal: log.Error("raylib: " + message); break;
                default: log.Info("raylib: " + message); break;
            }
        }
        catch (Exception)
        {
            // an exception must never cross back into native code
        }
    }
}
