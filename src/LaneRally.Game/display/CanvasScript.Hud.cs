using System.Globalization;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Gameplay;
using PlayerCar = LaneRally.Game.Vehicle.Player;

namespace LaneRally.Game.Display;

// CanvasScript: the race bar: score, multiplier, balances, level and the drift fuel gauge.
public partial class CanvasScript
{
    public Text? scoreText;
    /// <summary>The race bar's balances (each a <see cref="BalanceLabel"/>); notices and flying crystals aim at them.</summary>
    public Text? crystalAmountText;
    public Text? coinAmountText;

    /// <summary>The score multiplier's label, shown while it runs ("x2 · 7s").</summary>
    public Text? multiplierText;

    /// <summary>The level being played ("LEVEL 3"), written when the scene starts.</summary>
    public Text? raceLevelText;

    /// <summary>The drift fuel gauge (0 to 1 of the car's tank) and the word shown when a drift is refused for want of fuel.</summary>
    public Slider? fuelGauge;
    public GameObject? noFuelMessage;

    /// <summary>Seconds the no-fuel word stays.</summary>
    public const float NoFuelSeconds = 1.6f;

    NumberFormatInfo nfi = null!;
    float _lastScore = float.NaN;
    int _lastMultiplierSeconds = -1;
    int _seenRefusals;
    float _noFuelLeft;

    /// <summary>The gauge follows the car's drift fuel; a refused drift shows the no-fuel word for a moment.</summary>
    void FuelDisplay(PlayerCar? car)
    {
        if (car == null) return;
        if (fuelGauge != null)
        {
            fuelGauge.MaxValue = 1f;
            fuelGauge.Value = car.maxDriftFuel > 0f ? Mathf.Clamp(car.driftFuel / car.maxDriftFuel, 0f, 1f) : 0f;
        }
        if (car.driftRefusals != _seenRefusals)
        {
            _seenRefusals = car.driftRefusals;
            if (car.gameStarted && !car.isCompleted) _noFuelLeft = NoFuelSeconds;
        }
        if (_noFuelLeft > 0f) _noFuelLeft -= Time.UnscaledDeltaTime;
        bool show = _noFuelLeft > 0f;
        if (noFuelMessage != null && noFuelMessage.ActiveSelf != show) noFuelMessage.SetActive(show);
    }

    /// <summary>The score label in the score format (rounded, digits grouped by no-break spaces).</summary>
    public void ScoreText()
    {
        var gm = Gm;
        if (scoreText == null || gm == null) return;
        float whole = GameMath.Round(gm.score);
        if (whole == _lastScore && scoreText.Value.Length > 0) return;
        _lastScore = whole;
        scoreText.Value = NumberFormat.Score(whole, nfi);
    }

    void MultiplierDisplay(Scoring scoring)
    {
        if (multiplierText == null) return;
        bool on = scoring.MultiplierActive;
        if (multiplierText.GameObject.ActiveSelf != on) multiplierText.GameObject.SetActive(on);
        if (!on) { _lastMultiplierSeconds = -1; return; }
        int secs = (int)MathF.Ceiling(scoring.MultiplierRemaining);
        if (secs != _lastMultiplierSeconds)
        {
            _lastMultiplierSeconds = secs;
            multiplierText.Value = "x" + NumberFormat.Plain((int)Scoring.MultiplierFactor) + "  " + NumberFormat.Plain(secs) + "s";
        }
    }
}
