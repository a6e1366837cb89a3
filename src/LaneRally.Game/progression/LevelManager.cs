using System.Collections;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Display;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Progression;

/// <summary>
/// The player's experience level. While the car follows its road, driven distance turns into experience; reaching
/// the level's threshold raises the level by one, starts the experience again from zero and flies the level's
/// crystal reward from the screen's reward label into the wallet. Sits on the gameplay controller's object beside
/// <see cref="DataHandler"/> and <see cref="UpgradesContainer"/>. The level is kept under "level" at each level-up
/// (<see cref="SaveLevel"/>); experience lives for one loaded scene.
/// </summary>
public class LevelManager : Component
{
    public const int GeneratedLevels = 100;
    public const float FirstThreshold = 0.3f;
    public const float ThresholdGrowth = 1.15f;

    /// <summary>Where the reward label flies out to, in its own local 2D space.</summary>
    public static readonly Vector2 FlyOutPoint = new(0f, -800f);
    /// <summary>Where this scene's reward label flies out to instead of <see cref="FlyOutPoint"/> (a race keeps it in the HUD strip).</summary>
    public Vector2? flyOut;
    /// <summary>Where it then flies when the screen has no crystal counter to aim at: up and to the right.</summary>
    public static readonly Vector2 WalletPoint = new(450f, 150f);

    /// <summary>Experience needed to leave each level: entry n − 1 for level n. Creation appends the generated thresholds.</summary>
    public List<float> Levels = new();
    public int currentLevel = 1;
    public int nextLevel;
    public int rewardAmount;
    public float XP;
    public float currentLevelXp;
    public CanvasScript? canvas;
    public bool maxLevelReached;

    /// <summary>Optional display: "LEVEL n" and the share of the way to the next level.</summary>
    public Text? levelText;
    public Image? xpBar;

    int _flights;
    int _unpaid;
    Vector3 _home;
    int _shownLevel = int.MinValue;

    GameManagerLocal? Controller => GetComponent<GameManagerLocal>() ?? GameManagerLocal.Of(Game);

    protected override void Awake()
    {
        currentLevel = StoredKeys.ExperienceLevel.Read(Game, 1);
        if (currentLevel < 1) currentLevel = 1; // a damaged value starts over at the first level
        GenerateLevels();
        canvas = Controller?.Canvas?.GetComponent<CanvasScript>() ?? canvas;
        nextLevel = Saturating.Add(currentLevel, 1);
        CalcReward();
    }

    /// <summary>Appends 0.3 × 1.15^k for k = 0 … 99, each entry the previous one times 1.15 in 32-bit floats.</summary>
    public void GenerateLevels()
    {
        float t = FirstThreshold;
        for (int k = 0; k < GeneratedLevels; k++)
        {
            Levels.Add(t);
            t *= ThresholdGrowth;
        }
    }

    protected override void Update()
    {
        var gm = Controller;
        var car = gm?.Car;
        bool following = car?.follower != null && car.follower.Enabled;
        var upgrades = GetComponent<UpgradesContainer>() ?? gm?.GetComponent<UpgradesContainer>();
        Frame(Time.DeltaTime, car?.currentSpeed ?? 0f, following, upgrades?.upgradeMultiplier ?? 1, gm?.scoreMultBonus ?? 0);
        ShowLevel();
    }

    /// <summary>One frame of experience: the car's speed over <paramref name="dt"/> while its follower is enabled.</summary>
    internal void Frame(float dt, float speed, bool following, int upgradeMultiplier, int scoreMultBonus)
    {
        nextLevel = Saturating.Add(currentLevel, 1);
        if (currentLevel >= 1 && currentLevel < Levels.Count)
        {
            currentLevelXp = Levels[currentLevel - 1];
            maxLevelReached = false;
        }
        else
        {
            maxLevelReached = true;
        }

        if (following && !maxLevelReached)
            XP = Saturating.Add(XP, speed * dt * upgradeMultiplier * scoreMultBonus / 1000f);

        if (XP >= currentLevelXp && !maxLevelReached) LevelUp();

        CalcReward();
    }

    /// <summary>
    /// One level up: the reward of the last recomputation flies to the wallet; surplus experience is dropped. The
    /// new level is kept at once, so it outlives the scene.
    /// </summary>
    public void LevelUp()
    {
        StartCoroutine(LevelUpAnimation(rewardAmount));
        XP = 0f;
        currentLevel = Saturating.Add(currentLevel, 1);
        SaveLevel();
    }

    /// <summary>Crystals for reaching <see cref="nextLevel"/>: 5 below level 10, then 10 per started ten, 100 from level 100.</summary>
    public void CalcReward() => rewardAmount = RewardFor(nextLevel);

