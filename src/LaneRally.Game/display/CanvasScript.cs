using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Gameplay;

namespace LaneRally.Game.Display;

/// <summary>
/// The screen layer of the gameplay scene: keeps the score, balances and sound icon current, runs the start
/// countdown, the crash screen with its revive countdown, the lost and win screens with stars and the coin reward,
/// the two rewarded-video buttons, and the sound and pause switches. It decides nothing about the run.
/// This file holds the shared references and the frame; the rest lives beside it in CanvasScript.Hud.cs (race bar),
/// .Countdown.cs (the start), .Results.cs (crash, lost and win screens), .Rewards.cs (rewarded videos) and
/// .Pause.cs (pause and sound switches, back, leaving for home).
/// </summary>
public partial class CanvasScript : Component
{
    public Text? rewardText;
    public GameObject? dailyBonusPanel;

    float size;

    GameManagerLocal? Gm => GameManagerLocal.Of(Game);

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

    // ------------------------------------------------------------------ display

    public override UpdatePhase UpdatePhase => UpdatePhase.UI;

    protected override void Update()
    {
        ScoreText();
        var gm = Gm;
        if (sound != null && gm != null) sound.SpriteName = gm.soundOn ? soundOn : soundOff;
        FlashDisplay();
        if (gm != null)
        {
            PauseKeys(gm);
            pausePanel?.SetActive(gm.isPaused);
            if (!gm.isPaused && homeConfirm != null && homeConfirm.ActiveSelf) homeConfirm.SetActive(false);
            MultiplierDisplay(gm.scoring);
            FuelDisplay(gm.Car);
            BannerDisplay(gm, gm.Car);
        }
    }

    protected override void Start()
    {
        var gm = Gm;
        if (raceLevelText != null && gm != null) raceLevelText.Value = "LEVEL " + NumberFormat.Plain(gm.currentLevel + 1);
        _seenRefusals = gm?.Car?.driftRefusals ?? 0;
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
}
