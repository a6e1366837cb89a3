using System.Diagnostics;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Settings;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace LaneRally.Desktop;

using Game = LaneRally.Engine.Game;

/// <summary>
/// Frames per second of the window host drawing a scene of N lit boxes through the engine, beside a bare Raylib loop drawing
/// the same N boxes with the same mesh and shader, in the same window and run. No frame cap and no vertical sync.
/// </summary>
internal static class DesktopBench
{
    public const float PhaseSeconds = 2.5f, WarmUpSeconds = 0.5f;

    public static int Run(RunOptions options)
    {
        int n = Math.Max(1, options.BenchBoxes);
        var game = new Game(new GameOptions { Seed = options.Seed ?? 1, DataDirectory = options.DataDir, LogToConsole = true });
        var error = DesktopWindow.Open(game.Log, WindowSettings.Default.Width, WindowSettings.Default.Height, vsync: false);
        if (error != null)
        {
            Console.Error.WriteLine($"lanerally: cannot open the window: {error}. Use --headless to run without one.");
            return 3;
        }
        Raylib.SetTargetFPS(0);
        int gw = game.Screen.Width, gh = game.Screen.Height;
        var presenter = new FramePresenter(gw, gh);
        var scene = new SceneRenderer();
        var sprites = new SpriteAtlas();
        var ui = new UiRenderer(sprites, game.Log);
        var boxes = BuildScene(game, n);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = scene.Shader;
        try
        {
            var camT = game.Find("Camera")!.Transform;
            var camera = new Camera3D(SceneRenderer.ToRaylib(camT.Position), SceneRenderer.ToRaylib(camT.Position + camT.Forward),
                SceneRenderer.ToRaylib(camT.Up), 60f, CameraProjection.Perspective);
            double Bare()
            {
                scene.SetLightingFor(game, camera.Position); // shader values stay set for the bare loop
                return Measure(() => BareFrame(camera, material, scene.BoxMesh, boxes)).fps;
            }
            if (options.BenchReplay) { ReplayBench(options, presenter, scene, ui); return 0; }
            if (options.BenchLevel) return LevelBench(options, presenter, scene, ui, Bare, n, gw, gh);

            double engine = 0, bare = 0;
            // two rounds each, interleaved, so drift in the machine's speed hits both alike
            for (int round = 0; round < 2; round++)
            {
                engine += Measure(() => EngineFrame(game, presenter, scene, ui, gw, gh)).fps;
                bare += Bare();
            }
            engine /= 2; bare /= 2;
            Console.WriteLine(Line($"bench: engine {engine:0.0} fps, bare {bare:0.0} fps, ratio {engine / bare:0.00} ({n} boxes, {gw}x{gh})"));
            if (Raylib.WindowShouldClose()) return 0;
            using var race = new BenchRace(options);
            var r = race.Measure(presenter, scene, ui);
            Console.WriteLine(Line($"bench: race {r.fps:0.0} fps (level {RaceLevel} under the autopilot, {scene.LastDrawn} of {scene.LastCollected} meshes in view, {scene.DrawCalls} draw calls, {gw}x{gh})"));
        }
        finally
        {
            unsafe { Raylib.MemFree(material.Maps); }
            ui.Dispose();
            sprites.Dispose();
            scene.Dispose();
            presenter.Dispose();
            DesktopWindow.Close(audio: false);
        }
        return 0;
    }

    static string Line(FormattableString s) => s.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A window this size letterboxes the picture: bars at the sides, scaled a little, drawn through a texture.</summary>
    public const int LetterboxWidth = 720, LetterboxHeight = 1000;