    public static int RewardFor(int level) => level < 10 ? 5 : level >= 100 ? 100 : level / 10 * 10;

    public void SaveLevel() => StoredKeys.ExperienceLevel.Write(Game, currentLevel);

    public void Lost() => XP = 0f;

    /// <summary>The reward label flies out and grows, pauses, then shrinks into the crystal counter; the crystals are credited on arrival.</summary>
    public IEnumerator LevelUpAnimation(int reward)
    {
        var label = canvas?.rewardText;
        if (label == null)
        {
            Credit(reward);
            yield break;
        }

        var t = label.Transform;
        if (_flights == 0) _home = t.LocalPosition; // a second flight must not take the first one's mid-air spot
        var home = _home;
        _flights++;
        _unpaid = Saturating.Add(_unpaid, reward);
        label.GameObject.SetActive(true);
        label.Value = CreditNotice.TextFor(reward, CreditNotice.LevelUp);

        var outPoint = flyOut ?? FlyOutPoint;
        while (Distance(t, outPoint) >= 0.2f)
        {
            Step(t, outPoint, 2.5f, 0.2f);
            yield return null; // every frame: the step scales with the frame's time
        }
        yield return new WaitForSeconds(0.5f);
        var wallet = CrystalCounterPoint(label, home);
        while (Distance(t, wallet) >= 20f)
        {
            Step(t, wallet, 1f, 0.2f);
            yield return null; // every frame: the step scales with the frame's time
        }

        _unpaid -= reward;
        Credit(reward);
        CreditNotice.Announce(Game, reward, CreditNotice.LevelUp);
        t.LocalPosition = home;
        if (--_flights == 0) label.GameObject.SetActive(false);
    }

    // A reward still in flight when the scene goes (restart, home, next) or the game quits is paid all the same:
    // the level it was earned with is already saved.
    protected override void OnDestroy() => PayUnpaid();
    protected override void OnApplicationQuit() => PayUnpaid();

    void PayUnpaid()
    {
        if (_unpaid <= 0) return;
        int reward = _unpaid;
        _unpaid = 0;
        Credit(reward);
    }

    void Credit(int reward)
    {
        var wallet = GetComponent<DataHandler>() ?? Controller?.GetComponent<DataHandler>();
        if (wallet != null) wallet.AddCrystal(reward);
        else DataHandler.AddCrystal(Game, reward);
    }

    /// <summary>
    /// The local position at which <paramref name="label"/> sits on the crystal counter (top right) of the screen
    /// layer, or <see cref="WalletPoint"/> without one.
    /// </summary>
    Vector2 CrystalCounterPoint(Text label, Vector3 home)
    {
        var counter = canvas?.crystalAmountText;
        if (counter == null || counter.IsDestroyed) return WalletPoint;
        var rt = label.RectTransform;
        var t = label.Transform;
        var scale = rt.ScreenScale;
        var own = t.LocalScale;
        if (own.X == 0f || own.Y == 0f || scale.X == 0f || scale.Y == 0f) return WalletPoint;
        float px = scale.X / own.X, py = scale.Y / own.Y; // screen pixels per unit of the label's parent
        var here = rt.GetScreenRect().Center;
        var lp = t.LocalPosition;
        var atHome = new Vector2(here.X - (lp.X - home.X) * px, here.Y - (lp.Y - home.Y) * py);
        var goal = counter.RectTransform.GetScreenRect().Center;
        return new Vector2(home.X + (goal.X - atHome.X) / px, home.Y + (goal.Y - atHome.Y) / py);
    }

    static float Distance(Transform t, Vector2 to) => Vector2.Distance(new Vector2(t.LocalPosition.X, t.LocalPosition.Y), to);

    /// <summary>Eases the label towards its point and size: <paramref name="f"/> of the way every 1/60 s.</summary>
    void Step(Transform t, Vector2 to, float scale, float f)
    {
        f = Mathf.EaseShare(f, Time.DeltaTime);
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(GameMath.Towards(p.X, to.X, f), GameMath.Towards(p.Y, to.Y, f), p.Z);
        var s = t.LocalScale;
        t.LocalScale = new Vector3(GameMath.Towards(s.X, scale, f), GameMath.Towards(s.Y, scale, f), s.Z);
    }

    void ShowLevel()
    {
        if (levelText != null && _shownLevel != currentLevel)
        {
            _shownLevel = currentLevel;
            levelText.Value = "XP " + NumberFormat.Plain(currentLevel);
        }
        if (xpBar != null) xpBar.FillAmount = maxLevelReached || currentLevelXp <= 0f ? 1f : XP / currentLevelXp;
    }
}
