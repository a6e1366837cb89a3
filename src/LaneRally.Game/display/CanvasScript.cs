using System.Collections;
using System.Globalization;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;
using PlayerCar = LaneRally.Game.Vehicle.Player;

namespace LaneRally.Game.Display;

/// <summary>
/// The screen layer of the gameplay scene: keeps the score, balances and sound icon current, runs the start
/// countdown, the crash screen with its revive countdown, the lost and win screens with stars and the coin reward,
/// the two rewarded-video buttons, and the sound and pause switches. It decides nothing about the run.
/// </summary>
public class CanvasScript : Component
{
    public enum RewardType { Revive = 0, DoubleRewaed = 1 }

    public const string RevivePlacement = AdPlacements.RewardedVideo;
    public const string DoubleRewardPlacement = AdPlacements.RewardedVideo;

    public Text? scoreText;
    public Text? countDown;
    /// <summary>The race bar's balances (each a <see cref="BalanceLabel"/>); notices and flying crystals aim at them.</summary>
    public Text? crystalAmountText;
    public Text? coinAmountText;
    public Text? rewardText;
    public Text? ReviveCountDown;
    public Text? CompleteScreenRewardAmound;
    /// <summary>The play icon of the pause panel's resume button; an advert that starts hides it (never the button itself).</summary>
    public GameObject? play;
    public GameObject? lostScreen, crashScreen, winScreen;
    public GameObject? dailyBonusPanel;
    public GameObject[] stars = Array.Empty<GameObject>();
    public Image? sound;
    public Image? lostBar;
    [Sprite] public string soundOn = Sprites.SoundOn, soundOff = Sprites.SoundOff;
    public Button? pauseButton;
    public GameObject? continueButton;
    public AudioSource? ImpactSound;
    public AudioSource? GoSound;
    public Button? RewardedVideoBtn;
    public Text? RewardedVideoText;
    public Button? RewardedVideoBtnDoubleCoins;
    public Text? RewardedVideoTextDoubleCoins;

    /// <summary>The score multiplier's label, shown while it runs ("x2 · 7s").</summary>
    public Text? multiplierText;
    /// <summary>Shown while the pause switch holds the game.</summary>
    public GameObject? pausePanel;
    /// <summary>The pause panel's button that resumes the race.</summary>
    public Button? resumeButton;
    /// <summary>The race start's START button.</summary>
    public Button? startButton;
    /// <summary>Avatar progress on the win screen (0 to 100 towards the next avatar) and the points this win added.</summary>
    public Slider? avatarProgressBar;
    public Text? avatarProgressText;

    /// <summary>The level being played ("LEVEL 3"), written when the scene starts.</summary>
    public Text? raceLevelText;
    /// <summary>The lost screen's title and the reason under it (wrecked, or a rival first and by how much).</summary>
    public Text? lostTitleText, lostReasonText;
    /// <summary>The win screen's lines on the stars: the parts collected and missed, and what the next star needs.</summary>
    public Text? starsCollectedText, starsNextText;
    /// <summary>The drift fuel gauge (0 to 1 of the car's tank) and the word shown when a drift is refused for want of fuel.</summary>
    public Slider? fuelGauge;
    public GameObject? noFuelMessage;
    /// <summary>The pause panel's question before it leaves the race for the main menu.</summary>
    public GameObject? homeConfirm;

    /// <summary>Seconds the no-fuel word stays.</summary>
    public const float NoFuelSeconds = 1.6f;

    /// <summary>Coins one star rating pays on the win screen.</summary>
    public static int RewardFor(int stars) => stars switch { 3 => 100, 2 => 70, 1 => 50, _ => 0 };

    /// <summary>Stars and avatar points for the share of the car's parts collected, in percent (NaN for a car without parts).</summary>
    public static (int stars, int avatarBonus) StarsFor(float percent, int stars = 1)
    {
        if (percent >= 85f) return (3, 25);
        if (percent > 59f && percent < 85f) return (2, 13);
        return (stars, 8);
    }

    NumberFormatInfo nfi = null!;
    float size;
    RewardType rewardType = RewardType.Revive;
    int StarsEarned = 1;
    bool resumeDriftSound;
    bool _doubleRewardArmed;
    float _lastScore = float.NaN;
    int _lastMultiplierSeconds = -1;
    int _rewardPaid;
    int _seenRefusals;
    float _noFuelLeft;

    GameManagerLocal? Gm => GameManagerLocal.Of(Game);

