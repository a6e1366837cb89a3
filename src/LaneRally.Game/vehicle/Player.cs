using System.Collections;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Display;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Progression;
using LaneRally.Game.Road;
using LaneRally.Game.Common;

namespace LaneRally.Game.Vehicle;

/// <summary>
/// The player's car on its rig. The rig's <see cref="PathFollower"/> carries it along the current road segment at
/// <see cref="currentSpeed"/>; the body (a child) only slides sideways under the finger, tilts while drifting and
/// turns. Runs the start sequence, speed, steering, drift, boosts, hearts, the camera, and the segment advance
/// up to the finish and the closing loop.
/// </summary>
public class Player : Component
{
    /// <summary>The player cars, in catalogue order.</summary>
    public enum Model { Elegant = 0, Mustang = 1, Sports = 2, HotRod = 3, SUV = 4, Jeep = 5 }

    /// <summary>Half the road: the body slides within ±2.1 units of the centre.</summary>
    public const float SteerLimit = 2.1f;
    /// <summary>Road units a swipe across the whole screen width moves the car.</summary>
    public const float SteerPerScreenWidth = 4.2f;
    /// <summary>Where the intro brings the camera, relative to the rig.</summary>
    public static readonly Vector3 CameraRestPosition = new(0f, 4.35f, -9.5f);
    /// <summary>Farthest a press may travel, in screen widths, and still count as a tap for the double tap; beyond it is a swipe.</summary>
    public const float TapTravelLimit = 0.02f;

    // ---- speed and drift ----
    public float currentSpeed;
    public float baseSpeed;
    public float movingSpeed = 20f;
    public float normalSpeed = 5f;
    public float boostedMultiplier;
    public bool boosted;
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

    // ---- road and progress ----
    public int currentPoint;
    public GameObject? currentSegment, nextSegment, previousSegment, previousSegment2;
    /// <summary>Summed length of all segments but the last two: the length of the race.</summary>
    public double totalLengthOfLevel;
    /// <summary>Distance from the start of the current segment to the car.</summary>
    public double distanceCovered;
    /// <summary>Full lengths of the segments already left behind.</summary>
    public double passedSegmentsLength;
    /// <summary>Distance driven since the level start: what the progress bar shows.</summary>
    public double distanceDriven;
    public bool isCompleted;
    public bool gameStarted;
    public bool one;
    public PathFollower? follower;

    // ---- lives, model and scene references ----
    public int PlayerHealth = 3;
    public GameObject? healthHearts;
    public GameObject? carModel;
    public ParticleEffect? explosion, smileFx, hitFx, coinsParticles, speedRaysParticles;
    public AudioSource? engineSound;
    public GameObject? directionalLight;
    public GameObject? AiCars;
    public GameObject? playButton;
    public GameObject? bulldozer;
    public bool bulldozerDeployed;
    public int timesSmashed;
    public Vector3 orignalPosition;
    /// <summary>The main camera, a child of the rig; found at scene start when the scene leaves it empty.</summary>
    public Camera? mainCamera;
    /// <summary>The drift sound on the main camera.</summary>
    public AudioSource? driftSound;

    // touch state, read once per frame
    long _touchFrame = -1;
    bool _touching, _touchIgnored;
    float _pendingSteer;

    GameManagerLocal? Gm => GameManagerLocal.Of(Game);

    static float Round(float v) => (float)Math.Round((double)v, MidpointRounding.ToEven);

    // ------------------------------------------------------------------ creation and start

    protected override void Awake()
    {
        follower ??= GetComponent<PathFollower>();
        BuildCarModel();
        if (coinsParticles != null && carModel != null)
        {
            coinsParticles.Transform.SetParent(carModel.Transform, true);
            coinsParticles.Transform.Position = new Vector3(0f, 0.74f, -1.5f);
        }
        // the bulldozer rides in front of the body, so it slides with the car
        if (bulldozer != null && carModel != null) bulldozer.Transform.SetParent(carModel.Transform, false);
        if (healthHearts != null) EnableHealthHearts(healthHearts.Transform.ChildCount);
    }

    void BuildCarModel()
    {
        var entry = SelectedEntry();
        if (entry?.vehicleBody == null) return;
        carModel = Instantiate(entry.vehicleBody, Transform, false);
        carModel.Tag = Tags.Player;
        carModel.Layer = CitizenCar.CarLayer; // the rivals' look-ahead ray sees the player's car
        carModel.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
    }

