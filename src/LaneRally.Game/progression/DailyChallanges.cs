using System.Globalization;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Progression;

/// <summary>
/// Two challenges a calendar day, drawn from the scene's pool: drive or drift for a number of points, crash a number
/// of times, or run out of drift fuel a number of times. Each day (by the computer's date, as for the daily bonus)
/// brings a new pair whose counters start from zero; an unfinished pair makes way at the day change. Keeps the drawn
/// pair, its day, four counters and two completion flags in the store, shows the pair on its panel (a corner card or a centred full view) and pays each completed
/// challenge's crystals once. The run feeds the counters: its score and drift points as they grow, its crashes,
/// and the car's reports of empty drift fuel.
/// </summary>
public class DailyChallanges : Component
{
    public enum Type { Score = 0, DriftScore = 1, CrashTimes = 2, Fuel = 3 }

    /// <summary>One challenge: its text, crystal reward, the counter it measures and the target of that counter.</summary>
    public struct Challage
    {
        public string description;
        public int reward;
        public Type type;
        public float progress;

        public Challage(string description, int reward, Type type, float progress)
        {
            this.description = description;
            this.reward = reward;
            this.type = type;
            this.progress = progress;
        }
    }

    /// <summary>The challenges of the game running on this thread.</summary>
    public static DailyChallanges? instance => TheOne<DailyChallanges>.In(Running.Game);
    public static DailyChallanges? Of(Engine.Game game) => TheOne<DailyChallanges>.In(game);

    /// <summary>The pool; each draw removes the two drawn records for the rest of the scene.</summary>
    public List<Challage> AllChallanges = new();
    /// <summary>The two rows: child 0 the description, child 1 a group of the reward label (child 0) and the bar image (child 1).</summary>
    public GameObject? Challage1, Challage2;
    public float challange1Progress, challange2Progress;
    public GameObject? CompletedText1, CompletedText2;
    public GameObject? CompletedReward1, CompletedReward2;
    /// <summary>The drawn pair; null until drawn or loaded.</summary>
    public Challage[]? Array;
    public int numberOfChallanges;
    public int score, driftScore, crashTimes, ranOutOfFuel;
    public bool challange1Completed, challange2Completed;

    /// <summary>The wallet paid from; the gameplay controller's when left empty.</summary>
    public DataHandler? wallet;
    /// <summary>Keeps one pair per calendar day: loads today's pair when the scene starts and draws a new one, with
    /// the counters back at zero, when none is stored or the stored one is from another day (also at midnight).</summary>
    public bool manageDraws = true;
    /// <summary>Counts the gameplay controller's run: score and drift points, crashes.</summary>
    public bool feedFromRun = true;
    /// <summary>Seconds between two updates of the point counters while a run goes on.</summary>
    public float feedInterval = 10f;
    /// <summary>The local date, as the daily bonus reads it; replaceable for a fixed calendar.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The default of the injectable calendar clock.")]
    public Func<DateTime> clock = () => DateTime.Now;

    NumberFormatInfo nfi = null!;
    int _pairDay = int.MinValue;
    GameManagerLocal? _run; // the run being counted; kept when its controller goes first at the end of the scene
    int _fedScore, _fedDrift;
    bool _wasCrashed, _runEnded;
    float _sinceFeed;

    public DailyChallanges() => numberOfChallanges = 2;

    bool HasPair => Array != null && Array.Length >= 2;

    protected override void Awake()
    {
        Game.Context<TheOne<DailyChallanges>>().Value = this;
        nfi = NumberFormat.CreateRuRu();
    }

    protected override void Start()
    {
        if (!manageDraws) return;
        LoadArray();
        int today = Today;
        if (!HasPair) StartNewPair(today);
        else if (!StoredKeys.DailyChallangesDay.Exists(Game)) KeepPairFor(today); // saved before the day was kept
        else if (StoredKeys.DailyChallangesDay.Read(Game) != today) StartNewPair(today);
        else _pairDay = today;
        MatchAndPay();
    }

    int Today => DailyBonus.DayIndex(clock());

    void KeepPairFor(int day)
    {
        _pairDay = day;
        StoredKeys.DailyChallangesDay.Write(Game, day);
    }

    /// <summary>At the day change the pair gives way to a new one; the run's points up to then count for the old one.</summary>
    void WatchDay()
    {
        int today = Today;
        if (today == _pairDay) return;
        if (feedFromRun) FeedLastPoints();
        StartNewPair(today);
    }

    // The run's last points count when the scene goes (restart, home, next) or the game quits. The controller may
    // already be gone by then, so the run seen last is fed.
    protected override void OnDestroy()
    {
        FeedLastPoints();
        var one = Game.Context<TheOne<DailyChallanges>>();
        if (one.Value == this) one.Value = null;
    }

    protected override void OnApplicationQuit() => FeedLastPoints();

    void FeedLastPoints()
    {
        if (!feedFromRun || !FeedRun()) return;
        MatchAndPay();
    }

