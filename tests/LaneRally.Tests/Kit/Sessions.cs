using System.Text.Json.Nodes;

namespace LaneRally.Tests;

/// <summary>Headless runs driven from a test: started on their options and a script, stepped at a fixed rate.</summary>
internal static class Sessions
{
    public const float Frame = 1f / 60f;

    /// <summary>A run on <paramref name="options"/> with the script text, not yet started.</summary>
    public static GameSession New(RunOptions options, string script = "", TextWriter? err = null, int width = 540, int height = 960)
        => new(options, ScriptParser.Parse(script), err ?? new StringWriter(), width, height);

    /// <summary>A run on <paramref name="options"/> with the script text, started.</summary>
    public static GameSession Begin(RunOptions options, string script = "", TextWriter? err = null, int width = 540, int height = 960)
    {
        var session = New(options, script, err, width, height);
        session.Start();
        return session;
    }

    /// <summary>Frames until <paramref name="seconds"/> of run time (or a stop).</summary>
    public static void RunTo(this GameSession s, float seconds, float dt = Frame)
    {
        while (!s.StopRequested && s.Game.Time.UnscaledTime < seconds - 1e-4f) s.Step(dt);
    }

    /// <summary>Frames until <paramref name="until"/> holds after one (true) or the run stops (false).</summary>
    public static bool RunUntil(this GameSession s, Func<GameSession, bool> until, float dt = Frame)
    {
        while (!s.StopRequested)
        {
            s.Step(dt);
            if (until(s)) return true;
        }
        return false;
    }

    /// <summary>Frames until the run stops itself, <paramref name="everyFrame"/> after each.</summary>
    public static void RunToStop(this GameSession s, Action<GameSession>? everyFrame = null, float dt = Frame)
    {
        while (!s.StopRequested) { s.Step(dt); everyFrame?.Invoke(s); }
    }

    /// <summary>Frames until <paramref name="screen"/> shows, the run stops or its clock reaches <paramref name="limit"/>; whether it shows.</summary>
    public static bool RunUntilShown(this GameSession s, string screen, float limit = float.MaxValue, float dt = Frame)
    {
        while (!s.StopRequested && !s.Shows(screen) && s.Game.Time.UnscaledTime < limit) s.Step(dt);
        return s.Shows(screen);
    }

    /// <summary>Ends the run and returns its dump, as --dump-state writes it.</summary>
    public static JsonObject FinishAndSnapshot(this GameSession s)
    {
        s.Finish();
        return s.Snapshot();
    }

    /// <summary>The screens of the run that are up, as the describe-state query lists them.</summary>
    public static IEnumerable<string> Screens(this GameSession s)
        => LaneRally.Game.GameContent.DescribeState(s.Game)["run"]?["screens"]?.AsArray().Select(x => (string)x!) ?? [];

    /// <summary>Whether <paramref name="screen"/> is among the run's screens that are up.</summary>
    public static bool Shows(this GameSession s, string screen) => s.Screens().Contains(screen);
}
