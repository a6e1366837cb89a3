using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Display;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Content;

/// <summary>
/// The main menu: balances, level caption, play, garage (the car selection panel), levels, sound, reset, more games,
/// rate, help and quit, over the chosen car turning on a podium. The same scene opened on the garage is the car
/// selection scene.
/// </summary>
public static class MainMenuScene
{
    public const string Name = nameof(Scenes.MainMenu);
    public const int BuildIndex = (int)Scenes.MainMenu;
    public const string GarageName = nameof(Scenes.PlayerSelection);
    public const int GarageBuildIndex = (int)Scenes.PlayerSelection;

    /// <summary>Seconds of the menu music loop.</summary>
    public const float MusicLength = 32f;

    /// <summary>One configured car: price, and ratings from how the car really drives (<see cref="CarTuning"/>). Lock states start from the save's default car list.</summary>
    public readonly record struct CarOffer(int Car, bool ForCoins, int Price)
    {
        public int Speed => CarTuning.For(Car).Speed;
        public int Handling => CarTuning.For(Car).Handling;
        public int Acceleration => CarTuning.For(Car).Acceleration;
    }

    /// <summary>
    /// The configured cars in catalogue order (Elegant, Mustang, Sports, HotRod, SUV, Jeep). The prices are a ladder: a
    /// player who wins every race can first afford the Mustang after about level 6, the Sports after 9, the HotRod after
    /// 11, the SUV and the Jeep (the best car, for crystals) after 13 (docs/economy.md). Each garage price is above
    /// the offer for the same car after a win (<see cref="Gameplay.GameManagerLocal.CarOffers"/>), so the offer is a deal.
    /// </summary>
    public static readonly CarOffer[] Offers =
    [
        new(0, true, 0),
        new(1, true, 500),
        new(2, true, 750),
        new(3, true, 950),
        new(4, true, 1150),
        new(5, false, 500),
    ];

    public static void Build(Engine.Game game) => Build(game, openGarage: false);

    /// <summary>The menu opened on the car selection.</summary>
    public static void BuildGarage(Engine.Game game) => Build(game, openGarage: true);

