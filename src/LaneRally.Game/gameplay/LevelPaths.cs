using System.Globalization;
using LaneRally.Engine;
using LaneRally.Game.Vehicle;

namespace LaneRally.Game.Gameplay;

/// <summary>The road of one level: its segments in driving order and the points that mark its start, finish and parts.</summary>
public sealed class Paths
{
    /// <summary>Road segments in driving order, each with a <see cref="SplinePath"/>; the last two are the finish and the closing loop.</summary>
    public GameObject[] path = Array.Empty<GameObject>();
    /// <summary>Where the confetti shows.</summary>
    public Transform? finalPosition;
    /// <summary>The path a rival takes when it reaches the end of its own road.</summary>
    public SplinePath? finalAiPoint;
    /// <summary>Its children, named with decimal integers, are the candidate part positions; each child's first child marks the rival's part.</summary>
    public Transform? partPlacementPositions;
    /// <summary>Its rotation is the car's heading before the start.</summary>
    public Transform? startPoint;
}

/// <summary>
/// On a level template. When the level is built it turns the car to the start heading, picks as many part positions
/// as the player's car has parts, and lays out the player's and the rival's parts there in the order of the
/// positions' numbers. Shows the confetti at the end of a won level.
/// </summary>
public class LevelPaths : Component
{
    public const string CheckLog = "Check : ";

    public Paths levelPaths = new();
    public GameObject? confeti;
    public List<Transform> PartsMainList = new();
    public List<Transform> PartsRandomList = new();

    int partsLength;
    Prefab[] VehiclesParts = Array.Empty<Prefab>();

    protected override void Awake()
    {
        var gm = GameManagerLocal.Of(Game);
        var catalogue = VehiclesManager.Of(Game);
        if (catalogue != null && gm != null && gm.selectedCar >= 0 && gm.selectedCar < catalogue._vehicleManager.Length)
            VehiclesParts = catalogue._vehicleManager[gm.selectedCar].vehicleParts ?? Array.Empty<Prefab>();

        if (gm?.Player != null && levelPaths.startPoint != null)
            gm.Player.Transform.Rotation = levelPaths.startPoint.Rotation;

        partsLength = VehiclesParts.Length;

        var holder = levelPaths.partPlacementPositions;
        if (holder != null)
            for (int i = 0; i < holder.ChildCount; i++) PartsMainList.Add(holder.GetChild(i));

        if (partsLength > PartsMainList.Count)
        {
            // The passes could never finish; place what fits.
            Game.Log.Warning($"Level '{GameObject.Name}' has {PartsMainList.Count} part positions for {partsLength} parts.");
            partsLength = PartsMainList.Count;
        }
        SetPoints();
    }

    /// <summary>Passes of position choice until as many positions as parts are chosen; then the parts are laid out.</summary>
    public void SetPoints()
    {
        // Iterative rather than recursive: each pass draws again for the candidates not yet chosen.
        while (true)
        {
            int m = PartsMainList.Count;
            for (int i = 0; i < m; i += 3) Offer(i);
            if (m >= 2) for (int i = 1; i < m; i += 3) Offer(i);
            if (m >= 3) for (int i = 2; i < m; i += 3) Offer(i);
            SortByNumber(PartsRandomList);
            if (PartsRandomList.Count >= partsLength) break;
        }
        SpawnParts();
    }

    void Offer(int i)
    {
        int draw = GameManagerLocal.RaceRandomOf(Game).Range(0, 2);
        var candidate = PartsMainList[i];
        if (draw == 1 && PartsRandomList.Count < partsLength && !PartsRandomList.Contains(candidate))
            PartsRandomList.Add(candidate);
    }

    /// <summary>The number in a position's name; a name that is not a decimal integer counts as 0.</summary>
    public static int PositionNumber(Transform position)
        => int.TryParse(position.GameObject.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>Ascending by <see cref="PositionNumber"/>: swap the first out-of-order neighbours and scan again from the start; equal numbers keep their order.</summary>
    public static void SortByNumber(List<Transform> list)
    {
        int i = 0;
        while (i < list.Count - 1)
        {
            if (PositionNumber(list[i]) > PositionNumber(list[i + 1]))
            {
                (list[i], list[i + 1]) = (list[i + 1], list[i]);
                i = 0;
            }
            else i++;
        }
    }

    /// <summary>Part k of the player's car at the k-th chosen position, part k of the rival model at that position's first child.</summary>
    public void SpawnParts()
    {
        var gm = GameManagerLocal.Of(Game);
        var parent = gm?.GamePlayObjects?.Transform;
        var catalogue = VehiclesManager.Of(Game);
        Prefab[] rivalParts = Array.Empty<Prefab>();
        if (catalogue != null && gm != null && gm.aiCarIndex >= 0 && gm.aiCarIndex < catalogue._vehicleManagerAI.Length)
            rivalParts = catalogue._vehicleManagerAI[gm.aiCarIndex].vehicleParts ?? Array.Empty<Prefab>();

        for (int k = 0; k < partsLength && k < PartsRandomList.Count; k++)
        {
            var rival = k < rivalParts.Length ? rivalParts[k] : null;
            Game.Log.Info(CheckLog + (rival?.Name ?? "null"));
            var at = PartsRandomList[k];
            Instantiate(VehiclesParts[k], at.Position, at.Rotation, parent);
            if (rival != null && at.ChildCount > 0)
            {
                var mark = at.GetChild(0);
                Instantiate(rival, mark.Position, mark.Rotation, parent);
            }
        }
    }

    /// <summary>The celebration of a won level, at the final position.</summary>
    public void EnableConfeti()
    {
        if (confeti == null) return;
        if (levelPaths.finalPosition != null)
            confeti.Transform.SetPositionAndRotation(levelPaths.finalPosition.Position, levelPaths.finalPosition.Rotation);
        confeti.SetActive(true);
    }
}
