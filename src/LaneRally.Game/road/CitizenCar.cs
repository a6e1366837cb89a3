using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Road;

/// <summary>
/// A rival racer. The carrier (this object) rides a road path with its <see cref="PathFollower"/>; the model, a child,
/// only slides sideways between lanes. Its speed is tied to the player's progress, it changes lane now and then and to
/// get around what is ahead, and reaching the end of its road before the player wins loses the run.
/// </summary>
public class CitizenCar : Component
{
    public enum SetLine { Left = 0, Right = 1, Center = 2 }

    /// <summary>Layer of every car body (rivals and the player's car); the look-ahead ray looks for it.</summary>
    public const int CarLayer = 8;
    public static int CarLayerMask => 1 << CarLayer;

    /// <summary>Speed a rival eases towards while it is far ahead, and after every lane change.</summary>
    public const float SlowSpeed = 20f;
    /// <summary>Speed while the look-ahead ray sees something.</summary>
    public const float AvoidSpeed = 25f;
    public const float LookAheadDistance = 15f;
    /// <summary>The look-ahead ray leaves the body this high above its base, level with the bodies' boxes.</summary>
    public const float LookAheadHeight = 0.5f;
    /// <summary>Rubber band: ahead of the player by more than this, ease off.</summary>
    public const float AheadMargin = 50f;
    /// <summary>Rubber band: behind the player by more than this, full speed again.</summary>
    public const float BehindMargin = 20f;
    public const float FixedSpeedSeconds = 5f;
    public const float HitBoostSeconds = 1f;
    public const float HitBoostFactor = 1.5f;
    /// <summary>Share of the gap to <see cref="baseSpeed"/> the speed closes every 1/60 s (the same ease at any frame rate).</summary>
    public const float SpeedEase = 0.005f;
    /// <summary>Share of the way to its lane the body slides every 1/60 s.</summary>
    public const float LaneEase = 0.05f;
    public const float LaneChangeSeconds = 3f;
    public const float RandomLaneChangePeriod = 10f;
    /// <summary>A periodic lane change shows its indicator this long before the car moves.</summary>
    public const float SignalSeconds = 0.5f;
    /// <summary>The indicator goes off when the body is this close to its new lane.</summary>
    public const float SignalOffDistance = 0.25f;

    public GameObject? model;
    public string line = "";
    public SplinePath? nextSpline;
    public GameObject? threeInRowDetector;
    public PathFollower? follower;
    public float distanceTravelled;
    public SetLine currentLine = SetLine.Center;
    public float xValue;
    public float baseSpeed;
    public LayerMask layerMask = CarLayerMask;
    public bool _Changing;
    public bool callLaneChangerOnce;
    public float startTime = FixedSpeedSeconds;
    public bool hitByPlayer;

    /// <summary>
    /// Set by the level for racers on a starting grid: the car starts where it was placed on its road (and, when it was
    /// placed off the middle, in that outer lane) instead of at a random point of it, which could put it next to the finish.
    /// </summary>
    public bool keepPlacedPosition;

    /// <summary>Place on the level's grid (0 = first); picks the racer's paint (<see cref="RivalPaint"/>).</summary>
    public int gridIndex;

    /// <summary>The indicators of the body (a body built without lamps gets the state alone).</summary>
    public TurnSignals? signals;

    /// <summary>The lane a signalled periodic change will take once its indicator has shown for <see cref="SignalSeconds"/>.</summary>
    public SetLine? pendingLine;
    double _pendingSince;

    Rigidbody? _modelBody;

    /// <summary>
    /// This rival's own draws (its place and lane, its lane changes, the crowd thinning, the smash push), seeded from
    /// the game's source when it is made. A lane change comes when the road ahead fills, a moment the frame rate
    /// shifts by a frame; on its own source it never shifts the draws of another rival or of the road.
    /// </summary>
    public GameRandom OwnRandom { get; private set; } = null!;