    /// <summary>
    /// <c>--bench level</c>: the level-14 race and the bare 500-box loop, in rounds taken in turn, so a change in the
    /// machine's speed hits both alike; the worst race frame; then the race again in a letterboxed window beside the
    /// direct one, also in turns.
    /// </summary>
    static int LevelBench(RunOptions options, FramePresenter presenter, SceneRenderer scene, UiRenderer ui, Func<double> bare,
        int boxes, int gw, int gh)
    {
        using var race = new BenchRace(options);
        double raceFps = 0, bareFps = 0, worst = 0;
        int over33 = 0, over50 = 0, frames = 0, loads = 0;
        const int rounds = 3;
        (int drawn, int inScene, int calls) seen = default;
        for (int round = 0; round < rounds; round++)
        {
            var r = race.Measure(presenter, scene, ui);
            seen = (scene.LastDrawn, scene.LastCollected, scene.DrawCalls);
            raceFps += r.fps; worst = Math.Max(worst, r.worstMs);
            over33 += r.over33; over50 += r.over50; frames += r.frames; loads += r.loads;
            bareFps += bare();
            if (Raylib.WindowShouldClose()) return 0;
        }
        raceFps /= rounds; bareFps /= rounds;
        Console.WriteLine(Line($"bench: level {RaceLevel} race {raceFps:0.0} fps, bare {bareFps:0.0} fps ({boxes} boxes), ratio {raceFps / bareFps:0.00}, worst frame {worst:0.0} ms, {over33} of {frames} frames over 33 ms, {over50} over 50 ms, {loads} scene loads left out ({seen.drawn} of {seen.inScene} meshes in view, {seen.calls} draw calls, {gw}x{gh})"));

        // Two copies of the same race, one drawn direct and one letterboxed, each on by the same frames a round: both
        // windows draw the same stretch of the race, whatever the rates.
        double direct = 0, boxed = 0;
        using (var directRace = new BenchRace(options))
        using (var boxedRace = new BenchRace(options))
            for (int round = 0; round < LetterboxRounds; round++)
            {
                Resize(presenter, scene, ui, directRace, gw, gh);
                direct += directRace.Measure(presenter, scene, ui, LetterboxFrames).fps;
                Resize(presenter, scene, ui, boxedRace, LetterboxWidth, LetterboxHeight);
                boxed += boxedRace.Measure(presenter, scene, ui, LetterboxFrames).fps;
                if (Raylib.WindowShouldClose()) return 0;
            }
        Resize(presenter, scene, ui, race, gw, gh);
        direct /= LetterboxRounds; boxed /= LetterboxRounds;
        Console.WriteLine(Line($"bench: letterboxed {LetterboxWidth}x{LetterboxHeight} {boxed:0.0} fps, direct {direct:0.0} fps, ratio {boxed / direct:0.00}"));

        // As a player's window runs: capped at 60 frames per second.
        Raylib.SetTargetFPS(60);
        var capped = race.Measure(presenter, scene, ui);
        Raylib.SetTargetFPS(0);
        Console.WriteLine(Line($"bench: capped at 60 Hz {capped.fps:0.0} fps, worst frame {capped.worstMs:0.0} ms, {capped.over33} of {capped.frames} frames over 33 ms, {capped.over50} over 50 ms, {capped.loads} scene loads left out"));
        if (Raylib.WindowShouldClose()) return 0;

        ReplayBench(options, presenter, scene, ui);
        return 0;
    }

    /// <summary>Rounds the race and its replayed draw list are timed in.</summary>
    public const int TapeRounds = 5;

