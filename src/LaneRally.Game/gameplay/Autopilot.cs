using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Pickups;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game.Gameplay;

/// <summary>
/// Plays the game through the player's own input: it taps the screens' buttons by name, holds the throttle,
/// and slides its finger to steer towards the next part of the car while keeping clear of rivals ahead.
/// It reads the scene to decide, but never calls into the game. In <see cref="AutopilotMode.Hold"/> it only presses
/// START and holds the throttle; in <see cref="AutopilotMode.Idle"/> it only presses START. In every mode it closes
/// a panel it does not use (pause, help, upgrades, challenges, ...) so nothing it did not expect can stall it. It only
/// presses a button a tap would reach: one under a blocker or another panel waits until that goes.
/// It allocates nothing a frame: the objects it looks at are gathered into lists it keeps.
/// </summary>
public sealed class Autopilot : IAutopilot
{
    /// <summary>Buttons it presses when they show, most wanted first.</summary>
    static readonly string[] ScreenButtons = { ObjectNames.DailyBonusCollectButton, ObjectNames.NextButton, ObjectNames.ContinueButton, ObjectNames.CarOfferBuyButton, ObjectNames.NoThanksButton, ObjectNames.RestartButton, ObjectNames.SelectCarButton, ObjectNames.PrevCarButton, ObjectNames.PlayButton, ObjectNames.StartLevelButton };
    /// <summary>What the start-only modes press: the daily bonus that covers the start, and START.</summary>
    static readonly string[] StartButtons = { ObjectNames.DailyBonusCollectButton, ObjectNames.PlayButton };
    /// <summary>Buttons that close a panel without choosing anything, besides every "…CloseButton".</summary>
    static readonly string[] DismissButtons = { ObjectNames.ResumeButton, ObjectNames.RateLaterButton, ObjectNames.ExitNoButton, ObjectNames.ResetNoButton, Content.GamePlayHud.HomeNoButtonName, ObjectNames.SaveFileNoticeOkButton };
    static readonly float[] Lanes = { -2.12f, 0f, 2.12f };
    /// <summary>Result-screen buttons it reads for <see cref="ReadFrames"/> frames before pressing, as a player would.</summary>
    static readonly string[] ReadFirst = { ObjectNames.NextButton, ObjectNames.RestartButton, ObjectNames.NoThanksButton };
    const int ReadFrames = 90;

    const float LookAhead = 80f;       // how far ahead parts are aimed for
    const float RivalWindow = 30f;     // how far ahead a rival blocks a lane
    const float MaxSteerPerFrame = 0.2f;

    readonly Engine.Game _game;
    readonly ScriptedInputSource _input;
    bool _down;
    float _fingerX, _fingerY;
    int _cooldown;
    Button? _reading;      // the result-screen button being read, and for how many frames
    int _readFor;
    int _tapStep;          // drift double tap in progress: 1 = lifted once, 2 = second tap queued
    int _driftRest;        // frames to wait before the next drift
    readonly float[] _laneScore = new float[3];
    // What the scene holds this frame, gathered into kept lists.
    readonly List<Button> _buttons = new();
    readonly List<CitizenCar> _rivals = new();
    readonly List<Booster> _boosters = new();
    readonly List<VehiclePart> _parts = new();
    readonly List<DriftFuel> _fuel = new();
    readonly List<CrystalObject> _crystals = new();
    readonly List<CoinsObject> _coins = new();
    long _gatheredFrame = -1;

    /// <summary>Fills the kept lists in one pass over the scene, once a frame (the scene does not change while the autopilot looks).</summary>
    void Gather()
    {
        if (_gatheredFrame == _game.Time.FrameCount) return;
        _gatheredFrame = _game.Time.FrameCount;
        _buttons.Clear(); _rivals.Clear(); _boosters.Clear(); _parts.Clear(); _fuel.Clear(); _crystals.Clear(); _coins.Clear();
        var lists = new SceneLists(this);
        _game.VisitComponents(ref lists);
    }

    readonly struct SceneLists(Autopilot a) : IComponentVisitor
    {
        public void Visit(Component c)
        {
            switch (c)
            {
                case Button b: a._buttons.Add(b); break;
                case CitizenCar r: a._rivals.Add(r); break;
                case Booster b: a._boosters.Add(b); break;
                case VehiclePart p: a._parts.Add(p); break;
                case DriftFuel f: a._fuel.Add(f); break;
                case CrystalObject k: a._crystals.Add(k); break;
                case CoinsObject m: a._coins.Add(m); break;
            }
        }
    }

