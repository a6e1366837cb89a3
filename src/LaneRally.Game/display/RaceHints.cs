using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;
using PlayerCar = LaneRally.Game.Vehicle.Player;

namespace LaneRally.Game.Display;

/// <summary>Labels that name the controls in the words of the device the player used last (mouse and keyboard, or gamepad).</summary>
public class ControlsWords : Component
{
    public Text? speedUp, changeLane, drift, pause;

    (InputDevice, KeyBindings, int)? _shown;

    public override UpdatePhase UpdatePhase => UpdatePhase.UI;

    protected override void Update()
    {
        var key = LaneRally.Game.Controls.For(Game).WordsKey;
        if (_shown == key) return;
        _shown = key;
        var c = RaceWords.For(Game);
        if (speedUp != null) speedUp.Value = c.SpeedUp;
        if (changeLane != null) changeLane.Value = c.ChangeLane;
        if (drift != null) drift.Value = c.Drift;
        if (pause != null) pause.Value = c.Pause;
    }
}

/// <summary>
/// The first race of a save: five hints one after another (hold, change lane, drift when you carry fuel, collect your
/// parts, beat the rivals to the finish). Each stays at least <see cref="MinSeconds"/>, moves on early once the player
/// has done what it asks, and at most <see cref="MaxSeconds"/>. After the last the sequence is stored as done and never
/// shows again; a race left half way shows it again next time.
/// </summary>
public class FirstRaceHints : Component
{
    public const float MinSeconds = 2.5f;
    public const float MaxSeconds = 5f;

    /// <summary>The card (shown while the sequence runs) and its line.</summary>
    public GameObject? card;
    public Text? line;
    /// <summary>The step counter under the line ("1 / 5").</summary>
    public Text? counter;

    int _step = -1;
    float _shownFor;
    float _startX;
    string[] _hints = Array.Empty<string>();
    (InputDevice, KeyBindings, int) _words;

    /// <summary>The sequence is still to be shown on this save.</summary>
    public bool Pending => !StoredKeys.FirstRaceHintsDone.Read(Game);

    /// <summary>The step on show (0 to 4), or −1.</summary>
    public int Step => _step;

    /// <summary>Starts the sequence if this save has not seen it; false when it has.</summary>
    public bool Begin()
    {
        if (!Pending) return false;
        _words = LaneRally.Game.Controls.For(Game).WordsKey;
        _hints = RaceWords.FirstRaceHints(RaceWords.For(Game));
        Show(0);
        return true;
    }

    void Show(int step)
    {
        _step = step;
        _shownFor = 0f;
        var model = GameManagerLocal.Of(Game)?.Car?.carModel;
        _startX = model?.Transform.LocalPosition.X ?? 0f;
        card?.SetActive(true);
        if (line != null) line.Value = _hints[step];
        if (counter != null) counter.Value = (step + 1) + " / " + _hints.Length;
    }

    public override UpdatePhase UpdatePhase => UpdatePhase.UI;

    protected override void Update()
    {
        if (_step < 0) return;
        if (LaneRally.Game.Controls.For(Game).WordsKey != _words)
        {
            // a gamepad picked up half way, or a key rebound from the pause panel: the hint on show speaks its words
            _words = LaneRally.Game.Controls.For(Game).WordsKey;
            _hints = RaceWords.FirstRaceHints(RaceWords.For(Game));
            if (line != null) line.Value = _hints[_step];
        }
        var gm = GameManagerLocal.Of(Game);
        // the card steps aside while the race is paused, frozen or wrecked, so it never sits on a panel; a credit
        // (the level-up reward in flight, its "+5 LEVEL UP") passes along the strip, clear of the hint slot
        bool aside = gm == null || gm.isPaused || gm.crashed || Time.TimeScale == 0f;
        if (card != null && card.ActiveSelf == aside) card.SetActive(!aside);
        if (gm == null || aside) return;
        _shownFor += Time.DeltaTime;
        if (_shownFor < MinSeconds) return;
        if (_shownFor < MaxSeconds && !Done(_step, gm.Car, gm)) return;
        if (_step + 1 < _hints.Length) { Show(_step + 1); return; }
        _step = -1;
        card?.SetActive(false);
        StoredKeys.FirstRaceHintsDone.Write(Game, true);
    }

    /// <summary>Whether the player has already done what the hint asks.</summary>
    bool Done(int step, PlayerCar? car, GameManagerLocal gm)
    {
        if (car == null) return false;
        return step switch
        {
            0 => car.baseSpeed > car.normalSpeed + 3f,
            1 => car.carModel != null && MathF.Abs(car.carModel.Transform.LocalPosition.X - _startX) > 1.5f,
            2 => car.driftLeft || car.driftRight,
            3 => gm.PartsProgress != null && gm.PartsProgress.Value > 0f,
            _ => false,
        };
    }
}