    static void Build(Engine.Game game, bool openGarage)
    {
        EnsureMusic(game);
        var turntable = BuildBackdrop(game, out var bodies);

        // Before the screens, so their safe-area panels refresh with the ad-space mode already chosen.
        SafeAreaLayout.Manager(game);
        var canvas = MenuUi.Canvas(game, "MenuCanvas");
        var root = canvas.Transform;

        // Balances, shown on the menu and in the garage, hanging from the top of the safe area.
        var top = SafeAreaLayout.TopEdge("TopBarFrame", SafeAreaLayout.Panel("TopBar", root).Transform);
        Balance(top.Transform, "Coins", new Vector2(230, 1830), Sprites.Coin, BalanceLabel.Kind.Coins);
        var diamondsText = Balance(top.Transform, "Crystals", new Vector2(640, 1830), Sprites.Crystal, BalanceLabel.Kind.Crystals);
        var soundButton = MenuUi.Button("SoundButton", top.Transform, new Vector2(960, 1830), new Vector2(130, 120), MenuUi.Blue, null, 0, null);
        var soundIcon = MenuUi.Icon("Icon", soundButton.Transform, new Vector2(65, 60), new Vector2(90, 90), Sprites.SoundOn);
        ProgressionPanels.BuildCreditNotice(top.Transform, diamondsText);

        // The menu itself.
        // The menu itself: title, level and badges hang from the top of the safe area, the buttons stand on its bottom.
        var menuPanel = SafeAreaLayout.Panel("MenuPanel", root);
        var m = SafeAreaLayout.TopEdge("MenuTop", menuPanel.Transform).Transform;
        var mb = SafeAreaLayout.BottomEdge("MenuBottom", menuPanel.Transform).Transform;
        MenuUi.Label("Title", m, new Vector2(540, 1620), new Vector2(1040, 200), "LANE RALLY", 130, MenuUi.Gold);
        var levelText = MenuUi.Label("LevelText", m, new Vector2(540, 1480), new Vector2(900, 100), "Level # 1", 64);

        var garage = SafeAreaLayout.Panel("CarSelection", root);
        garage.SetActive(false);

        // The avatar badge on the menu, its chooser over the menu and the garage.
        ProgressionPanels.BuildAvatars(game, root, m);
        BuildUnlockedCar(m);

        // Overlays, drawn over everything above.
        var help = BuildHelp(root);
        var exit = Dialogue(root, "ExitDialogue", "Quit the game?", "QUIT", "ExitYesButton", "STAY", ObjectNames.ExitNoButton);
        var reset = Dialogue(root, "ResetDialogue", ResetQuestion, "ERASE", "ResetYesButton", "KEEP", ObjectNames.ResetNoButton, ResetKeeps);
        var links = MenuLinks.Load(game);
        var rate = BuildRateUs(root, links);
        var settings = SettingsPanelBuilder.Build(game, root);
        SettingsPanelBuilder.OpenButton(m, new Vector2(905, 1345), new Vector2(290, 100), settings);
        var notice = BuildSaveFileNotice(canvas, root);
        var loading = MenuUi.Overlay("LoadingScreen", root, new Color(0.05f, 0.06f, 0.12f, 0.94f));
        MenuUi.Label("Text", loading.Transform, new Vector2(540, 960), new Vector2(900, 120), "LOADING...", 80, MenuUi.Gold);
        loading.SetActive(false);

        var menu = canvas.AddComponent<Vekt_MainMenu>(mm =>
        {
            mm.NextScene = Scenes.GamePlay;
            mm.HelpScreen = help;
            mm.ExitDialogue = exit.Root;
            mm.CatSelectionScreen = garage;
            mm.LoadingScreen = loading;
            mm.levelText = levelText;
            mm.enableObjectsForPlayerSelection = [garage];
            mm.disableObjectsForPlayerSelection = [menuPanel];
            mm.OpenPlayerSelectionAtStart = openGarage;
            mm.Links = links;
        });

        // A higher level unlocked than the one PLAY starts: offered at a glance above PLAY.
        var offer = MenuUi.Button(NewLevelButtonName, mb, new Vector2(540, 660), new Vector2(640, 110), MenuUi.Gold, null, 0, null);
        var offerText = MenuUi.FillLabel("Label", offer.Transform, "", 52, MenuUi.Ink);
        offerText.GameObject.GetComponent<Outline>()!.Enabled = false; // dark ink on gold needs no dark rim
        var play = MenuUi.Button(ObjectNames.PlayButton, mb, new Vector2(540, 500), new Vector2(640, 180), MenuUi.Green, "PLAY", 80, menu.PlayBtn);
        MenuUi.Button("GarageButton", mb, new Vector2(290, 310), new Vector2(450, 140), MenuUi.Blue, "GARAGE", 56, () => menu.EnablePlayerSelection(true));
        MenuUi.Button("LevelsButton", mb, new Vector2(790, 310), new Vector2(450, 140), MenuUi.Purple, "LEVELS", 56, () => MenuRun.Load(game, Scenes.LevelSelection));
        // The small row: MORE stays only where an address is set, and the row closes up around it.
        bool more = links.MoreGamesUrl != null;
        float[] xs = more ? [125, 332, 540, 748, 955] : [140, 407, 673, 940];
        int x = 0;
        MenuUi.Button("ResetButton", mb, new Vector2(xs[x++], 120), new Vector2(more ? 190 : 240, 110), MenuUi.Red, "RESET", 40, () => reset.Root.SetActive(true));
        if (more) MenuUi.Button("MoreGamesButton", mb, new Vector2(xs[x++], 120), new Vector2(190, 110), MenuUi.Slate, "MORE", 40, menu.MoreFunBtn);
        var rateButton = MenuUi.Button("RateUsButton", mb, new Vector2(xs[x++], 120), new Vector2(more ? 190 : 240, 110), MenuUi.Slate, "RATE", 40, menu.ShowRateUs);
        canvas.AddComponent<ShownWhen>(w => { w.Target = rateButton.GameObject; w.Condition = () => menu.CanRate; });
        MenuUi.Button("HelpButton", mb, new Vector2(xs[x++], 120), new Vector2(more ? 190 : 240, 110), MenuUi.Slate, "HELP", 40, () => help.SetActive(true));
        MenuUi.Button("QuitButton", mb, new Vector2(xs[x], 120), new Vector2(more ? 190 : 240, 110), MenuUi.Slate, "QUIT", 40, () => exit.Root.SetActive(true));
        var playLabel = play.GameObject.AddComponent<PlayLevelLabel>(l =>
        {
            l.Caption = play.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
            l.Offer = offer.GameObject;
            l.OfferCaption = offerText;
        });
        offer.OnClick.AddPersistentListener(() => { playLabel.TakeOffer(); menu.PlayBtn(); });

        // Back closes the topmost panel over the menu; with none open, the menu's own answer: the quit question.
        canvas.AddComponent<BackClosable>(b => b.Close = menu.Back);
        exit.Root.AddComponent<BackClosable>();
        reset.Root.AddComponent<BackClosable>();
        help.AddComponent<BackClosable>();
        rate.GameObject.AddComponent<BackClosable>(b => b.Close = rate.ThankYou);
        exit.Yes.OnClick.AddPersistentListener(menu.Exit);
        exit.No.OnClick.AddPersistentListener(() => exit.Root.SetActive(false));
        reset.Yes.OnClick.AddPersistentListener(() => { menu.ResetSaveData(); reset.Root.SetActive(false); });
        reset.No.OnClick.AddPersistentListener(() => reset.Root.SetActive(false));
        reset.Root.SetActive(false);

        var toggle = soundButton.GameObject.AddComponent<SoundToggle>(s => { s.Menu = menu; s.Icon = soundIcon; });
        soundButton.OnClick.AddPersistentListener(toggle.Toggle);

        var selection = BuildCarSelection(garage, menu, loading, bodies);
        menu.playerSelection = selection;
        // Keys drive the buttons: PLAY first on the menu, SELECT (or BUY) in the garage, the safe answer in a question.
        canvas.AddComponent<KeyNavigation>(k => k.Preferred =
        [
            notice.Ok, exit.No, reset.No, selection.Selection_UI.PlayBtn, selection.Selection_UI.BuyButton,
            selection.Selection_UI.PurchaseButtonWithDiamonds, offer, play,
        ]);
        turntable.AddComponent<CarTurntable>(t => t.Selection = selection);
    }

