namespace LaneRally.Engine;

/// <summary>
/// The game's clocks. The host drives them through <see cref="Game.Step"/>; game code never reads the wall clock.
/// Scaled time stops while <see cref="TimeScale"/> is 0.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Largest scaled frame time; it also bounds physics catch-up to 1/3 s of steps per frame.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    float _timeScale = 1f;
    public float TimeScale { get => _timeScale; set => _timeScale = value < 0 ? 0 : value; }

    /// <summary>Scaled seconds since the game began (at the start of this frame).</summary>
    public double TimeAsDouble { get; internal set; }
    public float TimeSeconds => (float)TimeAsDouble;
    public double UnscaledTimeAsDouble { get; internal set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double FixedTimeAsDouble { get; internal set; }
    public float FixedTime => (float)FixedTimeAsDouble;

    internal float _frameDelta;
    /// <summary>Scaled frame time; inside a physics step it is the step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;
    public float UnscaledDeltaTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>How far this frame is past the last physics step, as a share of a step (0…1): smoothed objects are drawn that far between their last two step poses.</summary>
    public float StepShare { get; internal set; }

    /// <summary>Scaled time of the current scene's start.</summary>
    public double TimeSinceLevelLoadStart { get; internal set; }
    public float TimeSinceLevelLoad => (float)(TimeAsDouble - TimeSinceLevelLoadStart);
}