    Vehicles? SelectedEntry()
    {
        var cat = VehiclesManager.Of(Game);
        var gm = Gm;
        if (cat == null || gm == null) return null;
        int i = gm.selectedCar;
        return i >= 0 && i < cat._vehicleManager.Length ? cat._vehicleManager[i] : null;
    }

    protected override void Start()
    {
        if (carModel != null) carModel.Transform.LocalRotation = Quaternion.Identity;
        follower ??= GetComponent<PathFollower>();
        if (follower != null)
        {
            follower.EndReached -= OnEndReached;
            follower.EndReached += OnEndReached;
        }
        SetPathOnStart();
        engineSound ??= GetComponent<AudioSource>();
        mainCamera ??= Camera.Main(Game) ?? GetComponentInChildren<Camera>(true);
        driftSound ??= mainCamera?.GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (follower != null) follower.EndReached -= OnEndReached;
    }

    /// <summary>Takes the first segment of the level path and measures the level.</summary>
    public void SetPathOnStart()
    {
        var path = LevelPath();
        if (path == null || currentPoint >= path.Length) return;
        currentSegment = path[currentPoint];
        currentPoint++;
        if (follower != null) follower.Spline = SplineOf(currentSegment);
        CalculateLengthOfLevel();
    }

    /// <summary>Race length (all segments but the finish and the loop) as the bound of both progress bars; the parts bar gets the car's part count.</summary>
    public void CalculateLengthOfLevel()
    {
        var path = LevelPath();
        totalLengthOfLevel = 0;
        if (path != null)
            for (int i = 0; i < path.Length - 2; i++)
                totalLengthOfLevel += SegmentLength(path[i]);
        var gm = Gm;
        if (gm == null) return;
        if (gm.LevelProgressSlider != null) gm.LevelProgressSlider.MaxValue = (float)totalLengthOfLevel;
        if (gm.LevelProgressSliderAI != null) gm.LevelProgressSliderAI.MaxValue = (float)totalLengthOfLevel;
        if (gm.PartsProgress != null) gm.PartsProgress.MaxValue = SelectedEntry()?.vehicleParts.Length ?? 0;
    }

    GameObject[]? LevelPath() => Gm?.currentPath?.levelPaths?.path;

    static SplinePath? SplineOf(GameObject? segment) => segment?.GetComponent<SplinePath>();

    static double SegmentLength(GameObject? segment)
    {
        var s = SplineOf(segment);
        return s == null ? 0 : Math.Abs(s.LengthAt(1.0) - s.LengthAt(0.0));
    }

    // ------------------------------------------------------------------ the run starts

    /// <summary>The start button: countdown, camera intro, rivals on the road; the car moves 2 s later.</summary>
    public void StartGame()
    {
        var gm = Gm;
        gameStarted = true;
        Invoke(nameof(EnableFollower), 2f);
        var canvas = gm?.Canvas?.GetComponent<CanvasScript>();
        if (canvas != null) StartCoroutine(canvas.CountDown());
        one = true;
        if (mainCamera != null)
        {
            mainCamera.Viewport = ViewportRect.Full;
            mainCamera.GetComponent<BackgroundColor>()?.StartCycle();
        }
        canvas?.StartGame();
        engineSound?.Play();
        AiCars?.SetActive(true);
    }

    /// <summary>End of the intro: the car starts following the road and the rivals may go.</summary>
    public void EnableFollower()
    {
        one = false;
        if (follower != null) { follower.Enabled = true; follower.Follow = true; }
        if (mainCamera != null) orignalPosition = mainCamera.Transform.LocalPosition;
        Gm?.RaceUnderway();
    }

    /// <summary>The run starts: the speed before multipliers jumps to at least <paramref name="speed"/>, and the throttle climbs from there.</summary>
    public void Launch(float speed)
    {
        if (baseSpeed < speed) baseSpeed = speed;
    }

    // ------------------------------------------------------------------ every frame

    /// <summary>Decides this frame's speed before the rig's follower moves (it was built first, on the same rig).</summary>
    public override UpdatePhase UpdatePhase => UpdatePhase.Control;