    // ------------------------------------------------------------------ unlocked car

    public const string UnlockedCarName = "UnlockedCar";
    public const string NewLevelButtonName = "NewLevelButton";

    /// <summary>Beside the avatar badge: the picture of the newest car the player owns, hidden while only the first car is owned.</summary>
    static void BuildUnlockedCar(Transform parent)
    {
        // right of the podium, below the SETTINGS button
        var badge = MenuUi.Node(UnlockedCarName, parent, new Vector2(870, 1150), new Vector2(360, 220));
        var card = MenuUi.Panel("Card", badge.Transform, new Vector2(180, 110), new Vector2(360, 220), MenuUi.Slate);
        MenuUi.Label("Caption", card.Transform, new Vector2(180, 190), new Vector2(340, 50), "UNLOCKED", 38, MenuUi.Gold);
        var picture = MenuUi.Icon("Picture", card.Transform, new Vector2(180, 90), new Vector2(320, 150), Sprites.CarMustang);
        var cars = picture.GameObject.AddComponent<UnlockedCars>();
        card.GameObject.SetActive(false);
        badge.AddComponent<NewestCarBadge>(b => { b.Card = card.GameObject; b.Cars = cars; });
    }

    // ------------------------------------------------------------------ car selection panel

    public const string ForcedNoteName = "ForcedVisitNote";
    public const string ForcedWhyName = "ForcedWhyText";
    public const string ForcedHowName = "ForcedHowText";
    public const string ForcedBackName = "ForcedBackText";

