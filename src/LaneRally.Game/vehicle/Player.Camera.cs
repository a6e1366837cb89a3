using System.Collections;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Settings;

namespace LaneRally.Game.Vehicle;

// Player: the camera's rest position and its shake.
public partial class Player
{
    /// <summary>Where the intro brings the camera, relative to the rig.</summary>
    public static readonly Vector3 CameraRestPosition = new(0f, 4.35f, -9.5f);

    public Vector3 orignalPosition;

    /// <summary>
    /// The road's centre line <paramref name="distance"/> units ahead of the rig, on into the following segments; null
    /// before the car is on the road or past the level's last segment.
    /// </summary>
    public Vector3? RoadAhead(float distance)
    {
        var spline = follower?.Spline;
        var path = LevelPath();
        if (spline == null || spline.IsDestroyed) return null;
        double at = spline.LengthAt(follower!.Percent) + distance;
        for (int next = currentPoint; ; next++)
        {
            double end = spline.LengthAt(1.0);
            if (at <= end) return spline.Evaluate(spline.PercentAtLength(at));
            var following = path != null && next < path.Length ? SplineOf(path[next]) : null;
            if (following == null || following.IsDestroyed) return spline.Evaluate(1.0);
            at -= end;
            spline = following;
        }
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
        if (mainCamera == null || mainCamera.GetComponent<RaceCamera>() is { ReduceMotion: true }) yield break;
        var ct = mainCamera.Transform;
        var random = Game.EffectsRandom;
        magnitude = Comfort.Of(Game).Shake(magnitude); // reduced motion: the view holds still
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
