/*
 * Turns the argument list of one run into a RunOptions, or throws a CommandLineException at the
 * first thing it cannot accept. CommandLine.Parse starts from an object holding the defaults,
 * walks the arguments once from left to right and overwrites only what the options name. Values
 * pass through small converters that check form and range and put the option's name in the error.
 * Rules that tie several options together are checked after the walk, so the order in which
 * options are typed does not matter to them. The parsing starts nothing itself: it fills in the
 * options, and the caller acts on them.
 */
using System.Globalization;

namespace LaneRally;

/// <summary>Options of one run, parsed from the command line.</summary>
public sealed class RunOptions
{
    public bool Headless { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    /// <summary>
    /// Frames per second, greater than 0 when given. The default of 60 matches the fixed 1/60 s
    /// frame the usage text promises for headless runs.
    /// </summary>
    public float Fps { get; set; } = 60f;
    public string? DataDir { get; set; }
    public string? Scene { get; set; }
    /// <summary>
    /// Null when the option is absent, which is different from zero: Parse refuses 0 here and for
    /// Frames.
    /// </summary>
    public float? Seconds { get; set; }
    public long? Frames { get; set; }
    /// <summary>The seed of --seed; null takes a fresh one for the run (<see cref="GameSession.Seed"/>).</summary>
    public int? Seed { get; set; }
    public string? ScriptFile { get; set; }
    public string? DumpState { get; set; }
    public string? Screenshot { get; set; }
    public float ScreenshotAt { get; set; } = 1f;
    /// <summary>When set, --screenshot-at counts from the first frame this moment holds (see GameContent.MomentReached).</summary>
    public string? ScreenshotWhen { get; set; }
    /// <summary>
    /// From 1 to 14 when given; null means no level was asked for.
    /// </summary>
    public int? Level { get; set; }
    /// <summary>
    /// Counts from 0, so 0 is a real car and only null can mean that none was chosen.
    /// </summary>
    public int? Car { get; set; }
    public bool Autopilot { get; set; }
    /// <summary>
    /// A bare --autopilot leaves this as it is: the enum's zero value, or the mode an earlier
    /// --autopilot set.
    /// </summary>
    public LaneRally.Game.AutopilotMode AutopilotMode { get; set; }
    /// <summary>--start-delay: the hold modes press START this long after it shows instead of a seed-drawn 0.3–3 s.</summary>
    public float? StartDelay { get; set; }
    public bool Playtest { get; set; }
    /// <summary>--economy: a fresh save played to the end, the wallet printed level by level.</summary>
    public bool Economy { get; set; }
    /// <summary>
    /// Levels 1 to 14 by default. --levels replaces the whole array rather than adding to it.
    /// </summary>
    public int[] PlaytestLevels { get; set; } = Enumerable.Range(1, 14).ToArray();
    public int PlaytestSeeds { get; set; } = 20;
    /// <summary>
    /// Three strategies by default. With 14 levels and 20 seeds, a plain --playtest therefore comes
    /// to 14 x 20 x 3 = 840 races.
    /// </summary>
    public LaneRally.Game.AutopilotMode[] PlaytestStrategies { get; set; } = { LaneRally.Game.AutopilotMode.Full, LaneRally.Game.AutopilotMode.Hold, LaneRally.Game.AutopilotMode.Idle };
    /// <summary>
    /// The processor count is taken when the options object is created; the limits of 1 to 1024
    /// apply only to a number given with --jobs.
    /// </summary>
    public int Jobs { get; set; } = Environment.ProcessorCount;
    /// <summary>--playtest plays each race in a process of its own instead of one game per thread in this process.</summary>
    public bool PlaytestIsolate { get; set; }
    public bool StopOnResult { get; set; }
    /// <summary>The full autopilot's watchdog: the run stops as stalled after this long without a change; null turns it off.</summary>
    public float? StallSeconds { get; set; } = 60f;
    /// <summary>
    /// Set by all three forms of --bench; BenchLevel and BenchReplay only narrow down which
    /// measurements are wanted, so test this one to know whether a bench was asked for at all.
    /// </summary>
    public bool Bench { get; set; }
    /// <summary><c>--bench level</c>: only the level-14 race beside the bare loop, with the worst frame and the letterboxed window.</summary>
    public bool BenchLevel { get; set; }
    /// <summary><c>--bench replay</c>: only the race beside its own draw list replayed through bare Raylib calls.</summary>
    public bool BenchReplay { get; set; }
    public int BenchBoxes { get; set; } = 500;
    /// <summary>Frames of the race put on the draw tape by <c>--bench replay</c> and <c>--bench level</c>.</summary>
    public int BenchFrames { get; set; } = 300;
}

/// <summary>
/// Carries a message written for the player, naming the option at fault, so it can be printed as it
/// stands without a stack trace.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// The ranges and defaults in this text are typed by hand and are also held in Parse and in
    /// RunOptions, so a change to one of them has to be made in both places. In a raw string the
    /// indentation of the closing quotes is cut from each line, and a line of text indented less
    /// than that does not compile.
    /// </summary>
    public const string Usage = """
        lanerally [options]
          With no option the game opens its window.

          --headless              run without a window, audio device or GPU; fixed frames of 1/60 s
          --fps N                 frames per second of a headless run (default 60)
          --data-dir DIR          where the save and store files live (default: the per-user data directory)
          --scene NAME            start in that scene instead of the first one
          --seconds S             stop cleanly after S seconds of run time
          --frames N              stop cleanly after N frames
          --seed N                seed of the random source (default: a fresh one each run, printed in the log and the
                                  --dump-state file; replay a run with --seed N)
          --script FILE           timed input, one command a line ('#' starts a comment), times in seconds of run time:
                                    at T tap NAME            press and release the active, topmost button named NAME
                                                             (skipped, with the reason, when covered or a touch is held)
                                    at T touch down X Y      finger down at X, Y (0..1 of the screen, from the top left)
                                    at T touch move X Y      finger moves to X, Y
                                    at T touch up            finger lifted
                                    at T touch right         the right mouse button pressed (drift; the finger stays)
                                    at T key NAME down|up    keyboard key (Space, Up, Left, Right, W, A, D, LeftShift, Escape, P, ...)
                                    at T autopilot on [MODE] switch the autopilot on (MODE as --autopilot; default full)
                                    at T autopilot off       switch it off
                                    at T device gamepad|mouse  the device the last input came from (the controls' words follow it)
                                    at T wreck               the car loses its last heart, as in a crash (a testing aid)
                                    at T quit                stop the run
          --dump-state FILE       on exit write a JSON snapshot of the game's state, with every sound started (run time, clip)
          --screenshot FILE       (window only) save a PNG of the window, then exit
          --screenshot-at S       when to take the screenshot, in seconds of run time (default 1)
          --screenshot-when NAME  count --screenshot-at from the first frame in which NAME holds: an active object of
                                  that name (WinScreen, CrashScreen, PausePanel, ...), 'drift' (the car drifts) or
                                  'signal' (a rival's indicator is lit)
          --level N               level number (1-14) to play
          --car K                 car index (0-5) to drive
          --autopilot [MODE]      let the autopilot drive through the player's own input; MODE is
                                    full  (default) steers for boosters and parts, drifts, dodges, revives, moves on
                                    hold  presses START, then holds the throttle to the end, never steers
                                    idle  presses START, then does nothing
                                    holdkey, holdmouse  a player's hold: START after 0.3-3 s (drawn from the
                                          seed), then Space or the mouse at (0.5, 0.4) held to the end, never lifted
                                  when nothing changes (screen, level, score, wallet) for 60 s of run time, the full
                                  autopilot logs the screen it is stuck on and the run stops with exit code 4
          --start-delay S         holdkey and holdmouse press START S seconds after it shows (0-30), every seed alike
          --playtest              play levels x seeds x strategies headless, one game per thread (a fresh data
                                  directory each), and print the win table; with --car K it drives car K
          --isolate               --playtest plays each race in a process of its own instead (the same table, slower)
          --levels LIST           levels of --playtest, e.g. 1-14 or 1,2,8-14 (default 1-14)
          --seeds N               seeds 1..N of every level in --playtest (default 20)
          --strategies LIST       strategies of --playtest, e.g. full,hold,idle (the default), holdkey, holdmouse
          --jobs N                races at once in --playtest (default: the processor count)
          --economy               play a fresh save headless with the full autopilot to the fourteenth win and print
                                  the coins and crystals after each level and when each car's garage price is covered
          --stop-on-result        stop as soon as the level being played is won or lost (a wreck not revived is lost)
          --bench                 (window only) frames per second of a 500-box scene beside a bare drawing loop, then of a level-14 race
          --bench level           (window only) the level-14 race beside the bare 500-box loop in the same run: frames
                                  per second, ratio, worst frame, frames over 33 and 50 ms; then the race letterboxed in a
                                  resized window; then the race capped at 60 Hz; then the race beside its own draw
                                  list replayed through bare Raylib calls
          --bench replay          (window only) only the race beside its own draw list replayed
          --bench-boxes N         boxes in the bench scene (default 500)
          --bench-frames N        race frames whose draw list is recorded and replayed (default 300)
          --version               print the game's version, the .NET runtime and the Raylib version
          --help                  print this text

        Exit codes: 0 after a clean stop, 1 after an unhandled error, 2 for a bad command line or script,
        3 when no window can be opened, 4 when the autopilot got stuck.
        """;