    public Autopilot(Engine.Game game, ScriptedInputSource input) { _game = game; _input = input; }

    public bool Active { get; private set; }

    public AutopilotMode Mode { get; set; } = AutopilotMode.Full;

    public float? StartDelay { get; set; }

    public void SetActive(bool on)
    {
        Active = on;
        if (on) return;
        Release();
        if (_holding)
        {
            if (Mode == AutopilotMode.HoldKey) _input.KeyUp(Key.Space);
            else _input.TouchUp();
            _holding = false;
        }
    }

    public void Drive()
    {
        if (Mode is AutopilotMode.HoldKey or AutopilotMode.HoldMouse) { DrivePlayerHold(); return; }
        if (_cooldown > 0) { _cooldown--; return; }
        if (CloseUnusedPanel() || PressScreenButton()) return;

        var player = _game.FindObjectOfType<Player>();
        if (Mode == AutopilotMode.Idle || player == null || player.carModel == null || !player.gameStarted || player.isCompleted || !player.carModel.ActiveSelf)
        {
            Release();
            return;
        }
        var w = _game.Screen.Width;
        if (!_down)
        {
            // Hold the throttle with the finger on the road, below the heads-up widgets.
            _fingerX = w * 0.5f + player.carModel.Transform.LocalPosition.X / Player.SteerPerScreenWidth * w;
            _fingerX = Math.Clamp(_fingerX, 2f, w - 2f);
            _fingerY = _game.Screen.Height * 0.4f;
            _input.TouchDown(_fingerX, _fingerY);
            _down = true;
            return;
        }
        if (Mode == AutopilotMode.Hold || !player.Racing) return; // through the countdown it only holds the throttle
        if (DriveDrift(player)) return;
        Gather();
        if (DeployBulldozer(player)) return;
        float current = player.carModel.Transform.LocalPosition.X;
        float dx = Math.Clamp(ChooseLane(player, current) - current, -MaxSteerPerFrame, MaxSteerPerFrame);
        if (MathF.Abs(dx) < 0.02f) return;
        float next = Math.Clamp(_fingerX + dx / Player.SteerPerScreenWidth * w, 1f, w - 1f);
        if (MathF.Abs(next - _fingerX) < 0.5f) return;
        _fingerX = next;
        _input.TouchMove(_fingerX, _fingerY);
    }

    // A player's hold: what a script or a newcomer does, with none of the autopilot's care.
    float _startShownAt = -1f;  // when START first showed, in unscaled seconds
    float _startDelay = -1f;
    bool _holding;

    /// <summary>
    /// Collects the daily bonus, presses START once it has shown for a delay drawn from the seed (0.3–3 s), then holds
    /// Space or the mouse at (0.5, 0.4) and never lets go: through hits, wrecks and panels alike.
    /// </summary>
    void DrivePlayerHold()
    {
        if (_holding) return;
        if (_cooldown > 0) { _cooldown--; return; }
        var ui = UiSystem.For(_game);
        var bonus = ui.FindButton(ObjectNames.DailyBonusCollectButton);
        if (bonus != null && bonus.IsInteractable && ui.CoverOf(bonus) == null)
        {
            var c = UiSystem.ScreenCentreOf(bonus);
            _input.TouchDown(c.X, c.Y);
            _input.TouchUp();
            _cooldown = 30;
            return;
        }
        var start = ui.FindButton(ObjectNames.PlayButton);
        if (start == null || !start.IsInteractable || ui.CoverOf(start) != null) { _startShownAt = -1f; return; }
        float now = _game.Time.UnscaledTime;
        if (_startDelay < 0f) _startDelay = StartDelay ?? new GameRandom(unchecked(_game.Options.Seed * 7349 + 17)).Range(0.3f, 3f); // its own stream: the race draws the same
        if (_startShownAt < 0f) _startShownAt = now;
        if (now - _startShownAt < _startDelay) return;
        var at = UiSystem.ScreenCentreOf(start);
        _input.TouchDown(at.X, at.Y);
        _input.TouchUp();
        if (Mode == AutopilotMode.HoldKey) _input.KeyDown(Key.Space);
        else _input.TouchDown(_game.Screen.Width * 0.5f, _game.Screen.Height * 0.4f);
        _holding = true;
    }

