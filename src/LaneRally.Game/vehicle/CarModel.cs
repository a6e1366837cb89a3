using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Common;

namespace LaneRally.Game.Vehicle;

/// <summary>
/// On the root of every car body: turns the wheels with the player car's speed and, on the player's body, runs the
/// drift trails and exhausts while the car drifts. The same body serves a rival (tagged "CitizenCar"), which never
/// shows trails or exhausts. Once marked as the player's by <see cref="StartAgain"/>, it lights the finish gate.
/// </summary>
public class CarModel : Component
{

    /// <summary>Front wheels: spun and steered.</summary>
    public GameObject? leftWheel, rightWheel;
    /// <summary>Rear axle, spun.</summary>
    public GameObject? rearWheels;
    /// <summary>Middle axle of long bodies; optional.</summary>
    public GameObject? midWheels;
    /// <summary>Accumulated spin of the front wheels in radians.</summary>
    public float rotation;
    /// <summary>Parent of the drift trails.</summary>
    public GameObject? trails;
    /// <summary>Parent of the exhaust effects.</summary>
    public GameObject? exhausts;

    public TrailRenderer[] trailsArray = Array.Empty<TrailRenderer>();
    public ParticleEffect[] exhaustArray = Array.Empty<ParticleEffect>();
    public bool isPlayer;

    Player? _scenePlayer; // the controller's car: its speed turns every body's wheels
    Player? _ownPlayer;   // the car this body belongs to, when it is the player's

    bool IsRivalBody => CompareTag(Tags.CitizenCar);

    protected override void Start()
    {
        if (!IsRivalBody)
        {
            trailsArray = trails != null ? trails.GetComponentsInChildren<TrailRenderer>().ToArray() : Array.Empty<TrailRenderer>();
            exhaustArray = exhausts != null ? exhausts.GetComponentsInChildren<ParticleEffect>().ToArray() : Array.Empty<ParticleEffect>();
            foreach (var e in exhaustArray) if (e.IsPlaying) e.Stop();
        }
        else
        {
            if (trails != null) Destroy(trails);
            if (exhausts != null) Destroy(exhausts);
            trails = null;
            exhausts = null;
        }
        _ownPlayer = GetComponentInParent<Player>();
    }

    Player? ScenePlayer()
    {
        if (_scenePlayer == null || _scenePlayer.IsDestroyed)
            _scenePlayer = GameManagerLocal.Of(Game)?.Player?.GetComponent<Player>() ?? _ownPlayer;
        return _scenePlayer;
    }

    public override UpdatePhase UpdatePhase => UpdatePhase.Presentation;

    protected override void Update()
    {
        bool rival = IsRivalBody;
        if (!rival && (_ownPlayer == null || !_ownPlayer.gameStarted)) return;
        var player = ScenePlayer();
        float speed = player?.currentSpeed ?? 0f;
        // wheel turns are written per 1/60 s; paused, they stand
        float scale = Mathf.DesignFrames(Time.DeltaTime);

        rotation += speed * 0.01f * scale;
        float qy = Transform.LocalRotation.Y;
        SteerWheel(leftWheel, qy);
        SteerWheel(rightWheel, qy);
        float spin = speed * 0.5f * scale;
        rearWheels?.Transform.Rotate(new Vector3(spin, 0f, 0f));
        midWheels?.Transform.Rotate(new Vector3(spin, 0f, 0f));

        if (rival) return;
        var own = _ownPlayer!;
        bool drifting = own.driftLeft || own.driftRight;
        foreach (var t in trailsArray) if (t.Alive()) t.Emitting = drifting;
        foreach (var e in exhaustArray)
        {
            if (!e.Alive()) continue;
            if (drifting) { if (!e.IsPlaying) e.Play(); }
            else if (e.IsPlaying) e.Stop();
        }
    }

    void SteerWheel(GameObject? wheel, float bodyQy)
    {
        if (wheel == null) return;
        var t = wheel.Transform;
        float qx = t.LocalRotation.X;
        t.LocalRotation = Rotations.Euler((rotation + qx) * Mathf.Rad2Deg, 2f * bodyQy * Mathf.Rad2Deg, 0f);
    }

    /// <summary>
    /// End of the body's intro: this is the player's car now; the start button shows and the camera's director hands
    /// over to the race framing (or, without one, the camera to the game).
    /// </summary>
    public void StartAgain()
    {
        isPlayer = true;
        var player = GetComponentInParent<Player>();
        player?.playButton?.SetActive(true);
        var director = Camera.Main(Game)?.GetComponent<CameraDirector>();
        if (director == null) return;
        var race = director.GetComponent<RaceCamera>();
        if (race != null) director.Rule = race;
        else director.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isPlayer || !other.CompareTag(Tags.Finish)) return;
        var gate = other.Transform;
        if (gate.ChildCount > 0) gate.GetChild(0).GameObject.SetActive(true);
        Game.Log.Info("Enable Finish point.");
    }
}
