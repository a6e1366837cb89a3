using LaneRally.Engine;

namespace LaneRally.Game.Progression;

/// <summary>Keeps the upgrade shop's rows current: each level and the crystals its next step costs.</summary>
public class UpgradeShop : Component
{
    public UpgradesContainer? upgrades;
    public Text? multiplierText, bulldozerText, smashText;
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
        if (smashText != null) smashText.Value = $"SMASHES PER DOZER  {upgrades.bulldozerSmashTimes}";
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

    public void Open() { if (panel != null) panel.SetActive(true); }
    public void Close() { if (panel != null) panel.SetActive(false); }
}