    static Vekt_PlayerSelection BuildCarSelection(GameObject panel, Vekt_MainMenu menu, GameObject loading, GameObject?[] bodies)
    {
        // Title and name hang from the top of the safe area; the rest stands on its bottom, below the car on the podium.
        var pt = SafeAreaLayout.TopEdge("GarageTop", panel.Transform).Transform;
        var p = SafeAreaLayout.BottomEdge("GarageBottom", panel.Transform).Transform;
        MenuUi.Label("GarageTitle", pt, new Vector2(540, 1640), new Vector2(1000, 140), "GARAGE", 100, MenuUi.Gold);
        var carName = MenuUi.Label("CarNameText", pt, new Vector2(540, 1510), new Vector2(1000, 100), "", 72);
        // A forced visit says why the garage opened and how to go on, under the car's name and above the podium.
        var note = MenuUi.Panel(ForcedNoteName, pt, new Vector2(540, 1365), new Vector2(1000, 170), MenuUi.Slate);
        var why = Fitted(MenuUi.Label(ForcedWhyName, note.Transform, new Vector2(500, 132), new Vector2(960, 50), "", 38, MenuUi.Gold), 24, 38);
        var how = Fitted(MenuUi.Label(ForcedHowName, note.Transform, new Vector2(500, 85), new Vector2(960, 46), "", 34, bold: false), 22, 34);
        var backNote = Fitted(MenuUi.Label(ForcedBackName, note.Transform, new Vector2(500, 38), new Vector2(960, 46), "", 34, bold: false), 22, 34);
        note.GameObject.SetActive(false);

        var prev = MenuUi.Button(ObjectNames.PrevCarButton, p, new Vector2(100, 1000), new Vector2(150, 170), MenuUi.Slate, null, 0, null);
        MenuUi.Icon("Arrow", prev.Transform, new Vector2(75, 85), new Vector2(100, 100), Sprites.ArrowLeft);
        var next = MenuUi.Button("NextCarButton", p, new Vector2(980, 1000), new Vector2(150, 170), MenuUi.Slate, null, 0, null);
        MenuUi.Icon("Arrow", next.Transform, new Vector2(75, 85), new Vector2(100, 100), Sprites.ArrowRight);

        var ratings = MenuUi.Panel("Ratings", p, new Vector2(540, 580), new Vector2(1000, 210), MenuUi.Slate);
        var r = ratings.Transform;
        var speed = Rating(r, "Speed", "SPEED", 170);
        var handling = Rating(r, "Handling", "HANDLING", 105);
        var accel = Rating(r, "Acceleration", "ACCEL", 40);

        var info = MenuUi.Label("InfoText", p, new Vector2(540, 440), new Vector2(1000, 56), "", 44);
        var needMore = MenuUi.Label("NeedMoreText", p, new Vector2(540, 385), new Vector2(1000, 56), "", 48, MenuUi.Red);

        var play = MenuUi.Button(ObjectNames.SelectCarButton, p, new Vector2(540, 270), new Vector2(560, 170), MenuUi.Green, "SELECT", 80, null);

        // Coin purchase: "BUY" and the price tag (its first child is the price label).
        var buy = MenuUi.Button("BuyCoinsButton", p, new Vector2(540, 270), new Vector2(560, 170), MenuUi.Gold, null, 0, null);
        var buyLabel = MenuUi.Label("Label", buy.Transform, new Vector2(150, 85), new Vector2(240, 120), "BUY", 72, MenuUi.Ink);
        var coinTag = MenuUi.Node("CoinPriceTag", buy.Transform, new Vector2(400, 85), new Vector2(280, 120)).AddComponent<Button>();
        var coinPrice = MenuUi.Label("Price", coinTag.Transform, new Vector2(200, 60), new Vector2(160, 110), "", 64, MenuUi.Ink, TextAnchor.MiddleLeft);
        // dark ink on the gold button, with no dark outline to drown it
        foreach (var ink in new[] { buyLabel, coinPrice }) ink.GameObject.GetComponent<Outline>()!.Enabled = false;
        MenuUi.Icon("Coin", coinTag.Transform, new Vector2(45, 60), new Vector2(80, 80), Sprites.Coin);

        // Crystal purchase and the crystal video.
        var diamondPanel = MenuUi.Fill("CrystalPurchasePanel", p);
        var d = diamondPanel.Transform;
        var buyCrystals = MenuUi.Button("BuyCrystalsButton", d, new Vector2(400, 270), new Vector2(520, 170), MenuUi.Purple, null, 0, null);
        MenuUi.Label("Price", buyCrystals.Transform, new Vector2(440, 85), new Vector2(150, 110), "", 64, MenuUi.Cream, TextAnchor.MiddleLeft);
        MenuUi.Icon("Crystal", buyCrystals.Transform, new Vector2(310, 85), new Vector2(80, 80), Sprites.Crystal);
        MenuUi.Label("Label", buyCrystals.Transform, new Vector2(130, 85), new Vector2(220, 120), "BUY", 72);
        var video = MenuUi.Button("CrystalVideoButton", d, new Vector2(850, 270), new Vector2(300, 170), MenuUi.Blue, null, 0, null);
        MenuUi.Icon("Video", video.Transform, new Vector2(60, 85), new Vector2(80, 80), Sprites.Video);
        MenuUi.Label("Label", video.Transform, new Vector2(160, 85), new Vector2(120, 110), "+" + MenuSettings.RewardedVideoCrystals, 60);
        MenuUi.Icon("Crystal", video.Transform, new Vector2(250, 85), new Vector2(70, 70), Sprites.Crystal);
        var videoText = MenuUi.Label("CrystalVideoText", d, new Vector2(850, 150), new Vector2(320, 70), "", 40);

        var back = MenuUi.Button("BackButton", p, new Vector2(130, 120), new Vector2(220, 110), MenuUi.Slate, "BACK", 48, null);

        var dialog = MenuUi.Node("PurchaseDialog", p, new Vector2(540, 960), new Vector2(10, 10));
        dialog.SetActive(false);

        var selection = panel.AddComponent<Vekt_PlayerSelection>(s =>
        {
            s.PreviousScene = Scenes.MainMenu;
            s.NextScene = Scenes.GamePlay;
            s.LoadingScreen = loading;
            s.mainMenu = menu;
            s.ForcedVisitNote = note.GameObject;
            s.ForcedWhy = why;
            s.ForcedHow = how;
            s.ForcedBack = backNote;
            s.RewardedVideoBtn = video;
            s.RewardedVideoText = videoText;
            s.Players = ConfiguredCars(bodies);
            s.Selection_UI = new Selection_Elements
            {
                PurchaseDialog = dialog,
                purchaseWithDiamondPanel = diamondPanel,
                Speed_Bar = speed,
                Handling_Bar = handling,
                Acceleration_Bar = accel,
                InfoText = info,
                PlayBtn = play,
                NextBtn = next.GameObject,
                PrevBtn = prev.GameObject,
                BuyButton = buy,
                PurchaseButtonWithCoins = coinTag,
                PurchaseButtonWithDiamonds = buyCrystals,
                priceText = coinPrice,
                needMoreAmount = needMore,
            };
        });
        prev.OnClick.AddPersistentListener(selection.Previous);
        next.OnClick.AddPersistentListener(selection.Next);
        play.OnClick.AddPersistentListener(selection.PlayLevel);
        back.OnClick.AddPersistentListener(selection.BackBtn);
        // The back key leaves the garage like its BACK button (on a forced visit: on to the level with the car in use).
        panel.AddComponent<BackClosable>(b => b.Close = () => { if (back.GameObject.ActiveInHierarchy && !loading.ActiveSelf) back.Click(); });
        // A tap on a locked car on the podium says how to get it.
        var showcase = MenuUi.Node("CarShowcase", p, new Vector2(540, 1150), new Vector2(700, 420)).AddComponent<Button>(b => b.Navigable = false);
        showcase.GameObject.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        showcase.OnClick.AddPersistentListener(selection.ExplainLock);
        video.OnClick.AddPersistentListener(selection.OnClickRewardedVideoBtnDiamondReward);
        carName.GameObject.AddComponent<CarNameLabel>(c => { c.Selection = selection; c.Label = carName; });
        return selection;
    }