    /// <summary>Stars of the finished run (1 until the win screen counts them).</summary>
    public int Stars => StarsEarned;
    public RewardType PendingReward => rewardType;

    /// <summary>The result and overlay screens shown right now, by object name.</summary>
    public List<string> ScreensShown()
    {
        var list = new List<string>();
        void Add(GameObject? o) { if (o != null && o.ActiveInHierarchy) list.Add(o.Name); }
        Add(crashScreen);
        Add(lostScreen);
        Add(winScreen);
        Add(pausePanel);
        Add(homeConfirm);
        var gm = Gm;
        if (gm != null)
        {
            Add(gm.UnlockCarObjects);
            Add(gm.StopIntractingPanel);
            Add(gm.LoadingPanel);
        }
        if (countDown != null && countDown.GameObject.ActiveInHierarchy && countDown.Value.Length > 0) list.Add(countDown.GameObject.Name);
        return list;
    }

    protected override void Awake()
    {
        nfi = NumberFormat.CreateRuRu();
        GameSound.Apply(Game); // the stored sound choice holds from the scene's first sound on
    }

    protected override void OnEnable()
    {
        Game.Services.Ads.RewardedVideoCompleted += onRewardedVideoCompleted;
        Game.Services.Ads.AdsDidFinish += OnAdClosed;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        Game.Services.Ads.RewardedVideoCompleted -= onRewardedVideoCompleted;
        Game.Services.Ads.AdsDidFinish -= OnAdClosed;
    }

    /// <summary>An advert closed: the crash countdown stops waiting for the revive video (a completed one revives right after).</summary>
    void OnAdClosed(string placement) => _reviveRequested = false;

    // ------------------------------------------------------------------ display

    public override UpdatePhase UpdatePhase => UpdatePhase.UI;

    protected override void Update()
    {
        ScoreText();
        var gm = Gm;
        if (sound != null && gm != null) sound.SpriteName = gm.soundOn ? soundOn : soundOff;
        if (gm != null)
        {
            PauseKeys(gm);
            pausePanel?.SetActive(gm.isPaused);
            if (!gm.isPaused && homeConfirm != null && homeConfirm.ActiveSelf) homeConfirm.SetActive(false);
            MultiplierDisplay(gm.scoring);
            FuelDisplay(gm.Car);
        }
    }

    protected override void Start()
    {
        var gm = Gm;
        if (raceLevelText != null && gm != null) raceLevelText.Value = "LEVEL " + NumberFormat.Plain(gm.currentLevel + 1);
        _seenRefusals = gm?.Car?.driftRefusals ?? 0;
    }

    /// <summary>The gauge follows the car's drift fuel; a refused drift shows the no-fuel word for a moment.</summary>
    void FuelDisplay(PlayerCar? car)
    {
        if (car == null) return;
        if (fuelGauge != null)
        {
            fuelGauge.MaxValue = 1f;
            fuelGauge.Value = car.maxDriftFuel > 0f ? Mathf.Clamp(car.driftFuel / car.maxDriftFuel, 0f, 1f) : 0f;
        }
        if (car.driftRefusals != _seenRefusals)
        {
            _seenRefusals = car.driftRefusals;
            if (car.gameStarted && !car.isCompleted) _noFuelLeft = NoFuelSeconds;
        }
        if (_noFuelLeft > 0f) _noFuelLeft -= Time.UnscaledDeltaTime;
        bool show = _noFuelLeft > 0f;
        if (noFuelMessage != null && noFuelMessage.ActiveSelf != show) noFuelMessage.SetActive(show);
    }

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

    /// <summary>The score label in the score format (rounded, digits grouped by no-break spaces).</summary>
    public void ScoreText()
    {
        var gm = Gm;
        if (scoreText == null || gm == null) return;
        float whole = GameMath.Round(gm.score);
        if (whole == _lastScore && scoreText.Value.Length > 0) return;
        _lastScore = whole;
        scoreText.Value = NumberFormat.Score(whole, nfi);
    }

    void MultiplierDisplay(Scoring scoring)
    {
        if (multiplierText == null) return;
        bool on = scoring.MultiplierActive;
        if (multiplierText.GameObject.ActiveSelf != on) multiplierText.GameObject.SetActive(on);
        if (!on) { _lastMultiplierSeconds = -1; return; }
        int secs = (int)MathF.Ceiling(scoring.MultiplierRemaining);
        if (secs != _lastMultiplierSeconds)
        {
            _lastMultiplierSeconds = secs;
            multiplierText.Value = "x" + NumberFormat.Plain((int)Scoring.MultiplierFactor) + "  " + NumberFormat.Plain(secs) + "s";
        }
    }