    bool PressScreenButton()
    {
        var ui = UiSystem.For(_game);
        foreach (var name in Mode == AutopilotMode.Full ? ScreenButtons : StartButtons)
        {
            var b = ui.FindButton(name);
            if (b == null || !b.IsInteractable || ui.CoverOf(b) != null) continue;
            if (name == ObjectNames.CarOfferBuyButton && b.Transform.Parent?.GameObject.Name != ObjectNames.CarOffer) continue; // a new car when it is offered, never in the garage
            if (_down) { Release(); return true; } // lift the throttle first; tap on the next frame
            if (Array.IndexOf(ReadFirst, name) >= 0)
            {
                if (_reading != b) { _reading = b; _readFor = 0; }
                if (++_readFor < ReadFrames) return true;
            }
            _reading = null;
            var c = UiSystem.ScreenCentreOf(b);
            _input.TouchDown(c.X, c.Y);
            _input.TouchUp();
            // Screens animate and load: don't press twice. START is followed by the throttle at once, as a player
            // holding on does (the countdown's hold sets the launch speed).
            _cooldown = name == ObjectNames.PlayButton && _game.FindObjectOfType<Player>() != null ? 1 : 90;
            return true;
        }
        return Mode == AutopilotMode.Full && PressHighestLevel();
    }

