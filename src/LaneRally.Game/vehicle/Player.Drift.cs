using LaneRally.Engine;

namespace LaneRally.Game.Vehicle;

// Player: the drift, its fuel, the double tap and the drift key.
public partial class Player
{
    /// <summary>Farthest a press may travel, in screen widths, and still count as a tap for the double tap; beyond it is a swipe.</summary>
    public const float TapTravelLimit = 0.02f;

    public float driftMultiplier;
    public bool driftLeft, driftRight;
    public float driftFuel;
    public float maxDriftFuel;
    /// <summary>Drift fuel burnt per second of drifting on the road (the finish drift is free).</summary>
    public float driftFuelConsumption;
    /// <summary>Drifts asked for (double tap, drift key) and refused for want of fuel; the screen says so each time it rises.</summary>
    public int driftRefusals;
    public float clicked;
    public float clicktime;
    public float clickdelay = 0.5f;

    /// <summary>The drift sound on the main camera.</summary>
    public AudioSource? driftSound;

    bool DriftKeyPressed()
    {
        return Controls.For(Game).WentDown(GameAction.Drift);
    }

    /// <summary>Drift in the given direction (drift zones, the finish): ×1.15.</summary>
    public void Drift(bool left)
    {
        if (Gm?.isPaused ?? false) return;
        if (driftFuel <= 0f) return;
        driftLeft = left;
        driftRight = !left;
        driftMultiplier = 1.15f;
        StartDriftEffects();
    }

    /// <summary>Drift from a double tap, the direction chosen from the rig's heading: ×1.1.</summary>
    public void Drift()
    {
        if (Gm?.isPaused ?? false) return;
        if (driftFuel <= 0f) { driftRefusals++; return; }
        if (Transform.Rotation.Y <= 0f) driftLeft = true;
        else driftRight = true;
        driftMultiplier = 1.1f;
        StartDriftEffects();
    }

    void StartDriftEffects()
    {
        if (Gm?.soundOn ?? true) driftSound?.Play();
        Game.Services.Haptics.Pulse(HapticPulse.Warning);
    }

    /// <summary>Ends a drift; the fuel left is rounded to a whole number.</summary>
    public void ExitDrift()
    {
        if (Gm?.isPaused ?? false) return;
        if (driftLeft) driftLeft = false;
        else driftRight = false;
        driftFuel = Round(driftFuel);
        driftMultiplier = 1f;
        if (Gm?.soundOn ?? true) driftSound?.Stop();
    }

    /// <summary>The drift key: ends a drift, or starts one as a double tap does. Only while the car is on the road.</summary>
    public void ToggleDrift()
    {
        if (!Racing || isCompleted || (Gm?.crashed ?? false)) return;
        if (driftLeft || driftRight) ExitDrift();
        else Drift();
    }

    /// <summary>One tap of the tap area; two within <see cref="clickdelay"/> toggle the drift. A press that travelled (a swipe) is no tap; no tap counts before the car races.</summary>
    public void DoubleClick()
    {
        if (!Racing) return;
        if (UiSystem.For(Game).PressTravel > TapTravelLimit * Game.Screen.Width) return;
        float now = Time.TimeSeconds;
        clicked += 1;
        if (clicked == 1) clicktime = now;
        if (clicked > 1 && now - clicktime < clickdelay)
        {
            clicked = 0;
            clicktime = 0;
            if (driftLeft || driftRight) ExitDrift();
            else Drift();
            return;
        }
        if (clicked > 2 || now - clicktime > 0.5f) clicked = 0;
    }

    /// <summary>A drift fuel can: its fuel is added (the tank's limit holds from the next frame).</summary>
    public void AddDriftFuel(float amount) => driftFuel += amount;
}
