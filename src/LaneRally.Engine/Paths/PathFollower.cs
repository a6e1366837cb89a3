namespace LaneRally.Engine;

/// <summary>What a follower does at the end of its path.</summary>
public enum FollowerWrapMode
{
    /// <summary>Stop at the end and raise <see cref="PathFollower.EndReached"/> once per arrival.</summary>
    Default = 0,
    /// <summary>Carry on from the start with the distance left over; no end-reached event.</summary>
    Loop = 1,
}

/// <summary>
/// Moves its object along a <see cref="SplinePath"/>: places it at the current percent, turns its forward along the path
/// (up = the path's normal) and, while enabled and <see cref="Follow"/> is set, advances it by <see cref="FollowSpeed"/>
/// world units per scaled second, measured along the path's arc-length table.
/// Without a path (or once the path is destroyed) it leaves its object where it is.
/// </summary>
public sealed class PathFollower : Component
{
    SplinePath? _spline;
    int _splineVersion;
    bool _dirty;          // the object must be placed again at the current percent
    bool _placed;         // a percent was given explicitly (start position is then not applied on start)
    bool _endRaised;      // the current arrival at the end was reported
    double _percent;
    double _startPosition;

    /// <summary>Raised once per arrival at the end of the path in <see cref="FollowerWrapMode.Default"/>.</summary>
    public event Action? EndReached;

    /// <summary>The path followed; giving a new one re-places the object at the current percent on the next frame (or at once with <see cref="Rebuild"/>).</summary>
    public SplinePath? Spline
    {
        get => _spline;
        set
        {
            if (ReferenceEquals(_spline, value)) return;
            _spline = value;
            _splineVersion = value?.Version ?? 0;
            _endRaised = false;
            _dirty = true;
        }
    }

    /// <summary>World units per scaled second along the path; negative moves backwards.</summary>
    public float FollowSpeed { get; set; }

    /// <summary>Moves only while this is set and the component is enabled.</summary>
    public bool Follow { get; set; } = true;

    public FollowerWrapMode Wrap { get; set; } = FollowerWrapMode.Default;

    /// <summary>
    /// Moves on the physics step instead of every frame: the same places at the same moments at any frame rate. Pair
    /// it with <see cref="StepSmoothing"/> on the object so it still glides on screen.
    /// </summary>
    public bool OnPhysicsStep { get; set; }

    /// <summary>Where the follower starts (clamped to 0…1). Applied when the follower starts, or at once when set later.</summary>
    public double StartPosition
    {
        get => _startPosition;
        set
        {
            _startPosition = Math.Clamp(double.IsNaN(value) ? 0.0 : value, 0.0, 1.0);
            SetPercent(_startPosition);
        }
    }

    /// <summary>Current percent along the path.</summary>
    public double Percent => _percent;

    /// <summary>The path sample the object was last placed at.</summary>
    public SplineSample Result { get; private set; }

    /// <summary>Arc length from the path's start to the current percent (0 without a path).</summary>
    public float Distance => HasSpline ? (float)_spline!.LengthAt(_percent) : 0f;

    bool HasSpline => _spline is not null && !_spline.IsDestroyed;

    /// <summary>Moves after the components that set its speed, whichever was built first (on the step as every frame).</summary>
    public override UpdatePhase UpdatePhase => UpdatePhase.Movement;

    /// <summary>Puts the follower at <paramref name="percent"/> (clamped to 0…1) and places the object there at once. Without a path nothing moves.</summary>
    public void SetPercent(double percent)
    {
        _percent = Math.Clamp(double.IsNaN(percent) ? 0.0 : percent, 0.0, 1.0);
        _placed = true;
        _endRaised = false;
        Place();
    }

    /// <summary>Puts the follower <paramref name="distance"/> world units from the path's start (clamped to the path).</summary>
    public void SetDistance(float distance)
    {
        if (!HasSpline) { _placed = true; return; }
        SetPercent(_spline!.PercentAtLength(distance));
    }

    /// <summary>Starts again at <paramref name="percent"/>, e.g. after the path's points were replaced.</summary>
    public void Restart(double percent = 0.0) => SetPercent(percent);

    /// <summary>Places the object again at the current percent (after the path's points changed).</summary>
    public void Rebuild() => Place();

    void Place()
    {
        if (!HasSpline) return;
        _splineVersion = _spline!.Version;
        _dirty = false;
        var s = _spline.EvaluateSample(_percent);
        Result = s;
        Transform.SetPositionAndRotation(s.Position, s.Rotation);
    }

    protected internal override void Start()
    {
        if (!_placed) SetPercent(_startPosition);
    }

    protected internal override void Update()
    {
        if (!OnPhysicsStep) Advance();
    }

    protected internal override void FixedUpdate()
    {
        if (OnPhysicsStep) Advance();
    }

    void Advance()
    {
        if (!HasSpline) return;
        var spline = _spline!;
        if (spline.Version != _splineVersion) _dirty = true;

        bool arrived = false;
        float step = FollowSpeed * Time.DeltaTime;
        if (Follow && step != 0f)
        {
            double total = spline.LengthAt(1.0);
            if (total > 0)
            {
                double target = spline.LengthAt(_percent) + step;
                double before = _percent;
                if (Wrap == FollowerWrapMode.Loop)
                {
                    target %= total;
                    if (target < 0) target += total;
                    _percent = spline.PercentAtLength(target);
                }
                else if (target >= total)
                {
                    _percent = 1.0;
                    arrived = !_endRaised;
                }
                else
                {
                    _percent = spline.PercentAtLength(target);
                    if (_percent < 1.0) _endRaised = false;
                }
                if (_percent != before) _dirty = true;
            }
        }

        if (_dirty) Place();
        if (arrived)
        {
            _endRaised = true;
            EndReached?.Invoke();
        }
    }
}
