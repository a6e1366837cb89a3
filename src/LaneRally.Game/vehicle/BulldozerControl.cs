using LaneRally.Engine;
using LaneRally.Game.Display;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;
using LaneRally.Game.Progression;

namespace LaneRally.Game.Vehicle;

/// <summary>
/// The bulldozer button of the race: shown while the car races with bulldozers in stock and none deployed.
/// Deploying spends one from the stock and shows the blade in front of the car; once the blade has smashed
/// its rivals (the collision side clears <see cref="Player.bulldozerDeployed"/>) and its animation is over, it is hidden again.
/// </summary>
public class BulldozerControl : Component
{
    public Player? player;
    public UpgradesContainer? upgrades;
    /// <summary>The button object, shown and hidden here; this component sits on an always-active parent.</summary>
    public GameObject? button;
    public Text? countLabel;
    /// <summary>What the blade does, shown beside the button the first time it appears on this save.</summary>
    public GameObject? hint;
    /// <summary>The hint's line that names the controls.</summary>
    public Text? hintLine;
    public const float HintSeconds = 5f;

    float _hintLeft;

    bool _deployed;
    int _shownCount = -1;

    protected override void Update()
    {
        if (player == null || upgrades == null) return;
        var gm = GameManagerLocal.Of(Game);
        bool racing = player.gameStarted && !player.one && !player.isCompleted && gm != null && !gm.crashed;
        bool usable = racing && upgrades.bulldozerAmount > 0 && !player.bulldozerDeployed;
        if (button != null && button.ActiveSelf != usable) button.SetActive(usable);
        // The DOZER key works like the button, while the race runs.
        if (usable && !gm!.isPaused && Time.TimeScale > 0f && Controls.For(Game).WentDown(GameAction.Dozer)) Deploy();
        if (usable && hint != null && !StoredKeys.BulldozerHintShown.Read(Game))
        {
            StoredKeys.BulldozerHintShown.Write(Game, true);
            _hintLeft = HintSeconds;
            if (hintLine != null) hintLine.Value = RaceWords.For(Game).Dozer;
        }
        if (_hintLeft > 0f) _hintLeft -= Time.DeltaTime;
        bool showHint = _hintLeft > 0f && usable;
        if (hint != null && hint.ActiveSelf != showHint) hint.SetActive(showHint);
        if (countLabel != null && upgrades.bulldozerAmount != _shownCount)
        {
            _shownCount = upgrades.bulldozerAmount;
            countLabel.Value = _shownCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (_deployed && !player.bulldozerDeployed && player.bulldozer != null)
        {
            var anim = player.bulldozer.GetComponent<Animation>();
            if (anim == null || !anim.IsPlaying())
            {
                player.StowBulldozer();
                _deployed = false;
            }
        }
    }

    /// <summary>The button's click: put the blade out if there is one in stock.</summary>
    public void Deploy()
    {
        if (player == null || upgrades == null || player.bulldozer == null) return;
        if (player.bulldozerDeployed || upgrades.bulldozerAmount <= 0) return;
        upgrades.ConsumeBulldozer();
        player.DeployBulldozer();
        _deployed = true;
        Game.Services.Haptics.Pulse(HapticPulse.Medium);
    }
}
