using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Settings;

namespace LaneRally.Game.Vehicle;

// Player: the controls read once a frame, the sideways slide under the finger, and the throttle.
public partial class Player
{
    /// <summary>Half the road: the body slides within ±2.1 units of the centre.</summary>
    public const float SteerLimit = 2.1f;
    /// <summary>Road units a swipe across the whole screen width moves the car.</summary>
    public const float SteerPerScreenWidth = 4.2f;

    // touch state, read once per frame
    long _touchFrame = -1;
    bool _touching, _touchIgnored;
    float _pendingSteer;

    void MovementStep()
    {
        if (isCompleted)
        {
            if (carModel != null) carModel.Transform.LocalPosition = Mathf.Approach(carModel.Transform.LocalPosition, Vector3.Zero, 0.01f);
            baseSpeed = Mathf.Approach(baseSpeed, normalSpeed, 0.25f);
            if (engineSound != null) engineSound.Pitch = Mathf.Approach(engineSound.Pitch, 0f, 0.25f);
            return;
        }

        // steering: the whole screen width is the whole road
        if (_pendingSteer != 0f)
        {
            if (carModel != null && Game.Screen.Width > 0)
            {
                var p = carModel.Transform.LocalPosition;
                float x = Mathf.Clamp(p.X + _pendingSteer / Game.Screen.Width * SteerPerScreenWidth, -SteerLimit, SteerLimit);
                carModel.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
            }
            _pendingSteer = 0f;
        }

        // throttle
        if (_touching)
        {
            baseSpeed = Mathf.Approach(baseSpeed, movingSpeed, 0.01f);
            if (engineSound != null) engineSound.Pitch = Mathf.Approach(engineSound.Pitch, 1f, 0.1f);
        }
        else
        {
            float f = 2f * Time.FixedDeltaTime;
            baseSpeed = Mathf.Approach(baseSpeed, normalSpeed, f);
            if (engineSound != null) engineSound.Pitch = Mathf.Approach(engineSound.Pitch, 0.15f, f);
        }

        // speed lines near full speed
        if (speedRaysParticles != null)
        {
            if (currentSpeed > movingSpeed - 10f && Comfort.Of(Game).SpeedLines()) { if (!speedRaysParticles.IsPlaying) speedRaysParticles.Play(); }
            else if (speedRaysParticles.IsPlaying) speedRaysParticles.Stop();
        }
    }

    /// <summary>
    /// Reads the controls once per frame: whether the car is throttled, and the sideways movement of touch 0 still to
    /// steer (kept until a physics step uses it, so frames without a step lose nothing). Movement only counts while
    /// the car can steer. The throttle is the Throttle action (its keys, buttons, trigger) or a mouse or finger held
    /// on the road. A press that began on any widget other than the <see cref="RoadTapArea"/> (a button, a panel)
    /// belongs to the screen and neither steers nor accelerates; the keyboard's finger is never the screen's.
    /// </summary>
    void ReadTouch()
    {
        long frame = Time.FrameCount;
        if (frame == _touchFrame) return;
        _touchFrame = frame;
        var input = Game.Input;
        var controls = Controls.For(Game);
        bool throttleHeld = controls.Held(GameAction.Throttle);
        bool canSteer = CanSteer;
        if (!canSteer) _pendingSteer = 0f;
        if (input.TouchCount == 0) { _touching = throttleHeld; _touchIgnored = false; return; }
        var touch = input.GetTouch(0);
        bool keyFinger = controls.KeyFingerDown;
        if (touch.Phase == TouchPhase.Began)
        {
            var pressed = UiSystem.For(Game).PressedGraphic;
            _touchIgnored = !keyFinger && pressed != null && pressed.GameObject.GetComponent<RoadTapArea>() == null;
        }
        _touching = throttleHeld || (!_touchIgnored && !keyFinger);
        if (canSteer && !_touchIgnored && (touch.Phase is TouchPhase.Moved or TouchPhase.Ended) && touch.DeltaPosition.X != 0f)
            _pendingSteer += touch.DeltaPosition.X;
    }

    /// <summary>START was pressed and the countdown is over: only then do the drift and the steering act on the car.</summary>
    public bool Racing => gameStarted && !one;

    /// <summary>The run is on and the clock runs: not before the countdown ends, after the finish, while wrecked or paused.</summary>
    public bool CanSteer
    {
        get
        {
            var gm = Gm;
            return Racing && !isCompleted && Time.TimeScale > 0f && !(gm != null && (gm.isPaused || gm.crashed));
        }
    }
}
