using System.Collections;
using System.Globalization;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Persistence;
using LaneRally.Game.Settings;

namespace LaneRally.Game.Menus;

/// <summary>One car of the car selection, in catalogue order: name, ratings, lock state and price.</summary>
public sealed class PlayerAttributes : IConfiguredCar
{
    /// <summary>Unique name; the car's key in the saved car list.</summary>
    public string Name { get; set; } = "";
    /// <summary>Shown while the car is locked: how to get it.</summary>
    public string Info = "";
    /// <summary>The car's display model on the selection screen.</summary>
    public GameObject? PlayerObject;
    /// <summary>Ratings, 0 to 100.</summary>
    public int Speed, Handling, Acceleration;
    /// <summary>Configured lock state; after each reconciliation it mirrors the saved lock.</summary>
    public bool Locked { get; set; }
    public bool UnlockThroughCoins;
    public int CoinsPrice;
    /// <summary>Sold for crystals (when not sold for coins).</summary>
    public bool UnlockThroughDiamonds;
    public int DiamondPrice;

    public override string ToString() => $"{Name}{(Locked ? " (locked)" : "")}";
}

/// <summary>The widgets of the car selection panel.</summary>
public sealed class Selection_Elements
{
    public GameObject PurchaseDialog = null!;
    /// <summary>Holds the crystal purchase button and the crystal video.</summary>
    public GameObject purchaseWithDiamondPanel = null!;
    public Image Speed_Bar = null!;
    public Image Handling_Bar = null!;
    public Image Acceleration_Bar = null!;
    /// <summary>The locked car's info; empty for an unlocked car.</summary>
    public Text InfoText = null!;
    /// <summary>Chooses the car on show; shown only for an unlocked car.</summary>
    public Button PlayBtn = null!;
    public GameObject NextBtn = null!;
    public GameObject PrevBtn = null!;
    /// <summary>Buys the car on show with coins.</summary>
    public Button BuyButton = null!;
    /// <summary>Shows the coin price in the label of its first child.</summary>
    public Button PurchaseButtonWithCoins = null!;
    /// <summary>Shows the crystal price in the label of its first child; buys with crystals.</summary>
    public Button PurchaseButtonWithDiamonds = null!;
    public Text priceText = null!;
    /// <summary>"Need More Coins." / "Need More Diamonds." for 5 s; empty when none is on show.</summary>
    public Text needMoreAmount = null!;
}

/// <summary>
/// The car selection panel of the main menu: pages through the configured cars, buys a locked car with coins or
/// crystals, pays crystals for a rewarded video while open, and chooses the car on show for the next level. On a
/// forced visit (NEXT LEVEL before the level that offers the fifth car) a note says why the garage opened and how to
/// go on, and Back drives on to the level with the car in use.
/// </summary>
public sealed class Vekt_PlayerSelection : Component
{
    public const string NeedMoreCoins = "Need More Coins.";
    public const string NeedMoreDiamonds = "Need More Diamonds.";
    /// <summary>Car shown when the player is sent here to buy a car before going on.</summary>
    public const int ForcedCar = 4;
    /// <summary>Seconds a "need more" message stays.</summary>
    public const float NeedMoreSeconds = 5f;

    /// <summary>Scene loaded by the back button.</summary>
    public Scenes PreviousScene = Scenes.MainMenu;
    /// <summary>Scene loaded by play when the player was sent here by force.</summary>
    public Scenes NextScene = Scenes.GamePlay;
    public Selection_Elements Selection_UI = new();
    public GameObject LoadingScreen = null!;
    /// <summary>Hidden when the player was sent here by force.</summary>
    public GameObject[] ForceFullyDisbaleObjectes = [];
    public Vekt_MainMenu mainMenu = null!;
    /// <summary>The configured cars, in catalogue order; at least one.</summary>
    public PlayerAttributes[] Players = [];
    /// <summary>Asks for a rewarded video that pays crystals.</summary>
    public Button RewardedVideoBtn = null!;
    public Text RewardedVideoText = null!;
    /// <summary>Shown on a forced visit only: why the garage opened, how to go on, what Back does.</summary>
    public GameObject? ForcedVisitNote;
    public Text? ForcedWhy, ForcedHow, ForcedBack;

