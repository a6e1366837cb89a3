using System.Collections;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Road;
using LaneRally.Game.Common;

namespace LaneRally.Game.Pickups;

/// <summary>
/// A part of the rival's car lying on the road: one object whose visible part slides into a random lane and spins.
/// A rival driving through it shows the part on its own body; the player's car passes through it.
/// </summary>
public class EVehiclePart : Component
{

    /// <summary>The visible part (a child) that is moved into its lane, spun and raised.</summary>
    public GameObject? ObjectPrefab;
    /// <summary>Index into the collecting rival's parts holder.</summary>
    public int index;

    bool _collected;

    protected override void Start()
    {
        float x = RoadSegment.LaneOffsetOfDraw(GameManagerLocal.RaceRandomOf(Game).Range(0, 3));
        if (ObjectPrefab != null)
        {
            var p = ObjectPrefab.Transform.LocalPosition;
            ObjectPrefab.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
        // the trigger goes with the part into its lane
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Center = new Vector3(x, box.Center.Y, box.Center.Z);
    }

    /// <summary>The model spins 1.5 degrees every 1/60 s.</summary>
    protected override void Update() => ObjectPrefab?.Transform.Rotate(new Vector3(0f, 1.5f * Mathf.DesignFrames(Time.DeltaTime), 0f));

    protected override void OnTriggerEnter(Collider other)
    {
        if (_collected || !other.CompareTag(Tags.CitizenCar)) return;
        _collected = true;
        Game.Services.Haptics.Pulse(HapticPulse.Medium);
        other.GameObject.GetComponent<Pickups.VehiclePartsHolder>()?.EnablePart(index, false);
        StartCoroutine(CollectAnim());
    }

    /// <summary>Raises the pickup by 0.5 units per 0.01-s step for 0.07 s, then it goes.</summary>
    public IEnumerator CollectAnim()
    {
        double end = Time.TimeAsDouble + LanePickup.CollectRiseSeconds;
        while (Time.TimeAsDouble <= end)
        {
            if (ObjectPrefab != null) ObjectPrefab.Transform.Position += new Vector3(0f, LanePickup.CollectRiseStep, 0f);
            yield return new WaitForSeconds(LanePickup.CollectStepWait);
        }
        Destroy(GameObject);
    }
}
