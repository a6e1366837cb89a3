using System.Collections;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;

namespace LaneRally.Game.Vehicle;

// Player: the road segments of the level, the race length and the advance to the finish and the closing loop.
public partial class Player
{
    public int currentPoint;
    public GameObject? currentSegment, nextSegment, previousSegment, previousSegment2;
    /// <summary>Summed length of all segments but the last two: the length of the race.</summary>
    public double totalLengthOfLevel;
    /// <summary>Distance from the start of the current segment to the car.</summary>
    public double distanceCovered;
    /// <summary>Full lengths of the segments already left behind.</summary>
    public double passedSegmentsLength;
    /// <summary>Distance driven since the level start: what the progress bar shows.</summary>
    public double distanceDriven;

    /// <summary>Takes the first segment of the level path and measures the level.</summary>
    public void SetPathOnStart()
    {
        var path = LevelPath();
        if (path == null || currentPoint >= path.Length) return;
        currentSegment = path[currentPoint];
        currentPoint++;
        if (follower != null) follower.Spline = SplineOf(currentSegment);
        CalculateLengthOfLevel();
    }

    /// <summary>Race length (all segments but the finish and the loop) as the bound of both progress bars; the parts bar gets the car's part count.</summary>
    public void CalculateLengthOfLevel()
    {
        var path = LevelPath();
        totalLengthOfLevel = 0;
        if (path != null)
            for (int i = 0; i < path.Length - 2; i++)
                totalLengthOfLevel += SegmentLength(path[i]);
        var gm = Gm;
        if (gm == null) return;
        if (gm.LevelProgressSlider != null) gm.LevelProgressSlider.MaxValue = (float)totalLengthOfLevel;
        if (gm.LevelProgressSliderAI != null) gm.LevelProgressSliderAI.MaxValue = (float)totalLengthOfLevel;
        if (gm.PartsProgress != null) gm.PartsProgress.MaxValue = SelectedEntry()?.vehicleParts.Length ?? 0;
    }

    GameObject[]? LevelPath() => Gm?.currentPath?.levelPaths?.path;

    static SplinePath? SplineOf(GameObject? segment) => segment?.GetComponent<SplinePath>();

    static double SegmentLength(GameObject? segment)
    {
        var s = SplineOf(segment);
        return s == null ? 0 : Math.Abs(s.LengthAt(1.0) - s.LengthAt(0.0));
    }

    /// <summary>End of the current segment: take the next one; entering the second-to-last finishes the race, the last loops for good.</summary>
    public void OnEndReached()
    {
        var path = LevelPath();
        if (path == null) return;
        int n = path.Length;
        if (currentPoint >= n) return;

        passedSegmentsLength += SegmentLength(currentSegment);
        nextSegment = path[currentPoint];
        currentPoint++;
        if (follower != null)
        {
            follower.Spline = SplineOf(nextSegment);
            follower.SetDistance(0f);
        }
        if (previousSegment != null) previousSegment2 = previousSegment;
        previousSegment = currentSegment;
        currentSegment = nextSegment;
        StartCoroutine(DeletePreviousSegment2());

        var gm = Gm;
        if (!isCompleted)
        {
            distanceCovered = 0;
            distanceDriven = passedSegmentsLength;
            if (gm?.LevelProgressSlider != null) gm.LevelProgressSlider.Value = (float)distanceDriven;
        }

        if (currentPoint == n - 1)
        {
            gm?.CarFinished();
            movingSpeed = normalSpeed;
            Drift(true);
            isCompleted = true;
            gm?.BgGpSound?.Stop();
            speedRaysParticles?.Stop();
        }

        if (currentPoint == n)
        {
            Drift(false);
            if (follower != null) follower.Wrap = FollowerWrapMode.Loop;
            if (gm != null && gm.currentStatus == GameManagerLocal.GameStatus.win)
            {
                if (smileFx != null) { smileFx.GameObject.SetActive(true); smileFx.Play(); }
                gm.currentPath?.EnableConfeti();
            }
        }
    }

    /// <summary>Waits a second, then destroys the segment two behind the car.</summary>
    public IEnumerator DeletePreviousSegment2()
    {
        yield return new WaitForSeconds(1f);
        if (previousSegment2 != null && previousSegment2.Alive()) Destroy(previousSegment2);
    }
}
