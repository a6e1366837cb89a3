using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Settings;
using Raylib_cs;

namespace LaneRally.Desktop;

using Game = LaneRally.Engine.Game;

/// <summary>The native window (Raylib). Only this folder touches Raylib.</summary>
public static class DesktopHost
{
    public static int Run(RunOptions options, IReadOnlyList<ScriptCommand> script)
    {
        var missing = DisplayCheck.MissingDisplay();
        if (missing != null)
        {
            Console.Error.WriteLine($"lanerally: {missing}");
            return 3;
        }
        if (options.Bench) return DesktopBench.Run(options);
        return new WindowRun(options, script).Run();
    }
}

/// <summary>One windowed run: the session, the window, the devices and the frame loop.</summary>
internal sealed class WindowRun
{
    readonly RunOptions _options;
    readonly GameSession _session;
    readonly Game _game;
    readonly bool _shooting;
    readonly int _gameWidth, _gameHeight;
    WindowSettings _settings;
    bool _fullScreen, _vsync;
    DesktopInput? _input;
    readonly DeviceReader _devices = new();
    bool _paused, _everFocused;
    readonly FrameCounter _counter = new();

    public WindowRun(RunOptions options, IReadOnlyList<ScriptCommand> script)
    {
        _options = options;
        _session = new GameSession(options, script);
        _game = _session.Game;
        _gameWidth = _game.Screen.Width;
        _gameHeight = _game.Screen.Height;
        // A screenshot run is a picture of the game at a known moment: the default window, fixed 1/60 s frames.
        _shooting = options.Screenshot != null;
        _settings = _shooting ? ShotWindow() : SettingsStore.Of(_game);
        // A player's window opens addresses in the browser; a picture or a scripted run keeps the recording stand-in.
        if (!_shooting && script.Count == 0) _game.Services.App = new DesktopApplicationService(_game.Log);
    }

    /// <summary>The default window, or, with LANERALLY_SHOT_WINDOW=WxH, a window of that size (the picture letterboxed in it).</summary>
    static WindowSettings ShotWindow()
    {
        var size = Environment.GetEnvironmentVariable("LANERALLY_SHOT_WINDOW")?.Split('x');
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        if (size is [var w, var h] && int.TryParse(w, ci, out int width) && int.TryParse(h, ci, out int height)
            && width is >= 100 and <= 8192 && height is >= 100 and <= 8192)
            return WindowSettings.Default with { Width = width, Height = height };
        return WindowSettings.Default;
    }

    public int Run()
    {
        _vsync = !_shooting && _settings.VSync;
        var error = DesktopWindow.Open(_game.Log, _settings.Width, _settings.Height, vsync: _vsync);
        if (error != null)
        {
            Console.Error.WriteLine($"lanerally: cannot open the window: {error}. Use --headless to run without one.");
            return 3;
        }
        if (!_shooting) Raylib.SetTargetFPS(60);
        var noHook = MouseButtonHook.Install();
        if (noHook != null) _game.Log.Info($"Mouse clicks are read once per frame ({noHook}); a click shorter than a frame may be missed.");
        if (_settings.FullScreen && !_shooting) { Raylib.ToggleBorderlessWindowed(); _fullScreen = true; }

        bool audioReady = DesktopWindow.OpenAudio(_game.Log);
        AudioPlayer.RegisterClips(_game.Audio.Clips);
        var presenter = new FramePresenter(_gameWidth, _gameHeight);
        var scene = new SceneRenderer();
        var sprites = new SpriteAtlas();
        var ui = new UiRenderer(sprites, _game.Log);
        var audio = new AudioPlayer(_game.Log, audioReady);
        _input = new DesktopInput();
        _session.Controls.Add(_input);
        int exit = 0;
        try
        {
            _session.Start();
            exit = Loop(presenter, scene, ui, audio);
        }
        finally
        {
            _session.Finish();
            if (!_shooting) SaveSettings();
            audio.Dispose();
            ui.Dispose();
            sprites.Dispose();
            scene.Dispose();
            presenter.Dispose();
            DesktopWindow.Close(audioReady);
        }
        return exit;
    }