    int current;
    /// <summary>This opening was forced: play leads straight into the level, even once the force itself is over.</summary>
    bool _forcedVisit;
    Action<string>? _videoHandler;
    /// <summary>The lock states the scene configured, before any save file touched them (a reset brings them back).</summary>
    bool[]? _configuredLocks;
    PlayerAttributes[]? _configuredFor;

    (InputDevice, KeyBindings, int, bool, int)? _noteShown;

    /// <summary>Index of the car on show.</summary>
    public int Current => current;

    /// <summary>This opening was forced; it stays so until the panel leads into the level.</summary>
    public bool ForcedVisit => _forcedVisit;

    protected override void OnEnable()
    {
        MenuRun.ResumeClock(Game);
        MenuRun.EnsureInitialized(Game);

        _forcedVisit = GameManager.Of(Game).ForceFullyToGaraj;
        if (_forcedVisit)
        {
            current = ForcedCar;
            foreach (var o in ForceFullyDisbaleObjectes) o.SetActive(false);
        }
        else
        {
            current = GameManager.Of(Game).CurrentPlayer;
        }

        CheckSaveDataPlayers();
        if (!_forcedVisit && current >= 0 && current < Players.Length && Players[current].Locked)
        {
            Game.Log.Warning($"Car {current} is locked in the save; the garage opens on car 0.");
            current = 0;
        }
        GetPlayerInfo();
        _noteShown = null;
        ForcedVisitNote?.SetActive(_forcedVisit);
        RefreshNote();

        _videoHandler ??= _ => onRewardedVideoCompleted();
        Game.Services.Ads.RewardedVideoCompleted += _videoHandler;

        MenuRun.Send(Game, "player_selection_started", "started");
    }

    protected override void OnDisable()
    {
        if (_videoHandler != null) Game.Services.Ads.RewardedVideoCompleted -= _videoHandler;
        // The routine that would clear a "need more" message ends with the panel; clear it now so purchases work on the next opening.
        Selection_UI.needMoreAmount.Value = "";
    }

    /// <summary>Reconciles the saved car list with <see cref="Players"/>, whose lock flags then follow the save.</summary>
    public void CheckSaveDataPlayers()
    {
        if (!ReferenceEquals(_configuredFor, Players))
        {
            _configuredFor = Players;
            _configuredLocks = Players.Select(p => p.Locked).ToArray();
        }
        Players = new PlayerDataHandler().CheckSaveDataPlayers(Players, Game);
    }

    /// <summary>Puts the configured cars back to the locks of a first start (after a progress reset).</summary>
    public void RestoreConfiguredLocks()
    {
        if (_configuredLocks == null || !ReferenceEquals(_configuredFor, Players)) return; // never reconciled: still as configured
        for (int i = 0; i < Players.Length; i++) Players[i].Locked = _configuredLocks[i];
    }

    /// <summary>Refreshes the panel for the car on show.</summary>
    public void GetPlayerInfo()
    {
        // A stored index from an older configuration, or the forced car with fewer cars configured: stay in the list.
        current = Math.Clamp(current, 0, Players.Length - 1);
        var car = Players[current];
        var ui = Selection_UI;

        for (int i = 0; i < Players.Length; i++)
            Players[i].PlayerObject?.SetActive(i == current);

        ui.PurchaseButtonWithCoins.OnClick.RemoveAllListeners();
        ui.PurchaseButtonWithDiamonds.OnClick.RemoveAllListeners();
        ui.BuyButton.OnClick.RemoveAllListeners();

        ui.Speed_Bar.FillAmount = car.Speed / 100f;
        ui.Handling_Bar.FillAmount = car.Handling / 100f;
        ui.Acceleration_Bar.FillAmount = car.Acceleration / 100f;

        ui.PurchaseDialog.SetActive(false);

        if (car.UnlockThroughCoins)
        {
            ui.purchaseWithDiamondPanel.SetActive(false);
            ui.PurchaseButtonWithCoins.GameObject.SetActive(true);
            var price = car.CoinsPrice.ToString(CultureInfo.InvariantCulture);
            FirstChildLabel(ui.PurchaseButtonWithCoins).Value = price;
            ui.priceText.Value = price;
            ui.BuyButton.OnClick.AddListener(PurchaseWithCoins);
        }
        else
        {
            ui.purchaseWithDiamondPanel.SetActive(true);
            ui.BuyButton.GameObject.SetActive(false);
            ui.PurchaseButtonWithDiamonds.GameObject.SetActive(true);
            FirstChildLabel(ui.PurchaseButtonWithDiamonds).Value = car.DiamondPrice.ToString(CultureInfo.InvariantCulture);
            RewardedVideoBtn.Interactable = true;
            RewardedVideoText.Value = "";
            ui.PurchaseButtonWithDiamonds.OnClick.AddListener(PurchaseWithDiamonds);
        }

        if (car.Locked)
        {
            ui.InfoText.Value = car.Info;
            ui.PlayBtn.GameObject.SetActive(false);
            if (car.UnlockThroughCoins) ui.BuyButton.GameObject.SetActive(true);
            else ui.purchaseWithDiamondPanel.SetActive(true);
        }
        else
        {
            ui.InfoText.Value = "";
            ui.PlayBtn.GameObject.SetActive(true);
            ui.BuyButton.GameObject.SetActive(false);
            ui.purchaseWithDiamondPanel.SetActive(false);
        }

        if (current == 0)
        {
            ui.PrevBtn.SetActive(false);
            ui.NextBtn.SetActive(true);
        }
        else
        {
            ui.PrevBtn.SetActive(true);
            ui.NextBtn.SetActive(current != Players.Length - 1);
        }
    }

