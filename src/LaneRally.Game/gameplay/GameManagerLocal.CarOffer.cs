using System.Collections;
using System.Globalization;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Gameplay;

// GameManagerLocal: the car offered for coins after a win, bought or declined.
public partial class GameManagerLocal
{
    public const string CarOfferLog = "Enable Car Unlocked. 00 : ";
    /// <summary>The decline button of the car offer, a child of <see cref="UnlockCarObjects"/>.</summary>
    public const string NoThanksButtonName = ObjectNames.NoThanksButton;

    public int carPrice = 400;
    public int carIndex = 1;
    public GameObject? StopIntractingPanel;
    public GameObject? UnlockCarObjects;
    public GameObject? car2, car3, car4;
    public Button? buyButton;

    bool _offer;
    /// <summary>Buy was pressed: the purchase runs to its end.</summary>
    bool _buying;

    /// <summary>The cars offered after a win: after the level of index <c>AfterLevel</c>, car <c>Car</c> for <c>Price</c> coins.</summary>
    public static readonly (int AfterLevel, int Car, int Price)[] CarOffers = [(1, 1, 400), (3, 2, 600), (5, 3, 900)];

    /// <summary>After a win: the screen is blocked for 5 s; on the levels that offer a car the player can afford, the offer opens 3 s later.</summary>
    public IEnumerator EnableUnlockedCar()
    {
        StopIntractingPanel?.SetActive(true);
        _offer = false;
        GameObject? offered = null;
        foreach (var o in CarOffers)
        {
            if (o.AfterLevel != currentLevel) continue;
            (carPrice, carIndex, offered) = (o.Price, o.Car, o.Car switch { 1 => car2, 2 => car3, _ => car4 });
            _offer = true;
        }
        offered?.SetActive(true);

        yield return new WaitForSeconds(5f);

        Game.Log.Info(CarOfferLog + carIndex.ToString(CultureInfo.InvariantCulture));
        if (CarLocked(carIndex) && _offer && SaveData.Of(Game).Coins >= carPrice)
        {
            yield return new WaitForSeconds(3f);
            GamePlayObjects?.SetActive(false);
            UnlockCarObjects?.SetActive(true);
            if (buyButton != null)
            {
                var label = buyButton.Transform.ChildCount > 0 ? buyButton.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
                if (label != null) label.Value = NumberFormat.Plain(carPrice);
                buyButton.OnClick.RemoveListener(OnClickBuyCar);
                buyButton.OnClick.AddListener(OnClickBuyCar);
            }
        }
        else
        {
            StopIntractingPanel?.SetActive(false);
        }
    }

    bool CarLocked(int index)
    {
        var players = SaveData.Of(Game).Players;
        return players != null && index >= 0 && index < players.Count && players[index].Lock;
    }

    /// <summary>The buy button of the car offer: buys when the coins suffice, otherwise nothing happens.</summary>
    public void OnClickBuyCar()
    {
        if (_buying || SaveData.Of(Game).Coins < carPrice) return;
        _buying = true;
        StartCoroutine(waitForDeduction());
        if (buyButton != null) buyButton.Interactable = false;
        // The offer is decided: it can no longer be declined half-way.
        var decline = UnlockCarObjects?.Transform.Find(NoThanksButtonName)?.GameObject.GetComponent<Button>();
        if (decline != null) decline.Interactable = false;
    }

    /// <summary>The purchase: 3 s, coins taken and the car unlocked, 2 s, the car becomes the player's.</summary>
    public IEnumerator waitForDeduction()
    {
        yield return new WaitForSeconds(3f);
        var record = SaveData.Of(Game);
        record.Coins -= carPrice;
        if (record.Players != null && carIndex >= 0 && carIndex < record.Players.Count) record.Players[carIndex].Lock = false;
        Vekt_SaveLoad.SaveProgress(Game);

        yield return new WaitForSeconds(2f);
        GameManager.Of(Game).CurrentPlayer = carIndex;
        StoredKeys.LastCarSelected.Write(Game, carIndex);
        StopIntractingPanel?.SetActive(false);
        GamePlayObjects?.SetActive(true);
        UnlockCarObjects?.SetActive(false);
    }

    /// <summary>"No, thanks" on the car offer: the offer and the blocker go, the run's objects come back.</summary>
    public void DeclineCarOffer()
    {
        if (_buying) return;
        UnlockCarObjects?.SetActive(false);
        StopIntractingPanel?.SetActive(false);
        GamePlayObjects?.SetActive(true);
    }
}
