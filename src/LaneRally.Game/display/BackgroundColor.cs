using LaneRally.Engine;

namespace LaneRally.Game.Display;

/// <summary>The sky colour on the main camera: it drifts through six stages of run time, then starts again.</summary>
public class BackgroundColor : Component
{
    public Color color1 = new(0.55f, 0.78f, 0.95f), color2 = new(0.62f, 0.82f, 0.96f), color3 = new(0.98f, 0.78f, 0.55f);
    public Color color4 = new(0.93f, 0.55f, 0.45f), color5 = new(0.45f, 0.42f, 0.65f), color6 = new(0.35f, 0.55f, 0.8f);
    public int Stage1, Stage2 = 20, Stage3 = 40, Stage4 = 60, Stage5 = 80, Stage6 = 100;
    public float time;
    public float speedMult = 1f;
    public bool gameStarted;

    Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void Update()
    {
        if (_camera == null) return;
        if (!gameStarted) { _camera.BackgroundColor = color1; return; }
        time += Time.DeltaTime;
        Color target;
        if (Stage1 <= time && time <= Stage2) target = color1;
        else if (Stage2 < time && time <= Stage3) target = color2;
        else if (Stage3 < time && time <= Stage4) target = color3;
        else if (Stage4 < time && time <= Stage5) target = color4;
        else if (Stage5 < time && time <= Stage6) target = color5;
        else if (Stage6 < time && time <= Stage6 + 20) target = color6;
        else { time = 0f; return; }
        _camera.BackgroundColor = Color.Lerp(_camera.BackgroundColor, target, Time.DeltaTime * 0.05f * speedMult);
    }
}