    public void Previous()
    {
        current--;
        GetPlayerInfo();
    }

    public void Next()
    {
        current++;
        GetPlayerInfo();
    }

    protected override void Update() => RefreshNote();

    /// <summary>Chooses the car on show for the next level and leaves the panel.</summary>
    public void PlayLevel()
    {
        if (Players[current].Locked)
        {
            Game.Log.Warning($"Car {current} is locked; it cannot be chosen.");
            return;
        }
        DriveOn(current);
    }

    /// <summary>
    /// The car in use: the run's car when it is one of the configured cars and unlocked, otherwise car 0. A forced
    /// visit's Back drives on with it.
    /// </summary>
    public int CarInUse()
    {
        int car = GameManager.CurrentPlayer;
        return car >= 0 && car < Players.Length && !Players[car].Locked ? car : 0;
    }

    void DriveOn(int car)
    {
        MenuRun.Send(Game, "player_selection_to_level_selection", "completed");
        GameManager.Of(Game).CurrentPlayer = car;
        StoredKeys.LastCarSelected.Write(Game, car);
        if (_forcedVisit)
        {
            // The forced visit is over; the next menu is the whole menu again.
            GameManager.Of(Game).ForceFullyToGaraj = false;
            _forcedVisit = false;
            LoadingScreen.SetActive(true);
            MenuRun.LoadAsync(Game, NextScene);
        }
        else
        {
            mainMenu.EnablePlayerSelection(false);
        }
    }

    /// <summary>Back to <see cref="PreviousScene"/> without choosing a car; on a forced visit, on to the level with the car in use.</summary>
    public void BackBtn()
    {
        if (_forcedVisit)
        {
            DriveOn(CarInUse());
            return;
        }
        MenuRun.Send(Game, "player_selection_to_main_menu", "completed");
        MenuRun.Load(Game, PreviousScene);
    }

    /// <summary>Asks for a rewarded video that pays crystals; the button stays off until the next refresh.</summary>
    public void OnClickRewardedVideoBtnDiamondReward()
    {
        RewardedVideoBtn.Interactable = false;
        Game.Services.Ads.ShowRewardedVideo(MenuSettings.CrystalVideoPlacement);
    }

    /// <summary>A rewarded video finished while the panel is open: crystals, saved at once.</summary>
    public void onRewardedVideoCompleted()
    {
        SaveData.Of(Game).Diamonds = Saturating.Add(SaveData.Of(Game).Diamonds, MenuSettings.RewardedVideoCrystals);
        Vekt_SaveLoad.SaveProgress(Game);
        Progression.CreditNotice.Announce(Game, MenuSettings.RewardedVideoCrystals, Progression.CreditNotice.Video);
    }

    /// <summary>A tap on the car on show: a locked car says how to get it (for 5 s, like the "need more" message).</summary>
    public void ExplainLock()
    {
        if (current < 0 || current >= Players.Length || !Players[current].Locked) return;
        if (Selection_UI.needMoreAmount.Value.Length != 0) return;
        StartCoroutine(SetNeedMoreAmount(LockedHint(Players[current])));
    }

