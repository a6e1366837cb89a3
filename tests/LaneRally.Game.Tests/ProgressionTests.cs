/*
 * Checks how play is rewarded and remembered: experience levels, the daily bonus, daily
 * challenges, avatars, the running-time counter and the panels over the race start. Classes built
 * on ProgressionFixture assemble a small scene by hand in the game G, advance it with Run or
 * G.Step, and then read components, the Crystals balance and the saved keys. Saved state has to be
 * written before the scene is built, because components pick it up as they start; NewGame begins
 * again on the same save. The bonus and day-change tests replace the component's clock, so their
 * results do not hang on the real date. The last two classes open the whole race scene through
 * RaceStartScene, on a temporary save folder of their own.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;
using LaneRally.Game.Progression;

namespace LaneRally.Game.Tests;

// ====================================================================== experience levels

public sealed class ProgressionLevelTests : ProgressionFixture
{
    Text _label = null!;

    /// <summary>The controller's object with wallet, upgrades and experience; the screen layer with the reward label.</summary>
    LevelManager NewLevels(int? storedLevel = null)
    {
        // Has to come before the components: the tests read currentLevel straight after this
        // method without stepping a frame, so the level is taken from the store while the scene is
        // being created. A null argument writes nothing, which leaves whatever an earlier scene of
        // the same test saved.
        if (storedLevel is int l) StoredKeys.ExperienceLevel.Write(G, l);
        var canvas = NewCanvas(out var screens);
        _label = ProgressionPanels.BuildRewardLabel(G, canvas.Transform);
        screens.rewardText = _label;
        var controller = new GameObject(G, "GameManager");
        controller.AddComponent<DataHandler>();
        controller.AddComponent<UpgradesContainer>();
        // The level manager goes on last, when the wallet and the upgrades already sit on the same
        // object and the reward label is already in place on the screen layer handed to it.
        return controller.AddComponent<LevelManager>(m => m.canvas = screens);
    }

    /// <summary>
    /// Threshold n is 0.3 * 1.15^(n-1), so level 2 needs 0.3 * 1.15 = 0.345 and level 3 needs
    /// 0.39675.
    /// </summary>
    [Theory]
    [InlineData(1, 0.3)]
    [InlineData(2, 0.345)]
    [InlineData(3, 0.39675)]
    [InlineData(10, 1.05536)]
    [InlineData(20, 4.26953)]
    [InlineData(50, 282.693)]
    [InlineData(99, 266384)]
    public void Creation_appends_a_hundred_thresholds_growing_by_fifteen_percent(int level, double expected)
    {
        var levels = NewLevels().Levels;
        Assert.Equal(100, levels.Count);
        // Level n is held at index n - 1. The tolerance is relative, since the thresholds run from
        // 0.3 to hundreds of thousands and one absolute margin could not suit both ends.
        Assert.InRange(levels[level - 1], expected * (1 - 1e-5), expected * (1 + 1e-5));
    }

    /// <summary>
    /// Follows one level-up from the first experience to the payment, and pins down that the
    /// crystals arrive with the label and not at the moment the level is gained.
    /// </summary>
    [Fact]
    public void Without_a_stored_level_the_first_level_up_comes_at_0_3_and_flies_5_crystals_into_the_wallet()
    {
        var lm = NewLevels();
        Assert.Equal(1, lm.currentLevel);

        lm.Frame(1f, 290f, following: true, upgradeMultiplier: 1, scoreMultBonus: 1); // 0.29
        Assert.Equal(1, lm.currentLevel);
        lm.Frame(1f, 20f, true, 1, 1);                                                 // 0.31
        // 0.29 + 0.02 = 0.31 passes the threshold of 0.3, and experience restarts from exactly 0:
        // the 0.01 left over is not carried into level 2.
        Assert.Equal((2, 0f), (lm.currentLevel, lm.XP));

        // Out to the middle, growing, a pause there, then into the wallet, which pays on arrival.
        Assert.True(_label.GameObject.ActiveSelf);
        Assert.Equal("+5 LEVEL UP", _label.Value);
        Assert.Equal(0, Crystals);
        Run(1.0f);
        Assert.Equal(0, Crystals);
        // One second in, the label is still enlarged and far from its resting place, which is why
        // the balance has to be 0 here.
        Assert.True(_label.Transform.LocalPosition.Y < -799f && _label.Transform.LocalScale.X > 2.4f);

        Run(2f);
        Assert.Equal(5, Crystals);
        // Once paid, the label is back at its origin and hidden, ready for the next level-up.
        Assert.Equal(Vector3.Zero, _label.Transform.LocalPosition);
        Assert.False(_label.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_reward_flies_into_the_crystal_counter_top_right_not_the_coins_top_left()
    {
        var lm = NewLevels();
        var hud = lm.canvas!;
        // the balances as the gameplay HUD lays them out
        hud.coinAmountText = MenuUi.Label("CoinAmount", hud.Transform, new Vector2(200, 1748), new Vector2(200, 70), "0", 52);
        hud.crystalAmountText = MenuUi.Label("CrystalAmount", hud.Transform, new Vector2(990, 1748), new Vector2(180, 70), "0", 52);
        // Positions are compared on the screen, because the label and the counters are laid out
        // relative to their own parents and their local coordinates do not share an origin.
        Vector2 Centre(Text t) => t.RectTransform.GetScreenRect().Center;

        lm.Frame(1f, 310f, following: true, upgradeMultiplier: 1, scoreMultBonus: 1);
        var last = Centre(_label);
        // The cap of 500 frames ends the loop if the reward never lands; the balance check after
        // it then fails instead of the test hanging.
        for (int i = 0; i < 500 && Crystals == 0; i++)
        {
            // Taken before the step, so that after the loop it holds the last place the label was
            // seen before payment. Measured afterwards it would be wrong, as the label jumps back
            // to its origin on arrival.
            last = Centre(_label);
            G.Step(Dt);
        }

        Assert.Equal(5, Crystals);
        float toCrystals = Vector2.Distance(last, Centre(hud.crystalAmountText));
        // Screen pixels per layout unit. The label's own scale is divided out because it grows and
        // shrinks during the flight, and leaving it in would stretch the distances allowed below.
        float perUnit = _label.RectTransform.ScreenScale.Y / _label.Transform.LocalScale.Y;
        Assert.True(toCrystals < 40f * perUnit, $"the label ended {toCrystals} px from the crystal counter");
        // The two counters stand 790 units apart (990 - 200), so a label within 40 units of the
        // crystals is well over 500 from the coins; a flight to the wrong corner fails both
        // checks.
        Assert.True(Vector2.Distance(last, Centre(hud.coinAmountText)) > 500f * perUnit);
    }

    [Fact]
    public void A_reward_still_in_flight_when_the_scene_goes_is_paid_all_the_same()
    {
        var lm = NewLevels();
        lm.Frame(1f, 310f, following: true, upgradeMultiplier: 1, scoreMultBonus: 1); // level 2, +5 on its way
        Run(0.5f);
        Assert.Equal(0, Crystals);
        // No frame runs between this and the next check, so the outstanding reward must be paid
        // during the destruction itself. A payment left to a later frame would be lost with the
        // scene.
        G.DestroyImmediate(lm.GameObject); // restart, home or next while the label flies
        Assert.Equal(5, Crystals);
    }

    /// <summary>
    /// The reward belongs to the level reached, not the one left: going from 9 to 10 pays 10, and
    /// from 55 to 56 pays 50. Null means no stored level, so play starts at 1.
    /// </summary>
    [Theory]
    [InlineData(null, 2, 5)]
    [InlineData(9, 10, 10)]
    [InlineData(19, 20, 20)]
    [InlineData(55, 56, 50)]
    [InlineData(99, 100, 100)]
    public void A_level_up_pays_the_reward_of_the_level_reached_and_drops_the_surplus(int? stored, int reached, int reward)
    {
        var lm = NewLevels(stored);
        lm.Frame(1f, 1e9f, true, 1, 1); // far past the threshold: one level only
        // A million experience points would cover every threshold in the table, yet one call to
        // Frame raises the level by one and clears the rest.
        Assert.Equal((reached, 0f), (lm.currentLevel, lm.XP));

        Run(3f);
        Assert.Equal(reward, Crystals);
        Assert.Equal(reached, lm.currentLevel);
    }

    /// <summary>
    /// Below level 10 the reward is 5. From there it is the level rounded down to a full ten, so 19
    /// gives 10 and 99 gives 90, and it stops growing at 100, so 250 still gives 100.
    /// </summary>
    [Theory]
    [InlineData(2, 5)]
    [InlineData(9, 5)]
    [InlineData(10, 10)]
    [InlineData(19, 10)]
    [InlineData(20, 20)]
    [InlineData(90, 90)]
    [InlineData(99, 90)]
    [InlineData(100, 100)]
    [InlineData(250, 100)]
    public void Rewards_follow_the_next_level(int next, int crystals) => Assert.Equal(crystals, LevelManager.RewardFor(next));

    /// <summary>
    /// The last row works out as 0.1 s * 100 * 2 * 3 / 1000 = 0.06. The others show that either
    /// multiplier at 0, or not following, leaves the experience at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1, 0f)]
    [InlineData(true, 1, 0, 0f)]
    [InlineData(false, 1, 1, 0f)]
    [InlineData(true, 2, 3, 0.06f)]
    public void Experience_is_speed_times_time_times_both_multipliers_over_a_thousand_while_following(bool following, int upgrade, int bonus, float xp)
    {
        var lm = NewLevels();
        lm.Frame(0.1f, 100f, following, upgrade, bonus);
        Assert.Equal(xp, lm.XP, 5);
        Assert.Equal(1, lm.currentLevel);
    }

    /// <summary>
    /// A stored level above 100 is kept as it stands, 150 stays 150, but counts as the maximum: the
    /// huge frame below adds no experience and starts no reward.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    public void From_level_100_on_nothing_accrues_and_nothing_is_paid(int stored)
    {
        var lm = NewLevels(stored);
        lm.Frame(1f, 1e9f, true, 1, 1);
        Assert.True(lm.maxLevelReached);
        Assert.Equal((stored, 0f), (lm.currentLevel, lm.XP));
        Run(3f);
        Assert.Equal(0, Crystals);
    }

    /// <summary>
    /// Levels start at 1, and a threshold is looked up at level - 1, so a stored 0 or a negative
    /// number must not be taken over as it is.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_damaged_stored_level_starts_at_the_first(int stored) => Assert.Equal(1, NewLevels(stored).currentLevel);

    [Fact]
    public void A_level_gained_is_kept_but_experience_starts_again_with_each_scene()
    {
        var lm = NewLevels();
        lm.Frame(1f, 1e9f, true, 1, 1);
        lm.Frame(1f, 200f, true, 1, 1);
        // 200 / 1000 = 0.2 stays under the 0.345 that level 2 asks for, so this leaves experience
        // in hand for Lost to clear.
        Assert.Equal(0.2f, lm.XP, 5);
        lm.Lost();
        Assert.Equal(0f, lm.XP);

        NewGame();
        // Built without a stored level, so the 2 expected below can come only from what the first
        // scene saved when the level was gained.
        var next = NewLevels();
        Assert.Equal((2, 0f), (next.currentLevel, next.XP));
    }
}

// ====================================================================== daily bonus

public sealed class ProgressionDailyBonusTests : ProgressionFixture
{
    /// <summary>
    /// A fixed moment that the panel's clock returns in place of the real time. It lies in the
    /// evening, so a day index that ignored the time of day and one that did not would differ.
    /// </summary>
    static readonly DateTime Today = new(2024, 3, 10, 18, 30, 0);
    /// <summary>
    /// Uses the component's own conversion, so TodayIndex - 1 in a test means yesterday in the very
    /// numbers the component stores.
    /// </summary>
    static int TodayIndex => DailyBonus.DayIndex(Today);

    GameManagerLocal _gm = null!;
    DailyBonus _bonus = null!;
    CreditNotice _notice = null!;

    /// <summary>The controller (with the wallet) and the screen layer with its crystal label, then the bonus panel, as a scene builds them.</summary>
    /// <summary>How the jeep came to the player: the daily bonus writes the key and unlocks the saved car; the garage
    /// and the car offer unlock only the saved car; a progress reset locks the saved car again but leaves the key.</summary>
    public enum JeepOwnership { None, DailyBonusKey, BoughtInGarage, KeyLeftAfterReset }

    /// <summary>
    /// Writes the saved state first and builds the scene second, since the bonus panel decides from
    /// the save which day is due. Null arguments leave their keys unwritten, as on a fresh install.
    /// </summary>
    DailyBonus Scene(int? collectedDay, int? collectedOn, JeepOwnership jeep = JeepOwnership.None, float? startFill = null)
    {
        if (collectedDay is int d) StoredKeys.DayNumber.Write(G, d);
        if (collectedOn is int on) StoredKeys.LastDay.Write(G, on);
        // Only the key is written here. Together with the next condition this gives four cases:
        // neither key nor car, both, the car alone, and the key alone.
        if (jeep is JeepOwnership.DailyBonusKey or JeepOwnership.KeyLeftAfterReset) G.SaveStore.Save(StoredKeys.JeepUnlocked.Name, 1);
        if (jeep is JeepOwnership.DailyBonusKey or JeepOwnership.BoughtInGarage)
        {
            SaveData.Instance.Players[DailyBonus.JeepIndex].Lock = false; // bought with coins or crystals: only the car list knows
            Vekt_SaveLoad.SaveProgress(G);
        }
        // The clock and the starting fill are set within the build because the day due is already
        // worked out when Build returns: tests read dayNumber right after Scene, without a frame
        // in between.
        G.Build(() =>
        {
            var controller = new GameObject(G, "GameManager");
            _gm = controller.AddComponent<GameManagerLocal>();
            controller.AddComponent<DataHandler>();
            var canvas = NewCanvas(out var screens);
            _gm.Canvas = canvas;
            var label = MenuUi.Label("CrystalAmount", canvas.Transform, new Vector2(990, 1748), new Vector2(180, 70), "0", 52);
            screens.crystalAmountText = label;
            _bonus = ProgressionPanels.BuildDailyBonus(G, canvas.Transform);
            _notice = ProgressionPanels.BuildCreditNotice(canvas.Transform, label);
            _bonus.clock = () => Today;
            screens.dailyBonusPanel = _bonus.GameObject;
            if (startFill is float f) _bonus.timeLine!.FillAmount = f;
            return 0;
        });
        return _bonus;
    }

    Button Collect => _bonus.collectButton!;

    /// <summary>
    /// Waits out the pop-in and the filling time line, whose length depends on the day. After 500
    /// frames it gives up, and the check reports a button that never came alive.
    /// </summary>
    void RunUntilCollectable()
    {
        for (int i = 0; i < 500 && !Collect.Interactable; i++) G.Step(Dt);
        Assert.True(Collect.Interactable);
    }

    /// <summary>
    /// Day numbers run from 1 to 5, and 0 means nothing is due. Dates are day indexes with today at
    /// 0, so -1 is yesterday. Only a collection made exactly yesterday moves on to the next day;
    /// collected today gives 0, and other gaps restart at 1. A stored day of 0 yields day 1 even
    /// when its date equals today.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1)]   // fresh install
    [InlineData(1, -1, 0, 2)]  // collected the first day yesterday
    [InlineData(2, -1, 0, 3)]  // collected day 2 yesterday
    [InlineData(5, 0, 0, 0)]   // the last day already collected today
    [InlineData(5, -1, 0, 1)]  // after the fifth day comes the first
    [InlineData(3, 0, 0, 0)]   // already collected today
    [InlineData(3, -2, 0, 1)]  // a missed day starts over
    [InlineData(9, -1, 0, 1)]  // a stored day outside the cycle
    [InlineData(3, 4, 0, 1)]   // a date in the future (the clock was turned back)
    public void The_day_follows_yesterdays_collection(int collectedDay, int collectedOn, int today, int due)
        => Assert.Equal(due, DailyBonus.DueDay(collectedDay, collectedOn, today, 5));

    [Fact]
    public void The_time_line_moves_0_015_every_60th_of_a_second_and_lands_exactly_on_0_6_before_the_gift_is_collectable()
    {
        Scene(2, TodayIndex - 1);
        // The fill amounts are indexed from 0, so entry 2 belongs to day 3, the day due after day
        // 2 was collected yesterday.
        _bonus.FillAmounts[2] = 0.6f;
        Assert.Equal(3, _gm.dayNumber);

        var fills = new List<float>();
        for (int i = 0; i < 300 && !Collect.Interactable; i++)
        {
            G.Step(Dt);
            float f = _bonus.timeLine!.FillAmount;
            // Records changes only, so the frames of the pop-in and the wait after the line is
            // full do not count as steps.
            if (f != (fills.Count > 0 ? fills[^1] : 0f)) fills.Add(f);
            if (f < 0.6f) Assert.False(Collect.Interactable);
        }

        // 0.015 a 1/60 s: 41 steps at 60 frames a second, 34 at this fixture's 50
        float step = 0.015f * Dt * 60f;
        Assert.True(Collect.Interactable);
        // At 50 frames a second a step is 0.015 * 0.02 * 60 = 0.018, and 0.6 / 0.018 = 33.3 makes
        // 34 steps. The small subtraction keeps a quotient that is whole but for float rounding
        // from being pushed up to one step more.
        Assert.Equal((int)MathF.Ceiling(0.6f / step - 1e-4f), fills.Count);
        // Compared exactly: 33 steps reach 0.594, so a full 34th would overshoot to 0.612. The
        // last step has to be cut short at the target.
        Assert.Equal(0.6f, fills[^1]);
        // Each fill is paired with the one before it, starting from 0, to show that the line
        // neither runs backwards nor jumps by more than one step.
        Assert.All(fills.Zip(fills.Prepend(0f)), p => Assert.InRange(p.First - p.Second, 0f, step + 1e-5f));
    }

    [Fact]
    public void A_time_line_already_at_the_day_enables_the_button_after_the_pop_in_and_one_second()
    {
        // With the line already at its goal there is nothing to fill, so only the fixed waits
        // remain: not collectable after 1.0 s, collectable by 1.4 s.
        Scene(null, null, startFill: 0.1f); // day 1 fills to 0.1
        Run(1.0f);
        Assert.False(Collect.Interactable);
        Assert.True(_bonus.Transform.LocalScale.X > 1f);
        Run(0.4f);
        Assert.True(Collect.Interactable);
        Assert.Equal(0.1f, _bonus.timeLine!.FillAmount);
    }

    [Fact]
    public void A_crystal_day_flies_its_gift_into_the_balance_once_and_keeps_the_panel_shut_until_tomorrow()
    {
        Scene(null, null);
        var tiles = _bonus.DaysObjectsContainer!.Transform;
        // Each tile carries its caption as its first child. The fifth reads Jeep because the car
        // is still locked on a fresh save.
        Assert.Equal(new[] { "10", "20", "30", "50", "Jeep" }, Enumerable.Range(0, 5).Select(i => tiles.GetChild(i).GetChild(0).GameObject.GetComponent<Text>()!.Value));
        Assert.Equal(new Vector2(105, 105), RectTransform.Of(tiles.GetChild(0).GameObject).SizeDelta);

        RunUntilCollectable();
        Collect.Click();
        Collect.Click();
        _bonus.Collect(); // a second press takes nothing more
        Assert.Equal("10", _bonus.collectImage!.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
        // The gift is credited when its flight ends, not on the press; three presses in a row
        // still add up to a single 10 below.
        Assert.Equal(0, Crystals);

        Run(6f);
        Assert.Equal(10, Crystals);
        Assert.False(_bonus.GameObject.ActiveSelf);
        // Both values are needed for tomorrow: the day says which gift comes next, and the date
        // tells whether the chain was kept.
        Assert.Equal((1, TodayIndex), (StoredKeys.DayNumber.Read(G), StoredKeys.LastDay.Read(G)));

        NewGame();
        // Writes the same values that the first scene left in the store, so this is a second start
        // on the day of collection: the panel stays shut and the balance remains at 10.
        Scene(1, TodayIndex);
        Assert.False(_bonus.GameObject.ActiveSelf);
        Run(3f);
        Assert.Equal(10, Crystals);
    }

    [Fact]
    public void The_panel_closes_as_the_gift_lands_in_the_counter_which_says_it_was_the_daily_bonus()
    {
        Scene(2, TodayIndex - 1);
        RunUntilCollectable();
        Collect.Click();
        // Stepping stops on the very frame the crystals arrive, so the checks below require the
        // closed panel and the notice in that same frame. A fixed running time would hide a delay
        // between them.
        int frames = 0;
        while (Crystals == 0 && frames++ < 600) G.Step(Dt);
        Assert.Equal(30, Crystals); // day 3
        Assert.False(_bonus.GameObject.ActiveSelf);
        Assert.Equal("+30 DAILY BONUS", _notice.Shown);
        Assert.True(_notice.Label.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Ownership is judged by the saved car list. The garage case starts without the key and must
    /// still be offered crystals, and by the end the key has been written to match.
    /// </summary>
    [Theory]
    [InlineData(JeepOwnership.DailyBonusKey)]
    [InlineData(JeepOwnership.BoughtInGarage)]
    public void With_the_jeep_owned_the_fifth_day_reads_and_pays_100_crystals(JeepOwnership jeep)
    {
        Scene(4, TodayIndex - 1, jeep);
        Assert.Equal(5, _bonus.dayNumber);
        var fifth = _bonus.DaysObjectsContainer!.Transform.GetChild(4);
        Assert.Equal(("100", Sprites.Crystal), (fifth.GetChild(0).GameObject.GetComponent<Text>()!.Value, fifth.GameObject.GetComponent<Image>()!.SpriteName));

        RunUntilCollectable();
        Collect.Click();
        Run(6f);
        Assert.Equal(100, Crystals);
        Assert.False(_bonus.GameObject.ActiveSelf);
        Assert.True(_gm.jeepUn && StoredKeys.JeepUnlocked.Exists(G)); // the key follows the car list
        Assert.False(SaveData.Instance.Players[DailyBonus.JeepIndex].Lock);
    }

    /// <summary>
    /// The mirror case: a key left behind by a reset does not count as owning the jeep while the
    /// car itself is locked, so the fifth day hands it over again and pays no crystals.
    /// </summary>
    [Theory]
    [InlineData(JeepOwnership.None)]
    [InlineData(JeepOwnership.KeyLeftAfterReset)]
    public void The_jeep_day_shows_the_jeep_and_hands_it_over_without_crystals(JeepOwnership jeep)
    {
        Scene(4, TodayIndex - 1, jeep);
        Assert.Equal("Jeep", _bonus.DaysObjectsContainer!.Transform.GetChild(4).GetChild(0).GameObject.GetComponent<Text>()!.Value);
        RunUntilCollectable();
        Collect.Click();
        // Long enough for the picture to change to the jeep but short of the end, so the enlarged
        // image can be looked at before the panel closes.
        Run(1.5f);
        Assert.Equal(Sprites.CarJeep, _bonus.collectImage!.SpriteName);
        Assert.Equal(new Vector2(600, 600), _bonus.collectImage.RectTransform.SizeDelta);

        Run(6f);
        Assert.Equal(0, Crystals);
        Assert.True(_gm.jeepUn && StoredKeys.JeepUnlocked.Exists(G));
        Assert.False(SaveData.Instance.Players[DailyBonus.JeepIndex].Lock);
        Assert.False(_bonus.GameObject.ActiveSelf);
        Assert.Equal(5, StoredKeys.DayNumber.Read(G));
    }
}

// ====================================================================== daily challenges

public sealed class ProgressionDailyChallengeTests : ProgressionFixture
{
    const char Nbsp = '\u00A0';
    DataHandler _wallet = null!;

    static readonly DateTime Monday = new(2024, 3, 11, 9, 0, 0);
    /// <summary>
    /// Read by the challenges through their clock each time they ask, so assigning it in the middle
    /// of a test moves time for a scene that is already running.
    /// </summary>
    DateTime _now = Monday;

    /// <summary>
    /// With manageDraws left off, the component draws no pair by itself and the test decides when
    /// GenerateArray and LoadArray happen; the day-change tests switch it on.
    /// </summary>
    DailyChallanges Challenges(List<DailyChallanges.Challage> pool, bool manageDraws = false)
    {
        _wallet = new GameObject(G, "Wallet").AddComponent<DataHandler>();
        return new GameObject(G, "DailyChallanges").AddComponent<DailyChallanges>(d =>
        {
            d.AllChallanges = pool;
            d.wallet = _wallet;
            d.manageDraws = manageDraws;
            d.clock = () => _now;
        });
    }

    /// <summary>A pool whose records are told apart by their rewards: <paramref name="first"/> onwards.</summary>
    static List<DailyChallanges.Challage> Pool(int first) => Enumerable.Range(first, 4).Select(r => C(DailyChallanges.Type.CrashTimes, 3f, r)).ToList();

    /// <summary>The scene of a new start of the app at <paramref name="now"/>, with a fresh pool.</summary>
    DailyChallanges SceneAt(DateTime now, int poolFirst)
    {
        // The time is set before the component exists, and the short run lets it load the saved
        // pair or draw a new one before a test looks at it.
        NewGame();
        _now = now;
        var dc = Challenges(Pool(poolFirst), manageDraws: true);
        Run(0.1f);
        return dc;
    }

    /// <summary>
    /// Serves as the identity of a pair: rewards are unique across the pools of the day-change
    /// tests. It needs a drawn or loaded pair, as Array is null until then.
    /// </summary>
    static int[] Rewards(DailyChallanges dc) => dc.Array!.Select(c => c.reward).ToArray();

    static DailyChallanges.Challage C(DailyChallanges.Type type, float target, int reward = 10, string text = "scene text")
        => new(text, reward, type, target);

    static List<DailyChallanges.Challage> Crashes(int count) => Enumerable.Range(0, count).Select(_ => C(DailyChallanges.Type.CrashTimes, 1f)).ToList();

    /// <summary>
    /// Score and drift targets are multiplied by the stored upgrade multiplier, 5000 * 3 = 15000,
    /// and get a new text with a non-breaking space between thousands. Other types keep both their
    /// target and the text of the scene, whatever the multiplier.
    /// </summary>
    [Theory]
    [InlineData(DailyChallanges.Type.Score, 5000f, 3, 15000f, "Drive for 15\u00A0000 points")]
    [InlineData(DailyChallanges.Type.DriftScore, 1000f, 2, 2000f, "Drift for 2\u00A0000 points")]
    [InlineData(DailyChallanges.Type.Score, 800f, 1, 800f, "Drive for 800 points")]
    [InlineData(DailyChallanges.Type.CrashTimes, 3f, 3, 3f, "scene text")]
    [InlineData(DailyChallanges.Type.Fuel, 2f, 5, 2f, "scene text")]
    public void Driving_and_drifting_targets_grow_with_the_multiplier_and_are_described_in_russian_digits(
        DailyChallanges.Type type, float target, int multiplier, float drawnTarget, string description)
    {
        StoredKeys.UpgradeMultiplier.Write(G, multiplier);
        // Exactly two records, so that both are bound to be drawn. Which slot each lands in is
        // left open, hence the lookups by reward.
        var pool = new List<DailyChallanges.Challage> { C(type, target, reward: 7), C(DailyChallanges.Type.Fuel, 1f, reward: 999) };
        var dc = Challenges(pool);
        dc.GenerateArray();

        var drawn = dc.Array!.Single(c => c.reward == 7);
        Assert.Equal((drawnTarget, description), (drawn.progress, drawn.description));
        Assert.Empty(pool);
        Assert.DoesNotContain(Nbsp, dc.Array!.Single(c => c.reward == 999).description);
    }

    [Fact]
    public void A_draw_takes_two_different_pool_records_and_stores_them_with_cleared_flags()
    {
        var pool = Enumerable.Range(1, 5).Select(i => C(DailyChallanges.Type.CrashTimes, i, reward: i)).ToList();
        var dc = Challenges(pool);
        StoredKeys.Challange1Completed.Write(G, true);
        dc.challange1Completed = true;

        dc.GenerateArray();
        Assert.Equal(2, dc.Array!.Length);
        Assert.NotEqual(dc.Array[0].reward, dc.Array[1].reward);
        // Drawn records are removed from the pool itself, 5 - 2 = 3, which is why one pair cannot
        // hold the same record twice.
        Assert.Equal(3, pool.Count);
        Assert.DoesNotContain(pool, c => dc.Array.Any(d => d.reward == c.reward));
        Assert.False(StoredKeys.Challange1Completed.Read(G));
        Assert.True(dc.challange1Completed); // the component's flag follows only a load

        var stored = StoredKeys.DailyChallangesArray.Read(G, Array.Empty<DailyChallanges.Challage>());
        // The pair is saved by the draw itself, without a separate call, so a later scene can load
        // it.
        Assert.Equal(dc.Array, stored);
    }

    [Fact]
    public void A_target_reached_twice_pays_once_and_a_new_pair_pays_again_only_after_a_load()
    {
        // Six records, enough for two draws of two. All ask for a single crash and pay 10, so each
        // pair is worth 20 whichever records come up.
        var dc = Challenges(Crashes(6));
        dc.GenerateArray();
        dc.LoadArray();

        dc.AddCrashTimes(1);
        dc.MatchDailys();
        dc.CheckDailys();
        Assert.Equal(20, Crystals);
        dc.AddCrashTimes(1);
        dc.MatchDailys();
        dc.CheckDailys();
        Assert.Equal(20, Crystals);

        dc.GenerateArray();          // flags cleared in the store only
        dc.CheckDailys();
        Assert.Equal(20, Crystals);
        // The load brings the cleared flags into the component. The crash count is still 2, past
        // the new targets of 1, so the next check pays this pair at once: 20 + 20 = 40.
        dc.LoadArray();
        dc.CheckDailys();
        Assert.Equal(40, Crystals);
        Assert.True(StoredKeys.Challange1Completed.Read(G) && StoredKeys.Challange2Completed.Read(G));
    }

    [Fact]
    public void Counters_are_stored_as_totals_in_their_own_file_and_come_back_with_a_load()
    {
        var dc = Challenges(Crashes(2));
        // The overall crash total lives under its own key. It must still read 40 at the end, while
        // the day's count reaches 2.
        StoredKeys.CrashTimes.Write(G, 40);
        dc.AddScore(1200);
        dc.AddScore(34);
        dc.AddDriftScore(500);
        dc.AddCrashTimes(2);
        dc.RunOutOfFuel();
        // Goes through the static instance, the way other code reaches the challenges, and must
        // land in the same counter as the direct call before it.
        DailyChallanges.instance!.RunOutOfFuel();

        NewGame();
        var next = Challenges(Crashes(2));
        next.LoadArray();
        Assert.Equal((1234, 500, 2, 2), (next.score, next.driftScore, next.crashTimes, next.ranOutOfFuel));
        Assert.Equal(40, StoredKeys.CrashTimes.Read(G));
        // Nothing was drawn in either scene, so loading restores the counters but leaves no pair;
        // readers of Array must allow for null.
        Assert.Null(next.Array);
    }

    [Fact]
    public void The_panel_rows_show_the_pair_with_full_bars_past_the_target_and_the_completed_marks()
    {
        var canvas = NewCanvas(out _);
        var dc = ProgressionPanels.BuildDailyChallanges(G, canvas.Transform, [C(DailyChallanges.Type.Fuel, 2f, 5, "Run dry twice"), C(DailyChallanges.Type.Fuel, 4f, 9, "Run dry four times")]);
        // Set before the first frame runs, so the component does not draw a pair of its own and
        // the rows can be seen untouched first.
        dc.manageDraws = false;
        dc.wallet = new GameObject(G, "Wallet").AddComponent<DataHandler>();
        Text Description(GameObject row) => row.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        Image Bar(GameObject row) => row.Transform.GetChild(1).GetChild(1).GameObject.GetComponent<Image>()!;
        Description(dc.Challage1!).Value = "as laid out";

        Run(0.1f);
        Assert.Equal("as laid out", Description(dc.Challage1!).Value);

        dc.GenerateArray();
        var first = dc.Array![0];
        for (int i = 0; i < 3; i++) dc.RunOutOfFuel();
        Run(0.1f);
        Assert.Equal(first.description, Description(dc.Challage1!).Value);
        Assert.Equal(first.reward.ToString(), dc.Challage1!.Transform.GetChild(1).GetChild(0).GameObject.GetComponent<Text>()!.Value);
        // The pair may come in either order, so the expectation depends on the target in the first
        // row. Three dry runs against 2 give 1.5, held at a full bar, and against 4 give 0.75.
        Assert.Equal(first.progress == 2f ? 1f : 0.75f, Bar(dc.Challage1!).FillAmount);

        dc.CheckDailys();
        Run(0.1f);
        bool firstDone = dc.challange1Completed;
        Assert.Equal(first.progress == 2f, firstDone);
        Assert.Equal(firstDone, dc.CompletedText1!.ActiveSelf);
        Assert.Equal(!firstDone, dc.CompletedReward1!.ActiveSelf);
        // Only the target of 2 is met by three dry runs, so the balance is 5 whichever row holds
        // it.
        Assert.Equal(5, Crystals);
    }

    [Fact]
    public void The_card_toggles_between_the_corner_and_the_centred_full_view_and_hides()
    {
        var canvas = NewCanvas(out _);
        var dc = ProgressionPanels.BuildDailyChallanges(G, canvas.Transform);
        var rt = RectTransform.Of(dc.GameObject);
        var button = dc.GetComponent<Button>()!;

        // The full view has scale 1 and is centred, with the card's own button switched off; the
        // second call returns it to half size at the top left corner and makes it clickable again.
        dc.FullScreen();
        Assert.Equal((Vector3.One, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 200), false),
            (dc.Transform.LocalScale, rt.AnchorMin, rt.Pivot, rt.AnchoredPosition, button.Interactable));
        dc.FullScreen();
        Assert.Equal((new Vector3(0.5f), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -540), true),
            (dc.Transform.LocalScale, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, button.Interactable));

        // Hiding works by scaling to zero, not by deactivating the object, and showing it again
        // always leads back to the corner size of 0.5.
        dc.OnOffPanel();
        Assert.Equal(Vector3.Zero, dc.Transform.LocalScale);
        dc.OnOffPanel();
        Assert.Equal(new Vector3(0.5f), dc.Transform.LocalScale);
    }

    [Fact]
    public void A_pair_lasts_its_calendar_day_even_when_both_are_paid_and_the_next_day_brings_a_new_one_from_zero()
    {
        // Each start gets a pool with its own range of rewards, 1-4, 11-14, 21-24 and 31-34, so
        // the rewards alone tell whether the pair was kept or drawn anew.
        var dc = SceneAt(Monday, 1);
        var mondays = Rewards(dc);
        dc.AddCrashTimes(1);
        // Called directly although one crash is short of the target of 3: this test needs the
        // completed flag, not the way it is earned.
        dc.Reward1();

        dc = SceneAt(Monday.AddHours(14), 11); // late that evening: the same pair, its counter and flag
        Assert.Equal(mondays, Rewards(dc));
        Assert.Equal((1, true, false), (dc.crashTimes, dc.challange1Completed, dc.challange2Completed));
        dc.Reward2();

        dc = SceneAt(Monday.AddHours(14.5), 21); // both paid: nothing more today
        Assert.Equal(mondays, Rewards(dc));
        Assert.True(dc.challange1Completed && dc.challange2Completed);

        // The date part alone is midnight, the first moment of the new day. The pair changes with
        // the calendar date, not 24 hours after it was drawn.
        dc = SceneAt(Monday.AddDays(1).Date, 31); // past midnight
        Assert.All(Rewards(dc), r => Assert.InRange(r, 31, 34));
        Assert.Equal((0, false, false), (dc.crashTimes, dc.challange1Completed, dc.challange2Completed));
        Assert.Equal(0, StoredKeys.DailyCrashTimes.Read(G));
    }

    /// <summary>
    /// Any other date replaces the pair, an earlier one included. Were only later dates to count,
    /// turning the clock back would hold on to the old pair until that date came round again.
    /// </summary>
    [Theory]
    [InlineData(1)]   // the next day
    [InlineData(9)]   // after a week away
    [InlineData(-1)]  // the computer's clock turned back
    public void An_unfinished_pair_is_replaced_when_the_day_changes(int days)
    {
        var dc = SceneAt(Monday, 1);
        dc.AddCrashTimes(2);
        dc.RunOutOfFuel();
        dc.AddScore(4000);

        dc = SceneAt(Monday.AddDays(days), 11);
        Assert.All(Rewards(dc), r => Assert.InRange(r, 11, 14));
        Assert.Equal((0, 0, 0, 0), (dc.score, dc.driftScore, dc.crashTimes, dc.ranOutOfFuel));
        Assert.Equal((false, false), (dc.challange1Completed, dc.challange2Completed));

        dc = SceneAt(Monday.AddDays(days).AddHours(3), 21);
        Assert.All(Rewards(dc), r => Assert.InRange(r, 11, 14)); // and kept for the rest of that day
    }

    [Fact]
    public void A_scene_running_past_midnight_changes_the_pair_at_midnight()
    {
        // One minute before midnight; the run that follows stays on the same date, so the first
        // pair has to remain.
        var dc = SceneAt(Monday.Date.AddDays(1).AddMinutes(-1), 1);
        dc.AllChallanges.AddRange(Pool(11));
        dc.AddCrashTimes(2);
        Run(1f);
        Assert.All(Rewards(dc), r => Assert.InRange(r, 1, 4));

        // Moves from 23:59 to 00:01 without rebuilding anything, so the running component must
        // notice the new date by itself and reset its counters.
        _now = _now.AddMinutes(2);
        Run(0.1f);
        Assert.All(Rewards(dc), r => Assert.InRange(r, 11, 14));
        Assert.Equal(0, dc.crashTimes);
    }

    [Fact]
    public void A_pair_saved_before_its_day_was_kept_stays_for_today_then_makes_way()
    {
        // a save from before: the pair, its counters and flags, but no day
        var old = new[] { C(DailyChallanges.Type.CrashTimes, 3f, 70), C(DailyChallanges.Type.Fuel, 2f, 80) };
        StoredKeys.DailyChallangesArray.Write(G, old);
        StoredKeys.DailyCrashTimes.Write(G, 2);
        StoredKeys.Challange2Completed.Write(G, true);

        _now = Monday;
        var dc = Challenges(Pool(1), manageDraws: true);
        Run(0.1f);
        Assert.Equal(new[] { 70, 80 }, Rewards(dc));
        // The counter and the flag of the second slot are taken over along with the pair, so
        // nothing already paid can be earned a second time.
        Assert.Equal((2, false, true), (dc.crashTimes, dc.challange1Completed, dc.challange2Completed));

        dc = SceneAt(Monday.AddDays(1), 11);
        Assert.All(Rewards(dc), r => Assert.InRange(r, 11, 14));
    }

    [Fact]
    public void Running_out_of_drift_fuel_pays_a_reached_target_at_once()
    {
        var dc = Challenges([C(DailyChallanges.Type.Fuel, 2f, 15), C(DailyChallanges.Type.CrashTimes, 5f, 40)]);
        dc.GenerateArray();
        G.Step(Dt);

        dc.RunOutOfFuel();
        Assert.Equal(0, Crystals);
        // No frame and no CheckDailys call comes between this report and the balance check, so the
        // payment of 15 has to happen inside the call.
        DailyChallanges.instance!.RunOutOfFuel(); // as the car reports it, mid-frame
        Assert.Equal(15, Crystals);
        Assert.True(StoredKeys.Challange1Completed.Read(G) || StoredKeys.Challange2Completed.Read(G));
    }

    /// <summary>
    /// The ways out of a run. Each must hand over the points gathered since the last feed, because
    /// no later frame of that run will do it.
    /// </summary>
    public enum Leave { Restart, Home, Quit }

    [Theory]
    [InlineData(Leave.Restart)]
    [InlineData(Leave.Home)]
    [InlineData(Leave.Quit)]
    public void A_run_left_before_the_next_feed_still_counts_its_points(Leave leave)
    {
        GameManagerLocal gm = null!;
        DailyChallanges dc = null!;
        G.RegisterScene(nameof(Scenes.MainMenu), (int)Scenes.MainMenu, _ => { });
        G.RegisterScene(nameof(Scenes.GamePlay), (int)Scenes.GamePlay, g =>
        {
            gm = new GameObject(g, "GameManager").AddComponent<GameManagerLocal>();
            // Assigned on each build of the scene, so a reload replaces it. That is why the final
            // checks read the store and not the component.
            dc = new GameObject(g, "DailyChallanges").AddComponent<DailyChallanges>(d =>
            {
                d.AllChallanges = [C(DailyChallanges.Type.Score, 3000f, 25), C(DailyChallanges.Type.DriftScore, 100000f, 50)];
                d.manageDraws = false;
            });
        });
        G.LoadSceneImmediate(nameof(Scenes.GamePlay));
        dc.GenerateArray();
        Run(3f); // well inside the feed interval: nothing fed yet
        gm.score = 3712.8f;
        // One second of drifting is put in by hand to give a drift score above 0; both kinds of
        // points have to survive the exit.
        gm.scoring.Step(1f, moving: true, distance: 0f, drifting: true);
        // Read before leaving, since a reload may replace the manager. It is cut to a whole number
        // the way the stored score is, 3712.8 becoming 3712.
        int drift = (int)gm.scoring.DriftScore;
        Assert.True(drift > 0);
        Assert.Equal(0, StoredKeys.DailyScore.Read(G));

        switch (leave)
        {
            case Leave.Restart: gm.Restart(); break;
            case Leave.Home: gm.Home(); break;
            case Leave.Quit: G.SendApplicationQuit(); break;
        }
        Run(0.1f);

        Assert.Equal((3712, drift), (StoredKeys.DailyScore.Read(G), StoredKeys.DailyDriftScore.Read(G)));
        // 3712 points pass the driving target of 3000, while the drift target of 100000 is far out
        // of reach, so exactly 25 is due.
        Assert.Equal(25, Crystals); // the driving target was reached and is paid
        Assert.True(StoredKeys.Challange1Completed.Read(G) || StoredKeys.Challange2Completed.Read(G));
    }

    [Fact]
    public void The_run_feeds_its_points_and_each_crash_once()
    {
        var gm = new GameObject(G, "GameManager").AddComponent<GameManagerLocal>();
        var dc = Challenges([C(DailyChallanges.Type.Score, 1000f, 10), C(DailyChallanges.Type.CrashTimes, 1f, 20)]);
        dc.GenerateArray();
        // Shortened so that each run of 1.2 s below holds a feed.
        dc.feedInterval = 1f;

        gm.score = 1234.7f;
        Run(1.2f);
        Assert.Equal(1234, dc.score);
        gm.crashed = true;
        Run(0.1f);
        gm.score = 1300.2f;
        Run(1.2f);
        // The score is fed as the run's total so far: 1300 replaces 1234 and is not added to it.
        // The crashed flag stays set for many frames yet counts as one crash.
        Assert.Equal((1300, 1), (dc.score, dc.crashTimes));
        Assert.Equal(30, Crystals); // both targets reached
        Assert.Equal(1300, StoredKeys.DailyScore.Read(G));
    }
}

// ====================================================================== avatars

public sealed class ProgressionAvatarTests : ProgressionFixture
{
    AvatarHandler _avatars = null!;

    /// <summary>
    /// Prepares the saved avatars and points, then builds the panel, whose showing may already
    /// unlock one. With the default arguments nothing is written, which serves both a fresh install
    /// and a second start that should find earlier choices.
    /// </summary>
    AvatarHandler Menu(int unlockedBefore = 0, int? progress = null)
    {
        for (int i = 0; i < unlockedBefore; i++) StoredKeys.AvatarUnlocked(ProgressionPanels.AvatarKey(i)).Write(G, 1);
        if (progress is int p) StoredKeys.AvatarProgress.Write(G, p);
        var canvas = NewCanvas(out _);
        return _avatars = G.Build(() => ProgressionPanels.BuildAvatars(G, canvas.Transform));
    }

    /// <summary>
    /// Missing keys read as -1, which keeps an avatar stored as locked, 0, apart from one whose key
    /// was never created.
    /// </summary>
    int[] StoredStates => Enumerable.Range(0, ProgressionPanels.AvatarCount).Select(i => StoredKeys.AvatarUnlocked(ProgressionPanels.AvatarKey(i)).Read(G, -1)).ToArray();
    int Progress => StoredKeys.AvatarProgress.Read(G, -1);
    bool PanelOpen => _avatars.avatarPanel!.ActiveSelf;

    [Fact]
    public void A_fresh_install_creates_every_key_and_shows_the_first_avatar()
    {
        Menu();
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0 }, StoredStates);
        Assert.Equal(0, Progress);
        Assert.Equal(0, _avatars.currentAvatar);
        Assert.Equal(Sprites.Avatars[0], _avatars.avatarImage!.SpriteName);
        Assert.Equal(new Vector2(190, 190), _avatars.avatarImage.RectTransform.SizeDelta);
        Assert.False(PanelOpen);
    }

    /// <summary>
    /// An unlock costs 100 points and one showing buys one avatar at most: 230 leaves 130, although
    /// that would pay for another. 99 is not enough, and with all six unlocked the points are left
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(2, 105, 3, 5, true)]
    [InlineData(1, 230, 2, 130, true)]
    [InlineData(1, 99, 1, 99, false)]
    [InlineData(6, 150, 6, 150, false)] // all unlocked: the points stay
    public void Being_shown_with_100_points_unlocks_the_next_avatar_only(int before, int progress, int after, int left, bool opens)
    {
        Menu(before, progress);
        Assert.Equal(after, StoredStates.Count(s => s == 1));
        Assert.Equal(left, Progress);
        Assert.Equal(opens, PanelOpen);
        if (opens) Assert.True(_avatars.avatarDetails[after - 1].unlockEffect!.ActiveSelf);
        // The slider shows the points from before the unlock was paid, held at 100: with 105 it
        // stands at 100 although only 5 remain.
        Assert.Equal(Math.Min(progress, 100), _avatars.avatarProgressSlider!.Value);
    }

    [Fact]
    public void Each_showing_unlocks_one_more_while_the_points_last()
    {
        // The build counts as the first showing, taking 230 to 130. Switching the object off and
        // on is the second and leaves 30, too little for the third.
        Menu(1, 230);
        _avatars.GameObject.SetActive(false);
        _avatars.GameObject.SetActive(true);
        Assert.Equal((3, 30), (StoredStates.Count(s => s == 1), Progress));
        _avatars.GameObject.SetActive(false);
        _avatars.GameObject.SetActive(true);
        Assert.Equal((3, 30), (StoredStates.Count(s => s == 1), Progress));
    }

    [Fact]
    public void Only_an_unlocked_avatar_can_be_chosen_and_the_choice_is_kept()
    {
        Menu(2);
        _avatars.avatarPanel!.SetActive(true);
        // Index 4 is the fifth avatar, still locked with two open. The click closes the panel all
        // the same but changes neither the choice nor the picture.
        _avatars.OnClickAvatar(4);
        Assert.Equal((0, Sprites.Avatars[0], false), (_avatars.currentAvatar, _avatars.avatarImage!.SpriteName, PanelOpen));

        _avatars.avatarPanel.SetActive(true);
        _avatars.avatarDetails[1].avatarBtns!.GetComponent<Button>()!.Click();
        Assert.Equal((1, Sprites.Avatars[1], false), (_avatars.currentAvatar, _avatars.avatarImage.SpriteName, PanelOpen));

        NewGame();
        Menu();
        Assert.Equal((1, Sprites.Avatars[1]), (_avatars.currentAvatar, _avatars.avatarImage!.SpriteName));
    }
}

// ====================================================================== running-time counter

public sealed class ProgressionRuntimeCounterTests : ProgressionFixture
{
    public enum Moment { Pause, Resume, Quit }

    /// <summary>
    /// The first three rows are exact halves in a float, so they show real ties going to the even
    /// neighbour: 10.5 to 10, 11.5 to 12, 2.5 to 2. Rounding halves up would store 11 and 3.
    /// </summary>
    [Theory]
    [InlineData(10.5f, 10)]
    [InlineData(11.5f, 12)]
    [InlineData(2.5f, 2)]
    [InlineData(10.4f, 10)]
    [InlineData(10.6f, 11)]
    public void The_counter_is_stored_to_the_nearest_second_halves_to_even_on_pause_resume_and_quit(float seconds, int stored)
    {
        foreach (var moment in Enum.GetValues<Moment>())
        {
            NewGame();
            var gm = new GameObject(G, "GameManager").AddComponent<GameManagerLocal>();
            G.Step(Dt);
            // Set after the first frame, and no other runs before the event, so no frame time is
            // added to the value under test.
            gm.OverallAppRuntimeInSeconds = seconds;
            switch (moment)
            {
                case Moment.Pause: G.SendApplicationPause(true); break;
                case Moment.Resume: G.SendApplicationPause(false); break;
                case Moment.Quit: G.SendApplicationQuit(); break;
            }
            Assert.True(stored == StoredKeys.OverallAppRuntimeInSeconds.Read(G, -1), $"{moment}: {seconds} s stored as {StoredKeys.OverallAppRuntimeInSeconds.Read(G, -1)}");
        }
    }
}

// ====================================================================== the race's start screen panels

/// <summary>The gameplay scene of level 1 on a fresh save, driven by touches and keys.</summary>
public sealed class StartPanelsTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test instance, so that saves do not mix; Dispose removes it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-start-" + Guid.NewGuid().ToString("N"));
    readonly ScriptedInputSource _input = new();
    readonly Engine.Game _game;

    public StartPanelsTests()
    {
        _game = RaceStartScene.Open(_dir, _input);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of a file error is left behind and does not fail
        // the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    GameObject Obj(string name) => _game.Named(name);
    Button Btn(string name) => Obj(name).GetComponent<Button>()!;
    string TextOf(string name) => Obj(name).Text();

    void Tap(Button b) => _game.Tap(b, after: 2);

    void Escape() => _game.Press(Key.Escape);

    /// <summary>
    /// Texts of objects switched off directly or through a parent are left out, and objects without
    /// a Text component drop out with the nulls.
    /// </summary>
    List<string> VisibleTexts()
        => _game.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Text>()?.Value).OfType<string>().ToList();

    [Fact]
    public void No_text_of_the_race_speaks_of_a_phone()
    {
        Escape();
        Tap(Btn(UpgradePanels.OpenButtonName));
        Assert.Empty(PhoneWords.In(_game));
    }

    [Fact]
    public void The_race_bar_and_the_shop_show_the_wallet_of_the_moment()
    {
        Escape(); // the daily bonus put away
        Tap(Btn(UpgradePanels.OpenButtonName));
        (SaveData.Instance.Coins, SaveData.Instance.Diamonds) = (5321, 6143);
        // The balances are written past any purchase or reward code, so the labels must pick them
        // up from the save data within a single frame.
        _game.RunFrames(1);
        var shown = VisibleTexts();
        Assert.Contains("5321", shown);
        Assert.Equal(2, shown.Count(t => t == "6143")); // the race bar and the shop card

        (SaveData.Instance.Coins, SaveData.Instance.Diamonds) = (6021, 6179);
        _game.RunFrames(1);
        shown = VisibleTexts();
        Assert.DoesNotContain("5321", shown);
        Assert.DoesNotContain("6143", shown);
        Assert.Contains("6021", shown);
        Assert.Equal(2, shown.Count(t => t == "6179"));
    }

    [Theory]
    [InlineData("bonus", false)]
    [InlineData("bonus", true)]
    [InlineData("shop", false)]
    [InlineData("shop", true)]
    [InlineData("challenges", false)]
    [InlineData("challenges", true)]
    public void The_bound_back_key_puts_away_each_panel_over_the_race_start(string panel, bool rebound)
    {
        var back = rebound ? _game.RebindBack() : Key.Escape;
        var bonus = Obj(ProgressionPanels.DailyBonusPanelName);
        var challenges = Obj(ProgressionPanels.DailyChallangesPanelName);
        // Each panel shows that it is open in its own way. The challenges card stays in the scene
        // throughout and is open only at full scale, so its active flag would say nothing.
        Func<bool> open = panel switch
        {
            "shop" => () => Obj("UpgradesPanel").ActiveSelf,
            "challenges" => () => challenges.Transform.LocalScale.X == 1f,
            _ => () => bonus.ActiveSelf,
        };
        // The daily bonus opens over a fresh race start, so it has to be put away before another
        // panel can be reached.
        if (panel != "bonus")
        {
            Press(back);
            Assert.False(bonus.ActiveSelf);
            if (panel == "shop") Tap(Btn(UpgradePanels.OpenButtonName));
            else
            {
                Tap(Btn(ProgressionPanels.DailyChallangesToggleName)); // the corner card, then its full view
                _game.RunFrames(30);
                Tap(challenges.GetComponent<Button>()!);
                _game.RunFrames(30);
            }
        }
        Assert.True(open());
        if (rebound)
        {
            // After a rebind Escape must do nothing; otherwise the later press of the new key
            // would prove little.
            Press(Key.Escape); // no longer the back key
            _game.RunFrames(30);
            Assert.True(open());
        }
        Press(back);
        _game.RunFrames(30);
        Assert.False(open());
        // and nothing more: the start screen stays, no step back to the menu
        Assert.DoesNotContain(_game.Log.Lines, l => l.Text.Contains("main menu", StringComparison.Ordinal));
    }

    void Press(Key key) => _game.Press(key);

    [Fact]
    public void The_back_key_puts_away_the_daily_bonus_then_the_shop_which_names_explains_and_prices_each_item()
    {
        var bonus = Obj(ProgressionPanels.DailyBonusPanelName);
        Assert.True(bonus.ActiveSelf);
        Escape();
        Assert.False(bonus.ActiveSelf);

        Tap(Btn(UpgradePanels.OpenButtonName));
        Assert.True(Obj("UpgradesPanel").ActiveSelf);
        Assert.Equal("SHOP", Btn(UpgradePanels.OpenButtonName).Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(("XP BOOST  LV 1", UpgradeShop.MultiplierInfo(1)), (TextOf("BuyMultiplierText"), TextOf("BuyMultiplierInfo")));
        Assert.Equal(("SMASH POWER  LV 1", UpgradeShop.SmashInfo(1)), (TextOf("BuySmashText"), TextOf("BuySmashInfo")));
        Assert.Contains("Next: x2", TextOf("BuyMultiplierInfo"));
        Assert.Contains("Next: 2", TextOf("BuySmashInfo"));
        Assert.Contains("DOZER", TextOf("BuyBulldozerInfo"));

        // No crystals: the purchase is refused and says what is missing; nothing is bought.
        Tap(Btn("BuySmashButton"));
        Assert.Equal("Need 30 more crystals: win races and challenges", TextOf("ShopHint"));
        // Read from the save with 1 as the default, so it holds whether the key is missing or
        // still at its first level; a purchase would have raised it.
        Assert.Equal(1, _game.SaveStore.Load("bulldozerSmashTimes", 1));

        Escape();
        Assert.False(Obj("UpgradesPanel").ActiveSelf);
        // Closing the shop must leave the game running at normal speed.
        Assert.Equal(1f, _game.Time.TimeScale);
    }
}

/// <summary>The daily bonus pops in and fills its time line in the same time at any frame rate.</summary>
public sealed class DailyBonusPaceTests
{
    [Fact]
    public void The_gift_can_be_collected_at_the_same_moment_at_30_60_and_144_frames_a_second()
    {
        var at = new List<float>();
        foreach (int fps in new[] { 30, 60, 144 })
        {
            // A new folder for each rate, so that every run meets the same fresh save with the
            // first gift due.
            var dir = Path.Combine(Path.GetTempPath(), "lanerally-bonuspace-" + Guid.NewGuid().ToString("N"));
            try
            {
                var game = RaceStartScene.Open(dir, new ScriptedInputSource());
                var collect = game.AllObjects().First(o => o.Name == ProgressionPanels.CollectButtonName).GetComponent<Button>()!;
                while (!collect.IsInteractable && game.Time.UnscaledTime < 10f) game.Step(1f / fps);
                at.Add(game.Time.UnscaledTime);
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        Assert.True(at[0] < 10f, "the gift never became collectable");
        // The moment falls on a frame boundary, and a frame at 30 a second lasts 0.033 s, so the
        // rates cannot agree exactly; 0.1 s leaves room for about three such frames.
        Assert.InRange(at.Max() - at.Min(), 0f, 0.1f); // it was twice as slow at 30 and twice as quick at 144
    }
}