    /// <summary>
    /// The race beside its own drawing: one copy of the race is drawn onto a <see cref="DrawTape"/> for
    /// <see cref="RunOptions.BenchFrames"/> frames; then a second copy races the same frames while the tape is replayed, a round of
    /// each in turn, and the rates are compared. The last frame on the tape is drawn again and compared with the
    /// picture the race drew, pixel by pixel.
    /// </summary>
    static void ReplayBench(RunOptions options, FramePresenter presenter, SceneRenderer scene, UiRenderer ui)
    {
        int frames = options.BenchFrames / TapeRounds * TapeRounds;
        using var tape = new DrawTape();
        Image racePicture = default, replayPicture = default;
        using (var recorded = new BenchRace(options))
        {
            for (int i = 0; i < WarmUpFrames; i++) recorded.Frame(presenter, scene, ui);
            scene.Tape = ui.Tape = tape;
            try
            {
                for (int f = 0; f < frames; f++)
                {
                    tape.BeginFrame();
                    recorded.Frame(presenter, scene, ui, beforeEnd: f == frames - 1 ? () => racePicture = Raylib.LoadImageFromScreen() : null);
                }
            }
            finally { scene.Tape = ui.Tape = null; }
        }
        tape.Close(scene.Shader, scene.FadeShader);
        tape.Replay(frames - 1, () => replayPicture = Raylib.LoadImageFromScreen());
        int differing = Differing(racePicture, replayPicture);
        Raylib.UnloadImage(racePicture);
        Raylib.UnloadImage(replayPicture);

        using var timed = new BenchRace(options);
        for (int i = 0; i < WarmUpFrames; i++) timed.Frame(presenter, scene, ui);
        for (int i = 0; i < WarmUpFrames; i++) tape.Replay(i % frames);
        // The same stretch of the race both ways, a round of each in turn, so drift in the machine's speed hits both alike.
        double raceSeconds = 0, replaySeconds = 0;
        int chunk = frames / TapeRounds;
        for (int round = 0; round < TapeRounds; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < chunk; i++) timed.Frame(presenter, scene, ui);
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < chunk; i++) tape.Replay(round * chunk + i);
            long t2 = Stopwatch.GetTimestamp();
            raceSeconds += (t1 - t0) / (double)Stopwatch.Frequency;
            replaySeconds += (t2 - t1) / (double)Stopwatch.Frequency;
            if (Raylib.WindowShouldClose()) return;
        }
        double raceFps = chunk * TapeRounds / raceSeconds, replayFps = chunk * TapeRounds / replaySeconds;
        var (meshes, calls, still) = tape.Counts;
        Console.WriteLine(Line($"bench: race {raceFps:0.0} fps, its draw list replayed {replayFps:0.0} fps, ratio {raceFps / replayFps:0.00} ({frames} frames; a frame {meshes / (double)frames:0.0} mesh draws and {calls / (double)frames:0.0} UI calls, {still} meshes copied once; replayed picture differs in {differing} pixels)"));
    }

    /// <summary>Pixels of two pictures of one size that differ by more than 8 in a channel (all of them when the sizes differ).</summary>
    static unsafe int Differing(Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return Math.Max(a.Width * a.Height, b.Width * b.Height);
        var ca = Raylib.LoadImageColors(a);
        var cb = Raylib.LoadImageColors(b);
        int n = 0;
        for (int i = 0; i < a.Width * a.Height; i++)
            if (Math.Abs(ca[i].R - cb[i].R) > 8 || Math.Abs(ca[i].G - cb[i].G) > 8 || Math.Abs(ca[i].B - cb[i].B) > 8) n++;
        Raylib.UnloadImageColors(ca);
        Raylib.UnloadImageColors(cb);
        return n;
    }

    /// <summary>Frames measured in each of the letterbox comparison's short rounds (after <see cref="WarmUpFrames"/>).</summary>
    const int LetterboxFrames = 120, LetterboxRounds = 8, WarmUpFrames = 60;

    /// <summary>Resizes the window and draws the race, standing still, until the new size is in force.</summary>
    static void Resize(FramePresenter presenter, SceneRenderer scene, UiRenderer ui, BenchRace race, int w, int h)
    {
        Raylib.SetWindowSize(w, h);
        for (int i = 0; i < 10 || (i < 200 && (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h)); i++)
            race.Frame(presenter, scene, ui, step: false);
    }

    public const int RaceLevel = 14;
    const float RaceLeadIn = 12f;

    /// <summary>
    /// The game's own longest race, driven by the autopilot, drawn with the game's renderers; measured from
    /// <see cref="RaceLeadIn"/> seconds in, when the field is racing. Its save lives in a scratch directory.
    /// </summary>
    sealed class BenchRace : IDisposable
    {
        readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-bench-" + Guid.NewGuid().ToString("N"));
        readonly GameSession _session;

        public BenchRace(RunOptions options)
        {
            _session = new GameSession(new RunOptions
            {
                Headless = true, Scene = "GamePlay", Level = RaceLevel, Autopilot = true, Seed = options.Seed ?? 1, DataDir = _dir,
            }, [], TextWriter.Null);
            _session.Start();
            while (_session.Game.Time.UnscaledTime < RaceLeadIn) _session.Step(1f / 60f);
        }

        public void Frame(FramePresenter presenter, SceneRenderer scene, UiRenderer ui, bool step = true, Action? beforeEnd = null)
        {
            var game = _session.Game;
            var scene0 = game.ActiveScene;
            if (step) _session.Step(1f / 60f);
            LoadedScene = game.ActiveScene != scene0;
            int gw = game.Screen.Width, gh = game.Screen.Height;
            presenter.Present(box => { ui.Prepare(game, gw, gh, box); scene.Draw(game, gw, gh, box); ui.Draw(game, gw, gh, box); }, beforeEnd);
        }

        /// <summary>True when the last frame loaded a scene (the race over, the next one begun).</summary>
        public bool LoadedScene { get; private set; }

        public Phase Measure(FramePresenter presenter, SceneRenderer scene, UiRenderer ui, int frames = 0) =>
            DesktopBench.Measure(() => Frame(presenter, scene, ui), frames, () => LoadedScene);

        [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Removes the bench race's own temporary data folder.")]
        public void Dispose()
        {
            _session.Finish();
            try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>How a phase ran: frames per second, the longest frame, and how many frames took over 33 and over 50 ms.</summary>
    internal readonly record struct Phase(double fps, double worstMs, int over33, int over50, int frames, int loads);

    /// <summary>
    /// Frames per second of <paramref name="frame"/> after a warm-up, the longest frame in milliseconds, the slow frames
    /// (frames that loaded a scene left out):
    /// for <see cref="PhaseSeconds"/>, or for <paramref name="count"/> frames after <see cref="WarmUpFrames"/> when given.
    /// </summary>
    static Phase Measure(Action frame, int count = 0, Func<bool>? loadedScene = null)
    {
        var sw = Stopwatch.StartNew();
        if (count > 0) for (int i = 0; i < WarmUpFrames; i++) frame();
        else while (sw.Elapsed.TotalSeconds < WarmUpSeconds) frame();
        int frames = 0, over33 = 0, over50 = 0, loads = 0;
        double worst = 0;
        sw.Restart();
        long last = Stopwatch.GetTimestamp();
        while (count > 0 ? frames < count : sw.Elapsed.TotalSeconds < PhaseSeconds)
        {
            frame();
            frames++;
            long now = Stopwatch.GetTimestamp();
            double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            if (loadedScene?.Invoke() == true) { loads++; continue; } // a scene load is not a slow frame
            worst = Math.Max(worst, ms);
            if (ms > 33) over33++;
            if (ms > 50) over50++;
        }
        return new Phase(frames / sw.Elapsed.TotalSeconds, worst, over33, over50, frames, loads);
    }

    readonly record struct BareBox(Vector3 Position, Vector3 Size, Raylib_cs.Color Color);

    /// <summary>A sun, a camera and N boxes on a grid.</summary>
    static BareBox[] BuildScene(Game game, int n)
    {
        var list = new BareBox[n];
        game.RegisterScene("Bench", 0, g =>
        {
            var cam = new GameObject(g, "Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.BackgroundColor = new Engine.Color(0.55f, 0.75f, 0.95f); });
            cam.Transform.Position = new Vector3(0, 18, -22);
            cam.Transform.LookAt(new Vector3(0, 0, 12));
            var sun = new GameObject(g, "Sun");
            sun.AddComponent<Light>();
            sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
            int side = (int)MathF.Ceiling(MathF.Sqrt(n));
            for (int i = 0; i < n; i++)
            {
                var box = new GameObject(g, "Box");
                var color = new Engine.Color(0.3f + 0.7f * (i % 7) / 6f, 0.3f + 0.7f * (i % 5) / 4f, 0.3f + 0.7f * (i % 3) / 2f);
                box.AddComponent<MeshRenderer>(m => m.Color = color);
                var p = new Vector3((i % side - side / 2f) * 1.6f, 0.5f, (i / side) * 1.6f);
                box.Transform.Position = p;
                list[i] = new BareBox(p, Vector3.One, SceneRenderer.ToRaylib(color));
            }
        });
        game.LoadSceneImmediate("Bench");
        return list;
    }

    static void EngineFrame(Game game, FramePresenter presenter, SceneRenderer scene, UiRenderer ui, int gw, int gh)
    {
        game.Step(1f / 60f);
        presenter.Present(box => { ui.Prepare(game, gw, gh, box); scene.Draw(game, gw, gh, box); ui.Draw(game, gw, gh, box); });
    }

    /// <summary>The same boxes straight from an array: Raylib's camera, one DrawMesh each, the same lit shader.</summary>
    static unsafe void BareFrame(Camera3D camera, Material material, Mesh box, BareBox[] boxes)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(140, 191, 242, 255));
        Raylib.BeginMode3D(camera);
        foreach (var b in boxes)
        {
            material.Maps[(int)MaterialMapIndex.Diffuse].Color = b.Color;
            Raylib.DrawMesh(box, material, Raymath.MatrixTranslate(b.Position.X, b.Position.Y, -b.Position.Z));
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }
}