    /// <summary>A fresh pair for today with the counters back at zero, so earlier runs do not count towards it.</summary>
    public void StartNewPair() => StartNewPair(Today);

    void StartNewPair(int day)
    {
        _pairDay = day; // also when the pool is too small: one warning, not one per frame
        if (AllChallanges.Count < numberOfChallanges)
        {
            Game.Log.Warning("Daily challenges: the pool holds " + NumberFormat.Plain(AllChallanges.Count) + " challenges, fewer than a draw needs.");
            return;
        }
        score = driftScore = crashTimes = ranOutOfFuel = 0;
        StoredKeys.DailyScore.Write(Game, 0);
        StoredKeys.DailyDriftScore.Write(Game, 0);
        StoredKeys.DailyCrashTimes.Write(Game, 0);
        StoredKeys.DailyRanOutOfFuel.Write(Game, 0);
        GenerateArray();
        KeepPairFor(day);
        LoadArray();
    }

    // ------------------------------------------------------------------ draw and load

    /// <summary>Draws <see cref="numberOfChallanges"/> different pool records and stores them with both flags cleared.</summary>
    public void GenerateArray()
    {
        if (AllChallanges.Count < numberOfChallanges) return; // a draw from a smaller pool leaves the pair as it is
        int multiplier = UpgradeMultiplier();
        var drawn = new Challage[numberOfChallanges];
        for (int i = 0; i < drawn.Length; i++)
        {
            int pick = Game.Random.Range(0, AllChallanges.Count);
            var c = AllChallanges[pick];
            if (c.type == Type.Score)
            {
                c.progress *= multiplier;
                c.description = "Drive for " + c.progress.ToString("N", nfi) + " points";
            }
            else if (c.type == Type.DriftScore)
            {
                c.progress *= multiplier;
                c.description = "Drift for " + c.progress.ToString("N", nfi) + " points";
            }
            drawn[i] = c;
            AllChallanges.RemoveAt(pick);
        }
        Array = drawn;
        StoredKeys.DailyChallangesArray.Write(Game, drawn);
        StoredKeys.Challange1Completed.Write(Game, false);
        StoredKeys.Challange2Completed.Write(Game, false);
    }

    int UpgradeMultiplier()
    {
        var upgrades = GameManagerLocal.Of(Game)?.GetComponent<UpgradesContainer>();
        return upgrades?.upgradeMultiplier ?? StoredKeys.UpgradeMultiplier.Read(Game);
    }

    /// <summary>Reads the pair, the counters and the flags back; a key that is absent leaves its field as it is.</summary>
    public void LoadArray()
    {
        var stored = StoredKeys.DailyChallangesArray.Read(Game, System.Array.Empty<Challage>());
        if (stored.Length > 0) Array = stored;
        score = StoredKeys.DailyScore.Read(Game, score);
        driftScore = StoredKeys.DailyDriftScore.Read(Game, driftScore);
        crashTimes = StoredKeys.DailyCrashTimes.Read(Game, crashTimes);
        ranOutOfFuel = StoredKeys.DailyRanOutOfFuel.Read(Game, ranOutOfFuel);
        challange1Completed = StoredKeys.Challange1Completed.Read(Game, challange1Completed);
        challange2Completed = StoredKeys.Challange2Completed.Read(Game, challange2Completed);
    }

    // ------------------------------------------------------------------ counters

    public void AddScore(int amount) { score = Saturating.Add(score, amount); StoredKeys.DailyScore.Write(Game, score); }
    public void AddDriftScore(int amount) { driftScore = Saturating.Add(driftScore, amount); StoredKeys.DailyDriftScore.Write(Game, driftScore); }
    public void AddCrashTimes(int amount) { crashTimes = Saturating.Add(crashTimes, amount); StoredKeys.DailyCrashTimes.Write(Game, crashTimes); }

    /// <summary>The car's drift fuel ran out: counted, and a challenge it completes is paid at once.</summary>
    public void RunOutOfFuel()
    {
        ranOutOfFuel = Saturating.Add(ranOutOfFuel, 1);
        StoredKeys.DailyRanOutOfFuel.Write(Game, ranOutOfFuel);
        MatchAndPay();
    }

    int Counter(Type type) => type switch
    {
        Type.Score => score,
        Type.DriftScore => driftScore,
        Type.CrashTimes => crashTimes,
        Type.Fuel => ranOutOfFuel,
        _ => 0,
    };

    /// <summary>Progress brought up to the counters, and whatever is complete paid.</summary>
    void MatchAndPay()
    {
        MatchDailys();
        CheckDailys();
    }

    /// <summary>Copies the counter each drawn challenge measures into its progress.</summary>
    public void MatchDailys()
    {
        if (!HasPair) return;
        challange1Progress = Counter(Array![0].type);
        challange2Progress = Counter(Array[1].type);
    }

