using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;

namespace LaneRally.Tests;

/// <summary>
/// What the race draws over the road, sampled through whole races: the HUD keeps to its top strip, and nothing of it
/// sits on the car or on the point the road runs to. Only the result, pause and offer screens (full-screen, on
/// their own canvas) are left out, with the cards that are meant for the sides and the bottom edge.
/// </summary>
public sealed class RaceHudTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-hud-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>Keys placed at the sides on purpose (the DOZER key, the challenges' trophy): they keep to the outer fifth.</summary>
    static readonly string[] SideKeys = ["BulldozerControl", "DailyChallangesButton", "DailyChallangesPanel"];
    const float SideShare = 0.2f;
    /// <summary>
    /// The rear warning stands on the bottom edge, in the lane the rival comes from; the hints just above it, under
    /// the car (each with the share of the height from the bottom it keeps to).
    /// </summary>
    static readonly (string Name, float Share)[] BottomEdge = [(GamePlayHud.RearWarningName, 0.16f), (GamePlayHud.HintSlotName, 0.25f)];
    /// <summary>The start's count, shown before the car may move.</summary>
    const string StartCount = "CountDown";
    /// <summary>The hit flash is a see-through frame round the screen; only its bands' thickness is checked.</summary>
    const string Frame = GamePlayHud.HitFlashName;
    const float FrameShare = 0.04f;

    /// <summary>Half the size of the box round the vanishing point, as shares of the screen.</summary>
    static readonly Vector2 VanishingHalf = new(0.06f, 0.03f);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(8, 3)]
    [InlineData(14, 2)]
    public void The_race_hud_keeps_to_its_strip_and_off_the_car_and_the_vanishing_point(int level, int seed)
    {
        var options = new RunOptions
        {
            Headless = true, Scene = "GamePlay", Level = level, Seed = seed, DataDir = Path.Combine(_dir, $"{level}-{seed}"), Autopilot = true, Seconds = 240,
        };
        var session = new GameSession(options, ScriptParser.Parse(""), new StringWriter(), 540, 960);
        session.Start();
        var faults = new List<string>();
        int samples = 0;
        float width = session.Game.Screen.Width, height = session.Game.Screen.Height;
        float stripBottom = height * (1f - GamePlayHud.StripShare);
        for (int frame = 0; frame < 240 * 60 && !session.StopRequested; frame++)
        {
            session.Step(1 / 60f);
            var gm = GameManagerLocal.Of(session.Game);
            var car = gm?.Car;
            if (gm?.Screens == null || car == null || !car.gameStarted || frame % 15 != 0) continue;
            if (gm.Screens.ScreensShown().Count > 0) { if (samples > 0 && car.isCompleted) break; continue; }
            samples++;
            float t = session.Game.Time.UnscaledTime;
            var carBox = CarOnScreen(session.Game, car);
            var vanishing = VanishingPoint(session.Game, car);
            foreach (var item in UiSystem.For(session.Game).GetDrawList())
            {
                var r = item.ScreenRect;
                var owner = item.Graphic.GameObject;
                if (item.Color.A < 0.05f || r.Width < 1f || r.Height < 1f || Under(owner, "ScreensCanvas") || Under(owner, StartCount)) continue;
                string name = $"{LayoutCheck.PathOf(owner)} at {t:0.0} s";
                if (Under(owner, Frame))
                {
                    if (Math.Min(r.Width / width, r.Height / height) > FrameShare) faults.Add($"{name}: the flash reaches in from the edge ({Show(r)})");
                    continue;
                }
                if (r.Y < stripBottom - 0.5f)
                {
                    bool side = SideKeys.Any(k => Under(owner, k)) && (r.X + r.Width <= width * SideShare + 0.5f || r.X >= width * (1f - SideShare) - 0.5f);
                    bool bottom = BottomEdge.Any(k => Under(owner, k.Name) && r.Y + r.Height <= height * k.Share + 0.5f);
                    if (!side && !bottom) faults.Add($"{name}: below the strip ({Show(r)})");
                }
                if (carBox is { } c && Overlaps(r, c)) faults.Add($"{name}: over the car ({Show(r)} on {Show(c)})");
                if (vanishing is { } v && Overlaps(r, v)) faults.Add($"{name}: on the vanishing point ({Show(r)} on {Show(v)})");
            }
        }
        Assert.True(samples > 40, $"only {samples} moments of the race were seen");
        var distinct = faults.GroupBy(f => f[..f.IndexOf(" at ", StringComparison.Ordinal)]).Select(g => g.First()).ToList();
        Assert.True(distinct.Count == 0, string.Join("\n", distinct));
    }

    /// <summary>The car's body, its collider's corners seen through the main camera, in screen pixels (origin bottom-left).</summary>
    static Rect? CarOnScreen(Engine.Game game, Game.Vehicle.Player car)
    {
        var cam = Camera.Main(game);
        var box = car.carModel?.GetComponent<BoxCollider>() ?? car.carModel?.GetComponentInChildren<BoxCollider>(true);
        if (cam == null || box == null || !car.carModel!.ActiveInHierarchy) return null;
        var b = box.Bounds;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = b.Center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * b.Extents;
            var p = Screen(game, cam, corner);
            if (p == null) return null;
            minX = Math.Min(minX, p.Value.X); maxX = Math.Max(maxX, p.Value.X);
            minY = Math.Min(minY, p.Value.Y); maxY = Math.Max(maxY, p.Value.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>A box round the screen point of the road 100 units ahead of the car.</summary>
    static Rect? VanishingPoint(Engine.Game game, Game.Vehicle.Player car)
    {
        var cam = Camera.Main(game);
        var spline = car.follower?.Spline;
        if (cam == null || spline == null) return null;
        var ahead = spline.Evaluate(spline.Travel(car.follower!.Percent, 100f));
        if (Screen(game, cam, ahead) is not { } p) return null;
        float w = game.Screen.Width * VanishingHalf.X, h = game.Screen.Height * VanishingHalf.Y;
        return new Rect(p.X - w, p.Y - h, 2 * w, 2 * h);
    }

    static Vector2? Screen(Engine.Game game, Camera cam, Vector3 world)
    {
        var v = cam.WorldToViewportPoint(world, cam.Aspect(game.Screen.Width, game.Screen.Height));
        return v.Z <= 0f ? null : new Vector2(v.X * game.Screen.Width, v.Y * game.Screen.Height);
    }

    static bool Under(GameObject o, string name)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.GameObject.Name == name) return true;
        return false;
    }

    static bool Overlaps(Rect a, Rect b)
        => a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    static string Show(Rect r) => $"{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}";
}
