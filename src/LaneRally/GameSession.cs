using System.Text.Json;
using System.Text.Json.Nodes;
using LaneRally.Engine;
using LaneRally.Game;
using LaneRally.Game.Persistence;

namespace LaneRally;

/// <summary>
/// One run of the game, shared by the window and the headless host: builds the game world, feeds the script,
/// decides when to stop and writes the state dump. The host only supplies frame times (and draws).
/// </summary>
public sealed class GameSession
{
    readonly RunOptions _options;
    readonly IReadOnlyList<ScriptCommand> _script;
    int _nextCommand;
    readonly JsonArray _results = new();
    bool _resultSeen;
    readonly TextWriter _err;

    /// <param name="logToConsole">Echo the log on standard output (off where many sessions share the process).</param>
    public GameSession(RunOptions options, IReadOnlyList<ScriptCommand> script, TextWriter? err = null, int screenWidth = 540, int screenHeight = 960, bool logToConsole = true)
    {
        _options = options;
        _script = script;
        _err = err ?? Console.Error;
        Seed = options.Seed ?? FreshSeed();
        Game = new Engine.Game(new GameOptions
        {
            Seed = Seed,
            DataDirectory = options.DataDir,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            LogToConsole = logToConsole,
            LogToFile = true,
        });
        Game.Log.Info($"Seed {Seed} (replay with --seed {Seed})");
        int leftovers = Game.Files.RemoveLeftoverTemporaryFiles();
        if (leftovers > 0) Game.Log.Info($"Removed {leftovers} temporary file(s) left by an interrupted write.");
        // The desktop's services, before any scene subscribes to them: sponsor breaks for rewarded videos, analytics in a local file.
        Ads = new SponsorBreakAdService(Game.Log, Game.Screen);
        Game.Services.Ads = Ads;
        Game.Services.Analytics = new FileAnalyticsService(Game.Files, Game.Log);
        Input = new ScriptedInputSource();
        Controls = LaneRally.Game.Controls.Install(Game, Input);
        Game.Input.Source = Ads.Gate(Controls, Game.Input); // a sponsor break on screen takes the touches and keys
        GameContent.Register(Game);
        LaneRally.Game.Display.GameSound.Apply(Game); // the stored sound choice holds from the first scene on
        GameContent.ApplyRunChoices(Game, options.Level, options.Car);
        Autopilot = GameContent.CreateAutopilot(Game, Input);
        if (Autopilot != null) { Autopilot.Mode = options.AutopilotMode; Autopilot.StartDelay = options.StartDelay; }
        if (options.Autopilot) Autopilot?.SetActive(true);
    }

    public Engine.Game Game { get; }
    /// <summary>The seed of this run's random source: the one of --seed, else a fresh one; the log and the dump name it.</summary>
    public int Seed { get; }