    /// <summary>
    /// Expects the arguments without the program's name, which would be refused as an unknown
    /// option. An empty list gives the plain defaults. When a valued option is repeated the last
    /// value wins, while a flag can only be switched on. The help and version options just set
    /// their flags: the remaining arguments are still read and can still be refused.
    /// </summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the value after the current option by moving the loop's own index, so the loop
            // does not read that value again as an option. The value is taken whatever it starts
            // with, which is what lets --seed -5 through. Call it once per value, since each call
            // uses up one argument.
            string Next()
            {
                if (i + 1 >= args.Count) throw new CommandLineException($"{a} needs a value.");
                var v = args[++i];
                // A blank value typically comes from a quoted but empty shell variable; refusing
                // it here spares each option its own check.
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
                case "--autopilot":
                    o.Autopilot = true;
                    // The mode is optional, so the next argument is looked at before it is taken:
                    // one that starts with two dashes is the next option and stays for the loop,
                    // anything else has to be a valid mode. In "--autopilot --seed 3" the mode is
                    // left alone, in "--autopilot hold" the word is used up.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        if (!LaneRally.Game.AutopilotModes.TryParse(args[i + 1], out var mode))
                            throw new CommandLineException($"--autopilot takes full, hold, idle, holdkey or holdmouse, not '{args[i + 1]}'.");
                        o.AutopilotMode = mode;
                        // Steps over the mode just read; without this the loop would meet it again
                        // and refuse it as an unknown option.
                        i++;
                    }
                    break;
                case "--start-delay": o.StartDelay = RangeFloat(a, Next(), 0f, 30f); break;
                case "--playtest": o.Playtest = true; break;
                case "--economy": o.Economy = true; break;
                case "--levels": o.PlaytestLevels = LevelList(a, Next()); break;
                case "--seeds": o.PlaytestSeeds = Range(a, Next(), 1, 10_000); break;
                case "--strategies": o.PlaytestStrategies = StrategyList(a, Next()); break;
                case "--jobs": o.Jobs = Range(a, Next(), 1, 1024); break;
                case "--isolate": o.PlaytestIsolate = true; break;
                case "--stop-on-result": o.StopOnResult = true; break;
                case "--bench":
                    o.Bench = true;
                    // Only the exact words level and replay are taken as part of --bench. Any
                    // other word is left for the loop, which refuses it unless it is an option.
                    if (i + 1 < args.Count && args[i + 1] == "level") { o.BenchLevel = true; i++; }
                    else if (i + 1 < args.Count && args[i + 1] == "replay") { o.BenchReplay = true; i++; }
                    break;
                case "--bench-boxes": o.BenchBoxes = Range(a, Next(), 1, 100_000); break;
                case "--bench-frames": o.BenchFrames = Range(a, Next(), 10, 10_000); break;
                default: throw new CommandLineException($"Unknown option '{a}'. Try --help.");
            }
        }
        // From here on the options are checked against each other, which has to wait until all
        // arguments are read: --screenshot-when may be typed before the --screenshot it depends
        // on.
        if (o.ScreenshotWhen != null && o.Screenshot == null) throw new CommandLineException("--screenshot-when needs --screenshot.");
        if (o.Headless && o.Screenshot != null) throw new CommandLineException("--screenshot needs the window; it cannot be used with --headless.");
        if (o.Playtest && (o.Bench || o.Screenshot != null || o.ScriptFile != null))
            throw new CommandLineException("--playtest runs its own headless races; it cannot be used with --bench, --screenshot or --script.");
        if (o.PlaytestIsolate && !o.Playtest) throw new CommandLineException("--isolate is a way of playing --playtest; use it with --playtest.");
        if (o.Headless && o.Bench) throw new CommandLineException("--bench measures the window; it cannot be used with --headless.");
