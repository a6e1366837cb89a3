using LaneRally.Engine;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Progression;

/// <summary>
/// The wallet of the gameplay scene: credits and debits coins and crystals on the save record and writes the save
/// file at once. Sits on the gameplay controller's object; keeps no balance of its own (the screens show it
/// through <see cref="Display.BalanceLabel"/>).
/// </summary>
public class DataHandler : Component
{
    public static int Coins => SaveData.Instance.Coins;
    public static int Crystals => SaveData.Instance.Diamonds;

    public void AddCoin(int amount)
    {
        SaveData.Of(Game).Coins = Saturating.Add(SaveData.Of(Game).Coins, amount);
        Vekt_SaveLoad.SaveProgress(Game);
    }

    public void AddCrystal(int amount) => AddCrystal(Game, amount);

    /// <summary>Credits crystals to the save record and saves it; for scenes with no wallet of their own.</summary>
    public static void AddCrystal(Engine.Game game, int amount)
    {
        var record = SaveData.Of(game);
        record.Diamonds = Saturating.Add(record.Diamonds, amount);
        Vekt_SaveLoad.SaveProgress(game);
    }

    /// <summary>Takes <paramref name="amount"/> coins if the balance covers it; false (and nothing taken) otherwise.</summary>
    public bool RemoveCoin(int amount)
    {
        var save = SaveData.Of(Game);
        if (amount < 0 || save.Coins < amount) return false;
        save.Coins = Saturating.Sub(save.Coins, amount);
        Vekt_SaveLoad.SaveProgress(Game);
        return true;
    }

    /// <summary>Takes <paramref name="amount"/> crystals if the balance covers it; false (and nothing taken) otherwise.</summary>
    public bool RemoveCrystal(int amount)
    {
        var save = SaveData.Of(Game);
        if (amount < 0 || save.Diamonds < amount) return false;
        save.Diamonds = Saturating.Sub(save.Diamonds, amount);
        Vekt_SaveLoad.SaveProgress(Game);
        return true;
    }
}
