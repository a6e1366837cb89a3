/*
 * Assembles the gameplay screen's bulldozer button with its first-use hint, and the upgrade shop
 * with its opening button and card. One upgrades container on the manager's object serves both, so
 * purchases and the blade work from the same state. Widgets are created first, then handed to the
 * two controlling components, then clicks are wired to those components' methods. The bulldozer
 * button, hint and shop card all start switched off.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Progression;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;
using LaneRally.Game.Display;

namespace LaneRally.Game.Content;

/// <summary>The upgrade shop (before the start) and the bulldozer button (during the race) of the gameplay screen.</summary>
public static class UpgradePanels
{
    public const string OpenButtonName = "UpgradesButton";
    public const string CloseButtonName = "UpgradesCloseButton";
    public const string BulldozerButtonName = ObjectNames.BulldozerButton;

    /// <summary>Buttons go on the HUD <paramref name="canvas"/>; the shop's card on <paramref name="screens"/>, above the HUD.</summary>
    public static (UpgradeShop Shop, BulldozerControl Dozer) Build(Transform canvas, Transform screens, GameManagerLocal gm, Player player)
    {
        // Reuses a container already on the manager's object, so building again doesn't add a
        // second one.
        var upgrades = gm.GameObject.GetComponent<UpgradesContainer>() ?? gm.GameObject.AddComponent<UpgradesContainer>();

        // Bulldozer button, right side above the road; its control stays active while the button comes and goes.
        // A raised, rounded key with the blade on it and the stock on a badge, so it reads as something to press.
        var dozerRoot = MenuUi.Node("BulldozerControl", canvas, new Vector2(960, 1020), new Vector2(190, 190));
        var dozerGo = MenuUi.Node(BulldozerButtonName, dozerRoot.Transform, new Vector2(95, 95), new Vector2(190, 190));
        dozerGo.AddComponent<Image>(i => { i.SpriteName = Sprites.Button; i.Color = new Color(0.98f, 0.75f, 0.1f); i.RaycastTarget = true; });
        dozerGo.AddComponent<Outline>(o => { o.EffectColor = new Color(0.45f, 0.28f, 0f, 0.95f); o.EffectDistance = new Vector2(0, -9); });
        var dozerButton = dozerGo.AddComponent<Button>();
        MenuUi.Icon("Blade", dozerGo.Transform, new Vector2(95, 122), new Vector2(104, 104), Sprites.Dozer);
        // dark ink on the yellow key, with no dark outline to drown it
        var caption = MenuUi.Label("Caption", dozerGo.Transform, new Vector2(95, 40), new Vector2(190, 50), "DOZER", 38, MenuUi.Ink, bold: true);
        // Relies on the label helper having added an outline; without one this line throws.
        caption.GameObject.GetComponent<Outline>()!.Enabled = false;
        // Centred at 175 and 70 wide, the badge spans 140 to 210 and so overhangs the 190-wide key
        // by 20.
        var badge = MenuUi.Icon("Badge", dozerGo.Transform, new Vector2(175, 175), new Vector2(70, 70), Sprites.Circle);
        badge.Color = MenuUi.Red;
        var count = MenuUi.Label("Count", badge.Transform, new Vector2(35, 35), new Vector2(70, 70), "0", 40, MenuUi.Cream);

        // the first time the button shows, a word on what the blade does, in the HUD's hint slot under the car
        var slot = canvas.Find("Hud/HudBottom/" + GamePlayHud.HintSlotName);
        var size = GamePlayHud.HintSize;
        // Inside the slot, half the hint's size centres it; with no slot found it goes straight on
        // the canvas at the HUD's own hint centre.
        var hint = MenuUi.Panel("BulldozerHint", slot ?? canvas, slot != null ? size / 2 : GamePlayHud.HintCentre, size, new Color(0.08f, 0.1f, 0.16f, 0.92f));
        // Goes in at index 0, ahead of the hints already listed; without a screens object the hint
        // is simply not listed.
        gm.Screens?.hints.Insert(0, hint.GameObject);
        float mid = size.X / 2;
        MenuUi.Label("Title", hint.Transform, new Vector2(mid, 104), new Vector2(1000, 40), "BULLDOZER BLADE", 34, MenuUi.Gold);
        // Left empty here and passed to the control as its hint line, unlike the fixed second
        // line.
        var line1 = MenuUi.Label("Line1", hint.Transform, new Vector2(mid, 65), new Vector2(1020, 36), "", 28, MenuUi.Cream);
        line1.BestFit = true;
        line1.MinFontSize = 20;
        line1.MaxFontSize = 28;
        var line2 = MenuUi.Label("Line2", hint.Transform, new Vector2(mid, 27), new Vector2(1020, 36), "IT THROWS RIVALS OFF THE ROAD", 28, MenuUi.Cream);
        line2.BestFit = true;
        line2.MinFontSize = 20;
        line2.MaxFontSize = 28;
        hint.GameObject.SetActive(false);

        var dozer = dozerRoot.AddComponent<BulldozerControl>(c =>
        {
            c.player = player; c.upgrades = upgrades; c.button = dozerButton.GameObject; c.countLabel = count; c.hint = hint.GameObject; c.hintLine = line1;
        });
        dozerButton.OnClick.AddPersistentListener(dozer.Deploy);
        // Only the button is switched off. The control sits on its parent, so it keeps running and
        // can show the button again.
        dozerButton.GameObject.SetActive(false);

        // The shop: a button at the left before the start, and a card over a dimmed screen.
        var shopRoot = MenuUi.Node("UpgradeShop", canvas, new Vector2(540, 960), new Vector2(0, 0));
        // No click action yet: the shop needs this button first, so its Open method is attached
        // further down.
        var open = MenuUi.Button(OpenButtonName, canvas, new Vector2(75, 940), new Vector2(120, 120), MenuUi.Blue, "SHOP", 36, null);
        var panel = MenuUi.Overlay("UpgradesPanel", screens, MenuUi.Dim);
        var card = MenuUi.Panel("Card", panel.Transform, new Vector2(540, 980), new Vector2(980, 1060), MenuUi.Slate, blocks: true);
        MenuUi.Label("Title", card.Transform, new Vector2(490, 985), new Vector2(900, 100), "UPGRADE SHOP", 76, MenuUi.Gold);
        MenuUi.Icon("CrystalIcon", card.Transform, new Vector2(400, 890), new Vector2(60, 60), Sprites.Crystal);
        var balance = MenuUi.Label("Balance", card.Transform, new Vector2(540, 890), new Vector2(200, 70), "0", 48, MenuUi.Cream, TextAnchor.MiddleLeft);
        var shopHint = MenuUi.Label("ShopHint", card.Transform, new Vector2(490, 200), new Vector2(920, 60), "", 36, MenuUi.Red);
        shopHint.BestFit = true;
        shopHint.MinFontSize = 24;
        shopHint.MaxFontSize = 36;
        var shop = shopRoot.AddComponent<UpgradeShop>(s => { s.upgrades = upgrades; s.panel = panel; s.openButton = open.GameObject; s.player = player; s.hintText = shopHint; });
        (Text, Text, Button) Row(string name, float y, Action buy)
        {
            // Offsets are from the row's centre: y = 730 puts the name at 775, the info at 695 and
            // the button at 730. Rows are 200 apart, and a fourth at 130 would run into the hint
            // at 200 and the close button at 90.
            var label = MenuUi.Label(name + "Text", card.Transform, new Vector2(360, y + 45), new Vector2(660, 64), "", 44, MenuUi.Gold, TextAnchor.MiddleLeft);
            var info = MenuUi.Label(name + "Info", card.Transform, new Vector2(360, y - 35), new Vector2(660, 96), "", 30, MenuUi.Cream, TextAnchor.UpperLeft, bold: false);
            // The caption is null because the crystal icon and the price label below take its
            // place.
            var b = MenuUi.Button(name + "Button", card.Transform, new Vector2(840, y), new Vector2(220, 120), MenuUi.Green, null, 0, buy);
            MenuUi.Icon("Crystal", b.Transform, new Vector2(55, 60), new Vector2(60, 60), Sprites.Crystal);
            // The price label isn't returned with the row, so it has to be reached through the
            // button's children.
            MenuUi.Label("Price", b.Transform, new Vector2(140, 60), new Vector2(120, 90), "0", 48, MenuUi.Cream);
            return (label, info, b);
        }
        (shop.multiplierText, shop.multiplierInfo, shop.multiplierButton) = Row("BuyMultiplier", 730, upgrades.PurchaseUpgradeMultiplier);
        (shop.bulldozerText, shop.bulldozerInfo, shop.bulldozerButton) = Row("BuyBulldozer", 530, upgrades.PurchaseBulldozer);
        (shop.smashText, shop.smashInfo, shop.smashButton) = Row("BuySmash", 330, upgrades.PurchaseBulldozerCrashTimes);
        foreach (var b in new[] { shop.multiplierButton, shop.bulldozerButton, shop.smashButton })
        {
            // The rows above have just assigned all three buttons, so none is null here. Each pass
            // has its own local, so each listener explains the price of its own button.
            var button = b!;
            button.OnRefusedClick.AddPersistentListener(() => shop.ExplainPrice(button));
        }
        MenuUi.Button(CloseButtonName, card.Transform, new Vector2(490, 90), new Vector2(360, 110), MenuUi.Red, "CLOSE", 56, shop.Close);
        // Takes the button itself, not the shop's field, so the rows must be built before this.
        panel.AddComponent<KeyNavigation>(k => k.Preferred = [shop.multiplierButton]);
        open.OnClick.AddPersistentListener(shop.Open);
        // Going back runs the same Close as the card's button, so both ways out behave alike.
        panel.AddComponent<BackClosable>(b => b.Close = shop.Close);
        // From here the balance component writes this label, replacing the initial "0" with the
        // wallet's crystals.
        BalanceLabel.On(balance, BalanceLabel.Kind.Crystals);
        // Hides the card only after everything on it is wired. The shop component sits on a
        // separate node under the canvas, so it stays active.
        panel.SetActive(false);
        return (shop, dozer);
    }
}