    /// <summary>The configured cars: names and first lock states of the save's car list, ratings and prices of <see cref="Offers"/>.</summary>
    public static PlayerAttributes[] ConfiguredCars(GameObject?[]? bodies = null)
    {
        var defaults = PlayerDataHandler.DefaultCars;
        var cars = new PlayerAttributes[defaults.Count];
        for (int i = 0; i < cars.Length; i++)
        {
            var o = Offers[i];
            cars[i] = new PlayerAttributes
            {
                Name = defaults[i].Name,
                Locked = defaults[i].Locked,
                Speed = o.Speed,
                Handling = o.Handling,
                Acceleration = o.Acceleration,
                UnlockThroughCoins = o.ForCoins,
                CoinsPrice = o.ForCoins ? o.Price : 0,
                UnlockThroughDiamonds = !o.ForCoins,
                DiamondPrice = o.ForCoins ? 0 : o.Price,
                Info = o.ForCoins ? $"Unlock for {o.Price} coins" : $"Unlock for {o.Price} crystals",
                PlayerObject = bodies != null && i < bodies.Length ? bodies[i] : null,
            };
        }
        return cars;
    }

    // ------------------------------------------------------------------ pieces

    static void EnsureMusic(Engine.Game game)
    {
        if (game.Find(ObjectNames.MainMenuSound) != null) return;
        var music = new GameObject(game, ObjectNames.MainMenuSound);
        music.AddComponent<AudioSource>(a =>
        {
            a.Clip = game.Audio.Clips.GetOrRegister(SoundClips.MenuMusic, MusicLength);
            a.Loop = true;
            a.Music = true;
            a.PlayOnAwake = false;
            a.Volume = 0.7f;
        });
        game.DontDestroyOnLoad(music); // the gameplay scene pauses it when a level starts
    }

