using LaneRally.Engine;

namespace LaneRally.Game.Progression;

/// <summary>Keeps the upgrade shop's rows current: each level and the crystals its next step costs.</summary>
public class UpgradeShop : Component
{
    public UpgradesContainer? upgrades;
    public Text? multiplierText, bulldozerText, smashText;
    /// <summary>What each item does and what its next level gives.</summary>
    public Text? multiplierInfo, bulldozerInfo, smashInfo;
    /// <summary>Says why a purchase was refused (too few crystals).</summary>
    public Text? hintText;
    public Button? multiplierButton, bulldozerButton, smashButton;
    public GameObject? panel;
    /// <summary>The button that opens the shop; the shop is for the pause before the start only.</summary>
    public GameObject? openButton;
    public Vehicle.Player? player;

    protected override void Update()
    {
        if (player != null && player.gameStarted)
        {
            if (openButton != null && openButton.ActiveSelf) openButton.SetActive(false);
            if (panel != null && panel.ActiveSelf) panel.SetActive(false);
        }
        if (upgrades == null || panel == null || !panel.ActiveSelf) return; // nothing to show while closed
        int crystals = DataHandler.Crystals;
        if (multiplierText != null) multiplierText.Value = $"XP BOOST  LV {upgrades.upgradeMultiplier}";
        if (bulldozerText != null) bulldozerText.Value = $"BULLDOZERS  x{upgrades.bulldozerAmount}";
        if (smashText != null) smashText.Value = $"SMASH POWER  LV {upgrades.bulldozerSmashTimes}";
        if (multiplierInfo != null) multiplierInfo.Value = MultiplierInfo(upgrades.upgradeMultiplier);
        if (bulldozerInfo != null) bulldozerInfo.Value = BulldozerInfo(upgrades.bulldozerAmount);
        if (smashInfo != null) smashInfo.Value = SmashInfo(upgrades.bulldozerSmashTimes);
        Price(multiplierButton, upgrades.upgradeMultiplierPrice, crystals);
        Price(bulldozerButton, upgrades.bulldozerPrice, crystals);
        Price(smashButton, upgrades.bulldozerSmashTimesPrice, crystals);
    }

    static void Price(Button? b, int price, int crystals)
    {
        if (b == null) return;
        b.Interactable = crystals >= price;
        var label = b.GetComponentInChildren<Text>();
        if (label != null) label.Value = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>What the experience boost does at <paramref name="level"/> and what the next level gives.</summary>
    public static string MultiplierInfo(int level)
        => $"Experience grows x{level} as you drive. Next: x{level + 1} (daily drive and drift targets grow too)";

    public static string BulldozerInfo(int stock)
        => $"A blade for your car: press DOZER in the race to push rivals off the road. You have {stock}; buy one more";

    public static string SmashInfo(int level)
        => $"Each blade smashes {level} rival{(level == 1 ? "" : "s")} before it is gone. Next: {level + 1}";

    /// <summary>A tap on a purchase the balance does not cover: how many crystals are missing.</summary>
    public void ExplainPrice(Button button)
    {
        if (upgrades == null || hintText == null) return;
        int price = button == multiplierButton ? upgrades.upgradeMultiplierPrice
                  : button == smashButton ? upgrades.bulldozerSmashTimesPrice
                  : upgrades.bulldozerPrice;
        int missing = price - DataHandler.Crystals;
        hintText.Value = missing > 0 ? $"Need {missing} more crystals: win races and challenges" : "";
    }

    public void Open()
    {
        if (hintText != null) hintText.Value = "";
        if (panel != null) panel.SetActive(true);
    }
    public void Close() { if (panel != null) panel.SetActive(false); }
}
