using System.Globalization;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;

namespace LaneRally.Game.Pickups;

/// <summary>
/// A part of the player's car lying on the road: a carrier with a follower and this body as its first child. It
/// stands at a random point of the road in a random lane, spins, and when the player's car drives through it the
/// part fills the parts bar and shows up on the car.
/// </summary>
public class VehiclePart : LanePickup
{
    /// <summary>Degrees the part turns about its up axis every 1/60 s.</summary>
    public const float SpinPerFrame = 1.5f;

    /// <summary>The pickup's own template.</summary>
    public Prefab? ObjectPrefab;
    /// <summary>Which part of the car this is: the index into the collecting body's parts holder.</summary>
    public int index;
    /// <summary>Placed by its creator: no placement of its own.</summary>
    public bool additional;
    /// <summary>Percent along the road path where the part was placed.</summary>
    public float distance;

    bool _collected;

    protected override void Start()
    {
        if (additional) return;
        AttachToPath();
        float p = (float)DrawPercent(0f, 1f);
        distance = p;
        follower?.SetPercent(p);
        DrawLane();
    }

    protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0f, SpinPerFrame * Mathf.DesignFrames(Time.DeltaTime), 0f));

    protected override void Touched(Collider other)
    {
        if (_collected) return;
        _collected = true;
        Haptic(this, HapticPulse.Medium);
        var gm = GameManagerLocal.Of(Game);
        if (gm?.PartsProgress != null)
        {
            var bar = gm.PartsProgress;
            bar.Value += 1f;
            if (gm.PartsProgressCount != null) gm.PartsProgressCount.Value = PercentText(bar.Value, bar.MaxValue);
        }
        gm?.partCollectSound?.Play();
        other.GameObject.GetComponent<VehiclePartsHolder>()?.EnablePart(index, true);
        StartCoroutine(CollectAnim());
    }

    /// <summary>The parts label: value ÷ maximum as a whole percentage, halves to even ("33%", "67%").</summary>
    public static string PercentText(float value, float max)
    {
        if (!(max > 0f)) return "0%";
        float ratio = value / max * 100f;
        int pct = (int)Math.Round((double)ratio, MidpointRounding.ToEven);
        return pct.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
