using LaneRally.Engine;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Progression;

/// <summary>
/// The daily challenges' counters: the run reports drift fuel running out, scores and crashes here,
/// and each counter is stored at once in the "dailyChallanges" file.
/// </summary>
public class DailyChallanges : Component
{
    public static DailyChallanges? instance;

    public int score, driftScore, crashTimes, ranOutOfFuel;

    protected override void Awake()
    {
        instance = this;
        score = StoredKeys.DailyScore.Read(Game, score);
        driftScore = StoredKeys.DailyDriftScore.Read(Game, driftScore);
        crashTimes = StoredKeys.DailyCrashTimes.Read(Game, crashTimes);
        ranOutOfFuel = StoredKeys.DailyRanOutOfFuel.Read(Game, ranOutOfFuel);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void AddScore(int amount) { score += amount; StoredKeys.DailyScore.Write(Game, score); }
    public void AddDriftScore(int amount) { driftScore += amount; StoredKeys.DailyDriftScore.Write(Game, driftScore); }
    public void AddCrashTimes(int amount) { crashTimes += amount; StoredKeys.DailyCrashTimes.Write(Game, crashTimes); }
    public void RunOutOfFuel() { ranOutOfFuel += 1; StoredKeys.DailyRanOutOfFuel.Write(Game, ranOutOfFuel); }
}
