namespace LaneRally;

/// <summary>Runs the game without a window, audio device or GPU, in fixed frames, as fast as the machine allows.</summary>
public static class HeadlessHost
{
    public static int Run(RunOptions options, IReadOnlyList<ScriptCommand> script)
    {
        var session = new GameSession(options, script);
        session.Game.Log.Info("Headless run: no window, no audio device.");
        session.Start();
        float dt = 1f / options.Fps;
        // Without a stop a headless run would never end: a minute of run time (after the script's last command).
        if (options.Seconds == null && options.Frames == null && !GameSession.EndsItself(script))
            options.Seconds = GameSession.LastCommandTime(script) + 60f;
        try
        {
            while (!session.StopRequested) session.Step(dt);
        }
        finally
        {
            // Also after an error in a frame: the quit moment, the forced flush and the dump still happen.
            session.Finish();
        }
        return session.Stalled ? StalledExitCode : 0;
    }

    /// <summary>The exit code of a run whose autopilot got stuck.</summary>
    public const int StalledExitCode = 4;
}