    protected override void Update()
    {
        ReadTouch();
        var gm = Gm;
        float dt = Time.DeltaTime;
        if (DriftKeyPressed()) ToggleDrift();

        // 1. camera intro: each ease closes a tenth of its gap every 1/60 s
        float intro = Mathf.EaseShare(0.1f, dt);
        if (one)
        {
            if (mainCamera != null)
            {
                var ct = mainCamera.Transform;
                ct.LocalPosition = Mathf.Approach(ct.LocalPosition, CameraRestPosition, intro);
                mainCamera.FieldOfView = Mathf.Approach(mainCamera.FieldOfView, 60f, intro);
            }
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, Quaternion.Identity, intro);
            Transform.Position = Mathf.Approach(Transform.Position, Vector3.Zero, intro);
            if (directionalLight != null)
            {
                var lt = directionalLight.Transform;
                lt.Rotation = Quaternion.Slerp(lt.Rotation, Rotations.Euler(50f, -30f, 0f), intro);
            }
        }

        // 2. speed, which the follower moves the rig by this frame
        driftFuel = Mathf.Clamp(driftFuel, 0f, maxDriftFuel);
        currentSpeed = Round(baseSpeed * boostedMultiplier * driftMultiplier);
        if (follower != null) follower.FollowSpeed = currentSpeed;

        // 3. drift tilt (a tenth of the way every 1/60 s), fuel
        bool drifting = driftLeft || driftRight;
        if (carModel != null)
        {
            var mt = carModel.Transform;
            if (driftLeft) mt.LocalRotation = Quaternion.Slerp(mt.LocalRotation, Rotations.Euler(0f, 35f, 0f), intro);
            if (driftRight) mt.LocalRotation = Quaternion.Slerp(mt.LocalRotation, Rotations.Euler(0f, -35f, 0f), intro);
            if (!drifting && gameStarted) mt.LocalRotation = Quaternion.Slerp(mt.LocalRotation, Quaternion.Identity, intro);
        }
        bool paused = gm?.isPaused ?? false;
        if (drifting && !paused)
        {
            if (!isCompleted) driftFuel = MathF.Max(0f, driftFuel - driftFuelConsumption * dt);
            if (driftFuel <= 0f)
            {
                ExitDrift();
                DailyChallanges.Of(Game)?.RunOutOfFuel();
            }
        }

