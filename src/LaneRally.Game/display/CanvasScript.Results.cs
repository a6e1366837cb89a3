using System.Collections;
using System.Globalization;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Persistence;
using PlayerCar = LaneRally.Game.Vehicle.Player;

namespace LaneRally.Game.Display;

// CanvasScript: the crash screen with its revive countdown, the lost screen, and the win screen with stars and the coin reward.
public partial class CanvasScript
{
    public Text? ReviveCountDown;
    public Text? CompleteScreenRewardAmound;
    public GameObject? lostScreen, crashScreen, winScreen;
    public GameObject[] stars = Array.Empty<GameObject>();
    public Image? lostBar;
    public GameObject? continueButton;

    /// <summary>Avatar progress on the win screen (0 to 100 towards the next avatar) and the points this win added.</summary>
    public Slider? avatarProgressBar;
    public Text? avatarProgressText;

    /// <summary>The lost screen's title and the reason under it (wrecked, or a rival first and by how much).</summary>
    public Text? lostTitleText, lostReasonText;
    /// <summary>The lost screen's one tip, chosen from how the race was driven.</summary>
    public Text? lostTipText;
    /// <summary>The win screen's lines on the stars: the parts collected and missed, and what the next star needs.</summary>
    public Text? starsCollectedText, starsNextText;

    /// <summary>Coins one star rating pays on the win screen.</summary>
    public static int RewardFor(int stars) => stars switch { 3 => 100, 2 => 70, 1 => 50, _ => 0 };

    /// <summary>Stars and avatar points for the share of the car's parts collected, in percent (NaN for a car without parts).</summary>
    public static (int stars, int avatarBonus) StarsFor(float percent, int stars = 1)
    {
        if (percent >= 85f) return (3, 25);
        if (percent > 59f && percent < 85f) return (2, 13);
        return (stars, 8);
    }

    int StarsEarned = 1;
    int _rewardPaid;
    int _crashScreens;

    /// <summary>Stars of the finished run (1 until the win screen counts them).</summary>
    public int Stars => StarsEarned;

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
        if (lostTipText != null && LossFacts() is { } facts) lostTipText.Value = RaceWords.LostTip(facts);
    }

    /// <summary>The facts of the race just lost, read from the car, its blades and the level's rivals.</summary>
    RaceWords.LossFacts? LossFacts()
    {
        var gm = Gm;
        var car = gm?.Car;
        if (gm == null || car == null) return null;
        float fuel = car.maxDriftFuel > 0f ? car.driftFuel / car.maxDriftFuel : 0f;
        int dozers = gm.GetComponent<Progression.UpgradesContainer>()?.bulldozerAmount ?? 0;
        float fastest = Content.CarTuning.Cars.Max(c => c.MovingSpeed);
        return new RaceWords.LossFacts(car.boostsTaken, fuel, dozers, car.movingSpeed, gm.speedOfCitizenCars, fastest);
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
}