    /// <summary>Camera, light, ground and a podium with every car body on its turntable (one shown at a time).</summary>
    static GameObject BuildBackdrop(Engine.Game game, out GameObject?[] bodies)
    {
        var cam = new GameObject(game, ObjectNames.MainCamera) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 4.1f, -11.5f);
        // Tilted so the car on the podium stands clear of the avatar badge above it.
        cam.Transform.Rotation = Rotations.Euler(18.5f, 0f, 0f);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.BackgroundColor = new Color(0.16f, 0.2f, 0.38f); });

        var sun = new GameObject(game, "Sun");
        sun.Transform.Rotation = Rotations.Euler(45f, -35f, 0f);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.95f, 0.86f); l.Intensity = 1.1f; });

        Shape(game, null, "Floor", new Vector3(0, -0.4f, 20), new Vector3(120, 1, 120), new Color(0.22f, 0.25f, 0.34f), MeshShape.Plane);
        Shape(game, null, "Podium", new Vector3(0, -0.2f, 0), new Vector3(5.2f, 0.4f, 5.2f), new Color(0.32f, 0.34f, 0.42f), MeshShape.Cylinder);
        Shape(game, null, "PodiumRim", new Vector3(0, -0.25f, 0), new Vector3(5.6f, 0.3f, 5.6f), MenuUi.Gold, MeshShape.Cylinder);

        var turntable = new GameObject(game, "Turntable");
        var catalogueRoot = new GameObject(game, "Catalogue");
        var catalogue = CarCatalog.Build(game, catalogueRoot.Transform);
        var entries = catalogue._vehicleManager;
        bodies = new GameObject?[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].vehicleBody is not { } template) continue;
            var body = game.Instantiate(template, turntable.Transform);
            // On the podium the car simply stands: the road's drop-in would fall through the labels above.
            foreach (var intro in body.GetComponentsInChildren<Animation>(true)) intro.Enabled = false;
            body.Transform.LocalPosition = Vector3.Zero;
            body.SetActive(false);
            bodies[i] = body;
        }
        return turntable;
    }

    static GameObject Shape(Engine.Game game, Transform? parent, string name, Vector3 pos, Vector3 scale, Color colour, MeshShape shape)
    {
        var o = new GameObject(game, name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r => { r.Shape = shape; r.Color = colour; });
        return o;
    }

    static Text Balance(Transform parent, string name, Vector2 centre, string sprite, BalanceLabel.Kind of)
    {
        var pill = MenuUi.Panel(name + "Balance", parent, centre, new Vector2(380, 110), MenuUi.Slate);
        MenuUi.Icon("Icon", pill.Transform, new Vector2(60, 55), new Vector2(80, 80), sprite);
        return BalanceLabel.On(MenuUi.Label(name + "Text", pill.Transform, new Vector2(250, 55), new Vector2(230, 100), "0", 56, alignment: TextAnchor.MiddleLeft), of);
    }

    static Image Rating(Transform parent, string name, string caption, float y)
    {
        MenuUi.Label(name + "Caption", parent, new Vector2(180, y), new Vector2(300, 60), caption, 44, alignment: TextAnchor.MiddleLeft);
        return MenuUi.Bar(name + "Bar", parent, new Vector2(680, y), new Vector2(560, 44), MenuUi.Gold);
    }

    /// <summary>
    /// The rate-us pop-up: a dim backdrop (its first child), a card that pops in with five stars, the panel for a high
    /// and the panel for a low rating (each with its own "RateSubmitButton") and "RateLaterButton".
    /// </summary>
    static RateUs BuildRateUs(Transform root, MenuLinks links)
    {
        var prompt = MenuUi.Fill("RateUsPrompt", root);
        MenuUi.Overlay("RateUsBackdrop", prompt.Transform, MenuUi.Dim);
        var card = MenuUi.Panel("RateUsCard", prompt.Transform, new Vector2(540, 1000), new Vector2(940, 860), MenuUi.Slate);
        var c = card.Transform;
        MenuUi.Label("RateTitle", c, new Vector2(470, 760), new Vector2(880, 110), "ENJOYING LANE RALLY?", 64, MenuUi.Gold);
        DeviceWords.On(Fitted(MenuUi.Label("RateHint", c, new Vector2(470, 650), new Vector2(880, 80), "", 44, bold: false), 30, 44), (device, _) => RateUs.Hint(device));

        var stars = new Image[5];
        for (int i = 0; i < stars.Length; i++)
        {
            int rating = i + 1;
            var centre = new Vector2(470 + (i - 2) * 170, 500);
            MenuUi.Icon("StarBack" + rating, c, centre, new Vector2(150, 150), Sprites.StarEmpty).Color = new Color(1f, 1f, 1f, 0.55f);
            var node = MenuUi.Node("RateStar" + rating, c, centre, new Vector2(150, 150));
            stars[i] = node.AddComponent<Image>(img =>
            {
                img.SpriteName = Sprites.Star;
                img.Color = MenuUi.Gold;
                img.FillMethod = FillMethod.Horizontal;
                img.FillAmount = 0f;
                img.PreserveAspect = true;
            });
            var button = node.AddComponent<Button>();
            button.OnClick.AddPersistentListener(() => RateUs.Of(node.Game)?.OnclickStars(rating));
        }

        var high = MenuUi.Fill("RateUsPanel", c);
        MenuUi.Label("Line0", high.Transform, new Vector2(470, 350), new Vector2(880, 70), "Glad you like it!", 48);
        MenuUi.Label("Line1", high.Transform, new Vector2(470, 280), new Vector2(880, 70), "Please rate us on the game's page.", 44, bold: false);
        var rateButton = MenuUi.Button("RateSubmitButton", high.Transform, new Vector2(690, 110), new Vector2(380, 130), MenuUi.Green, "RATE NOW", 52, null);
        high.SetActive(false);

        var low = MenuUi.Fill("ThankYouPanel", c);
        MenuUi.Label("Line0", low.Transform, new Vector2(470, 350), new Vector2(880, 70), "Thank you for your feedback!", 48);
        MenuUi.Label("Line1", low.Transform, new Vector2(470, 280), new Vector2(880, 70), "We will keep making it better.", 44, bold: false);
        var submitButton = MenuUi.Button("RateSubmitButton", low.Transform, new Vector2(690, 110), new Vector2(380, 130), MenuUi.Green, "SUBMIT", 52, null);
        low.SetActive(false);

        var later = MenuUi.Button(ObjectNames.RateLaterButton, c, new Vector2(250, 110), new Vector2(380, 130), MenuUi.Slate, "LATER", 52, null);

        var rate = prompt.AddComponent<RateUs>(r =>
        {
            r.TweenPanel = card.GameObject;
            r.Stars = stars;
            r._RateUs = high;
            r._ThankYou = low;
            r.RateUrl = links.RateUrl;
        });
        // Without a rating page the high rating's button only confirms, and says so.
        if (links.RateUrl == null) rateButton.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value = "SUBMIT";
        // Until a star is picked LATER stands alone in the middle; then it steps aside for the answer's button.
        later.GameObject.AddComponent<CentredUntilRated>(l => { l.Rate = rate; l.Alone = 470f; l.Beside = 250f; });
        rateButton.OnClick.AddPersistentListener(rate.RateOnStore);
        submitButton.OnClick.AddPersistentListener(rate.ShowRateUs);
        later.OnClick.AddPersistentListener(rate.ThankYou);
        return rate;
    }

    static GameObject BuildHelp(Transform root)
    {
        var help = MenuUi.Overlay("HelpScreen", root, MenuUi.Dim);
        var card = MenuUi.Panel("Card", help.Transform, new Vector2(540, 1000), new Vector2(940, 900), MenuUi.Slate);
        var c = card.Transform;
        MenuUi.Label("Title", c, new Vector2(470, 800), new Vector2(860, 110), "HOW TO PLAY", 72, MenuUi.Gold);
        var labels = new Text[HelpWords.LineCount];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = MenuUi.Label("Line" + i, c, new Vector2(470, 685 - i * 78), new Vector2(880, 70), "", 36, bold: false);
            labels[i].BestFit = true;
            labels[i].MinFontSize = 26;
            labels[i].MaxFontSize = 36;
            ComfortText.Follow(labels[i]);
        }
        help.AddComponent<HelpWords>(h => h.Lines = labels);
        var ok = MenuUi.Button("HelpCloseButton", c, new Vector2(470, 90), new Vector2(320, 120), MenuUi.Green, "OK", 60, null);
        ok.OnClick.AddPersistentListener(() => help.SetActive(false));
        return help;
    }

    readonly record struct NoticeParts(GameObject Root, Button Ok);

    /// <summary>The card that tells the player the save file does not keep the progress (hidden until it has to).</summary>
    static NoticeParts BuildSaveFileNotice(GameObject canvas, Transform root)
    {
        var dim = MenuUi.Overlay(SaveFileNotice.ObjectName, root, MenuUi.Dim);
        var card = MenuUi.Panel("Card", dim.Transform, new Vector2(540, 1000), new Vector2(940, 820), MenuUi.Slate);
        var c = card.Transform;
        var title = MenuUi.Label("Title", c, new Vector2(470, 740), new Vector2(880, 100), "", 64, MenuUi.Gold);
        var lines = new Text[4];
        for (int i = 0; i < lines.Length; i++) lines[i] = Fitted(MenuUi.Label("Line" + i, c, new Vector2(470, 630 - i * 65), new Vector2(880, 60), "", 40, bold: false), 28, 40);
        var folder = Fitted(MenuUi.Label("Folder", c, new Vector2(470, 350), new Vector2(880, 60), "", 36, MenuUi.Gold, bold: false), 18, 36);
        var file = Fitted(MenuUi.Label("File", c, new Vector2(470, 290), new Vector2(880, 60), "", 36, MenuUi.Gold, bold: false), 18, 36);
        var ok = MenuUi.Button("SaveFileNoticeOkButton", c, new Vector2(470, 110), new Vector2(320, 120), MenuUi.Green, "OK", 60, null);
        dim.SetActive(false);
        var notice = canvas.AddComponent<SaveFileNotice>(n =>
        {
            n.Root = dim;
            n.Title = title;
            n.Lines = lines;
            n.Folder = folder;
            n.File = file;
        });
        ok.OnClick.AddPersistentListener(notice.Close);
        dim.AddComponent<BackClosable>();
        return new NoticeParts(dim, ok);
    }

    static Text Fitted(Text t, int min, int max)
    {
        t.BestFit = true;
        t.MinFontSize = min;
        t.MaxFontSize = max;
        return t;
    }

    readonly record struct DialogueParts(GameObject Root, Button Yes, Button No);

    /// <summary>What RESET erases (<see cref="Vekt_MainMenu.ResetSaveData"/>) and what it leaves.</summary>
    public const string ResetQuestion = "Erase levels, cars, coins, crystals, best runs, stars and hints?";
    public const string ResetKeeps = "XP, upgrades, keys, sound and window settings stay.";

    /// <summary>A yes-or-no card; a <paramref name="detail"/> line under the question makes it taller.</summary>
    static DialogueParts Dialogue(Transform root, string name, string question, string yes, string yesName, string no, string noName, string? detail = null)
    {
        var dim = MenuUi.Overlay(name, root, MenuUi.Dim);
        float extra = detail == null ? 0f : 260f;
        var card = MenuUi.Panel("Card", dim.Transform, new Vector2(540, 1000), new Vector2(880, 480 + extra), MenuUi.Slate);
        if (detail == null) MenuUi.Label("Question", card.Transform, new Vector2(440, 340), new Vector2(820, 120), question, 64);
        else
        {
            MenuUi.Label("Question", card.Transform, new Vector2(440, 560), new Vector2(820, 220), question, 52);
            MenuUi.Label("Detail", card.Transform, new Vector2(440, 325), new Vector2(820, 130), detail, 40, MenuUi.Gold);
        }
        var y = MenuUi.Button(yesName, card.Transform, new Vector2(220, 110), new Vector2(330, 130), MenuUi.Red, yes, 56, null);
        var n = MenuUi.Button(noName, card.Transform, new Vector2(660, 110), new Vector2(330, 130), MenuUi.Green, no, 56, null);
        return new DialogueParts(dim, y, n);
    }
}

