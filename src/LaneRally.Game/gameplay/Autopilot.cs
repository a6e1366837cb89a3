using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Pickups;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game.Gameplay;

/// <summary>
/// Plays the game through the player's own input: it taps the screens' buttons by name, holds the throttle,
/// and slides its finger to steer towards the next part of the car while keeping clear of rivals ahead.
/// It reads the scene to decide, but never calls into the game.
/// </summary>
public sealed class Autopilot : IAutopilot
{
    /// <summary>Buttons it presses when they show, most wanted first.</summary>
    static readonly string[] ScreenButtons = { "NextButton", "ContinueButton", "NoThanksButton", "RestartButton", "SelectCarButton", "PrevCarButton", "PlayButton" };
    static readonly float[] Lanes = { -2.12f, 0f, 2.12f };

    const float LookAhead = 60f;       // how far ahead parts are aimed for
    const float RivalWindow = 16f;     // how far ahead a rival blocks a lane
    const float MaxSteerPerFrame = 0.12f;

    readonly Engine.Game _game;
    readonly ScriptedInputSource _input;
    bool _down;
    float _fingerX, _fingerY;
    int _cooldown;

    public Autopilot(Engine.Game game, ScriptedInputSource input) { _game = game; _input = input; }

    public bool Active { get; private set; }

    public void SetActive(bool on)
    {
        Active = on;
        if (!on) Release();
    }

    public void Drive()
    {
        if (_cooldown > 0) { _cooldown--; return; }
        if (PressScreenButton()) return;

        var player = _game.FindObjectOfType<Player>();
        if (player == null || player.carModel == null || !player.gameStarted || player.isCompleted || !player.carModel.ActiveSelf)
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
        float current = player.carModel.Transform.LocalPosition.X;
        float dx = Math.Clamp(ChooseLane(player, current) - current, -MaxSteerPerFrame, MaxSteerPerFrame);
        if (MathF.Abs(dx) < 0.02f) return;
        float next = Math.Clamp(_fingerX + dx / Player.SteerPerScreenWidth * w, 1f, w - 1f);
        if (MathF.Abs(next - _fingerX) < 0.5f) return;
        _fingerX = next;
        _input.TouchMove(_fingerX, _fingerY);
    }

    bool PressScreenButton()
    {
        var ui = UiSystem.For(_game);
        foreach (var name in ScreenButtons)
        {
            var b = ui.FindButton(name);
            if (b == null || !b.Interactable) continue;
            if (_down) { Release(); return true; } // lift the throttle first; tap on the next frame
            var c = UiSystem.ScreenCentreOf(b);
            _input.TouchDown(c.X, c.Y);
            _input.TouchUp();
            _cooldown = 90; // screens animate and load; don't press twice
            return true;
        }
        return false;
    }

    void Release()
    {
        if (!_down) return;
        _input.TouchUp();
        _down = false;
    }

    /// <summary>The lane of the nearest part ahead, or the current one, moved aside when a rival blocks it.</summary>
    float ChooseLane(Player player, float current)
    {
        var rig = player.Transform;
        float want = Nearest(current);
        float best = LookAhead;
        foreach (var part in _game.FindObjectsOfType<VehiclePart>())
        {
            var local = rig.InverseTransformPoint(part.Transform.Position);
            if (local.Z > 1f && local.Z < best) { best = local.Z; want = Nearest(local.X); }
        }
        if (!Blocked(rig, want)) return want;
        float alternative = want;
        float dist = float.MaxValue;
        foreach (var lane in Lanes)
        {
            if (Blocked(rig, lane)) continue;
            float d = MathF.Abs(lane - current);
            if (d < dist) { dist = d; alternative = lane; }
        }
        return alternative;
    }

    bool Blocked(Transform rig, float lane)
    {
        foreach (var car in _game.FindObjectsOfType<CitizenCar>())
        {
            var local = rig.InverseTransformPoint(car.Transform.Position);
            if (local.Z > -3f && local.Z < RivalWindow && MathF.Abs(local.X - lane) < 1.7f) return true;
        }
        return false;
    }

    static float Nearest(float x)
    {
        float best = Lanes[0];
        foreach (var l in Lanes) if (MathF.Abs(l - x) < MathF.Abs(best - x)) best = l;
        return best;
    }
}
