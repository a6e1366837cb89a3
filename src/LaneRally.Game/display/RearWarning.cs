using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Road;
using LaneRally.Game.Common;

namespace LaneRally.Game.Display;

/// <summary>
/// Warns of rivals closing from behind: a marker at the bottom edge of the screen, in the lane of each rival that is
/// a little behind the car and faster than it. Markers blink while they show.
/// </summary>
public class RearWarning : Component
{
    /// <summary>A rival this far behind the car (world units, along the car's heading) or nearer is watched.</summary>
    public const float WatchDistance = 28f;
    /// <summary>Nearer than this it is beside the car, not behind it.</summary>
    public const float BesideDistance = 2.5f;
    /// <summary>A rival must be this much faster than the car to count as closing.</summary>
    public const float ClosingMargin = 0.5f;

    /// <summary>Markers for the left, centre and right lanes.</summary>
    public Image[] markers = Array.Empty<Image>();

    readonly bool[] _lanes = new bool[3];
    readonly List<(Vector3 Position, float Speed)> _rivals = new();
    float _blink;

    /// <summary>One rival seen from the car: where it is and how fast it goes.</summary>
    /// <returns>The lane index (0 left, 1 centre, 2 right) to warn of, or −1.</returns>
    public static int LaneToWarn(Vector3 roadCentre, Vector3 forward, Vector3 right, float carSpeed, Vector3 rival, float rivalSpeed)
    {
        var d = rival - roadCentre;
        float ahead = Vector3.Dot(d, forward);
        if (ahead > -BesideDistance || ahead < -WatchDistance) return -1;
        if (rivalSpeed < carSpeed + ClosingMargin) return -1;
        float side = Vector3.Dot(d, right);
        float lane = RoadSegment.LaneOffset(LaneNames.Right);
        if (side < -lane / 2f) return 0;
        if (side > lane / 2f) return 2;
        return 1;
    }

    /// <summary>Lanes with a rival closing from behind this frame.</summary>
    public IReadOnlyList<bool> Lanes => _lanes;

    public override UpdatePhase UpdatePhase => UpdatePhase.UI;

    protected override void Update()
    {
        Array.Clear(_lanes);
        var gm = GameManagerLocal.Of(Game);
        var car = gm?.Car;
        // paused or frozen (a sponsor break) the markers go, so none sits on a panel
        bool racing = car != null && car.CanSteer && gm!.StartAI;
        if (racing)
        {
            Collect(gm!);
            var rig = car!.Transform;
            foreach (var (pos, speed) in _rivals)
            {
                int lane = LaneToWarn(rig.Position, rig.Forward, rig.Right, car.currentSpeed, pos, speed);
                if (lane >= 0) _lanes[lane] = true;
            }
        }
        _blink += Time.UnscaledDeltaTime;
        bool on = (_blink % 0.5f) < 0.32f;
        for (int i = 0; i < markers.Length && i < 3; i++)
        {
            var m = markers[i];
            bool show = _lanes[i];
            if (m.GameObject.ActiveSelf != show) m.GameObject.SetActive(show);
            if (show) m.Color = new Color(1f, 0.22f, 0.18f, on ? 1f : 0.55f);
        }
    }

    void Collect(GameManagerLocal gm)
    {
        _rivals.Clear();
        var pool = gm.CitizenCarPool;
        if (pool == null) return;
        var t = pool.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var rival = t.GetChild(i).GameObject.GetComponent<CitizenCar>();
            if (rival == null || rival.nextSpline != null || rival.model == null || rival.follower == null) continue;
            _rivals.Add((rival.model.Transform.Position, rival.follower.FollowSpeed));
        }
    }
}
