using LaneRally.Engine;
using LaneRally.Game.Gameplay;

namespace LaneRally.Game.Display;

/// <summary>
/// The finish gate's celebration: the gate switches it on as the player's car passes, and it bursts only when the
/// race is won. After a lost race it switches itself off again without a spark.
/// </summary>
public class FinishCelebration : Component
{
    public ParticleEffect? effect;

    bool _played;

    protected override void OnEnable() => _played = false;

    public override UpdatePhase UpdatePhase => UpdatePhase.Presentation;

    protected override void Update()
    {
        var gm = GameManagerLocal.Of(Game);
        if (gm == null) return;
        switch (gm.currentStatus)
        {
            case GameManagerLocal.GameStatus.win when !_played:
                _played = true;
                effect?.Play();
                break;
            case GameManagerLocal.GameStatus.lost:
                effect?.Stop();
                GameObject.SetActive(false);
                break;
        }
    }
}
