using LaneRally.Engine;

namespace LaneRally.Game.Display;

/// <summary>
/// The sky colour on the main camera. Before the run it is <see cref="color1"/>; once the player car starts the run
/// (<see cref="gameStarted"/> set, <see cref="time"/> reset) it drifts through six stages of run time and starts again
/// 20 s after the last stage.
/// </summary>
public class BackgroundColor : Component
{
    /// <summary>How long the last colour holds after <see cref="Stage6"/> before the cycle starts again.</summary>
    public const float LastStageLength = 20f;
    /// <summary>Blend rate towards the stage colour, per second, before <see cref="speedMult"/>.</summary>
    public const float BlendRate = 0.05f;

    public Color color1 = new(0.55f, 0.78f, 0.95f), color2 = new(0.62f, 0.82f, 0.96f), color3 = new(0.98f, 0.78f, 0.55f);
    public Color color4 = new(0.93f, 0.55f, 0.45f), color5 = new(0.45f, 0.42f, 0.65f), color6 = new(0.35f, 0.55f, 0.8f);
    /// <summary>Stage boundaries in seconds of run time.</summary>
    public int Stage1, Stage2 = 20, Stage3 = 40, Stage4 = 60, Stage5 = 80, Stage6 = 100;
    /// <summary>Run time in seconds.</summary>
    public float time;
    public float speedMult = 1f;
    public bool gameStarted;

    Camera? _camera;

    public override UpdatePhase UpdatePhase => UpdatePhase.Presentation;

    /// <summary>The run starts: the colours cycle from the first stage.</summary>
    public void StartCycle()
    {
        gameStarted = true;
        time = 0f;
    }

    protected override void Update()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera == null) return;
        if (!gameStarted) { _camera.BackgroundColor = color1; return; }

        time += Time.DeltaTime;
        if (!TryStageColour(time, out var target))
        {
            time = 0f; // past the last stage: start the cycle again, colour untouched this frame
            return;
        }
        _camera.BackgroundColor = Color.Lerp(_camera.BackgroundColor, target, Time.DeltaTime * BlendRate * speedMult);
    }

    /// <summary>The colour of the stage <paramref name="t"/> falls in; false outside every stage.</summary>
    public bool TryStageColour(float t, out Color colour)
    {
        if (Stage1 <= t && t <= Stage2) colour = color1;
        else if (Stage2 < t && t <= Stage3) colour = color2;
        else if (Stage3 < t && t <= Stage4) colour = color3;
        else if (Stage4 < t && t <= Stage5) colour = color4;
        else if (Stage5 < t && t <= Stage6) colour = color5;
        else if (Stage6 < t && t <= Stage6 + LastStageLength) colour = color6;
        else { colour = default; return false; }
        return true;
    }
}