    int Loop(FramePresenter presenter, SceneRenderer scene, UiRenderer ui, AudioPlayer audio)
    {
        const float fixedStep = 1f / 60f;
        bool shotTaken = false;
        while (true)
        {
            if (Raylib.WindowShouldClose()) break; // the window's close button
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
            FollowSettings();
            TrackFocus();

            float dt = _shooting ? fixedStep : Raylib.GetFrameTime();
            if (!(dt > 0f)) dt = fixedStep;
            dt = MathF.Min(dt, 0.25f);

            _input!.Feed(_devices.Read(presenter.Box, _gameHeight));
            if (_devices.Pressed(KeyboardKey.F3))
                _settings = _shooting ? _settings with { FrameCounter = !_settings.FrameCounter }
                    : SettingsStore.Change(_game, s => s with { FrameCounter = !s.FrameCounter });
            _session.Step(dt);
            audio.Update(_game);

            float shotAt = _options.ScreenshotAt + (_options.ScreenshotWhen == null ? 0f : _session.MomentTime ?? float.PositiveInfinity);
            bool due = _shooting && !shotTaken &&
                       (_game.Time.UnscaledTime >= shotAt - 1e-5f || _session.StopRequested);
            bool saved = true;
            // A screenshot run only needs the picture: frames well before the shot are stepped but not drawn.
            if (_shooting && !due && !_session.StopRequested && _game.Time.UnscaledTime < shotAt - 0.5f)
            {
                Raylib.PollInputEvents();
                continue;
            }
            if (_settings.FrameCounter) _counter.Count(Raylib.GetFrameTime(), scene.DrawCalls);
            presenter.Present(
                box =>
                {
                    ui.Prepare(_game, _gameWidth, _gameHeight, box);
                    scene.Draw(_game, _gameWidth, _gameHeight, box);
                    ui.Draw(_game, _gameWidth, _gameHeight, box);
                    SponsorCard.Draw(_session.Ads, _gameWidth, _gameHeight, box);
                },
                () =>
                {
                    if (_settings.FrameCounter) _counter.Draw();
                    if (due) saved = SaveScreenshot(_options.Screenshot!);
                });
            if (due)
            {
                shotTaken = true;
                if (!saved) return 1;
            }
            if (shotTaken || _session.StopRequested) break;
        }
        return _session.Stalled ? HeadlessHost.StalledExitCode : 0;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The screenshot goes where the player's --screenshot points.")]
    bool SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"lanerally: cannot write the screenshot '{path}': {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive(); // the picture is still in the draw batch until flushed
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Console.Error.WriteLine($"lanerally: cannot write the screenshot '{path}'.");
            return false;
        }
        _game.Log.Info($"Screenshot saved to {full} at {_game.Time.UnscaledTime:0.###} s.");
        return true;
    }

    void ToggleFullScreen()
    {
        if (_shooting) return;
        _settings = SettingsStore.Change(_game, s => s with { FullScreen = !s.FullScreen });
        FollowSettings();
    }

    /// <summary>The window follows the settings panel: full screen and vertical sync switch at once.</summary>
    void FollowSettings()
    {
        if (_shooting) return;
        _settings = SettingsStore.Of(_game);
        if (_settings.FullScreen != _fullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _fullScreen = _settings.FullScreen;
        }
        if (_settings.VSync != _vsync)
        {
            if (_settings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = _settings.VSync;
        }
    }

    /// <summary>Focus lost or window minimised: the game's "application paused" moment; back again: resumed.</summary>
    void TrackFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        // Without a window manager (a virtual display) a window may never get focus; only a minimise counts then.
        bool paused = Raylib.IsWindowMinimized() || (_everFocused && !focused);
        if (paused == _paused) return;
        _paused = paused;
        if (paused) _input?.Release();
        _game.SendApplicationPause(paused);
    }

    void SaveSettings()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool sized = !_fullScreen && !Raylib.IsWindowMinimized() && w >= WindowSettings.MinWidth && h >= WindowSettings.MinHeight;
        // written even when unchanged, so a damaged file is replaced by a sound one
        var s = SettingsStore.Change(_game, s => sized ? s with { Width = w, Height = h } : s, save: false);
        s.Save(_game.Files, _game.Log);
    }
}

