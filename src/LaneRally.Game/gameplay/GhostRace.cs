using System.Collections;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Persistence;
using LaneRally.Game.Vehicle;
using PlayerCar = LaneRally.Game.Vehicle.Player;

namespace LaneRally.Game.Gameplay;

/// <summary>
/// The level's best run, on the gameplay controller. From the moment the player's car starts moving it times the race
/// and samples the car's path; a win faster than the record becomes the new record. Meanwhile a translucent copy of
/// the record's car drives the recorded path, labelled "GHOST": it has no collider, no tag and no script, so it
/// touches nothing and counts for nothing. A level without a (readable) record simply has no ghost.
/// </summary>
public sealed class GhostRace : Component
{
    public const string GhostName = "Ghost";
    public const string LabelText = "GHOST";
    /// <summary>Colour the ghost's body is multiplied by: pale blue and mostly see-through.</summary>
    public static readonly Color GhostTint = new(0.7f, 0.85f, 1f, 0.42f);
    /// <summary>Height of the label above the road, in world units.</summary>
    public const float LabelHeight = 2.4f;

    /// <summary>Whether the record drives along as a ghost (the settings' switch); the record is kept either way.</summary>
    public bool ghostsOn = true;
    /// <summary>The "GHOST" label on the screen layer, moved over the ghost every frame; hidden while no ghost is in view.</summary>
    public Text? label;

    /// <summary>The record as it was when the race started (null: none).</summary>
    public BestRun? record;
    /// <summary>The ghost's root: placed on the road like the player's rig; its child is the body, offset sideways.</summary>
    public GameObject? ghost;
    GameObject? _body;

    /// <summary>Race seconds since the player's car started moving (the scaled clock: a pause stops it).</summary>
    public float raceTime;
    public bool raceStarted;
    /// <summary>The player won; <see cref="finishTime"/> holds the race time at the finish.</summary>
    public bool finished;
    public float finishTime;
    /// <summary>The win beat the record (or there was none) and was kept.</summary>
    public bool newRecord;

    readonly List<float> _distance = new(), _offset = new();
    float _lastT, _lastD, _lastX;
    bool _recording;
    GhostTrack? _track;
    GameManagerLocal? _gm;

    int Level => (_gm?.currentLevel ?? 0) + 1;

    protected override void Start()
    {
        _gm = GetComponent<GameManagerLocal>() ?? GameManagerLocal.Of(Game);
        if (_gm == null) return;
        ghostsOn = Settings.SettingsStore.Of(Game).Ghosts;
        record = BestRuns.Load(Game, Level);
        if (record != null && ghostsOn) BuildGhost(record.Car);
        if (label != null) label.GameObject.SetActive(false);
        StartCoroutine(Run());
    }

    /// <summary>Once a frame, after every component has moved (the player's car included) and before the frame is drawn.</summary>
    IEnumerator Run()
    {
        while (true)
        {
            yield return null;
            Tick();
        }
    }

    void Tick()
    {
        var car = _gm?.Car;
        if (car == null) return;
        if (!raceStarted)
        {
            if (car.follower == null || !car.follower.Enabled) return;
            raceStarted = true;
            _recording = true;
            raceTime = 0f;
            (_lastD, _lastX) = Observe(car);
            _lastT = 0f;
            _distance.Add(_lastD);
            _offset.Add(_lastX);
            if (ghost != null)
            {
                _track = GhostTrack.Build(_gm!.currentPath?.levelPaths?.path);
                ghost.SetActive(true);
            }
        }
        else
        {
            raceTime += Time.DeltaTime;
            if (_recording) Record(car);
        }
        PlaceGhost();
    }