/// <summary>Turns the podium's turntable and, while the car selection is closed, shows the chosen car.</summary>
public sealed class CarTurntable : Component
{
    public Vekt_PlayerSelection Selection = null!;
    /// <summary>Degrees per second.</summary>
    public float Speed = 24f;

    protected override void Update()
    {
        Transform.LocalRotation = Rotations.Euler(0f, Time.TimeSeconds * Speed, 0f);
        if (Selection.IsActiveAndEnabled) return; // the open selection shows the car on show
        var cars = Selection.Players;
        int chosen = GameManager.Of(Game).CurrentPlayer;
        for (int i = 0; i < cars.Length; i++)
        {
            var body = cars[i].PlayerObject;
            if (body != null && body.ActiveSelf != (i == chosen)) body.SetActive(i == chosen);
        }
    }
}

/// <summary>
/// Sets the flag of the newest owned car on the unlocked-car picture, from the save record's car list: at first the
/// owned car furthest along the catalogue, then any car that gets unlocked while the menu runs (a garage purchase).
/// The card is hidden while no car past the first is owned.
/// </summary>
public sealed class NewestCarBadge : Component
{
    public GameObject Card = null!;
    public UnlockedCars Cars = null!;

    /// <summary>Catalogue index of the car shown, or −1.</summary>
    public int Shown { get; private set; } = -1;

    // Catalogue cars 1 to 5 have a picture flag; the first car is everyone's from the start.
    const int Pictured = 6;
    bool[]? _owned;

