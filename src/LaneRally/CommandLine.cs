using System.Globalization;

namespace LaneRally;

/// <summary>Options of one run, parsed from the command line.</summary>
public sealed class RunOptions
{
    public bool Headless { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    public float Fps { get; set; } = 60f;
    public string? DataDir { get; set; }
    public string? Scene { get; set; }
    public float? Seconds { get; set; }
    public long? Frames { get; set; }
    public int Seed { get; set; } = 1;
    public string? ScriptFile { get; set; }
    public string? DumpState { get; set; }
    public string? Screenshot { get; set; }
    public float ScreenshotAt { get; set; } = 1f;
    /// <summary>When set, --screenshot-at counts from the first frame this moment holds (see GameContent.MomentReached).</summary>
    public string? ScreenshotWhen { get; set; }
    public int? Level { get; set; }
    public int? Car { get; set; }
    public bool Autopilot { get; set; }
    public bool StopOnResult { get; set; }
    public bool Bench { get; set; }
    /// <summary><c>--bench level</c>: only the level-14 race beside the bare loop, with the worst frame and the letterboxed window.</summary>
    public bool BenchLevel { get; set; }
    public int BenchBoxes { get; set; } = 500;
}

public sealed class CommandLineException(string message) : Exception(message);

public static class CommandLine
{
    public const string Usage = """
        lanerally [options]
          With no option the game opens its window.

          --headless              run without a window, audio device or GPU; fixed frames of 1/60 s
          --fps N                 frames per second of a headless run (default 60)
          --data-dir DIR          where the save and store files live (default: the per-user data directory)
          --scene NAME            start in that scene instead of the first one
          --seconds S             stop cleanly after S seconds of run time
          --frames N              stop cleanly after N frames
          --seed N                seed of the random source (default 1)
          --script FILE           timed input, one command a line ('#' starts a comment), times in seconds of run time:
                                    at T tap NAME            press and release the active, topmost button named NAME
                                                             (skipped, with the reason, when covered or a touch is held)
                                    at T touch down X Y      finger down at X, Y (0..1 of the screen, from the top left)
                                    at T touch move X Y      finger moves to X, Y
                                    at T touch up            finger lifted
                                    at T key NAME down|up    keyboard key (Space, Up, Left, Right, W, A, D, LeftShift, Escape, P, ...)
                                    at T autopilot on|off    switch the autopilot
                                    at T device gamepad|mouse  the device the last input came from (the controls' words follow it)
                                    at T wreck               the car loses its last heart, as in a crash (a testing aid)
                                    at T quit                stop the run
          --dump-state FILE       on exit write a JSON snapshot of the game's state, with every sound started (run time, clip)
          --screenshot FILE       (window only) save a PNG of the window, then exit
          --screenshot-at S       when to take the screenshot, in seconds of run time (default 1)
          --screenshot-when NAME  count --screenshot-at from the first frame in which NAME holds: an active object of
                                  that name (WinScreen, CrashScreen, PausePanel, ...), or 'drift' (the car drifts)
          --level N               level number (1-14) to play
          --car K                 car index (0-5) to drive
          --autopilot             let the autopilot drive through the player's own input
          --stop-on-result        stop as soon as the level being played is won or lost (a wreck not revived is lost)
          --bench                 (window only) frames per second of a 500-box scene beside a bare drawing loop, then of a level-14 race
          --bench level           (window only) the level-14 race beside the bare 500-box loop in the same run: frames
                                  per second, ratio, worst frame; then the race letterboxed in a resized window
          --bench-boxes N         boxes in the bench scene (default 500)
          --version               print the game's version, the .NET runtime and the Raylib version
          --help                  print this text

        Exit codes: 0 after a clean stop, 1 after an unhandled error, 2 for a bad command line or script,
        3 when no window can be opened.
        """;

    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new CommandLineException($"{a} needs a value.");
                var v = args[++i];
                if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException($"{a} needs a value, not an empty one.");
                return v;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--fps": o.Fps = PositiveFloat(a, Next()); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--seconds": o.Seconds = PositiveFloat(a, Next()); break;
                case "--frames": o.Frames = PositiveInt(a, Next()); break;
                case "--seed": o.Seed = Int(a, Next()); break;
                case "--script": o.ScriptFile = Next(); break;
                case "--dump-state": o.DumpState = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--screenshot-at": o.ScreenshotAt = NonNegativeFloat(a, Next()); break;
                case "--screenshot-when": o.ScreenshotWhen = Next(); break;
                case "--level": o.Level = Range(a, Next(), 1, 14); break;
                case "--car": o.Car = Range(a, Next(), 0, 5); break;
                case "--autopilot": o.Autopilot = true; break;
                case "--stop-on-result": o.StopOnResult = true; break;
                case "--bench":
                    o.Bench = true;
                    if (i + 1 < args.Count && args[i + 1] == "level") { o.BenchLevel = true; i++; }
                    break;
                case "--bench-boxes": o.BenchBoxes = Range(a, Next(), 1, 100_000); break;
                default: throw new CommandLineException($"Unknown option '{a}'. Try --help.");
            }
        }
        if (o.ScreenshotWhen != null && o.Screenshot == null) throw new CommandLineException("--screenshot-when needs --screenshot.");
        if (o.Headless && o.Screenshot != null) throw new CommandLineException("--screenshot needs the window; it cannot be used with --headless.");
        if (o.Headless && o.Bench) throw new CommandLineException("--bench measures the window; it cannot be used with --headless.");
        foreach (var (opt, path) in new[] { ("--dump-state", o.DumpState), ("--screenshot", o.Screenshot) })
            if (path != null && (Directory.Exists(path) || path.EndsWith('/') || path.EndsWith('\\')))
                throw new CommandLineException($"{opt} needs a file name, and '{path}' is a folder.");
        return o;
    }

    static float PositiveFloat(string opt, string v)
    {
        var f = NonNegativeFloat(opt, v);
        if (f <= 0) throw new CommandLineException($"{opt} must be greater than 0, got '{v}'.");
        return f;
    }

    static float NonNegativeFloat(string opt, string v)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < 0)
            throw new CommandLineException($"{opt} expects a number of 0 or more, got '{v}'.");
        return f;
    }

    static long PositiveInt(string opt, string v)
    {
        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new CommandLineException($"{opt} expects a whole number greater than 0, got '{v}'.");
        return n;
    }

    static int Int(string opt, string v)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new CommandLineException($"{opt} expects a whole number, got '{v}'.");
        return n;
    }

    static int Range(string opt, string v, int min, int max)
    {
        var n = Int(opt, v);
        if (n < min || n > max) throw new CommandLineException($"{opt} must be between {min} and {max}, got {n}.");
        return n;
    }
}