    /// <summary>A seed from the system's random source, so that launches without --seed race differently.</summary>
    public static int FreshSeed() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);
    /// <summary>Where script and autopilot input goes; the window host adds the real mouse and keys on top.</summary>
    public ScriptedInputSource Input { get; }
    /// <summary>The key and gamepad mapping every host shares; a host adds its devices' raw events to it.</summary>
    public LaneRally.Game.Controls Controls { get; }
    public IAutopilot? Autopilot { get; }
    /// <summary>The advertising service; while a sponsor break shows, the window draws its card.</summary>
    public SponsorBreakAdService Ads { get; }

    public bool StopRequested { get; private set; }
    /// <summary>Levels this run finished, won or lost (the dump's "results").</summary>
    public int LevelsFinished => _results.Count;
    /// <summary>Levels this run won.</summary>
    public int LevelsWon { get; private set; }
    /// <summary>The full autopilot saw nothing change for <see cref="RunOptions.StallSeconds"/>: the run stopped as a failure.</summary>
    public bool Stalled { get; private set; }
    /// <summary>Unscaled time of the first frame in which the --screenshot-when moment held; null until then.</summary>
    public float? MomentTime { get; private set; }

    /// <summary>Loads the first scene (the one named by --scene, or the game's first scene).</summary>
    public void Start()
    {
        string scene = _options.Scene ?? GameContent.FirstScene;
        if (!Game.HasScene(scene))
            throw new CommandLineException($"Unknown scene '{scene}'. Scenes: {string.Join(", ", Game.SceneNames)}.");
        // every host reads the player's settings (volumes, ghosts, key bindings) before the first scene
        LaneRally.Game.Settings.SettingsStore.Of(Game);
        Game.LoadSceneImmediate(scene);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds: due script commands, the autopilot, then the game's frame.</summary>
    public void Step(float dt)
    {
        float now = Game.Time.UnscaledTime;
        while (_nextCommand < _script.Count && _script[_nextCommand].Time <= now + 1e-5f)
            Apply(_script[_nextCommand++]);
        if (Autopilot is { Active: true }) Autopilot.Drive();
        Game.Step(dt);
        if (_options.Frames is { } f && Game.Time.FrameCount >= f) StopRequested = true;
        if (_options.Seconds is { } s && Game.Time.UnscaledTime >= s - 1e-5f) StopRequested = true;
        if (Game.Services.App.QuitRequested) StopRequested = true;
        RecordResult();
        if (_options.DumpState != null) RecordSounds();
        if (MomentTime == null && _options.ScreenshotWhen is { } moment && GameContent.MomentReached(Game, moment))
            MomentTime = Game.Time.UnscaledTime;
        if (_options.StopOnResult && _resultSeen) StopRequested = true;
        WatchForStall();
    }

    string? _progress;
    float _progressSince, _nextWatch;

    /// <summary>
    /// The watchdog of the full autopilot: once a second of run time it reads what the player sees and holds (screen,
    /// level, score, wallet); when that has not changed for <see cref="RunOptions.StallSeconds"/>, it logs the screen
    /// and stops the run as stalled. Off while the autopilot is off or only holds or idles (those stop by design).
    /// </summary>
    void WatchForStall()
    {
        float now = Game.Time.UnscaledTime;
        if (_options.StallSeconds is not { } limit || Autopilot is not { Active: true, Mode: LaneRally.Game.AutopilotMode.Full })
        {
            _progress = null;
            return;
        }
        if (now < _nextWatch) return;
        _nextWatch = now + 1f;
        var progress = GameContent.Progress(Game);
        if (progress != _progress) { _progress = progress; _progressSince = now; return; }
        if (now - _progressSince < limit) return;
        Game.Log.Error($"The autopilot is stuck: nothing changed for {limit:0} s on {progress}");
        _err.WriteLine($"lanerally: the autopilot is stuck: nothing changed for {limit:0} s on {progress}");
        Stalled = true;
        StopRequested = true;
    }

    public void RequestStop() => StopRequested = true;

    readonly JsonArray _sounds = new();
    readonly Dictionary<AudioSource, int> _playVersions = new();

    /// <summary>
    /// Keeps every sound started this frame for the dump ("sounds"): the run time and the wall-clock time (UTC) of the
    /// frame, the clip, its pitch and its volume as heard (0 while the sound is switched off).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The dump's sounds carry the wall-clock time so a recording of the window can be matched to them.")]
    void RecordSounds()
    {
        var audio = Game.Audio;
        string? utc = null;
        void Add(AudioSource source, AudioClip clip)
        {
            if (_sounds.Count >= 20_000) return;
            utc ??= DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
            _sounds.Add(new JsonObject
            {
                ["at"] = Math.Round(Game.Time.UnscaledTimeAsDouble, 3),
                ["utc"] = utc,
                ["clip"] = clip.Name,
                ["pitch"] = Math.Round(source.Pitch, 3),
                ["volume"] = Math.Round(audio.EffectiveVolume(source), 3),
            });
        }
        foreach (var s in audio.Sources)
        {
            if (s.IsDestroyed) continue;
            bool known = _playVersions.TryGetValue(s, out var seen);
            if (s.State == AudioSourceState.Playing && s.Clip != null && (!known || seen != s.PlayVersion)) Add(s, s.Clip);
            _playVersions[s] = s.PlayVersion;
        }
        foreach (var shot in audio.RecentOneShots) Add(shot.Source, shot.Clip);
        if (_playVersions.Count > 4 * audio.Sources.Count + 64)
            foreach (var gone in _playVersions.Keys.Where(k => k.IsDestroyed).ToList()) _playVersions.Remove(gone);
    }

    /// <summary>Applies script commands now, as if the script had reached them (generated input, the stress checks).</summary>
    public void Inject(IEnumerable<ScriptCommand> commands)
    {
        foreach (var c in commands) Apply(c);
    }

    /// <summary>Keeps the outcome of every level this run finished, for the dump ("results").</summary>
    void RecordResult()
    {
        var result = GameContent.RunResult(Game);
        bool ended = result != null;
        if (ended && !_resultSeen && GameContent.DescribeState(Game)["run"] is JsonObject run)
        {
            // "result" is how the level ended; a wreck without a revive is lost while the status stays none.
            var r = new JsonObject { ["atTime"] = Math.Round(Game.Time.UnscaledTimeAsDouble, 2), ["result"] = result };
            foreach (var key in new[] { "currentStatus", "crashed", "currentLevel", "selectedCar", "score", "PlayerHealth", "partsProgress", "partsProgressMax" })
                if (run[key] is { } v) r[key] = v.DeepClone();
            _results.Add(r);
            if (result == "win") LevelsWon++;
        }
        _resultSeen = ended;
    }

    void Apply(ScriptCommand c)
    {
        var screen = Game.Screen;
        switch (c.Action)
        {
            case ScriptAction.Tap:
                var button = UiSystem.For(Game).FindButton(c.Name!);
                if (button == null)
                {
                    _err.WriteLine($"script line {c.Line}: no active button named '{c.Name}' at {c.Time:0.###} s");
                    break;
                }
                var centre = UiSystem.ScreenCentreOf(button);
                string at = $"script line {c.Line}: tap {c.Name} at {c.Time:0.###} s";
                if (Ads.IsShowing)
                {
                    _err.WriteLine($"{at}: not pressed, the sponsor break covers the screen (the back key cancels it)");
                    break;
                }
                // A tap is one press and release of finger 0; a finger held down would turn it into a drag.
                if (Input.IsTouching())
                {
                    _err.WriteLine($"{at}: not pressed, a touch is held (touch down without touch up, or the autopilot's finger)");
                    break;
                }
                var cover = UiSystem.For(Game).CoverOf(button);
                if (cover != null)
                {
                    _err.WriteLine(cover == button.GameObject
                        ? $"{at}: not pressed, nothing touchable lies at its centre"
                        : $"{at}: not pressed, it is covered by '{PathOf(cover)}'");
                    break;
                }
                if (!button.IsInteractable) _err.WriteLine($"{at}: the button is not interactable; the tap does nothing");
                Input.TouchDown(centre.X, centre.Y);
                Input.TouchUp();
                break;
            // Script coordinates count from the top left; touches count from the bottom left.
            case ScriptAction.TouchDown: Input.TouchDown(c.X * screen.Width, (1 - c.Y) * screen.Height); break;
            case ScriptAction.TouchMove: Input.TouchMove(c.X * screen.Width, (1 - c.Y) * screen.Height); break;
            case ScriptAction.TouchUp: Input.TouchUp(); break;
            case ScriptAction.RightClick: Input.SecondaryClick(); break;
            case ScriptAction.KeyDown: Input.KeyDown(Enum.Parse<Key>(c.Name!, true)); break;
            case ScriptAction.KeyUp: Input.KeyUp(Enum.Parse<Key>(c.Name!, true)); break;
            case ScriptAction.Device:
                Game.Input.LastDevice = c.Name == "gamepad" ? InputDevice.Gamepad : InputDevice.Pointer;
                break;
            case ScriptAction.AutopilotOn:
                if (Autopilot == null) break;
                if (c.Name != null && LaneRally.Game.AutopilotModes.TryParse(c.Name, out var mode)) Autopilot.Mode = mode;
                Autopilot.SetActive(true);
                break;
            case ScriptAction.AutopilotOff: Autopilot?.SetActive(false); break;
            case ScriptAction.Wreck:
                if (!GameContent.Wreck(Game)) _err.WriteLine($"script line {c.Line}: wreck at {c.Time:0.###} s: no race is running; nothing happens");
                break;
            case ScriptAction.Quit: StopRequested = true; break;
        }
    }

    /// <summary>The object's names from its root down, "ScreensCanvas/PausePanel".</summary>
    static string PathOf(GameObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Ends the run: application-quit calls, stores forced to disk, then the state dump.</summary>
    public void Finish()
    {
        Game.SendApplicationQuit();
        Vekt_SaveLoad.FlushToDisk(Game);
        Game.SaveStore.Flush();
        Game.Prefs.Flush();
        if (_options.DumpState != null) WriteDump(_options.DumpState);
        Game.Log.Close();
    }

    public JsonObject Snapshot() => new()
    {
        ["scene"] = Game.ActiveSceneName,
        ["seed"] = Seed,
        ["frame"] = Game.Time.FrameCount,
        ["time"] = Math.Round(Game.Time.TimeAsDouble, 4),
        ["unscaledTime"] = Math.Round(Game.Time.UnscaledTimeAsDouble, 4),
        ["state"] = GameContent.DescribeState(Game),
        ["results"] = _results.DeepClone(),
        ["sounds"] = _sounds.DeepClone(),
    };

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The state dump goes where the player's --dump-state points.")]
    void WriteDump(string path)
    {
        var text = Snapshot().ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        string? tmp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            tmp = full + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, full, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _err.WriteLine($"lanerally: cannot write the state dump '{path}': {e.Message}");
            if (tmp != null) try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Reads and parses the script file of the options; errors name the line.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The script is the file the player's --script names.")]
    public static IReadOnlyList<ScriptCommand> LoadScript(RunOptions o)
    {
        if (o.ScriptFile == null) return Array.Empty<ScriptCommand>();
        string text;
        try { text = File.ReadAllText(o.ScriptFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException($"cannot read script '{o.ScriptFile}': {e.Message}");
        }
        return ScriptParser.Parse(text, IsKeyName);
    }

    /// <summary>A key's name as the Key enumeration spells it (letters and digits only: no numbers, no "A,B" lists).</summary>
    static bool IsKeyName(string name) =>
        name.Length > 0 && char.IsLetter(name[0]) && name.All(char.IsLetterOrDigit) && Enum.TryParse<Key>(name, true, out var k) && Enum.IsDefined(k);

    /// <summary>True when the script ends the run itself.</summary>
    public static bool EndsItself(IReadOnlyList<ScriptCommand> script) => script.Any(c => c.Action == ScriptAction.Quit);

    /// <summary>Run time after which a script's last command has long passed.</summary>
    public static float LastCommandTime(IReadOnlyList<ScriptCommand> script) => script.Count == 0 ? 0f : script.Max(c => c.Time);
}