    protected override void Update()
    {
        var players = SaveData.Of(Game).Players;
        int n = Math.Min(players.Count, Pictured);
        if (n > 1)
        {
            bool first = _owned == null;
            _owned ??= new bool[Pictured];
            for (int i = 1; i < n; i++)
            {
                bool owned = !players[i].Lock;
                if (owned && (first ? i > Shown : !_owned[i])) Shown = i;
                _owned[i] = owned;
            }
            if (Shown >= n || (Shown >= 1 && players[Shown].Lock)) Shown = HighestOwned(players, n);
        }
        else Shown = -1;

        bool show = Shown >= 1;
        if (Card.ActiveSelf != show) Card.SetActive(show);
        (Cars.mustang, Cars.sports, Cars.hotrod, Cars.suv, Cars.jeep) = (Shown == 1, Shown == 2, Shown == 3, Shown == 4, Shown == 5);
    }

    static int HighestOwned(List<PlayerStats> players, int n)
    {
        for (int i = n - 1; i >= 1; i--) if (!players[i].Lock) return i;
        return -1;
    }
}

/// <summary>The name of the car on show in the car selection.</summary>
public sealed class CarNameLabel : Component
{
    public Vekt_PlayerSelection Selection = null!;
    public Text Label = null!;

    protected override void Update()
    {
        var cars = Selection.Players;
        int i = Selection.Current;
        Label.Value = i >= 0 && i < cars.Length ? cars[i].Name.ToUpperInvariant() : "";
    }
}

/// <summary>The menu's sound switch: one button that turns the global volume off and on, with the matching icon.</summary>
public sealed class SoundToggle : Component
{
    public Vekt_MainMenu Menu = null!;
    public Image Icon = null!;

    public void Toggle()
    {
        if (Game.Audio.Volume > 0f) Menu.OnClickSoundOff();
        else Menu.OnClickSoundOn();
    }

    protected override void Update() => Icon.SpriteName = Game.Audio.Volume > 0f ? Sprites.SoundOn : Sprites.SoundOff;
}

/// <summary>
/// PLAY says which level it starts ("PLAY LEVEL 3": the run record's level); when the save has unlocked a higher level,
/// the button above it offers that one ("NEW: LEVEL 4").
/// </summary>
public sealed class PlayLevelLabel : Component
{
    public Text Caption = null!;
    public GameObject Offer = null!;
    public Text OfferCaption = null!;

    /// <summary>The highest level the save has unlocked.</summary>
    public static int Reached => SaveData.Instance.ReachedLevel(MenuSettings.LevelCount);

    /// <summary>The level the offer starts, or 0 when PLAY already starts the highest one.</summary>
    public static int Offered => Reached > GameManager.CurrentLevel ? Reached : 0;

    public static string PlayCaption(int level) => "PLAY LEVEL " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string OfferText(int level) => "NEW: LEVEL " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " >";

    /// <summary>Makes the offered level the next run's level.</summary>
    public void TakeOffer()
    {
        int level = Offered;
        if (level > 0) GameManager.Of(Game).CurrentLevel = level;
    }

    protected override void Update()
    {
        Caption.Value = PlayCaption(Math.Max(1, GameManager.Of(Game).CurrentLevel));
        int offered = Offered;
        if (Offer.ActiveSelf != offered > 0) Offer.SetActive(offered > 0);
        if (offered > 0) OfferCaption.Value = OfferText(offered);
    }
}

/// <summary>Shows <see cref="Target"/> exactly while <see cref="Condition"/> holds (a button with nothing to do is not shown); sits on an object that stays active.</summary>
public sealed class ShownWhen : Component
{
    public GameObject Target = null!;
    public Func<bool> Condition = () => true;

    protected override void Update()
    {
        bool show = Condition();
        if (Target.ActiveSelf != show) Target.SetActive(show);
    }
}

/// <summary>Keeps a button in the middle of the rate-us card while no answer panel shows, beside the answer once one does.</summary>
public sealed class CentredUntilRated : Component
{
    public RateUs Rate = null!;
    public float Alone, Beside;

    protected override void Update()
    {
        var rt = RectTransform.Of(GameObject);
        bool answered = Rate._RateUs.ActiveSelf || Rate._ThankYou.ActiveSelf;
        float x = answered ? Beside : Alone;
        if (rt.AnchoredPosition.X != x) rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
    }
}

/// <summary>The help panel's lines, in the words of the device the player last used and the keys bound now.</summary>
public sealed class HelpWords : Component
{
    /// <summary>How many lines the help panel shows.</summary>
    public static int LineCount => RaceWords.HelpLines(RaceWords.For(InputDevice.Pointer, KeyBindings.Default())).Length;

    public Text[] Lines = [];

    (InputDevice, KeyBindings, int)? _shown;

    protected override void Update()
    {
        var key = Controls.For(Game).WordsKey;
        if (_shown == key) return;
        _shown = key;
        var words = RaceWords.HelpLines(RaceWords.For(Game));
        for (int i = 0; i < Lines.Length && i < words.Length; i++)
            if (Lines[i].Value != words[i]) Lines[i].Value = words[i];
    }
}