    void Record(PlayerCar car)
    {
        var (d, x) = Observe(car);
        float step = BestRun.DefaultStep;
        // samples fall on whole steps of race time, between the frames that straddle them
        for (float next = _distance.Count * step; next < raceTime; next = _distance.Count * step)
        {
            float k = raceTime > _lastT ? (next - _lastT) / (raceTime - _lastT) : 1f;
            _distance.Add(_lastD + (d - _lastD) * k);
            _offset.Add(_lastX + (x - _lastX) * k);
        }
        _lastT = raceTime; _lastD = d; _lastX = x;

        if (!car.isCompleted) return;
        _recording = false;
        if (_gm!.currentStatus != GameManagerLocal.GameStatus.win) return;
        _distance.Add(d);
        _offset.Add(x);
        finished = true;
        finishTime = raceTime;
        var run = new BestRun(Level, _gm.selectedCar, raceTime, step, _distance.ToArray(), _offset.ToArray());
        newRecord = BestRuns.Offer(Game, run, record);
    }

    /// <summary>
    /// Distance driven along the road and the body's sideways offset, as drawn: the follower moves on the physics
    /// step and the car is drawn the frame's share of a step from the step before, so the distance is too.
    /// </summary>
    (float Distance, float Offset) Observe(PlayerCar car)
    {
        double d = StepDistance(car);
        if (_stepBefore is { } before) d = before + (d - before) * Time.StepShare;
        float x = car.carModel != null ? car.carModel.Transform.LocalPosition.X : 0f;
        return ((float)d, x);
    }

    /// <summary>Distance driven along the road where the follower stands.</summary>
    static double StepDistance(PlayerCar car)
    {
        double d = car.passedSegmentsLength;
        var f = car.follower;
        var s = f?.Spline;
        if (f != null && s != null && !s.IsDestroyed) d += s.LengthAt(f.Percent) - s.LengthAt(0.0);
        return d;
    }

    /// <summary>The follower's distance before the last physics step moved it (null until the car follows the road).</summary>
    double? _stepBefore;

    /// <summary>Before the car's follower moves (the default phase runs ahead of the followers').</summary>
    protected override void FixedUpdate()
    {
        var car = _gm?.Car;
        _stepBefore = car?.follower is { Enabled: true } ? StepDistance(car) : null;
    }

    // ------------------------------------------------------------------ the ghost

    void BuildGhost(int carIndex)
    {
        var cat = VehiclesManager.Of(Game);
        if (cat == null || cat._vehicleManager.Length == 0) return;
        if (carIndex < 0 || carIndex >= cat._vehicleManager.Length) carIndex = Math.Clamp(_gm!.selectedCar, 0, cat._vehicleManager.Length - 1);
        var template = cat._vehicleManager[carIndex].vehicleBody;
        if (template == null) return;

        // Built while inactive, so none of the body's scripts ever wakes: only its shapes are kept.
        ghost = new GameObject(Game, GhostName);
        ghost.SetActive(false);
        ghost.AddComponent<RenderTint>(t => t.Color = GhostTint);
        _body = Instantiate(template, ghost.Transform, false);
        _body.Name = GhostName + "Body";
        foreach (var c in _body.GetComponentsInChildren<Component>(includeInactive: true))
            if (c is not MeshRenderer) Game.DestroyImmediate(c);
        foreach (var r in _body.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.CastShadows = false;
            r.GameObject.Tag = GameObject.Untagged;
            r.GameObject.Layer = 0;
        }
        _body.Tag = GameObject.Untagged;
        _body.Layer = 0;
        _body.Transform.LocalRotation = Quaternion.Identity;
    }

    void PlaceGhost()
    {
        if (ghost == null || record == null || _track == null) { ShowLabel(false); return; }
        bool running = raceTime < record.FinishTime;
        if (ghost.ActiveSelf != running) ghost.SetActive(running);
        if (!running) { ShowLabel(false); return; }
        var (d, x) = record.At(raceTime);
        var (pos, rot) = _track.PoseAt(d);
        ghost.Transform.SetPositionAndRotation(pos, rot);
        if (_body != null) _body.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        PlaceLabel();
    }