    protected override void FixedUpdate()
    {
        size += 0.1f;
        if (continueButton != null)
        {
            float s = 1.05f + 0.05f * MathF.Sin(size);
            continueButton.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    // ------------------------------------------------------------------ the start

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

    // ------------------------------------------------------------------ crash, lost, win

    /// <summary>The crash screen and its 3-s revive countdown; without a revive it ends in the lost screen.</summary>
    public IEnumerator ShowCrashScreen()
    {
        var gm = Gm;
        if (RewardedVideoText != null) RewardedVideoText.Value = "";
        // A later crash offers the revive again while the advertising service has a video ready.
        if (RewardedVideoBtn != null && Game.Services.Ads.IsRewardedVideoReady(RevivePlacement)) RewardedVideoBtn.Interactable = true;
        _reviveRequested = false;
        // Every crash screen opens on the full countdown, not on what the last one ended with.
        if (ReviveCountDown != null) ReviveCountDown.Value = "03";
        if (lostBar != null) lostBar.FillAmount = 1f;
        int run = ++_crashScreens;
        crashScreen?.SetActive(true);
        gm?.BgGpSound?.Stop();
        pauseButton?.GameObject.SetActive(false);
        yield return new WaitForSeconds(0.2f);

        float t = 3f, held = 0f;
        while (true)
        {
            if (ReviveCountDown != null)
                ReviveCountDown.Value = Math.Round((double)t, MidpointRounding.AwayFromZero).ToString("00", CultureInfo.InvariantCulture);
            float dt = Time.DeltaTime;
            // While the revive video the player asked for plays, the countdown waits for it (a few seconds at most:
            // a video that never completes still ends in the lost screen).
            if (_reviveRequested && held < MaxReviveWait) held += dt;
            else t -= dt;
            if (lostBar != null) lostBar.FillAmount = t / 3f;
            yield return new WaitForSeconds(dt);
            if (run != _crashScreens) yield break; // a newer crash screen took over
            var car = gm?.Player?.GetComponent<PlayerCar>();
            if (car != null && !car.gameStarted) t = 0f;
            if (!(t > 0f)) break;
        }

        if (gm != null && gm.crashed)
        {
            crashScreen?.SetActive(false);
            ShowLostReason(wrecked: true);
            lostScreen?.SetActive(true);
            gm.BgGpSound?.Stop();
        }
    }

    public void HideCrashScreen() => crashScreen?.SetActive(false);

    /// <summary>A rival finished first: the lost screen 3 s later, then an interstitial.</summary>
    public void ShowLostScreen()
    {
        pauseButton?.GameObject.SetActive(false);
        ShowLostReason(wrecked: false);
        StartCoroutine(LostScreenSequence());
    }

    /// <summary>Writes why the race was lost on the lost screen.</summary>
    void ShowLostReason(bool wrecked)
    {
        var (title, reason) = RaceWords.LostReason(wrecked, Gm?.RivalLead);
        if (lostTitleText != null) lostTitleText.Value = title;
        if (lostReasonText != null) lostReasonText.Value = reason;
    }

    IEnumerator LostScreenSequence()
    {
        yield return new WaitForSeconds(3f);
        lostScreen?.SetActive(true);
        Gm?.BgGpSound?.Stop();
        yield return new WaitForSeconds(1f);
        Game.Services.Ads.ShowInterstitial();
    }

    /// <summary>The level is won: 5 s later the stars and the reward, the win screen, then an interstitial.</summary>
    public void ShowWinScreen()
    {
        pauseButton?.GameObject.SetActive(false);
        if (RewardedVideoTextDoubleCoins != null) RewardedVideoTextDoubleCoins.Value = "";
        StartCoroutine(WinScreenSequence());
    }

    IEnumerator WinScreenSequence()
    {
        yield return new WaitForSeconds(5f);
        // One frame later, so the car offer of the same moment judges the coins the car finished with.
        yield return null;
        StartCoroutine(ShowStars());
        Game.Render.Fog = false;
        winScreen?.SetActive(true);
        yield return new WaitForSeconds(1f);
        Game.Services.Ads.ShowInterstitial();
    }

    /// <summary>Stars by the share of parts collected (85 % three, over 59 % two, else one), the reward, the star record and avatar progress.</summary>
    public IEnumerator ShowStars()
    {
        var gm = Gm;
        var parts = gm?.PartsProgress;
        float p = parts == null ? float.NaN : parts.Value / parts.MaxValue * 100f;
        (StarsEarned, int avatarBonus) = StarsFor(p, StarsEarned);
        if (parts != null)
        {
            var (collected, next) = RaceWords.StarsExplained((int)MathF.Round(parts.Value), (int)MathF.Round(parts.MaxValue));
            if (starsCollectedText != null) starsCollectedText.Value = collected;
            if (starsNextText != null) starsNextText.Value = next;
        }

        GiveReward();

        for (int i = 0; i < StarsEarned && i < stars.Length; i++)
        {
            yield return new WaitForSeconds(0.5f);
            var star = stars[i];
            star.SetActive(true);
            star.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
            Game.Tweens.Scale(star.Transform, Vector3.One, 0.35f, Ease.OutBack);
        }

        var record = StoredKeys.StarsEarned(gm?.currentLevel ?? 0);
        if (record.Read(Game) < StarsEarned) record.Write(Game, StarsEarned);

        bool tracked = StoredKeys.AvatarProgress.Exists(Game);
        if (tracked)
        {
            int before = StoredKeys.AvatarProgress.Read(Game);
            StoredKeys.AvatarProgress.Write(Game, Saturating.Add(before, avatarBonus));
            if (avatarProgressText != null) avatarProgressText.Value = "+" + NumberFormat.Plain(avatarBonus);
            if (avatarProgressBar != null) StartCoroutine(FillAvatarBar(avatarProgressBar, before, before + avatarBonus));
        }
        avatarProgressBar?.GameObject.SetActive(tracked);
        avatarProgressText?.GameObject.SetActive(tracked);
    }

    /// <summary>The avatar bar climbs from the old points to the new ones in 0.6 s (full at 100: the next avatar is due).</summary>
    IEnumerator FillAvatarBar(Slider bar, int from, int to)
    {
        const float duration = 0.6f;
        for (float t = 0f; t < duration; t += Time.DeltaTime)
        {
            bar.Value = Mathf.Lerp(from, to, t / duration);
            yield return null;
        }
        bar.Value = to;
    }

    /// <summary>Coins for the stars: 100, 70 or 50, saved at once; the win screen shows all this win has paid (doubled after the video).</summary>
    public void GiveReward()
    {
        int reward = RewardFor(StarsEarned);
        _rewardPaid = Saturating.Add(_rewardPaid, reward);
        if (CompleteScreenRewardAmound != null) CompleteScreenRewardAmound.Value = NumberFormat.Plain(_rewardPaid);
        SaveData.Of(Game).Coins = Saturating.Add(SaveData.Of(Game).Coins, reward);
        Vekt_SaveLoad.SaveProgress(Game);
    }

    // ------------------------------------------------------------------ rewarded videos

    /// <summary>The revive button: arms the revive (the button's wiring asks for the video).</summary>
    public void OnClickRewardedVideoBtn()
    {
        rewardType = RewardType.Revive;
        _reviveRequested = true;
        if (RewardedVideoBtn != null) RewardedVideoBtn.Interactable = false;
    }

    bool _reviveRequested;
    const float MaxReviveWait = 5f;
    int _crashScreens;

    public void OnClickRewardedVideoBtnDoubleReward()
    {
        if (RewardedVideoBtnDoubleCoins != null && !RewardedVideoBtnDoubleCoins.Interactable) return;
        rewardType = RewardType.DoubleRewaed;
        _doubleRewardArmed = true;
        if (RewardedVideoBtnDoubleCoins != null) RewardedVideoBtnDoubleCoins.Interactable = false;
        Game.Services.Ads.ShowRewardedVideo(DoubleRewardPlacement);
    }

    /// <summary>
    /// A rewarded video was watched: the armed reward is paid. The double reward pays once per press of its button;
    /// the revive only while the wrecked car still waits for it (not once the lost screen is up).
    /// </summary>
    public void onRewardedVideoCompleted(string placement)
    {
        _ = placement;
        if (rewardType == RewardType.DoubleRewaed)
        {
            if (!_doubleRewardArmed) return;
            _doubleRewardArmed = false;
            GiveReward();
        }
        else if (rewardType == RewardType.Revive)
        {
            _reviveRequested = false;
            var gm = Gm;
            if (gm != null && gm.crashed && !(lostScreen != null && lostScreen.ActiveSelf)) gm.Continue();
        }
    }

    // ------------------------------------------------------------------ switches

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