    protected override void Awake()
    {
        OwnRandom = GameManagerLocal.Of(Game)?.NewRivalRandom() ?? new GameRandom(Game.Random.Range(0, int.MaxValue));
        var gm = GameManagerLocal.Of(Game);
        var rivals = VehiclesManager.Of(Game)?._vehicleManagerAI;
        var body = gm != null && rivals != null && gm.aiCarIndex >= 0 && gm.aiCarIndex < rivals.Length ? rivals[gm.aiCarIndex].vehicleBody : null;
        if (body != null)
        {
            model = Instantiate(body, Transform, false);
            SetupModel(model);
            var paint = model.GetComponent<BodyPaint>();
            paint?.Repaint(RivalPaint.For(gridIndex, paint.paint));
        }
        else Game.Log.Warning("Rival '" + Name + "' has no body: the catalogue has no rival car for this level.");
        follower = GetComponent<PathFollower>();
        if (threeInRowDetector != null) threeInRowDetector.SetActive(false);
        Invoke(nameof(EnableThreeInRow), 1f);
    }

    void SetupModel(GameObject m)
    {
        m.Tag = Tags.CitizenCar;
        m.Layer = CarLayer;
        var box = m.GetComponent<BoxCollider>() ?? m.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0f, 0.7f, 0f); b.Size = new Vector3(1.9f, 1.4f, 4.2f); });
        box.IsTrigger = true;
        m.AddComponent<citizenModelTrigger>();
        _modelBody = m.GetComponent<Rigidbody>() ?? m.AddComponent<Rigidbody>();
        _modelBody.IsKinematic = true;
        signals = m.GetComponent<TurnSignals>() ?? m.AddComponent<TurnSignals>();
        m.AddComponent<StepSmoothing>(); // slid between lanes on the step, drawn gliding
    }

    protected override void Start()
    {
        var gm = GameManagerLocal.Of(Game)!;
        var f = follower!;
        var path = Transform.Parent?.GameObject.GetComponentInParent<SplinePath>();
        f.Spline = path;
        baseSpeed = gm.speedOfCitizenCars;
        float placedSide = 0f;
        if (path != null)
        {
            double percent;
            if (keepPlacedPosition)
            {
                percent = path.Project(Transform.Position, out var nearest);
                placedSide = Vector3.Dot(Transform.Position - nearest.Position, nearest.Right);
            }
            else percent = OwnRandom.Range(0f, 1f);
            f.SetPercent(percent);
        }
        if (keepPlacedPosition && MathF.Abs(placedSide) > 1f) StartInLane(placedSide < 0f ? SetLine.Left : SetLine.Right);
        else randomLine();
        f.EndReached += OnEndReached;
        if (gm.CitizenCarPool != null) Transform.SetParent(gm.CitizenCarPool.Transform, true);
    }

    protected override void OnDestroy()
    {
        if (follower != null) follower.EndReached -= OnEndReached;
    }

    /// <summary>Sets each step's speed before its follower (built first, on the carrier) moves it.</summary>
    public override UpdatePhase UpdatePhase => UpdatePhase.Control;

    /// <summary>After the last step of the frame: the rival's progress on its bar.</summary>
    protected override void LateUpdate()
    {
        var gm = GameManagerLocal.instance;
        if (gm == null || follower == null || nextSpline != null) return;
        var path = follower.Spline;
        if (path == null || !path.Alive()) return;
        // The carrier sits exactly at its follower's percent, so that is its projection on the road.
        distanceTravelled = (float)path.LengthAt(follower.Percent);
        if (gm.LevelProgressSliderAI != null) gm.LevelProgressSliderAI.Value = distanceTravelled;
    }

    /// <summary>
    /// The rival's driving, on the physics step so a race runs the same at any frame rate: the rubber band to the
    /// player's progress, the speed, the look-ahead (a car ahead in the lane is seen at the same moments, however
    /// short the glance), the lane it slides to. The hits are checked on the same step.
    /// </summary>
    protected override void FixedUpdate()
    {
        var gm = GameManagerLocal.Of(Game);
        if (gm == null || follower == null) return;
        var path = follower.Spline;
        if (path == null || !path.Alive()) { Destroy(GameObject); return; }
        double now = Time.FixedTimeAsDouble;
        if (_Changing && now >= _changeEnds - 1e-6) _Changing = false;
        if (now >= _nextLaneDraw - 1e-6)
        {
            _nextLaneDraw += RandomLaneChangePeriod;
            RandomChangeLine();
        }
        RubberBand(gm, path);
        ManageSpeed();

        if (nextSpline == null)
        {
            _seesAhead = model != null
                && Game.Physics.Raycast(model.Transform.Position + Transform.Up * LookAheadHeight, Transform.Forward, out _, LookAheadDistance, layerMask);
            if (_seesAhead) ChangeLine();
            if (pendingLine is { } due && Time.FixedTimeAsDouble - _pendingSince >= SignalSeconds - 1e-6) BeginChange(due);
            if (_seesAhead) follower.FollowSpeed = AvoidSpeed;
            ChangingLine();
        }

        if (gm.StartAI && !callLaneChangerOnce)
        {
            callLaneChangerOnce = true;
            _nextLaneDraw = Time.FixedTimeAsDouble + RandomLaneChangePeriod;
        }
    }

    /// <summary>Ahead of the player by more than <see cref="AheadMargin"/>, ease off; behind by more than <see cref="BehindMargin"/>, full speed again.</summary>
    void RubberBand(GameManagerLocal gm, SplinePath path)
    {
        if (nextSpline != null) return;
        distanceTravelled = (float)path.LengthAt(follower!.Percent);
        var aiSlider = gm.LevelProgressSliderAI;
        var playerSlider = gm.LevelProgressSlider;
        if (aiSlider == null || playerSlider == null || _Changing) return;
        gm.Car?.MeasureProgress();
        aiSlider.Value = distanceTravelled;
        float a = aiSlider.Value, p = playerSlider.Value;
        if (a > p + AheadMargin) baseSpeed = SlowSpeed;
        else if (a < p - BehindMargin) baseSpeed = gm.speedOfCitizenCars;
    }

    /// <summary>The last look-ahead saw a car: the frames until the next one go at <see cref="AvoidSpeed"/>.</summary>
    bool _seesAhead;

    public void ManageSpeed()
    {
        var gm = GameManagerLocal.Of(Game)!;
        var f = follower!;
        if (gm.crashed || !gm.StartAI)
        {
            f.FollowSpeed = 0f;
            return;
        }
        float full = gm.speedOfCitizenCars;
        if (startTime > 0f)
        {
            startTime -= Time.DeltaTime;
            f.FollowSpeed = hitByPlayer ? full * HitBoostFactor : full;
            if (startTime <= 0f) hitByPlayer = false;
        }
        else
        {
            f.FollowSpeed += (baseSpeed - f.FollowSpeed) * Mathf.EaseShare(SpeedEase, Time.DeltaTime);
        }
    }

    /// <summary>
    /// A change that cannot wait (the look-ahead saw a car): the car moves and lights its indicator at once. A
    /// periodic change already signalling is taken now, to the side it showed.
    /// </summary>
    public void ChangeLine()
    {
        if (_Changing) return;
        BeginChange(pendingLine ?? NextLine());
    }

    /// <summary>The periodic change: the indicator lights now, the car moves once it has shown for <see cref="SignalSeconds"/>.</summary>
    public void SignalChange()
    {
        if (_Changing || pendingLine != null) return;
        var to = NextLine();
        pendingLine = to;
        _pendingSince = Time.FixedTimeAsDouble;
        signals?.Signal(SideOf(to));
    }

    /// <summary>From the centre either way with even odds, from an outer lane always to the centre.</summary>
    SetLine NextLine() => currentLine == SetLine.Center
        ? (OwnRandom.Range(0, 2) == 0 ? SetLine.Right : SetLine.Left)
        : SetLine.Center;

    /// <summary>Physics time of the next periodic lane draw, and of the end of a running change: both counted in steps.</summary>
    double _nextLaneDraw = double.PositiveInfinity, _changeEnds;

    void BeginChange(SetLine to)
    {
        pendingLine = null;
        _Changing = true;
        _changeEnds = Time.FixedTimeAsDouble + LaneChangeSeconds;
        baseSpeed = SlowSpeed;
        signals?.Signal(SideOf(to));
        currentLine = to;
    }

    /// <summary>The side of the body a move to <paramref name="to"/> goes towards.</summary>
    TurnSignals.Side SideOf(SetLine to)
    {
        float d = LaneX(to) - xValue;
        return MathF.Abs(d) < SignalOffDistance ? TurnSignals.Side.None
            : (d < 0f) == (RoadSegment.LeftLane < 0f) ? TurnSignals.Side.Left : TurnSignals.Side.Right;
    }

    static float LaneX(SetLine l) => l switch { SetLine.Left => RoadSegment.LeftLane, SetLine.Right => RoadSegment.RightLane, _ => RoadSegment.CenterLane };

    public void ChangingLine()
    {
        float k = Mathf.EaseShare(LaneEase, Time.DeltaTime);
        switch (currentLine)
        {
            case SetLine.Left: xValue += (RoadSegment.LeftLane - xValue) * k; line = LaneNames.Left; break;
            case SetLine.Right: xValue += (RoadSegment.RightLane - xValue) * k; line = LaneNames.Right; break;
            default: xValue += (RoadSegment.CenterLane - xValue) * k; line = LaneNames.Center; break;
        }
        // A smashed body flies under physics; only a body still on the road is slid to its lane.
        if (model != null && model.Alive() && (_modelBody == null || _modelBody.IsKinematic)) SetModelX(xValue);
        if (pendingLine == null && signals != null && signals.Showing != TurnSignals.Side.None && MathF.Abs(LaneX(currentLine) - xValue) < SignalOffDistance)
            signals.Off();
    }

    public void RandomChangeLine()
    {
        if (OwnRandom.Range(0, 2) == 1) SignalChange();
    }

    public void EnableThreeInRow()
    {
        if (threeInRowDetector != null) threeInRowDetector.SetActive(true);
    }

    public void IncreaseSpeedOnHit()
    {
        startTime = HitBoostSeconds;
        hitByPlayer = true;
    }

    /// <summary>The starting lane: always an outer one.</summary>
    public float randomLine()
    {
        if (OwnRandom.Range(0, 2) == 0)
        {
            xValue = RoadSegment.LeftLane; currentLine = SetLine.Left; line = LaneNames.Left;
        }
        else
        {
            xValue = RoadSegment.RightLane; currentLine = SetLine.Right; line = LaneNames.Right;
        }
        SetModelX(xValue);
        return xValue;
    }

    /// <summary>A grid start: the outer lane the level placed the car in.</summary>
    void StartInLane(SetLine lane)
    {
        currentLine = lane;
        xValue = lane == SetLine.Left ? RoadSegment.LeftLane : RoadSegment.RightLane;
        line = lane == SetLine.Left ? LaneNames.Left : LaneNames.Right;
        SetModelX(xValue);
    }

    public void OnEndReached()
    {
        if (nextSpline != null) return;
        var gm = GameManagerLocal.Of(Game)!;
        nextSpline = gm.currentPath?.levelPaths.finalAiPoint;
        var f = follower!;
        if (nextSpline != null)
        {
            f.Spline = nextSpline;
            f.SetDistance(0f);
        }
        else
        {
            // Nowhere to go after the finish: stay at the line.
            nextSpline = f.Spline;
        }
        var trigger = GetComponentInChildren<citizenModelTrigger>(true);
        if (trigger != null) Destroy(trigger);
        _nextLaneDraw = double.PositiveInfinity;
        pendingLine = null;
        signals?.Off();
        gm.RivalFinished();
    }

    void SetModelX(float x)
    {
        if (model == null) return;
        var p = model.Transform.LocalPosition;
        model.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