    /// <summary>"Locked: buy it for 300 coins with BUY below".</summary>
    public static string LockedHint(PlayerAttributes car)
        => car.UnlockThroughCoins ? $"Locked: buy it for {car.CoinsPrice} coins with BUY"
         : car.UnlockThroughDiamonds ? $"Locked: buy it for {car.DiamondPrice} crystals with BUY"
         : "Locked: " + car.Info;

    /// <summary>Shows <paramref name="textString"/> in the "need more" label for 5 s.</summary>
    public IEnumerator SetNeedMoreAmount(string textString)
    {
        Selection_UI.needMoreAmount.Value = textString;
        yield return new WaitForSeconds(NeedMoreSeconds);
        Selection_UI.needMoreAmount.Value = "";
    }

    void PurchaseWithCoins()
    {
        var car = Players[current];
        if (!car.UnlockThroughCoins) return;
        var save = SaveData.Of(Game);
        if (save.Coins >= car.CoinsPrice)
        {
            save.Coins = Saturating.Sub(save.Coins, car.CoinsPrice);
            Unlock(car);
        }
        else if (Selection_UI.needMoreAmount.Value.Length == 0)
        {
            StartCoroutine(SetNeedMoreAmount(NeedMoreCoins));
        }
    }

    void PurchaseWithDiamonds()
    {
        var car = Players[current];
        if (!car.UnlockThroughDiamonds) return;
        var save = SaveData.Of(Game);
        if (save.Diamonds >= car.DiamondPrice)
        {
            save.Diamonds = Saturating.Sub(save.Diamonds, car.DiamondPrice);
            Unlock(car);
        }
        else if (Selection_UI.needMoreAmount.Value.Length == 0)
        {
            StartCoroutine(SetNeedMoreAmount(NeedMoreDiamonds));
        }
    }

    void Unlock(PlayerAttributes car)
    {
        var saved = SaveData.Of(Game).Players;
        if (current < saved.Count) saved[current].Lock = false;
        car.Locked = false;
        Vekt_SaveLoad.SaveProgress(Game);
        if (current == ForcedCar) GameManager.Of(Game).ForceFullyToGaraj = false; // the car the player was sent here for
        GetPlayerInfo();
    }

    /// <summary>
    /// The forced visit's note: why the garage opened (the <paramref name="offered"/> car before <paramref name="level"/>),
    /// how to go on, and that Back (named by <paramref name="backKeys"/>, the keys or pad buttons in hand) drives on
    /// with <paramref name="carInUse"/>.
    /// </summary>
    public static (string Why, string How, string Back) ForcedVisitWords(PlayerAttributes offered, int level, string carInUse, string backKeys)
    {
        string name = offered.Name.ToUpperInvariant();
        string at = level.ToString(CultureInfo.InvariantCulture);
        string back = (backKeys.Length == 0 ? "BACK" : "BACK OR " + backKeys) + ": DRIVE ON WITH THE " + carInUse.ToUpperInvariant();
        return offered.Locked
            ? ($"BEFORE LEVEL {at}, THE {name} IS ON OFFER", "BUY IT, OR SELECT A CAR YOU OWN", back)
            : ($"THE {name} IS YOURS, READY FOR LEVEL {at}", "SELECT IT, OR ANY CAR YOU OWN", back);
    }

    /// <summary>The note follows the device in hand, the bindings and the offered car's lock.</summary>
    void RefreshNote()
    {
        if (!_forcedVisit || ForcedVisitNote == null || Players.Length == 0) return;
        var controls = LaneRally.Game.Controls.For(Game);
        var words = controls.WordsKey;
        int offeredIndex = Math.Clamp(ForcedCar, 0, Players.Length - 1);
        var offered = Players[offeredIndex];
        var key = (words.Device, words.Bindings, words.Version, offered.Locked, GameManager.CurrentLevel);
        if (_noteShown == key) return;
        _noteShown = key;
        string backKeys = words.Device == InputDevice.Gamepad
            ? string.Join("/", KeyRebinding.PadNames(controls.Bindings, GameAction.Back))
            : KeyRebinding.KeysName(controls.Bindings, GameAction.Back);
        var (why, how, back) = ForcedVisitWords(offered, GameManager.CurrentLevel, Players[CarInUse()].Name, backKeys);
        if (ForcedWhy != null) ForcedWhy.Value = why;
        if (ForcedHow != null) ForcedHow.Value = how;
        if (ForcedBack != null) ForcedBack.Value = back;
    }

    static Text FirstChildLabel(Button button) => button.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
}
