using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Display;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Progression;
using LaneRally.Game.Road;
using LaneRally.Game.Settings;
using LaneRally.Game.Common;

namespace LaneRally.Game.Vehicle;

/// <summary>
/// The player's car on its rig. The rig's <see cref="PathFollower"/> carries it along the current road segment at
/// <see cref="currentSpeed"/>; the body (a child) only slides sideways under the finger, tilts while drifting and
/// turns. Runs the start sequence, speed, steering, drift, boosts, hearts, the camera, and the segment advance
/// up to the finish and the closing loop.
/// This file holds the shared state, the start sequence and the frame; the rest lives beside it in Player.Steering.cs
/// (controls, slide, throttle), .Drift.cs, .Boost.cs, .Segments.cs (road segments, progress, finish), .Crash.cs
/// (hits, hearts, wreck, revive), .Bulldozer.cs and .Camera.cs (rest position, shake).
/// </summary>
public partial class Player : Component
{
    /// <summary>The player cars, in catalogue order.</summary>
    public enum Model { Elegant = 0, Mustang = 1, Sports = 2, HotRod = 3, SUV = 4, Jeep = 5 }

    // ---- speed ----
    public float currentSpeed;
    public float baseSpeed;
    public float movingSpeed = 20f;
    public float normalSpeed = 5f;

    // ---- run state ----
    public bool isCompleted;
    public bool gameStarted;
    public bool one;
    public PathFollower? follower;

    // ---- model and scene references ----
    public GameObject? carModel;
    public ParticleEffect? explosion, smileFx, hitFx, coinsParticles, speedRaysParticles;
    public AudioSource? engineSound;
    public GameObject? directionalLight;
    public GameObject? AiCars;
    public GameObject? playButton;
    /// <summary>The main camera, a child of the rig; found at scene start when the scene leaves it empty.</summary>
    public Camera? mainCamera;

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
        carModel.AddComponent<StepSmoothing>(); // steered and tilted on the step, drawn gliding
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

    // ------------------------------------------------------------------ the run starts

    /// <summary>The start button: countdown, camera intro, rivals on the road; the car moves 2 s later.</summary>
    public void StartGame()
    {
        var gm = Gm;
        gameStarted = true;
        _followerDue = Time.FixedTimeAsDouble + CountdownSeconds;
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

    /// <summary>From START to the moment the car moves.</summary>
    public const float CountdownSeconds = 2f;

    /// <summary>Physics time at which the countdown ends: counted in steps, so the race starts on the same step after START at any frame rate.</summary>
    double? _followerDue;

    /// <summary>End of the intro: the car starts following the road and the rivals may go.</summary>
    public void EnableFollower()
    {
        _followerDue = null;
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

    /// <summary>Decides each step's speed before the rig's follower moves (it was built first, on the same rig).</summary>
    public override UpdatePhase UpdatePhase => UpdatePhase.Control;

    /// <summary>The controls, the camera intro and the tap window: what the frame reads or only shows.</summary>
    protected override void Update()
    {
        ReadTouch();
        float dt = Time.DeltaTime;
        if (DriftKeyPressed()) ToggleDrift();

        // camera intro: each ease closes a tenth of its gap every 1/60 s
        if (one)
        {
            float intro = Mathf.EaseShare(0.1f, dt);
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

        // a lone tap expires
        if (Time.TimeSeconds - clicktime > 0.5f) clicked = 0;
    }

    /// <summary>After the last step of the frame: the progress bar, and the wreck effect kept with the body.</summary>
    protected override void LateUpdate()
    {
        MeasureProgress();
        if (explosion != null && carModel != null)
            explosion.Transform.Position = carModel.Transform.Position + new Vector3(0f, 0.6f, 0f);
    }

    /// <summary>
    /// The progress since the level start, from where the follower stands: the same value however often it is asked
    /// between two steps, so a rival's rubber band reads the same progress whichever of them runs first.
    /// </summary>
    public void MeasureProgress()
    {
        if (follower == null || !follower.Enabled || follower.FollowSpeed <= 0f || isCompleted) return;
        var spline = SplineOf(currentSegment);
        if (spline == null) return;
        distanceCovered = ReferenceEquals(follower.Spline, spline)
            ? spline.LengthAt(follower.Percent) - spline.LengthAt(0.0)
            : spline.CalculateLength(0.0, spline.Project(Transform.Position));
        distanceDriven = passedSegmentsLength + distanceCovered;
        var slider = Gm?.LevelProgressSlider;
        if (slider != null) slider.Value = (float)distanceDriven;
    }

    // ------------------------------------------------------------------ every physics step

    /// <summary>
    /// What moves the car, on the physics step so the race runs the same at any frame rate: throttle and steering,
    /// the speed the follower moves the rig by, the drift's tilt of the body and its fuel.
    /// </summary>
    protected override void FixedUpdate()
    {
        ReadTouch();
        if (_followerDue is { } due && Time.FixedTimeAsDouble >= due - 1e-6) EnableFollower();
        MeasureProgress();
        if (gameStarted) MovementStep();
        float dt = Time.FixedDeltaTime;
        BoostStep(dt);

        // speed, which the follower moves the rig by this step
        driftFuel = Mathf.Clamp(driftFuel, 0f, maxDriftFuel);
        currentSpeed = Round(baseSpeed * boostedMultiplier * driftMultiplier);
        if (follower != null) follower.FollowSpeed = currentSpeed;

        // drift tilt (a tenth of the way every 1/60 s), fuel
        float ease = Mathf.EaseShare(0.1f, dt);
        bool drifting = driftLeft || driftRight;
        if (carModel != null)
        {
            var mt = carModel.Transform;
            if (driftLeft) mt.LocalRotation = Quaternion.Slerp(mt.LocalRotation, Rotations.Euler(0f, 35f, 0f), ease);
            if (driftRight) mt.LocalRotation = Quaternion.Slerp(mt.LocalRotation, Rotations.Euler(0f, -35f, 0f), ease);
            if (!drifting && gameStarted) mt.LocalRotation = Quaternion.Slerp(mt.LocalRotation, Quaternion.Identity, ease);
        }
        bool paused = Gm?.isPaused ?? false;
        if (drifting && !paused)
        {
            if (!isCompleted) driftFuel = MathF.Max(0f, driftFuel - driftFuelConsumption * dt);
            if (driftFuel <= 0f)
            {
                ExitDrift();
                DailyChallanges.Of(Game)?.RunOutOfFuel();
            }
        }

        if (mainCamera != null)
        {
            float target = Comfort.Of(Game).FieldOfView(Mathf.Clamp((currentSpeed - baseSpeed) * 2f + 60f, 60f, 110f));
            mainCamera.FieldOfView = Mathf.Approach(mainCamera.FieldOfView, target, 0.1f);
        }
    }
}