    /// <summary>Pays every drawn challenge whose progress reached its target.</summary>
    public void CheckDailys()
    {
        if (!HasPair) return;
        if (challange1Progress >= Array![0].progress) Reward1();
        if (challange2Progress >= Array[1].progress) Reward2();
    }

    public void Reward1()
    {
        if (challange1Completed || !HasPair) return;
        Pay(Array![0].reward);
        challange1Completed = true;
        StoredKeys.Challange1Completed.Write(Game, true);
    }

    public void Reward2()
    {
        if (challange2Completed || !HasPair) return;
        Pay(Array![1].reward);
        challange2Completed = true;
        StoredKeys.Challange2Completed.Write(Game, true);
    }

    void Pay(int crystals)
    {
        var w = wallet != null && !wallet.IsDestroyed ? wallet : GameManagerLocal.Of(Game)?.GetComponent<DataHandler>();
        if (w != null) w.AddCrystal(crystals);
        else DataHandler.AddCrystal(Game, crystals);
        CreditNotice.Announce(Game, crystals, CreditNotice.Challenge);
    }

    // ------------------------------------------------------------------ every frame

    public override UpdatePhase UpdatePhase => UpdatePhase.UI;

    protected override void Update()
    {
        if (manageDraws) WatchDay();
        if (feedFromRun) WatchRun();
        if (!HasPair) return;
        var pair = Array!;
        ShowRow(Challage1, pair[0], challange1Progress);
        ShowRow(Challage2, pair[1], challange2Progress);
        CompletedText1?.SetActive(challange1Completed);
        CompletedReward1?.SetActive(!challange1Completed);
        CompletedText2?.SetActive(challange2Completed);
        CompletedReward2?.SetActive(!challange2Completed);
        MatchDailys();
    }

    static void ShowRow(GameObject? row, Challage c, float progress)
    {
        if (row == null) return;
        var t = row.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).GameObject.GetComponent<Text>() is { } description) description.Value = c.description;
        if (t.ChildCount < 2) return;
        var group = t.GetChild(1);
        if (group.ChildCount > 0 && group.GetChild(0).GameObject.GetComponent<Text>() is { } reward) reward.Value = NumberFormat.Plain(c.reward);
        if (group.ChildCount > 1 && group.GetChild(1).GameObject.GetComponent<Image>() is { } bar) bar.FillAmount = progress / c.progress;
    }

    /// <summary>The run's crashes count at once; its score and drift points every <see cref="feedInterval"/> and when it ends.</summary>
    void WatchRun()
    {
        var gm = GameManagerLocal.Of(Game);
        if (gm == null) return;
        if (gm != _run)
        {
            _run = gm;
            _fedScore = _fedDrift = 0;
        }
        bool changed = false;
        if (gm.crashed && !_wasCrashed)
        {
            AddCrashTimes(1);
            changed = true;
        }
        _wasCrashed = gm.crashed;

        bool ended = gm.currentStatus != GameManagerLocal.GameStatus.none;
        _sinceFeed += Time.DeltaTime;
        if (changed || _sinceFeed >= feedInterval || (ended && !_runEnded))
        {
            _sinceFeed = 0f;
            changed |= FeedRun();
        }
        _runEnded = ended;

        if (changed)
        {
            MatchAndPay();
        }
    }

    /// <summary>Adds the whole points the run earned since the last feed; true when a counter grew.</summary>
    bool FeedRun()
    {
        var gm = _run;
        if (gm == null) return false;
        int points = (int)MathF.Max(0f, MathF.Floor(gm.score));
        int drift = (int)MathF.Max(0f, MathF.Floor(gm.scoring.DriftScore));
        bool grew = false;
        if (points > _fedScore) { AddScore(points - _fedScore); _fedScore = points; grew = true; }
        if (drift > _fedDrift) { AddDriftScore(drift - _fedDrift); _fedDrift = drift; grew = true; }
        return grew;
    }

    // ------------------------------------------------------------------ panel

    /// <summary>Hides the corner card, or shows it (half size) when it is hidden or in the full view.</summary>
    public void OnOffPanel()
    {
        var t = Transform;
        t.LocalScale = t.LocalScale.X == 0.5f ? Vector3.Zero : new Vector3(0.5f, 0.5f, 0.5f);
    }

    /// <summary>Where the corner card's top-left corner sits, from the top-left of its parent; the scene may move it clear of the HUD.</summary>
    public Vector2 cornerPosition = new(-2f, -400f);

    /// <summary>Switches between the corner card (top-left, half size, tappable) and the centred full view.</summary>
    public void FullScreen()
    {
        var rt = RectTransform.Of(GameObject);
        var button = GetComponent<Button>();
        if (Transform.LocalScale.X != 0.5f)
        {
            if (button != null) button.Interactable = true;
            Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
            rt.AnchoredPosition = cornerPosition;
        }
        else
        {
            Transform.LocalScale = Vector3.One;
            rt.AnchoredPosition = new Vector2(0f, 200f);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            if (button != null) button.Interactable = false;
        }
    }
}
