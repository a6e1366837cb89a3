/*
 * Checks that coin and crystal balances and the upgrades bought with crystals change by the right
 * amounts and survive a restart. The constructor calls NewScene, which loads the save file and
 * puts the wallet and the upgrades on one object; calling it again within a test stands for
 * closing and reopening the game, because the data directory stays the same. Balances are read and
 * set through SaveData.Instance, upgrade levels through the component or StoredKeys. Some tests
 * depend on when a frame is stepped, since upgrade prices and visible labels catch up on a frame.
 */
using LaneRally.Engine;
using LaneRally.Game.Display;
using LaneRally.Game.Persistence;
using LaneRally.Game.Progression;

namespace LaneRally.Game.Tests;

/// <summary>The wallet on the controller's object and the crystal upgrades beside it, on a data directory of their own.</summary>
public sealed class WalletTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each its own save
    /// file.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanerally-wallet-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Assigned by NewScene, which the constructor calls, so neither field is null once a test
    /// runs.
    /// </summary>
    Engine.Game _game = null!;
    GameObject _controller = null!;

    public WalletTests() => NewScene();

    public void Dispose()
    {
        // A directory that was never created is covered too, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A new run on the same data directory: the save file loaded, the wallet and upgrades on one object.</summary>
    void NewScene()
    {
        _game = new Engine.Game(new GameOptions { DataDirectory = _dir });
        Engine.Game.Current = _game;
        // The save is loaded before the components are added, and one frame runs before a test
        // uses them.
        Vekt_SaveLoad.InitializeGame(_game);
        _controller = new GameObject(_game, "GameManager");
        _controller.AddComponent<DataHandler>();
        _controller.AddComponent<UpgradesContainer>();
        _game.Step(1f / 60f);
    }

    /// <summary>
    /// Looked up on each use, so after NewScene these give the new run's components; a reference
    /// kept from before would still point at the old run.
    /// </summary>
    DataHandler Wallet => _controller.GetComponent<DataHandler>()!;
    UpgradesContainer Upgrades => _controller.GetComponent<UpgradesContainer>()!;
    IReadOnlyList<HapticPulse> Pulses => ((RecordingHapticsService)_game.Services.Haptics).Pulses;

    /// <summary>
    /// Writes the balance to disk as well. The save covers the whole record, so coins set just
    /// before the call are stored with it.
    /// </summary>
    void SetCrystals(int amount)
    {
        SaveData.Instance.Diamonds = amount;
        Vekt_SaveLoad.SaveProgress(_game);
    }

    // ------------------------------------------------------------------ wallet

    /// <summary>A credit on a balance near the 32-bit limit stops at the limit; it never wraps round to a negative balance.</summary>
    [Fact]
    public void Credits_saturate_at_the_limit_and_the_saved_file_stays_loadable()
    {
        // Only 3 of the 100 coins fit below the limit; the other 97 are dropped.
        SaveData.Instance.Coins = int.MaxValue - 3;
        SaveData.Instance.Diamonds = int.MaxValue;
        Wallet.AddCoin(100);
        Wallet.AddCrystal(20);
        Assert.Equal((int.MaxValue, int.MaxValue), (SaveData.Instance.Coins, SaveData.Instance.Diamonds));
        Assert.True(Wallet.RemoveCrystal(int.MaxValue));
        Assert.Equal(0, SaveData.Instance.Diamonds);

        NewScene();
        Assert.Equal((int.MaxValue, 0), (SaveData.Instance.Coins, SaveData.Instance.Diamonds));
    }

    [Fact]
    public void Saturating_sums_stay_within_zero_and_the_maximum()
    {
        Assert.Equal(int.MaxValue, Saturating.Add(int.MaxValue, 1));
        // Plain 32-bit addition would wrap this sum to -7.
        Assert.Equal(int.MaxValue, Saturating.Add(int.MaxValue - 5, int.MaxValue));
        Assert.Equal(0, Saturating.Add(3, -10));
        Assert.Equal(0, Saturating.Sub(3, 10));
        // Taking away the lowest int means adding 2147483648, one more than an int holds; negating
        // it first would give the same negative number back.
        Assert.Equal(int.MaxValue, Saturating.Sub(0, int.MinValue));
        Assert.Equal(float.MaxValue, Saturating.Add(float.MaxValue, float.MaxValue));
        Assert.Equal(0f, Saturating.Add(1f, float.NegativeInfinity));
        // NaN needs its own answer, since Math.Min and Math.Max would pass it on.
        Assert.Equal(0f, Saturating.Add(float.NaN, 1f));
    }

    [Fact]
    public void A_credit_is_on_disk_before_the_next_frame()
    {
        // No frame is stepped between the credits and the reload, so each credit must save itself
        // and not leave that to a later update.
        Wallet.AddCoin(1);
        Wallet.AddCrystal(20);
        Assert.Equal((1, 20), (SaveData.Instance.Coins, SaveData.Instance.Diamonds));

        NewScene(); // reads the file back
        Assert.Equal((1, 20), (SaveData.Instance.Coins, SaveData.Instance.Diamonds));
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(999_999, 20, 1_000_019)]
    [InlineData(5, 0, 5)]
    public void Credits_are_added_in_full_whatever_the_balance(int balance, int credit, int expected)
    {
        SaveData.Instance.Coins = balance;
        SaveData.Instance.Diamonds = balance;
        Wallet.AddCoin(credit);
        Wallet.AddCrystal(credit);
        Assert.Equal((expected, expected), (SaveData.Instance.Coins, SaveData.Instance.Diamonds));
    }

    /// <summary>
    /// A debit equal to the balance is allowed and leaves 0. One short, 29 against 30, is refused
    /// whole with nothing taken, and a negative debit is refused too, so it cannot raise 10 to 15.
    /// </summary>
    [Theory]
    [InlineData(50, 30, true, 20)]
    [InlineData(30, 30, true, 0)]
    [InlineData(29, 30, false, 29)]
    [InlineData(10, -5, false, 10)]
    public void Debits_take_only_what_the_balance_covers(int balance, int debit, bool taken, int left)
    {
        SaveData.Instance.Coins = balance;
        SetCrystals(balance);

        Assert.Equal(taken, Wallet.RemoveCrystal(debit));
        Assert.Equal(taken, Wallet.RemoveCoin(debit));
        Assert.Equal((left, left), (SaveData.Instance.Coins, SaveData.Instance.Diamonds));

        // The reload shows that the stored balance agrees with the one in memory, after a refusal
        // as well.
        NewScene();
        Assert.Equal((left, left), (SaveData.Instance.Coins, SaveData.Instance.Diamonds));
    }

    [Fact]
    public void Balance_labels_follow_the_record_the_frame_it_changes_and_when_they_show_again()
    {
        var coins = BalanceLabel.On(new GameObject(_game, "Coins").AddComponent<Text>(), BalanceLabel.Kind.Coins);
        var crystals = BalanceLabel.On(new GameObject(_game, "Crystals").AddComponent<Text>(), BalanceLabel.Kind.Crystals);

        Wallet.AddCoin(1234);
        SaveData.Instance.Diamonds = 7; // changed directly, as the win screen does
        _game.Step(1f / 60f);
        Assert.Equal(("1234", "7"), (coins.Value, crystals.Value));

        // While inactive, the label gets no update from the frame below, so it must refresh when
        // it is switched on; no frame is stepped before the check.
        crystals.GameObject.SetActive(false); // a panel put away while the balance changes
        SaveData.Instance.Diamonds = 9;
        _game.Step(1f / 60f);
        crystals.GameObject.SetActive(true);
        Assert.Equal("9", crystals.Value); // right as it shows, before its next frame
    }

    // ------------------------------------------------------------------ upgrades

    [Fact]
    public void A_fresh_install_holds_the_default_levels_and_prices()
    {
        // Multiplier and smash times start at level 1 for 30 crystals, while the bulldozer is a
        // stock that starts at 0.
        var u = Upgrades;
        Assert.Equal((1, 30), (u.upgradeMultiplier, u.upgradeMultiplierPrice));
        Assert.Equal((0, 10), (u.bulldozerAmount, u.bulldozerPrice));
        Assert.Equal((1, 30), (u.bulldozerSmashTimes, u.bulldozerSmashTimesPrice));
    }

    [Fact]
    public void Each_purchase_charges_the_price_of_the_level_before_and_stores_the_new_level()
    {
        SetCrystals(1000);

        Upgrades.PurchaseUpgradeMultiplier();      // level 2 for 30
        // The price is brought up to date by a frame. Without this step the second purchase would
        // cost 30 again and not 60.
        _game.Step(1f / 60f);
        Upgrades.PurchaseUpgradeMultiplier();      // level 3 for 60
        _game.Step(1f / 60f);
        Upgrades.PurchaseBulldozer();              // 10
        Upgrades.PurchaseBulldozerCrashTimes();    // smash level 2 for 30
        _game.Step(1f / 60f);

        Assert.Equal(1000 - 30 - 60 - 10 - 30, SaveData.Instance.Diamonds);
        // The next price is 30 times the level, so level 3 asks 90.
        Assert.Equal((3, 90), (Upgrades.upgradeMultiplier, Upgrades.upgradeMultiplierPrice));
        Assert.Equal((2, 60), (Upgrades.bulldozerSmashTimes, Upgrades.bulldozerSmashTimesPrice));
        Assert.Equal(new[] { HapticPulse.Selection, HapticPulse.Selection, HapticPulse.Selection, HapticPulse.Selection }, Pulses);

        NewScene(); // levels come back from the store, prices from the levels
        Assert.Equal((3, 90), (Upgrades.upgradeMultiplier, Upgrades.upgradeMultiplierPrice));
        // The bulldozer price stays at 10 however many are held.
        Assert.Equal((1, 10), (Upgrades.bulldozerAmount, Upgrades.bulldozerPrice));
        Assert.Equal((2, 60), (Upgrades.bulldozerSmashTimes, Upgrades.bulldozerSmashTimesPrice));
        Assert.Equal(1000 - 130, SaveData.Instance.Diamonds);
    }

    [Fact]
    public void Two_purchases_in_one_frame_cost_the_same_price()
    {
        SetCrystals(100);
        Upgrades.PurchaseUpgradeMultiplier();
        // No frame has passed, so the price is still 30: the level rises twice, to 3, for 60
        // crystals in all.
        Upgrades.PurchaseUpgradeMultiplier();
        Assert.Equal(3, Upgrades.upgradeMultiplier);
        Assert.Equal(100 - 30 - 30, SaveData.Instance.Diamonds);

        _game.Step(1f / 60f);
        Assert.Equal(90, Upgrades.upgradeMultiplierPrice);
    }

    [Fact]
    public void A_purchase_the_balance_does_not_cover_is_refused()
    {
        // One crystal short of 30, so both upgrades are refused, yet enough for the bulldozer at
        // 10, which leaves 19.
        SetCrystals(29);
        Upgrades.PurchaseUpgradeMultiplier();
        Upgrades.PurchaseBulldozerCrashTimes();
        Upgrades.PurchaseBulldozer(); // 10 of 29: bought

        Assert.Equal((1, 1, 1), (Upgrades.upgradeMultiplier, Upgrades.bulldozerSmashTimes, Upgrades.bulldozerAmount));
        Assert.Equal(19, SaveData.Instance.Diamonds);
        Assert.Equal(new[] { HapticPulse.Failure, HapticPulse.Failure, HapticPulse.Selection }, Pulses);
        // A refusal writes nothing: the key stays absent, not stored with the default level.
        Assert.False(StoredKeys.UpgradeMultiplier.Exists(_game));
        Assert.False(StoredKeys.BulldozerSmashTimes.Exists(_game));
    }

    [Fact]
    public void Consuming_a_bulldozer_stores_the_smaller_stock_and_never_goes_below_zero()
    {
        SetCrystals(20);
        Upgrades.PurchaseBulldozer();
        Upgrades.PurchaseBulldozer();
        Upgrades.ConsumeBulldozer();
        // Read from the store and not the component, so the smaller stock must be written as part
        // of the call.
        Assert.Equal(1, StoredKeys.BulldozerAmount.Read(_game));

        // One is left: the first call takes it and the second finds an empty stock, which must
        // stay at 0.
        Upgrades.ConsumeBulldozer();
        Upgrades.ConsumeBulldozer();
        Assert.Equal(0, Upgrades.bulldozerAmount);
        Assert.Equal(0, StoredKeys.BulldozerAmount.Read(_game));
    }
}