#pragma warning disable RS0030 // the paths the player gave for the dump and the screenshot
        // Refuses folder paths before the run begins, as the dump is written only on exit and a
        // bad path would otherwise show up after the whole run. The check for a closing slash or
        // backslash also catches a folder that does not exist yet.
        foreach (var (opt, path) in new[] { ("--dump-state", o.DumpState), ("--screenshot", o.Screenshot) })
            if (path != null && (Directory.Exists(path) || path.EndsWith('/') || path.EndsWith('\\')))
                throw new CommandLineException($"{opt} needs a file name, and '{path}' is a folder.");
#pragma warning restore RS0030
        return o;
    }

    /// <summary>"1-14", "3", "1,2,8-14": level numbers in the order given, each once.</summary>
    static int[] LevelList(string opt, string v)
    {
        var levels = new List<int>();
        // Empty pieces are kept, so "1,,2" or a trailing comma ends in an error from Int instead
        // of being passed over.
        foreach (var part in v.Split(',', StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-', StringSplitOptions.TrimEntries);
            if (ends.Length > 2) throw new CommandLineException($"{opt} expects levels like 1-14 or 1,2,8-14, got '{v}'.");
            // A single number is treated as a range of one, so "3" runs from 3 to 3. Both ends
            // must lie within 1 to 14. A leading minus, as in "-3", leaves an empty first end,
            // which Int refuses.
            int from = Range(opt, ends[0], 1, 14), to = ends.Length == 2 ? Range(opt, ends[1], 1, 14) : from;
            if (to < from) throw new CommandLineException($"{opt}: the range '{part}' runs backwards.");
            // Keeps the first place of a repeated level: "3,1-4" gives 3, 1, 2, 4.
            for (int n = from; n <= to; n++) if (!levels.Contains(n)) levels.Add(n);
        }
        return levels.ToArray();
    }

    /// <summary>
    /// Turns a comma-separated list of mode names into modes, in the order given and each once, so
    /// a name typed twice does not double the races.
    /// </summary>
    static LaneRally.Game.AutopilotMode[] StrategyList(string opt, string v)
    {
        var list = new List<LaneRally.Game.AutopilotMode>();
        foreach (var name in v.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!LaneRally.Game.AutopilotModes.TryParse(name, out var mode))
                throw new CommandLineException($"{opt} expects full, hold, idle, holdkey or holdmouse separated by commas, got '{name}'.");
            if (!list.Contains(mode)) list.Add(mode);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Builds on NonNegativeFloat and then refuses zero as well. A number too small for a float,
    /// such as 1e-60, is read as 0 and so is refused too.
    /// </summary>
    static float PositiveFloat(string opt, string v)
    {
        var f = NonNegativeFloat(opt, v);
        if (f <= 0) throw new CommandLineException($"{opt} must be greater than 0, got '{v}'.");
        return f;
    }

    /// <summary>
    /// Both ends are allowed. The value goes through NonNegativeFloat first, so a negative min
    /// would have no effect.
    /// </summary>
    static float RangeFloat(string opt, string v, float min, float max)
    {
        var f = NonNegativeFloat(opt, v);
        if (f < min || f > max) throw new CommandLineException($"{opt} expects a number from {min} to {max}, got '{v}'.");
        return f;
    }

    static float NonNegativeFloat(string opt, string v)
    {
        // The invariant culture makes the point the decimal mark on every machine: "0.5" is read
        // the same everywhere and "0,5" is refused. Exponents such as 1e3 are accepted. The finite
        // check is needed because NaN and infinity parse without error, and NaN would also slip
        // past a plain comparison with 0.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < 0)
            throw new CommandLineException($"{opt} expects a number of 0 or more, got '{v}'.");
        return f;
    }

    /// <summary>
    /// Reads a long, so a frame count may go past the range of int. Digits only, with an optional
    /// sign: "1,000" and "1.5" are refused, and so is a number too big for a long.
    /// </summary>
    static long PositiveInt(string opt, string v)
    {
        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new CommandLineException($"{opt} expects a whole number greater than 0, got '{v}'.");
        return n;
    }

    /// <summary>
    /// Negative numbers are allowed, as a seed may be one; callers that need limits go through
    /// Range. A value outside the range of int fails to parse and gets the same message as text
    /// that is no number.
    /// </summary>
    static int Int(string opt, string v)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new CommandLineException($"{opt} expects a whole number, got '{v}'.");
        return n;
    }

    /// <summary>
    /// Both ends are allowed: with 1 and 14, the values 1 and 14 pass while 0 and 15 are refused.
    /// Text that is no whole number is already stopped in Int, with its own message.
    /// </summary>
    static int Range(string opt, string v, int min, int max)
    {
        var n = Int(opt, v);
        if (n < min || n > max) throw new CommandLineException($"{opt} must be between {min} and {max}, got {n}.");
        return n;
    }
}
