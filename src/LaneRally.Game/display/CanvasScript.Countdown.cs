using System.Collections;
using LaneRally.Engine;

namespace LaneRally.Game.Display;

// CanvasScript: the race start: the START button and the 3, 2, 1, GO! countdown.
public partial class CanvasScript
{
    public Text? countDown;
    public AudioSource? ImpactSound;
    public AudioSource? GoSound;

    /// <summary>The race start's START button.</summary>
    public Button? startButton;

    /// <summary>The run started: the score shows.</summary>
    public void StartGame() => scoreText?.GameObject.SetActive(true);

    /// <summary>3, 2, 1 half a second apart from 0.5 s, "GO!" at 2 s, empty at 2.7 s; then the pause button shows.</summary>
    public IEnumerator CountDown()
    {
        yield return new WaitForSeconds(0.5f);
        foreach (var step in new[] { "3", "2", "1" })
        {
            if (countDown != null) countDown.Value = step;
            ImpactSound?.Play();
            Game.Services.Haptics.Pulse(HapticPulse.Success);
            yield return new WaitForSeconds(0.5f);
        }
        if (countDown != null) countDown.Value = "GO!";
        GoSound?.Play();
        Game.Services.Haptics.Pulse(HapticPulse.Failure);
        yield return new WaitForSeconds(0.7f);
        if (countDown != null) countDown.Value = "";
        pauseButton?.GameObject.SetActive(true);
    }
}
