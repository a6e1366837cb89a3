using System.Collections;
using LaneRally.Engine;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Gameplay;

// GameManagerLocal: the crash, and the revive with its landing and blinking.
public partial class GameManagerLocal
{
    public bool land;
    public float y, desiredY;

    Action? _stopLanding;

    /// <summary>A rival hit the car with no heart left: the car is wrecked and the crash screen opens.</summary>
    public void Crashed()
    {
        Game.Services.Haptics.Pulse(HapticPulse.Default);
        crashed = true;
        keepDriftScore = 0f;

        Car?.Wreck();

        stopScore = 0;
        if (score > maxScore)
        {
            StoredKeys.MaxScore.Write(Game, score);
            maxScore = score;
        }
        crashTimes = Saturating.Add(crashTimes, 1);

        var screens = Screens;
        if (screens != null) StartCoroutine(screens.ShowCrashScreen());
        destroySound?.Play();
    }

    /// <summary>The revive video completed: the car comes back blinking, drops onto the road and drives on 1.5 s later.</summary>
    public void Continue()
    {
        crashed = false;
        BgGpSound?.Play();
        var car = Car;
        if (car?.carModel != null) desiredY = car.carModel.Transform.LocalPosition.Y;

        Invoke(nameof(LateStart), LateStart, 1.5f);
        StartCoroutine(modelBlick());

        if (car?.Revive(ReviveLift) is { } raised) y = raised;

        var screens = Screens;
        screens?.HideCrashScreen();
        screens?.pauseButton?.GameObject.SetActive(true);
    }

    /// <summary>How high above the road the revived body appears before it lands.</summary>
    public const float ReviveLift = 2f;

    /// <summary>1.5 s after the revive: the car moves again and starts landing.</summary>
    public void LateStart()
    {
        Car?.DriveOn();
        stopScore = 1;
        land = true;
    }

    /// <summary>One landing step: the body sinks a quarter of the way to the road.</summary>
    public void LandCar()
    {
        // The end of the landing is scheduled once, 1 s after it began; frames while paused add nothing.
        _stopLanding ??= StopLanding;
        if (!IsInvoking(nameof(StopLanding))) Invoke(nameof(StopLanding), _stopLanding, 1f);
        Car?.SetBodyHeight(y);
        y += (desiredY - y) * 0.25f;
    }

    public void StopLanding() => land = false;

    /// <summary>The revived car blinks for about 4.2 s with its collider off, so rivals cannot hit it.</summary>
    public IEnumerator modelBlick()
    {
        var car = Car;
        if (car == null) yield break;
        yield return car.BlinkBody();
    }
}