        // 4. a lone tap expires
        if (Time.TimeSeconds - clicktime > 0.5f) clicked = 0;
    }

    /// <summary>After the follower moved the rig: the progress since the level start, and the wreck effect kept with the body.</summary>
    protected override void LateUpdate()
    {
        if (follower != null && follower.Enabled && follower.FollowSpeed > 0f && !isCompleted)
        {
            var spline = SplineOf(currentSegment);
            if (spline != null)
            {
                distanceCovered = ReferenceEquals(follower.Spline, spline)
                    ? spline.LengthAt(follower.Percent) - spline.LengthAt(0.0)
                    : spline.CalculateLength(0.0, spline.Project(Transform.Position));
                distanceDriven = passedSegmentsLength + distanceCovered;
                var slider = Gm?.LevelProgressSlider;
                if (slider != null) slider.Value = (float)distanceDriven;
            }
        }
        if (explosion != null && carModel != null)
            explosion.Transform.Position = carModel.Transform.Position + new Vector3(0f, 0.6f, 0f);
    }

    // ------------------------------------------------------------------ every physics step

    protected override void FixedUpdate()
    {
        ReadTouch();
        if (gameStarted) MovementStep();
        if (mainCamera != null)
        {
            float target = Mathf.Clamp((currentSpeed - baseSpeed) * 2f + 60f, 60f, 110f);
            mainCamera.FieldOfView = Mathf.Approach(mainCamera.FieldOfView, target, 0.1f);
        }
    }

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
            if (currentSpeed > movingSpeed - 10f) { if (!speedRaysParticles.IsPlaying) speedRaysParticles.Play(); }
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

    bool DriftKeyPressed()
    {
        return Controls.For(Game).WentDown(GameAction.Drift);
    }

    // ------------------------------------------------------------------ segments

    /// <summary>End of the current segment: take the next one; entering the second-to-last finishes the race, the last loops for good.</summary>
    public void OnEndReached()
    {
        var path = LevelPath();
        if (path == null) return;
        int n = path.Length;
        if (currentPoint >= n) return;

        passedSegmentsLength += SegmentLength(currentSegment);
        nextSegment = path[currentPoint];
        currentPoint++;
        if (follower != null)
        {
            follower.Spline = SplineOf(nextSegment);
            follower.SetDistance(0f);
        }
        if (previousSegment != null) previousSegment2 = previousSegment;
        previousSegment = currentSegment;
        currentSegment = nextSegment;
        StartCoroutine(DeletePreviousSegment2());

        var gm = Gm;
        if (!isCompleted)
        {
            distanceCovered = 0;
            distanceDriven = passedSegmentsLength;
            if (gm?.LevelProgressSlider != null) gm.LevelProgressSlider.Value = (float)distanceDriven;
        }

        if (currentPoint == n - 1)
        {
            gm?.CarFinished();
            movingSpeed = normalSpeed;
            Drift(true);
            isCompleted = true;
            gm?.BgGpSound?.Stop();
            speedRaysParticles?.Stop();
        }

        if (currentPoint == n)
        {
            Drift(false);
            if (follower != null) follower.Wrap = FollowerWrapMode.Loop;
            if (gm != null && gm.currentStatus == GameManagerLocal.GameStatus.win)
            {
                if (smileFx != null) { smileFx.GameObject.SetActive(true); smileFx.Play(); }
                gm.currentPath?.EnableConfeti();
            }
        }
    }

    /// <summary>Waits a second, then destroys the segment two behind the car.</summary>
    public IEnumerator DeletePreviousSegment2()
    {
        yield return new WaitForSeconds(1f);
        if (previousSegment2 != null && previousSegment2.Alive()) Destroy(previousSegment2);
    }

    // ------------------------------------------------------------------ drift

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

    // ------------------------------------------------------------------ boost, hearts, camera

    /// <summary>Booster: ×2 for 0.7 s, then back to ×1 in about a second. Started by the booster as its own routine.</summary>
    public IEnumerator Boost()
    {
        boosted = true;
        boostedMultiplier = 2f;
        yield return new WaitForSeconds(0.7f);
        yield return BoostDecay();
    }

    /// <summary>The decay of a boost; also taken over by the car when the booster that owns a boost goes early.</summary>
    public IEnumerator BoostDecay()
    {
        while (true)
        {
            if (boostedMultiplier - 1f <= 0.01f)
            {
                boostedMultiplier = Round(boostedMultiplier);
                boosted = false;
                yield break;
            }
            float dt = Time.DeltaTime;
            boostedMultiplier -= dt;
            yield return new WaitForSeconds(dt);
        }
    }

    /// <summary>A drift fuel can: its fuel is added (the tank's limit holds from the next frame).</summary>
    public void AddDriftFuel(float amount) => driftFuel += amount;

    /// <summary>A rival hit: one heart less and a spark where it hit.</summary>
    public void ReduceHealth(Vector3 hitPosition)
    {
        if (PlayerHealth > 0)
        {
            PlayerHealth--;
            SetHeart(PlayerHealth, false);
        }
        if (hitFx != null)
        {
            hitFx.Transform.Position = hitPosition;
            hitFx.Play();
        }
    }

    /// <summary>Shows heart icons 0 … value − 1; the others stay as they are.</summary>
    public void EnableHealthHearts(int value)
    {
        for (int i = 0; i < value; i++) SetHeart(i, true);
    }

    public void AddReviveHealth(int value)
    {
        PlayerHealth = value;
        EnableHealthHearts(value);
    }

    // ------------------------------------------------------------------ wreck and revive

    /// <summary>The last heart is gone: the car stops on the road, the body goes up in flames, boost and drift end.</summary>
    public void Wreck()
    {
        if (follower != null) follower.Enabled = false;
        carModel?.SetActive(false);
        boosted = false;
        boostedMultiplier = 0f;
        explosion?.Play();
        if (driftLeft || driftRight) ExitDrift();
    }

    /// <summary>
    /// The revive: the body shows again <paramref name="lift"/> units above the road with its collider off, and the car
    /// has one heart. Returns the body's raised height (null without a body); it lands through <see cref="SetBodyHeight"/>.
    /// </summary>
    public float? Revive(float lift)
    {
        float? raised = null;
        if (carModel != null)
        {
            carModel.SetActive(true);
            var box = BodyCollider(carModel);
            if (box != null) box.Enabled = false;
            carModel.Transform.LocalPosition += new Vector3(0f, lift, 0f);
            raised = carModel.Transform.LocalPosition.Y;
        }
        AddReviveHealth(1);
        return raised;
    }

    /// <summary>After the revive's pause: the car follows the road again, at its unboosted speed.</summary>
    public void DriveOn()
    {
        if (follower != null) follower.Enabled = true;
        boostedMultiplier = 1f;
    }

    /// <summary>Puts the body at height <paramref name="y"/> over the rig (the landing after a revive).</summary>
    public void SetBodyHeight(float y)
    {
        if (carModel == null) return;
        var p = carModel.Transform.LocalPosition;
        carModel.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    /// <summary>The revived body blinks for about 4.2 s; then its collider comes back on, so rivals can hit it again.</summary>
    public IEnumerator BlinkBody()
    {
        var model = carModel;
        if (model == null) yield break;
        // The model may still be hidden when the routine starts: inactive renderers count too.
        var renderers = model.GetComponentsInChildren<MeshRenderer>(true);
        for (int i = 0; i < 14; i++)
        {
            foreach (var r in renderers) if (!r.IsDestroyed) r.Enabled = false;
            yield return new WaitForSeconds(0.15f);
            foreach (var r in renderers) if (!r.IsDestroyed) r.Enabled = true;
            yield return new WaitForSeconds(0.15f);
        }
        if (!model.IsDestroyed)
        {
            var box = BodyCollider(model);
            if (box != null) box.Enabled = true;
        }
    }

    static BoxCollider? BodyCollider(GameObject model)
        => model.GetComponent<BoxCollider>() ?? model.GetComponentInChildren<BoxCollider>(true);

    // ------------------------------------------------------------------ bulldozer

    /// <summary>The blade goes out in front of the body; its smash count starts afresh.</summary>
    public void DeployBulldozer()
    {
        timesSmashed = 0;
        bulldozer?.SetActive(true);
        bulldozerDeployed = true;
    }

    /// <summary>The blade smashed a rival; returns how many it has smashed since it went out.</summary>
    public int CountSmash() => timesSmashed = Saturating.Add(timesSmashed, 1);

    /// <summary>The blade goes back out of sight.</summary>
    public void StowBulldozer() => bulldozer?.SetActive(false);

    /// <summary>The blade has smashed its share: it is no longer out (the control hides it once its animation ends).</summary>
    public void RetireBulldozer()
    {
        timesSmashed = 0;
        bulldozerDeployed = false;
    }

    void SetHeart(int index, bool shown)
    {
        if (healthHearts == null) return;
        var t = healthHearts.Transform;
        if (index >= 0 && index < t.ChildCount) t.GetChild(index).GameObject.SetActive(shown);
    }

    /// <summary>
    /// Shakes the camera for <paramref name="duration"/> seconds of race time, then eases it back to its rest position
    /// (0.3 of the way every 1/60 s). The shake is a random walk of <paramref name="magnitude"/> a step at 60 frames a
    /// second, its steps scaled by √(frame time × 60) so it spreads as far at any frame rate; it draws on the effects'
    /// random source, so it never shifts the race's draws. Paused, the camera holds still. Run it as the car's own
    /// routine, so it always finishes.
    /// </summary>
    public IEnumerator CameraShake(float duration, float magnitude)
    {
        if (mainCamera == null) yield break;
        var ct = mainCamera.Transform;
        var random = Game.EffectsRandom;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float dt = Time.DeltaTime;
            if (dt > 0f)
            {
                float step = magnitude * MathF.Sqrt(Mathf.DesignFrames(dt));
                float r1 = random.Range(-1f, 1f), r2 = random.Range(-1f, 1f);
                ct.LocalPosition += new Vector3(r1 * step, r2 * step, 0f);
                elapsed += dt;
            }
            yield return null;
        }
        while (Vector3.Distance(ct.LocalPosition, orignalPosition) >= 0.01f)
        {
            ct.LocalPosition = Mathf.Approach(ct.LocalPosition, orignalPosition, Mathf.EaseShare(0.3f, Time.DeltaTime));
            yield return null;
        }
        ct.LocalPosition = orignalPosition;
    }
}
