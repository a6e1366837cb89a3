using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Gameplay;

namespace LaneRally.Game.Display;

// CanvasScript: the pause and sound switches, the pause keys, back, and the question before leaving for home.
public partial class CanvasScript
{
    /// <summary>The play icon of the pause panel's resume button; an advert that starts hides it (never the button itself).</summary>
    public GameObject? play;
    public Image? sound;
    [Sprite] public string soundOn = Sprites.SoundOn, soundOff = Sprites.SoundOff;
    public Button? pauseButton;

    /// <summary>Shown while the pause switch holds the game.</summary>
    public GameObject? pausePanel;
    /// <summary>The pause panel's button that resumes the race.</summary>
    public Button? resumeButton;

    /// <summary>The pause panel's question before it leaves the race for the main menu.</summary>
    public GameObject? homeConfirm;

    bool resumeDriftSound;

    /// <summary>
    /// The pause control (P, the gamepad's Start) works the pause switch while the race is in front: in play when the
    /// pause button is showing and uncovered, and, while paused, when the resume button is. With the question to
    /// leave open it answers "no".
    /// </summary>
    void PauseKeys(GameManagerLocal gm)
    {
        if (!Controls.For(Game).WentDown(GameAction.Pause)) return;
        if (homeConfirm != null && homeConfirm.ActiveInHierarchy) { CancelHome(); return; }
        if (InFront(gm.isPaused ? resumeButton : pauseButton)) PauseSwitch();
    }

    /// <summary>
    /// The back control with no panel open over the race (panels close themselves first): before START it goes
    /// back to the main menu; in play it pauses. Wrecked, it does nothing.
    /// </summary>
    public void Back()
    {
        var gm = Gm;
        if (gm == null || gm.crashed) return;
        // before START (the car's intro included) back leaves the race
        if (InFront(startButton) || gm.Car is { gameStarted: false }) { gm.Home(); return; }
        if (!gm.isPaused && InFront(pauseButton)) PauseSwitch();
    }

    /// <summary>The button shows, can be pressed and nothing covers its centre.</summary>
    bool InFront(Button? button)
    {
        return button != null && button.GameObject.ActiveInHierarchy && button.IsInteractable && UiSystem.For(Game).CoverOf(button) == null;
    }

    public void SoundSwitch()
    {
        Game.Services.Haptics.Pulse(HapticPulse.Selection);
        var gm = Gm;
        if (gm == null) return;
        var music = gm.GetComponent<AudioSource>();
        if (gm.soundOn)
        {
            gm.soundOn = false;
            music?.Stop();
            // A drift that ends while the sound is off would leave its loop running.
            Camera.Main(Game)?.GetComponent<AudioSource>()?.Stop();
            resumeDriftSound = false;
        }
        else { gm.soundOn = true; music?.Play(); }
        // Off silences every sound of the game, not only the music; every scene applies the stored choice.
        GameSound.Set(Game, gm.soundOn);
    }

    /// <summary>The pause panel's HOME: asks first.</summary>
    public void AskHome()
    {
        if (Gm is { isPaused: true }) homeConfirm?.SetActive(true);
    }

    /// <summary>The question's NO (or Escape): back to the pause panel.</summary>
    public void CancelHome() => homeConfirm?.SetActive(false);

    /// <summary>The question's YES: the race is left for the main menu.</summary>
    public void ConfirmHome()
    {
        homeConfirm?.SetActive(false);
        Gm?.Home();
    }

    public void PauseSwitch()
    {
        var gm = Gm;
        if (gm == null) return;
        var drift = Camera.Main(Game)?.GetComponent<AudioSource>();
        if (!gm.isPaused)
        {
            Time.TimeScale = 0f;
            if (drift != null && drift.IsPlaying) { drift.Pause(); resumeDriftSound = true; }
            gm.isPaused = true;
            play?.SetActive(true); // an advert that started earlier hid it
            Game.Services.Ads.ShowInterstitial();
        }
        else
        {
            Time.TimeScale = 1f;
            if (resumeDriftSound) { drift?.Play(); resumeDriftSound = false; }
            gm.isPaused = false;
            play?.SetActive(true);
        }
    }
}
