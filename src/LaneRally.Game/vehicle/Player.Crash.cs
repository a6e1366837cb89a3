using System.Collections;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Settings;

namespace LaneRally.Game.Vehicle;

// Player: hits and hearts, the wreck and the revive.
public partial class Player
{
    public int PlayerHealth = 3;
    public GameObject? healthHearts;

    /// <summary>A rival hit: one heart less and a spark where it hit.</summary>
    public void ReduceHealth(Vector3 hitPosition)
    {
        if (PlayerHealth > 0)
        {
            PlayerHealth--;
            SetHeart(PlayerHealth, false);
            FeelHit();
        }
        if (hitFx != null)
        {
            hitFx.Transform.Position = hitPosition;
            hitFx.Play();
        }
    }

    /// <summary>How long and how hard a hit shakes the camera.</summary>
    public const float HitShakeSeconds = 0.15f, HitShakeMagnitude = 0.15f;

    /// <summary>A heart lost is felt: a short shake, a flash round the screen's edge, a heavy thud and a pulse.</summary>
    void FeelHit()
    {
        var feel = Display.HitFeel.Of(Game);
        if (feel.Shake) StartCoroutine(CameraShake(HitShakeSeconds, HitShakeMagnitude));
        var gm = Gm;
        gm?.Screens?.FlashHit(Comfort.Of(Game).Flash(feel.FlashStrength)); // softer with less motion
        gm?.hitSound?.Play();
        Game.Services.Haptics.Pulse(HapticPulse.Medium);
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

    /// <summary>The last heart is gone: the car stops on the road, the body goes up in flames, boost and drift end.</summary>
    public void Wreck()
    {
        if (follower != null) follower.Enabled = false;
        carModel?.SetActive(false);
        boosted = false;
        EndBoosts();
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

    void SetHeart(int index, bool shown)
    {
        if (healthHearts == null) return;
        var t = healthHearts.Transform;
        if (index >= 0 && index < t.ChildCount) t.GetChild(index).GameObject.SetActive(shown);
    }
}
