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
        // Without a stop option a headless run would never end; a minute of game time is the default.
        if (options.Seconds == null && options.Frames == null && options.ScriptFile == null)
            options.Seconds = 60f;
        while (!session.StopRequested) session.Step(dt);
        session.Finish();
        return 0;
    }
}
