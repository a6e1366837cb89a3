using System.Collections;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Progression;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Road;

/// <summary>
/// On a rival's body: the player's car costs a heart (at most one per 3 s) or wrecks the car when no heart is left,
/// another rival's body that stays in contact makes this rival vanish, and the player's bulldozer smashes it off the road.
/// </summary>
public class citizenModelTrigger : Component
{
    public const float OverlapSeconds = 0.2f;
    public const float HitCooldownSeconds = 3f;
    public const float ShakeDuration = 0.3f, ShakeMagnitude = 0.1f;
    public const float SmashAnimationStop = 0.2167f, SmashRemoveDelay = 0.33f;

    public bool triggered;
    public bool waitForHitAgain;

    // Physics times of the pending overlap checks and of the end of the hit cooldown: counted in steps, so a rival
    // vanishes, and hits again, on the same step at any frame rate.
    readonly Queue<double> _rechecks = new();
    double _hitAgainAt;

    protected override void FixedUpdate()
    {
        double now = Time.FixedTimeAsDouble;
        if (waitForHitAgain && now >= _hitAgainAt - 1e-6) waitForHitAgain = false;
        while (_rechecks.Count > 0 && now >= _rechecks.Peek() - 1e-6)
        {
            _rechecks.Dequeue();
            if (triggered) { _rechecks.Clear(); DestroyRival(); }
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag(Tags.CitizenCar))
        {
            triggered = true;
            _rechecks.Enqueue(Time.FixedTimeAsDouble + OverlapSeconds);
        }
        else if (go.CompareTag(Tags.Player))
        {
            if (waitForHitAgain) return;
            HitPlayer(other);
        }
        else if (go.CompareTag(Tags.Bulldozer))
        {
            StartCoroutine(Bulldoze());
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.CitizenCar)) triggered = false;
    }

    void HitPlayer(Collider other)
    {
        waitForHitAgain = true;
        Game.Log.Info("Check Hit..............");
        var player = other.Transform.Parent?.GameObject.GetComponent<Player>();
        if (player != null)
        {
            if (player.PlayerHealth != 0) GetComponentInParent<CitizenCar>()?.IncreaseSpeedOnHit();
            else GameManagerLocal.Of(Game)?.Crashed();
            player.ReduceHealth(other.ClosestPointOnBounds(Transform.Position));
        }
        _hitAgainAt = Time.FixedTimeAsDouble + HitCooldownSeconds;
    }

    public IEnumerator Bulldoze()
    {
        var gm = GameManagerLocal.Of(Game)!;
        var player = gm.Player!.GetComponent<Player>()!;
        Game.Services.Haptics.Pulse(HapticPulse.Heavy);
        int smashed = player.CountSmash();
        player.StartCoroutine(player.CameraShake(ShakeDuration, ShakeMagnitude)); // the car's own: it outlives this rival

        var body = GetComponent<Rigidbody>();
        var carrierFollower = Transform.Parent?.GameObject.GetComponent<PathFollower>();
        if (carrierFollower != null) carrierFollower.Enabled = false;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        if (body != null) body.IsKinematic = false;

        var rival = GetComponentInParent<CitizenCar>();
        var (x, z) = SmashPush(rival?.line, rival?.OwnRandom ?? GameManagerLocal.RaceRandomOf(Game));
        if (body != null)
        {
            body.AddRelativeForce(new Vector3(x, 25f, 40f) * player.currentSpeed * 0.015f, ForceMode.Impulse);
            body.AddRelativeTorque(new Vector3(0f, 0f, z), ForceMode.Force);
        }

        var anim = player.bulldozer?.GetComponent<Animation>();
        anim?.Play(AnimationNames.BulldozerSmash);
        int smashTimes = gm.GetComponent<UpgradesContainer>()?.bulldozerSmashTimes ?? 1;
        if (smashed < smashTimes)
        {
            yield return new WaitForSeconds(SmashAnimationStop);
            anim?.Stop();
            yield return new WaitForSeconds(SmashRemoveDelay);
        }
        else
        {
            yield return new WaitForSeconds(SmashRemoveDelay);
        }

        if (player.timesSmashed >= smashTimes) player.RetireBulldozer();
        DestroyRival();
    }

    /// <summary>Sideways push and spin of a smashed rival by its lane; a centre-lane rival goes either way.</summary>
    public static (float x, float z) SmashPush(string? line, GameRandom random) => line switch
    {
        LaneNames.Right => (30f, -500f),
        LaneNames.Left => (-30f, 500f),
        _ => random.Range(0f, 1f) >= 0.5f ? (45f, -500f) : (-45f, 500f),
    };

    void DestroyRival()
    {
        // The parent carries the whole rival, so it goes when present.
        var rival = Transform.Parent;
        Destroy(rival != null ? rival.GameObject : GameObject);
    }
}
