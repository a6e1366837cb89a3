using LaneRally.Engine;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Progression;

/// <summary>
/// The three permanent upgrades bought with crystals: the upgrade multiplier, the bulldozer stock and the number of
/// rivals one bulldozer smashes. Levels are stored the moment they change; prices follow the levels every frame.
/// Sits on the gameplay controller's object beside <see cref="DataHandler"/>, which it charges.
/// </summary>
public class UpgradesContainer : Component
{
    /// <summary>Crystals per multiplier (and per smash) level.</summary>
    public const int LevelPriceStep = 30;
    public const int BulldozerUnitPrice = 10;

    public int upgradeMultiplier = 1;
    public int upgradeMultiplierPrice;
    public int bulldozerAmount;
    public int bulldozerPrice;
    public int bulldozerSmashTimes = 1;
    public int bulldozerSmashTimesPrice;

    protected override void Awake()
    {
        upgradeMultiplier = StoredKeys.UpgradeMultiplier.Read(Game);
        bulldozerAmount = StoredKeys.BulldozerAmount.Read(Game);
        bulldozerSmashTimes = StoredKeys.BulldozerSmashTimes.Read(Game);
        CalculatePrices();
    }

    protected override void Update() => CalculatePrices();

    public void CalculatePrices()
    {
        upgradeMultiplierPrice = upgradeMultiplier * LevelPriceStep;
        bulldozerPrice = BulldozerUnitPrice;
        bulldozerSmashTimesPrice = bulldozerSmashTimes * LevelPriceStep;
    }

    // A purchase charges the price of the last recomputation, so two purchases within one frame cost the same.
    // A purchase the crystal balance does not cover is refused and leaves the level as it was.

    public void PurchaseUpgradeMultiplier()
    {
        if (!Charge(upgradeMultiplierPrice)) return;
        upgradeMultiplier = Saturating.Add(upgradeMultiplier, 1);
        StoredKeys.UpgradeMultiplier.Write(Game, upgradeMultiplier);
    }

    public void PurchaseBulldozer()
    {
        if (!Charge(bulldozerPrice)) return;
        bulldozerAmount = Saturating.Add(bulldozerAmount, 1);
        StoredKeys.BulldozerAmount.Write(Game, bulldozerAmount);
    }

    public void PurchaseBulldozerCrashTimes()
    {
        if (!Charge(bulldozerSmashTimesPrice)) return;
        bulldozerSmashTimes = Saturating.Add(bulldozerSmashTimes, 1);
        StoredKeys.BulldozerSmashTimes.Write(Game, bulldozerSmashTimes);
    }

    /// <summary>Uses one bulldozer from the stock; an empty stock stays at 0.</summary>
    public void ConsumeBulldozer()
    {
        if (bulldozerAmount <= 0) return;
        bulldozerAmount--;
        StoredKeys.BulldozerAmount.Write(Game, bulldozerAmount);
    }

    bool Charge(int price)
    {
        var wallet = GetComponent<DataHandler>();
        if (wallet == null || !wallet.RemoveCrystal(price))
        {
            Game.Services.Haptics.Pulse(HapticPulse.Failure);
            return false;
        }
        Game.Services.Haptics.Pulse(HapticPulse.Selection);
        return true;
    }
}