    /// <summary>On the level list: the highest level open, as a player going on would choose.</summary>
    bool PressHighestLevel()
    {
        var ui = UiSystem.For(_game);
        Button? best = null;
        int bestLevel = 0;
        foreach (var b in _buttons)
        {
            var name = b.GameObject.Name;
            if (!name.StartsWith(ObjectNames.LevelButtonPrefix, StringComparison.Ordinal)) continue;
            if (!int.TryParse(name.AsSpan(ObjectNames.LevelButtonPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level)) continue;
            if (level <= bestLevel || !b.IsInteractable || ui.CoverOf(b) != null) continue;
            (best, bestLevel) = (b, level);
        }
        if (best == null) return false;
        if (_down) { Release(); return true; }
        var c = UiSystem.ScreenCentreOf(best);
        _input.TouchDown(c.X, c.Y);
        _input.TouchUp();
        _cooldown = 90;
        return true;
    }

    /// <summary>Taps the close button of an open panel the autopilot has no use for, when nothing covers it.</summary>
    bool CloseUnusedPanel()
    {
        var ui = UiSystem.For(_game);
        Gather();
        foreach (var b in _buttons)
        {
            if (!b.IsInteractable) continue;
            var name = b.GameObject.Name;
            if (!name.EndsWith("CloseButton", StringComparison.Ordinal) && Array.IndexOf(DismissButtons, name) < 0) continue;
            if (ui.CoverOf(b) != null) continue;
            if (_down) { Release(); return true; } // lift the throttle first; tap on the next frame
            var c = UiSystem.ScreenCentreOf(b);
            _input.TouchDown(c.X, c.Y);
            _input.TouchUp();
            // back in the race at once after RESUME, as a player would be; other panels may animate away
            _cooldown = name == ObjectNames.ResumeButton ? 1 : 30;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Drifts while there is fuel for a good while: the held finger lifts and two quick taps follow on the tap area
    /// (a lift after steering is a swipe, not a tap; a lift that did count makes the second tap start a new count
    /// that runs out); then the finger holds the throttle again.
    /// </summary>
    bool DriveDrift(Player player)
    {
        bool drifting = player.driftLeft || player.driftRight;
        if (_tapStep == 1)
        {
            var c = TapPoint();
            bool liftWasTap = UiSystem.For(_game).PressTravel <= Player.TapTravelLimit * _game.Screen.Width;
            _input.TouchDown(c.X, c.Y);
            _input.TouchUp();
            if (!liftWasTap) { _input.TouchDown(c.X, c.Y); _input.TouchUp(); }
            _tapStep = 2;
            return true;
        }
        if (_tapStep == 2)
        {
            _tapStep = 0;
            _driftRest = 30;
            _down = false; // the next frame presses the throttle again
            return true;
        }
        if (_driftRest > 0) { _driftRest--; return false; }
        if (!drifting && player.driftFuel >= DriftFuelToStart && !player.isCompleted)
        {
            _input.TouchUp();
            _tapStep = 1;
            return true;
        }
        return false;
    }

    const float DriftFuelToStart = 2f;

    /// <summary>Puts the bulldozer out when a rival is close ahead in the car's lane.</summary>
    bool DeployBulldozer(Player player)
    {
        var b = UiSystem.For(_game).FindButton(ObjectNames.BulldozerButton);
        if (b == null || !b.Interactable) return false;
        float lane = player.carModel!.Transform.LocalPosition.X;
        bool rivalAhead = false;
        foreach (var car in _rivals)
        {
            var body = car.model != null && car.model.Alive() ? car.model.Transform : car.Transform;
            var local = player.Transform.InverseTransformPoint(body.Position);
            if (local.Z > 0f && local.Z < 12f && MathF.Abs(local.X - lane) < 1.5f) { rivalAhead = true; break; }
        }
        if (!rivalAhead) return false;
        Release();
        var c = UiSystem.ScreenCentreOf(b);
        _input.TouchDown(c.X, c.Y);
        _input.TouchUp();
        return true;
    }

    System.Numerics.Vector2 TapPoint() => new(_fingerX, _fingerY);

    void Release()
    {
        if (!_down) return;
        _input.TouchUp();
        _down = false;
    }

    /// <summary>
    /// The lane to drive in: the one with the best things ahead (boosters first, then parts, fuel when low,
    /// crystals and coins), weighted by how near they are, moved aside when a rival blocks it.
    /// </summary>
    float ChooseLane(Player player, float current)
    {
        var rig = player.Transform;
        var score = _laneScore;
        Array.Clear(score);
        void Add(Vector3 world, float weight)
        {
            var local = rig.InverseTransformPoint(world);
            if (local.Z <= 1f || local.Z >= LookAhead) return;
            score[LaneIndex(local.X)] += weight * (1f - local.Z / LookAhead);
        }
        void AddAll<T>(List<T> found, float weight) where T : Component
        {
            foreach (var o in found) Add(o.Transform.Position, weight);
        }
        AddAll(_boosters, 10f);
        AddAll(_parts, 6f);
        float fuelWant = player.maxDriftFuel > 0 ? 4f * (1f - player.driftFuel / player.maxDriftFuel) : 0f;
        AddAll(_fuel, 1f + fuelWant);
        AddAll(_crystals, 1f);
        AddAll(_coins, 0.3f);
        bool dozing = player.bulldozerDeployed;
        if (dozing)
        {
            // With the blade out, rivals ahead are what to drive into.
            foreach (var car in _rivals)
            {
                var body = car.model != null && car.model.Alive() ? car.model.Transform : car.Transform;
                Add(body.Position, 40f);
            }
        }
        int here = LaneIndex(current);
        score[here] += 0.5f; // staying put is worth a little
        // A boosted car closes fast: look further ahead for rivals in the way.
        float window = MathF.Max(RivalWindow, player.currentSpeed * 1.4f);
        int best = here;
        for (int i = 0; i < 3; i++)
        {
            if (!dozing && Blocked(rig, Lanes[i], window)) score[i] -= 100f;
            if (score[i] > score[best]) best = i;
        }
        return Lanes[best];
    }

    static float TargetLane(CitizenCar car) => car.currentLine switch
    {
        CitizenCar.SetLine.Left => Lanes[0],
        CitizenCar.SetLine.Right => Lanes[2],
        _ => Lanes[1],
    };

    static int LaneIndex(float x) => x < -1.06f ? 0 : x > 1.06f ? 2 : 1;

    bool Blocked(Transform rig, float lane, float window)
    {
        foreach (var car in _rivals)
        {
            // The rival's body slides sideways on its carrier; the body is where it really is.
            var body = car.model != null && car.model.Alive() ? car.model.Transform : car.Transform;
            var local = rig.InverseTransformPoint(body.Position);
            if (local.Z <= -4.5f || local.Z >= window) continue;
            if (MathF.Abs(local.X - lane) < 1.8f) return true;
            // A rival changing lanes blocks the lane it is heading for as well.
            if (car.nextSpline == null && MathF.Abs(TargetLane(car) - lane) < 1f) return true;
        }
        return false;
    }

}