/// <summary>Reads mouse, keyboard and gamepad into a <see cref="DeviceFrame"/>; one per window, kept by its host.</summary>
internal sealed class DeviceReader
{
    static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    readonly List<MouseButtonEvent> Clicks = new();
    readonly HashSet<int> Tapped = new();
    bool _mouseOnPicture;
    readonly HashSet<PadButton> PadHeld = new();
    static readonly int PadAxisCount = Enum.GetValues<PadAxis>().Length;
    static readonly (PadButton, GamepadButton)[] PadButtons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.Up, GamepadButton.LeftFaceUp), (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.Left, GamepadButton.LeftFaceLeft), (PadButton.Right, GamepadButton.LeftFaceRight),
    ];

    public DeviceFrame Read(Letterbox box, int gameHeight)
    {
        var f = new DeviceFrame { KeysDown = new List<Key>(), KeysUp = new List<Key>() };
        // Raylib queues every key press as it arrives, even one released again before this frame (a quick tap):
        // the per-frame key state alone would lose it.
        Tapped.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) Tapped.Add(key);
        foreach (var k in Keys)
        {
            var rk = (KeyboardKey)(int)k;
            if (Raylib.IsKeyPressed(rk)) f.KeysDown.Add(k);
            else if (Tapped.Contains((int)k) && !Raylib.IsKeyDown(rk))
            {
                f.KeysDown.Add(k); // down and up again between two frames
                if (!Raylib.IsKeyReleased(rk)) f.KeysUp.Add(k);
            }
            if (Raylib.IsKeyReleased(rk)) f.KeysUp.Add(k);
        }

        var m = Raylib.GetMousePosition();
        if (MouseButtonHook.Installed)
        {
            // Every press and release since the last frame, in order: a click between two frames is not lost.
            Clicks.Clear();
            MouseButtonHook.Drain(Clicks);
            f.MouseEvents = new List<MouseButtonEvent>(Clicks.Count);
            foreach (var c in Clicks)
            {
                if (c.Right) { if (box.Contains(c.Position)) f.RightClicks++; continue; }
                if (c.Down && !box.Contains(c.Position)) { _mouseOnPicture = false; continue; } // pressed beside the picture
                _mouseOnPicture = c.Down;
                f.MouseEvents.Add(c with { Position = ToPicture(box, c.Position, gameHeight) });
            }
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _mouseOnPicture = box.Contains(m);
            if (Raylib.IsMouseButtonPressed(MouseButton.Right) && box.Contains(m)) f.RightClicks = 1;
        }
        if (!Raylib.IsMouseButtonDown(MouseButton.Left)) _mouseOnPicture = false;
        f.MouseDown = _mouseOnPicture;
        f.Mouse = ToPicture(box, m, gameHeight);
        f.MouseOnPicture = box.Contains(m);

        if (Raylib.IsGamepadAvailable(0))
        {
            f.PadDown = new List<PadButton>();
            f.PadUp = new List<PadButton>();
            foreach (var (pad, raylib) in PadButtons)
            {
                bool down = Raylib.IsGamepadButtonDown(0, raylib);
                bool was = PadHeld.Contains(pad);
                if (down && !was) { PadHeld.Add(pad); f.PadDown.Add(pad); }
                if (!down && was) { PadHeld.Remove(pad); f.PadUp.Add(pad); }
            }
            var axes = new float[PadAxisCount];
            float Stick(GamepadAxis a) { float v = Raylib.GetGamepadAxisMovement(0, a); return MathF.Abs(v) > 0.2f ? v : 0f; }
            axes[(int)PadAxis.LeftX] = Stick(GamepadAxis.LeftX);
            axes[(int)PadAxis.LeftY] = -Stick(GamepadAxis.LeftY); // Raylib counts down as positive
            axes[(int)PadAxis.RightX] = Stick(GamepadAxis.RightX);
            axes[(int)PadAxis.RightY] = -Stick(GamepadAxis.RightY);
            // Raylib's triggers run −1 (released) … 1 (pulled)
            axes[(int)PadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            axes[(int)PadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            f.PadAxes = axes;
        }
        else if (PadHeld.Count > 0)
        {
            f.PadUp = PadHeld.ToList(); // unplugged: what it held is let go
            PadHeld.Clear();
            f.PadAxes = new float[PadAxisCount];
        }
        return f;
    }

    /// <summary>True when <paramref name="key"/> went down since the last <see cref="Read"/>, however briefly.</summary>
    public bool Pressed(KeyboardKey key) => Tapped.Contains((int)key) || Raylib.IsKeyPressed(key);

    /// <summary>Window pixels (origin top left) to game-picture pixels (origin bottom left).</summary>
    static Vector2 ToPicture(Letterbox box, Vector2 window, int gameHeight)
    {
        var g = box.ToGame(window);
        return new Vector2(g.X, gameHeight - g.Y);
    }
}
