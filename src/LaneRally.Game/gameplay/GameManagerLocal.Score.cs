namespace LaneRally.Game.Gameplay;

// GameManagerLocal: the run's score and the drift score, counted while the car drives.
public partial class GameManagerLocal
{
    public float score;
    public float maxScore;
    public int stopScore = 1;
    public float keepDriftScore;

    /// <summary>The scoring rule of the run.</summary>
    public readonly Scoring scoring = new();

    void ScoreStep()
    {
        var car = Car;
        float dt = Time.DeltaTime;
        bool moving = car != null && stopScore == 1 && !crashed && !car.isCompleted
            && car.follower != null && car.follower.Enabled && car.follower.Follow && car.currentSpeed > 0f;
        var (points, drift) = scoring.Step(dt, moving, moving ? car!.currentSpeed * dt : 0f, moving && (car!.driftLeft || car.driftRight));
        score = Saturating.Add(score, points);
        keepDriftScore = Saturating.Add(keepDriftScore, drift);
    }

    /// <summary>The car's intro is over and it drives: the score counts and the rivals may go.</summary>
    public void RaceUnderway()
    {
        stopScore = 1;
        StartAI = true;
    }
}