    /// <summary>World position of the ghost's body (the road point plus the sideways offset).</summary>
    public Vector3 GhostPosition => _body != null ? _body.Transform.Position : ghost?.Transform.Position ?? Vector3.Zero;

    void PlaceLabel()
    {
        if (label == null) return;
        var cam = Camera.Main(Game);
        var screen = Game.Screen;
        if (cam == null || screen.Width <= 0 || screen.Height <= 0) { ShowLabel(false); return; }
        var p = cam.WorldToViewportPoint(GhostPosition + ghost!.Transform.Up * LabelHeight, cam.Aspect(screen.Width, screen.Height));
        var vp = cam.Viewport;
        var at = new Vector2(vp.X + p.X * vp.Width, vp.Y + p.Y * vp.Height);
        bool visible = p.Z > 1f && at.X > -0.1f && at.X < 1.1f && at.Y > -0.1f && at.Y < 1.1f;
        ShowLabel(visible);
        if (!visible) return;
        var rt = RectTransform.Of(label.GameObject);
        rt.AnchorMin = rt.AnchorMax = at;
        rt.AnchoredPosition = Vector2.Zero;
        // nearer ghosts get bigger letters
        label.FontSize = (int)Math.Clamp(900f / p.Z, 24f, 56f);
    }

    void ShowLabel(bool shown)
    {
        if (label != null && label.GameObject.ActiveSelf != shown) label.GameObject.SetActive(shown);
    }
}

/// <summary>
/// The level's road as a table of poses by distance, taken from the segments when the race starts: the segments the
/// player leaves behind are destroyed, but the ghost may still be there.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>World units between table entries.</summary>
    public const float Spacing = 0.5f;

    readonly List<float> _at = new();
    readonly List<Vector3> _pos = new();
    readonly List<Quaternion> _rot = new();

    /// <summary>The track of the segments up to the finish segment (the closing loop is left out: the race ends before it).</summary>
    public static GhostTrack Build(GameObject[]? segments)
    {
        var t = new GhostTrack();
        if (segments == null) return t;
        double start = 0;
        for (int i = 0; i < segments.Length; i++)
        {
            var s = segments[i]?.GetComponent<SplinePath>();
            if (s == null || s.IsDestroyed) continue;
            double from = s.LengthAt(0.0), len = Math.Abs(s.LengthAt(1.0) - from);
            int n = Math.Max(1, (int)Math.Ceiling(len / Spacing));
            for (int k = 0; k <= n; k++)
            {
                if (k == 0 && t._at.Count > 0) continue; // the joint is already there, as the previous segment's end
                double local = len * k / n;
                var sample = s.EvaluateSample(s.PercentAtLength(from + local));
                t._at.Add((float)(start + local));
                t._pos.Add(sample.Position);
                t._rot.Add(sample.Rotation);
            }
            start += len;
            if (i >= segments.Length - 2) break; // the finish segment's start is the end of the race
        }
        return t;
    }

    public bool IsEmpty => _at.Count == 0;

    /// <summary>Position and heading on the road <paramref name="distance"/> units from the start (clamped to the track).</summary>
    public (Vector3 Position, Quaternion Rotation) PoseAt(float distance)
    {
        int n = _at.Count;
        if (n == 0) return (Vector3.Zero, Quaternion.Identity);
        if (distance <= _at[0]) return (_pos[0], _rot[0]);
        if (distance >= _at[n - 1]) return (_pos[n - 1], _rot[n - 1]);
        int i = _at.BinarySearch(distance);
        if (i >= 0) return (_pos[i], _rot[i]);
        i = ~i; // first entry beyond the distance
        float a = _at[i - 1], b = _at[i];
        float k = b > a ? (distance - a) / (b - a) : 0f;
        return (Vector3.Lerp(_pos[i - 1], _pos[i], k), Quaternion.Slerp(_rot[i - 1], _rot[i], k));
    }
}
