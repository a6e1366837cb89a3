using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Display;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Common;

namespace LaneRally.Game.Content;

/// <summary>
/// The gameplay canvas (1080 × 1920 reference, origin bottom-left): the full-screen tap area at the bottom, the HUD
/// (hearts, score, balances, progress bars, parts, multiplier, sound and pause), the start button and the countdown;
/// above it a second canvas with the pause, crash, lost and win screens, the input blocker, the car offer and the
/// loading panel, in that order.
/// Every button has its own name so scripts and the autopilot can press it.
/// </summary>
public static class GamePlayHud
{
    public const string TapAreaName = "TapArea";
    public const string PlayButtonName = ObjectNames.PlayButton;

    /// <summary>What the scene wires to the player's rig.</summary>
    public sealed class Widgets
    {
        public GameObject Canvas = null!;
        /// <summary>The canvas of the pause, result and offer screens, above <see cref="Canvas"/>.</summary>
        public GameObject ScreensCanvas = null!;
        public CanvasScript Screens = null!;
        public GameObject HealthHearts = null!;
        public GameObject PlayButton = null!;
        public Button TapArea = null!;
    }

    static readonly Color Ink = new(0.08f, 0.09f, 0.13f);
    static readonly Color Cream = new(1f, 0.97f, 0.9f);
    static readonly Color Gold = new(1f, 0.8f, 0.18f);
    static readonly Color Green = new(0.2f, 0.74f, 0.36f);
    static readonly Color Blue = new(0.22f, 0.5f, 0.88f);
    static readonly Color Orange = new(0.96f, 0.55f, 0.16f);
    static readonly Color Purple = new(0.55f, 0.34f, 0.85f);
    static readonly Color Red = new(0.9f, 0.24f, 0.22f);
    static readonly Color Grey = new(0.45f, 0.48f, 0.55f);
    static readonly Color Slate = new(0.14f, 0.17f, 0.25f, 0.94f);
    static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    static readonly Color Shadow = new(0f, 0f, 0f, 0.75f);

    /// <summary>
    /// Builds the canvas with its <see cref="CanvasScript"/> and fills the controller's widget references.
    /// Buttons reach the controller and the car through <paramref name="gm"/> when pressed.
    /// </summary>
    public static Widgets Build(Engine.Game game, GameManagerLocal gm)
    {
        var w = new Widgets();
        var root = new GameObject(game, "GameCanvas");
        root.AddComponent<Canvas>(c => c.SortOrder = 0);
        RectTransform.Of(root).Stretch();
        var cs = root.AddComponent<CanvasScript>();
        w.Canvas = root;
        w.Screens = cs;
        gm.Canvas = root;
        var t = root.Transform;

        // ---- the tap area: below everything, presses anywhere else on the screen
        var tap = Fill(TapAreaName, t);
        tap.AddComponent<Image>(i => { i.Color = new Color(0f, 0f, 0f, 0f); i.RaycastTarget = true; });
        w.TapArea = tap.AddComponent<Button>(b => { b.PressedTint = Color.White; });
        tap.AddComponent<Vehicle.RoadTapArea>();
        w.TapArea.OnClick.AddPersistentListener(() => gm.Car?.DoubleClick());

        var hud = BuildHud(gm, cs, w, t);
        // the start button, the hints and the rear warning stand on the bottom of the safe area, clear of the banner band
        var bottom = SafeAreaLayout.BottomEdge("HudBottom", hud.Transform).Transform;

        // ---- start button (shown by the car's intro)
        var playButton = ButtonWidget(PlayButtonName, bottom, new Vector2(540, 360), new Vector2(640, 190), Green, "START", 84, () =>
        {
            gm.Car?.StartGame();
            w.PlayButton.SetActive(false);
        });
        w.PlayButton = playButton.GameObject;
        cs.startButton = playButton;
        // Enter or Space starts; Back (with nothing open over the race) returns to the menu.
        playButton.GameObject.AddComponent<KeyNavigation>(k => k.Preferred = [playButton]);
        root.AddComponent<BackClosable>(b => b.Close = cs.Back);
        Icon("Flag", playButton.Transform, new Vector2(80, 95), new Vector2(96, 96), Sprites.Play);
        // the controls above the button, in the words of the device in hand
        var words = Panel("Hints", playButton.Transform, new Vector2(320, 330), new Vector2(1000, 250), new Color(0.05f, 0.06f, 0.1f, 0.6f), outline: false);
        var wt = words.Transform;
        playButton.GameObject.AddComponent<ControlsWords>(c =>
        {
            c.speedUp = ComfortText.Follow(Label("SpeedUp", wt, new Vector2(500, 205), new Vector2(980, 56), "", 33, Cream));
            c.changeLane = ComfortText.Follow(Label("ChangeLane", wt, new Vector2(500, 150), new Vector2(980, 56), "", 33, Cream));
            c.drift = ComfortText.Follow(Label("Drift", wt, new Vector2(500, 95), new Vector2(980, 56), "", 33, Gold));
            c.pause = ComfortText.Follow(Label("Pause", wt, new Vector2(500, 40), new Vector2(980, 56), "", 33, Cream));
        });
        w.PlayButton.SetActive(false);

        // ---- the controls, shown from the start of the run until they switch themselves off; on the first race of a
        // save the hint sequence takes their place
        // they speak in the hint slot under the car, so the race bars stay in view
        var slot = Node(HintSlotName, bottom, HintCentre, HintSize).Transform;
        var hint = BuildControlsHint(slot);
        var firstRace = BuildFirstRaceHints(slot);
        cs.hints.Add(hint);
        cs.hints.Add(firstRace.card!);
        playButton.OnClick.AddPersistentListener(() => { if (!firstRace.Begin()) hint.SetActive(true); });

        // ---- a rival closing from behind: a marker at the bottom edge in its lane
        BuildRearWarning(bottom);

        // ---- countdown
        cs.countDown = Label("CountDown", t, new Vector2(540, 1120), new Vector2(1000, 420), "", 300, Gold);

        // ---- the pause, result and offer screens: a canvas of their own that draws above the HUD and every
        // panel added to the HUD canvas later
        var screens = new GameObject(game, "ScreensCanvas");
        screens.AddComponent<Canvas>(c => c.SortOrder = 1);
        RectTransform.Of(screens).Stretch();
        var st = screens.Transform;
        w.ScreensCanvas = screens;

        BuildPause(gm, cs, st);
        BuildCrash(game, gm, cs, st);
        BuildLost(gm, cs, st);
        BuildWin(gm, cs, st);

        // ---- input blocker while the car offer is decided
        var blocker = Fill("StopIntractingPanel", st);
        blocker.AddComponent<Image>(i => { i.Color = new Color(0f, 0f, 0f, 0.01f); i.RaycastTarget = true; });
        blocker.SetActive(false);
        blocker.AddComponent<BackClosable>(b => b.Close = static () => { }); // nothing goes back while the offer is decided
        gm.StopIntractingPanel = blocker;

        BuildCarOffer(gm, st);

        // ---- loading
        var loading = Fill("LoadingPanel", st);
        loading.AddComponent<Image>(i => { i.Color = new Color(0.06f, 0.07f, 0.1f, 1f); i.RaycastTarget = true; });
        Label("Caption", loading.Transform, new Vector2(540, 960), new Vector2(900, 140), "LOADING...", 88, Cream);
        Icon("Car", loading.Transform, new Vector2(540, 1180), new Vector2(300, 180), Sprites.Car);
        loading.SetActive(false);
        loading.AddComponent<BackClosable>(b => b.Close = static () => { }); // nor while the next scene loads
        gm.LoadingPanel = loading;

        return w;
    }

    // ------------------------------------------------------------------ heads-up display

    /// <summary>Share of the screen height the race HUD keeps to, from the top: the road, its horizon and the car stay clear below.</summary>
    public const float StripShare = 0.16f;

    /// <summary>The strip's lower edge on the reference canvas (origin bottom-left).</summary>
    public const float StripBottom = 1920f * (1f - StripShare);

    /// <summary>Centre and size of the strip's notice slot: the race bars' rows, which a notice takes over while it shows.</summary>
    internal static readonly Vector2 NoticeCentre = new(540, 1691), NoticeSize = new(1060, 130);

    /// <summary>
    /// Centre and size of the hint slot on the bottom edge, above the rear warning and below the car: the hints speak
    /// there, off the road ahead and off the race bars.
    /// </summary>
    internal static readonly Vector2 HintCentre = new(540, 232), HintSize = new(1060, 130);
    public const string HintSlotName = "HintSlot";

    static GameObject BuildHud(GameManagerLocal gm, CanvasScript cs, Widgets w, Transform t)
    {
        // the HUD keeps to the safe area; the strip hangs from its top edge, below a notch
        var hud = SafeAreaLayout.Panel("Hud", t);
        var h = SafeAreaLayout.TopEdge("HudTop", hud.Transform).Transform;
        Panel("TopBar", h, new Vector2(540, (1920 + StripBottom + 4) / 2), new Vector2(1080, 1920 - StripBottom - 4), new Color(0.05f, 0.06f, 0.1f, 0.45f), outline: false);

        // first row: hearts, score with the multiplier beside it, sound and pause
        var hearts = Node("healthHearts", h, new Vector2(140, 1868), new Vector2(240, 80));
        for (int i = 0; i < 3; i++) Icon("Heart" + i, hearts.Transform, new Vector2(40 + i * 80, 40), new Vector2(72, 72), Sprites.Heart);
        w.HealthHearts = hearts;

        var score = Label("ScoreText", h, new Vector2(460, 1868), new Vector2(360, 96), "0", 76, Cream);
        score.GameObject.SetActive(false);
        cs.scoreText = score;

        var mult = Label("Multiplier", h, new Vector2(735, 1868), new Vector2(190, 70), "x2", 40, Gold);
        mult.GameObject.SetActive(false);
        cs.multiplierText = mult;

        var soundButton = ButtonWidget("SoundButton", h, new Vector2(880, 1868), new Vector2(96, 96), Slate, null, 0, () => cs.SoundSwitch(), sprite: Sprites.Button);
        cs.sound = Icon("Icon", soundButton.Transform, new Vector2(48, 48), new Vector2(64, 64), Sprites.SoundOn);
        var pause = ButtonWidget("PauseButton", h, new Vector2(990, 1868), new Vector2(96, 96), Slate, null, 0, () => cs.PauseSwitch(), sprite: Sprites.Button);
        Icon("Icon", pause.Transform, new Vector2(48, 48), new Vector2(60, 60), Sprites.Pause);
        pause.GameObject.SetActive(false);
        cs.pauseButton = pause;

        // second row: the balances with the level being played between them
        var coinIcon = Icon("CoinIcon", h, new Vector2(45, 1788), new Vector2(54, 54), Sprites.Coin);
        cs.coinAmountText = BalanceLabel.On(Label("CoinAmount", h, new Vector2(175, 1788), new Vector2(200, 56), "0", 42, Cream, TextAnchor.MiddleLeft), BalanceLabel.Kind.Coins);
        Icon("CrystalIcon", h, new Vector2(868, 1788), new Vector2(54, 54), Sprites.Crystal);
        cs.crystalAmountText = BalanceLabel.On(Label("CrystalAmount", h, new Vector2(990, 1788), new Vector2(170, 56), "0", 42, Cream, TextAnchor.MiddleLeft), BalanceLabel.Kind.Crystals);
        gm.coinForAnimation = coinIcon.GameObject.AddComponent<TweenAnimation>(a =>
        {
            a.Kind = TweenKind.Scale;
            a.From = new Vector3(1.5f, 1.5f, 1f);
            a.To = Vector3.One;
            a.Duration = 0.3f;
            a.Ease = Ease.OutBack;
            a.PlayOnEnable = false;
        });
        cs.raceLevelText = Label("RaceLevel", h, new Vector2(540, 1788), new Vector2(320, 60), "LEVEL 1", 46, Gold);

        // the race bars: the player on top, the leading rival below, the finish at the right end; then the parts and
        // the drift fuel (the experience bar joins them on the right). A notice takes their place while it shows.
        var bars = Node(RaceBarsName, h, new Vector2(540, 960), new Vector2(1080, 1920)).Transform;
        cs.raceBars.Add(bars.GameObject);
        Label("YouLabel", bars, new Vector2(82, 1738), new Vector2(150, 44), "YOU", 34, Cream);
        gm.LevelProgressSlider = Bar("LevelProgressSlider", bars, new Vector2(565, 1738), new Vector2(790, 28), Green);
        Label("RivalLabel", bars, new Vector2(82, 1698), new Vector2(150, 44), "RIVAL", 34, Red);
        gm.LevelProgressSliderAI = Bar("LevelProgressSliderAI", bars, new Vector2(565, 1698), new Vector2(790, 20), Red);
        Icon("FinishIcon", bars, new Vector2(1025, 1718), new Vector2(70, 70), Sprites.Trophy);

        Label("PartsLabel", bars, new Vector2(72, 1648), new Vector2(130, 48), "PARTS", 32, Gold);
        gm.PartsProgress = Bar("PartsProgress", bars, new Vector2(220, 1648), new Vector2(150, 24), Orange);
        gm.PartsProgressCount = Label("PartsProgressCount", bars, new Vector2(345, 1648), new Vector2(76, 48), "0%", 30, Cream);

        // drift fuel: fills with every can, drains while drifting
        Icon("FuelIcon", bars, new Vector2(410, 1648), new Vector2(46, 46), Sprites.Fuel);
        Label("FuelLabel", bars, new Vector2(472, 1648), new Vector2(76, 48), "FUEL", 28, Red);
        cs.fuelGauge = Bar("FuelGauge", bars, new Vector2(605, 1648), new Vector2(150, 22), new Color(1f, 0.42f, 0.3f));

        // a drift refused for want of fuel, said in the notice slot
        var noFuel = Notice("NoFuelMessage", h, new Color(0.05f, 0.06f, 0.1f, 0.85f), out var noFuelTitle, out var noFuelDetail);
        noFuelTitle.Value = "NO DRIFT FUEL";
        noFuelTitle.Color = Red;
        noFuelDetail.Value = "PICK UP RED CANS TO DRIFT";
        ComfortText.Follow(noFuelDetail);
        noFuel.SetActive(false);
        cs.noFuelMessage = noFuel;

        // the moment the race is decided: a rival over the line, or the car itself
        var banner = Notice(RaceBannerName, h, Slate, out var bannerTitle, out var bannerDetail);
        banner.SetActive(false);
        cs.raceBanner = banner;
        cs.raceBannerTitle = bannerTitle;
        cs.raceBannerDetail = bannerDetail;

        // the flash of a hit, round the screen's edge
        BuildHitFlash(cs, t);
        return hud;
    }

    public const string RaceBarsName = "RaceBars";
    public const string RaceBannerName = "RaceBanner";
    public const string HitFlashName = "HitFlash";

    /// <summary>A card in the strip's notice slot with a title and a line under it.</summary>
    static GameObject Notice(string name, Transform parent, Color card, out Text title, out Text detail)
    {
        var root = Node(name, parent, NoticeCentre, NoticeSize);
        Panel("Card", root.Transform, NoticeSize / 2, NoticeSize, card, outline: false);
        title = Label("Title", root.Transform, new Vector2(NoticeSize.X / 2, 86), new Vector2(1020, 64), "", 52, Cream);
        title.BestFit = true;
        title.MinFontSize = 34;
        title.MaxFontSize = 52;
        detail = Label("Detail", root.Transform, new Vector2(NoticeSize.X / 2, 32), new Vector2(1020, 44), "", 32, Cream);
        detail.BestFit = true;
        detail.MinFontSize = 24;
        detail.MaxFontSize = 32;
        return root;
    }

    /// <summary>Four red bands along the screen's edges, see-through, lit for a moment by a hit.</summary>
    static void BuildHitFlash(CanvasScript cs, Transform parent)
    {
        var root = Fill(HitFlashName, parent);
        void Band(string name, Vector2 min, Vector2 max)
        {
            var go = new GameObject(parent.GameObject.Game, name, root.Transform);
            var rt = RectTransform.Of(go);
            rt.SetAnchors(min, max);
            rt.SizeDelta = Vector2.Zero;
            go.AddComponent<Image>(i => { i.Color = new Color(0.95f, 0.1f, 0.08f, 0.45f); i.RaycastTarget = false; });
        }
        const float side = 0.035f, end = 0.02f;
        Band("Top", new Vector2(0f, 1f - end), Vector2.One);
        Band("Bottom", Vector2.Zero, new Vector2(1f, end));
        Band("Left", new Vector2(0f, end), new Vector2(side, 1f - end));
        Band("Right", new Vector2(1f - side, end), new Vector2(1f, 1f - end));
        root.SetActive(false);
        cs.hitFlash = root;
    }

    public const string ControlsHintName = "ControlsHint";
    public const string FirstRaceHintsName = "FirstRaceHints";
    /// <summary>Seconds the controls hint stays after the start button: the countdown and the first moments of the run.</summary>
    public const float ControlsHintSeconds = 5f;

    /// <summary>The speed-up and lane words where the start button stood; hidden until the run starts.</summary>
    static GameObject BuildControlsHint(Transform parent)
    {
        var hint = Node(ControlsHintName, parent, HintSize / 2, HintSize);
        var card = Panel("Card", hint.Transform, HintSize / 2, HintSize, new Color(0.05f, 0.06f, 0.1f, 0.85f), outline: false);
        hint.AddComponent<ControlsWords>(c =>
        {
            c.speedUp = ComfortText.Follow(Label("Hold", card.Transform, new Vector2(530, 94), new Vector2(1020, 50), "", 32, Cream));
            c.changeLane = ComfortText.Follow(Label("Swipe", card.Transform, new Vector2(530, 36), new Vector2(1020, 50), "", 32, Gold));
        });
        hint.AddComponent<AutoDisactivate>(a => a.disactivationTime = ControlsHintSeconds);
        hint.SetActive(false);
        return hint;
    }

    /// <summary>The first race's hint card, in the same place; it runs its own sequence.</summary>
    static FirstRaceHints BuildFirstRaceHints(Transform parent)
    {
        var root = Node(FirstRaceHintsName, parent, HintSize / 2, HintSize);
        var card = Panel("Card", root.Transform, HintSize / 2, HintSize, new Color(0.05f, 0.06f, 0.1f, 0.85f), outline: false);
        var line = Label("Line", card.Transform, new Vector2(530, 82), new Vector2(1020, 80), "", 32, Cream);
        var hints = parent.GameObject.AddComponent<FirstRaceHints>(h =>
        {
            h.card = root;
            h.line = ComfortText.Follow(line);
            h.counter = ComfortText.Follow(Label("Counter", card.Transform, new Vector2(530, 22), new Vector2(300, 36), "", 28, Gold));
        });
        root.SetActive(false);
        return hints;
    }

    public const string RearWarningName = "RearWarning";

    /// <summary>Three markers on the bottom edge, one over each lane.</summary>
    static void BuildRearWarning(Transform parent)
    {
        var root = Node(RearWarningName, parent, new Vector2(540, 70), new Vector2(1080, 140));
        var markers = new Image[3];
        float[] xs = { 190, 540, 890 };
        for (int i = 0; i < 3; i++)
        {
            markers[i] = Icon("Marker" + i, root.Transform, new Vector2(xs[i], 75), new Vector2(170, 150), Sprites.Warning);
            markers[i].GameObject.AddComponent<Outline>(o => { o.EffectColor = Shadow; o.EffectDistance = new Vector2(4, -4); });
            markers[i].GameObject.SetActive(false);
        }
        root.AddComponent<RearWarning>(r => r.markers = markers);
    }

    static readonly Color BarFrame = MenuUi.BarFrame, BarTrack = MenuUi.BarTrack;

    /// <summary>A slider: a light frame round a slate track, with a fill that grows left to right.</summary>
    static Slider Bar(string name, Transform parent, Vector2 centre, Vector2 size, Color fill)
    {
        var frame = Panel(name, parent, centre, size + new Vector2(10, 10), BarFrame, outline: false);
        frame.SpriteName = null;
        var track = Panel("Track", frame.Transform, (size + new Vector2(10, 10)) / 2, size, BarTrack, outline: false);
        track.SpriteName = null;
        var area = Fill("FillArea", track.Transform);
        var f = new GameObject(parent.GameObject.Game, "Fill", area.Transform);
        var frt = RectTransform.Of(f);
        frt.AnchorMin = Vector2.Zero;
        frt.AnchorMax = new Vector2(0f, 1f);
        frt.SizeDelta = Vector2.Zero;
        f.AddComponent<Image>(i => { i.Color = fill; i.RaycastTarget = false; });
        return frame.GameObject.AddComponent<Slider>(s =>
        {
            s.Interactable = false;
            s.MinValue = 0f;
            s.MaxValue = 1f;
            s.Value = 0f;
            s.FillRect = frt;
        });
    }

    // ------------------------------------------------------------------ pause

    public const string PauseHomeButtonName = "PauseHomeButton";
    public const string HomeConfirmName = "HomeConfirm";
    public const string HomeYesButtonName = "HomeYesButton";
    public const string HomeNoButtonName = "HomeNoButton";

    static void BuildPause(GameManagerLocal gm, CanvasScript cs, Transform t)
    {
        var panel = Overlay("PausePanel", t, Dim);
        var p = panel.Transform;
        Panel("Card", p, new Vector2(540, 960), new Vector2(820, 900), Slate);
        Label("Title", p, new Vector2(540, 1300), new Vector2(760, 130), "PAUSED", 100, Cream);
        var resume = ButtonWidget(ObjectNames.ResumeButton, p, new Vector2(540, 1110), new Vector2(560, 170), Green, null, 0, () => cs.PauseSwitch());
        // The icon is what an advert that starts hides; the button stays, so a pause can always be left.
        cs.play = Icon("Play", resume.Transform, new Vector2(100, 85), new Vector2(96, 96), Sprites.Play).GameObject;
        Label("Label", resume.Transform, new Vector2(320, 85), new Vector2(400, 170), "RESUME", 68, Cream);
        cs.resumeButton = resume;
        panel.AddComponent<KeyNavigation>(k => k.Preferred = [resume]);
        panel.AddComponent<BackClosable>(b => { b.IsOpen = () => gm.isPaused; b.Close = cs.PauseSwitch; });
        var restart = ButtonWidget("PauseRestartButton", p, new Vector2(540, 910), new Vector2(560, 140), Orange, null, 0, () => gm.Restart());
        Icon("Icon", restart.Transform, new Vector2(90, 70), new Vector2(84, 84), Sprites.Restart);
        Label("Label", restart.Transform, new Vector2(320, 70), new Vector2(400, 140), "RESTART", 56, Cream);
        var home = ButtonWidget(PauseHomeButtonName, p, new Vector2(540, 740), new Vector2(560, 140), Blue, null, 0, () => cs.AskHome());
        Icon("Icon", home.Transform, new Vector2(90, 70), new Vector2(84, 84), Sprites.Home);
        Label("Label", home.Transform, new Vector2(320, 70), new Vector2(400, 140), "HOME", 56, Cream);

        // leaving for the main menu throws the race away: ask first
        var confirm = Overlay(HomeConfirmName, p, new Color(0f, 0f, 0f, 0.5f));
        var c = confirm.Transform;
        Panel("Card", c, new Vector2(540, 960), new Vector2(860, 560), Slate);
        Label("Title", c, new Vector2(540, 1140), new Vector2(800, 100), "LEAVE THE RACE?", 72, Gold);
        // what goes and what stays: pickups are in the wallet the moment they are taken
        Label("Kept", c, new Vector2(540, 1045), new Vector2(800, 50), "COINS AND CRYSTALS PICKED UP ARE KEPT", 34, Cream);
        Label("Lost", c, new Vector2(540, 990), new Vector2(800, 50), "NO WIN, NO STARS, NO LEVEL REWARD", 34, Cream);
        ButtonWidget(HomeYesButtonName, c, new Vector2(345, 850), new Vector2(330, 150), Blue, "YES, HOME", 50, () => cs.ConfirmHome());
        var no = ButtonWidget(HomeNoButtonName, c, new Vector2(735, 850), new Vector2(330, 150), Green, "NO", 56, () => cs.CancelHome());
        confirm.AddComponent<KeyNavigation>(k => k.Preferred = [no]);
        confirm.AddComponent<BackClosable>(b => b.Close = cs.CancelHome);
        confirm.SetActive(false);
        cs.homeConfirm = confirm;

        panel.SetActive(false);
        cs.pausePanel = panel;
    }

    // ------------------------------------------------------------------ crash

    static void BuildCrash(Engine.Game game, GameManagerLocal gm, CanvasScript cs, Transform t)
    {
        var screen = Overlay("CrashScreen", t, new Color(0.3f, 0.02f, 0.02f, 0.6f));
        var s = screen.Transform;
        Panel("Card", s, new Vector2(540, 880), new Vector2(900, 1000), Slate);
        Label("Title", s, new Vector2(540, 1270), new Vector2(860, 150), "WRECKED!", 120, Red);
        Label("Subtitle", s, new Vector2(540, 1160), new Vector2(860, 70), "WATCH A VIDEO TO DRIVE ON", 46, Cream);

        Icon("Disc", s, new Vector2(540, 960), new Vector2(300, 300), Sprites.Circle).Color = Ink;
        cs.ReviveCountDown = Label("ReviveCountDown", s, new Vector2(540, 960), new Vector2(280, 200), "03", 140, Cream);
        // The share of revive time left, draining from the right.
        Panel("LostBarFrame", s, new Vector2(540, 760), new Vector2(610, 54), BarFrame, outline: false).SpriteName = null;
        Panel("LostBarTrack", s, new Vector2(540, 760), new Vector2(600, 44), BarTrack, outline: false).SpriteName = null;
        var bar = Node("LostBar", s, new Vector2(540, 760), new Vector2(588, 32)).AddComponent<Image>(i =>
        {
            i.Color = Gold;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 1f;
            i.RaycastTarget = false;
        });
        cs.lostBar = bar;

        var revive = ButtonWidget(ObjectNames.ContinueButton, s, new Vector2(540, 590), new Vector2(620, 180), Green, null, 0, () =>
        {
            cs.OnClickRewardedVideoBtn();
            gm.ShowRewardedVideoContinue();
            game.Services.Ads.ShowRewardedVideo(CanvasScript.RevivePlacement);
        });
        Icon("Video", revive.Transform, new Vector2(110, 90), new Vector2(100, 100), Sprites.Video);
        Label("Caption", revive.Transform, new Vector2(350, 90), new Vector2(400, 120), "REVIVE", 72, Cream);
        revive.Interactable = false; // until the revive video is ready
        cs.continueButton = revive.GameObject;
        screen.AddComponent<KeyNavigation>(k => k.Preferred = [revive]);
        cs.RewardedVideoBtn = revive;
        cs.RewardedVideoText = Label("RewardedVideoText", s, new Vector2(540, 445), new Vector2(860, 50), "", 36, Cream);
        screen.SetActive(false);
        cs.crashScreen = screen;
    }

    // ------------------------------------------------------------------ lost

    static void BuildLost(GameManagerLocal gm, CanvasScript cs, Transform t)
    {
        var screen = Overlay("LostScreen", t, Dim);
        var s = screen.Transform;
        Panel("Card", s, new Vector2(540, 960), new Vector2(940, 1000), Slate);
        Label("Heading", s, new Vector2(540, 1370), new Vector2(860, 120), "RACE LOST", 100, Red);
        cs.lostTitleText = Label("LostTitle", s, new Vector2(540, 1260), new Vector2(880, 80), "", 60, Gold);
        cs.lostReasonText = ComfortText.Follow(Label("LostReason", s, new Vector2(540, 1190), new Vector2(900, 60), "", 36, Cream));
        var tip = Label("LostTip", s, new Vector2(540, 1122), new Vector2(900, 60), "", 34, Gold);
        tip.BestFit = true;
        tip.MinFontSize = 24;
        tip.MaxFontSize = 34;
        cs.lostTipText = tip;
        Icon("Car", s, new Vector2(540, 1012), new Vector2(230, 140), Sprites.Car);
        var again = ButtonWidget(ObjectNames.RestartButton, s, new Vector2(540, 850), new Vector2(620, 170), Orange, "TRY AGAIN", 68, () => gm.Restart());
        ButtonWidget("HomeButton", s, new Vector2(540, 650), new Vector2(620, 150), Blue, "HOME", 60, () => gm.Home());
        screen.AddComponent<KeyNavigation>(k => k.Preferred = [again]);
        screen.AddComponent<BackClosable>(b => b.Close = gm.Home);
        screen.SetActive(false);
        cs.lostScreen = screen;
    }

    // ------------------------------------------------------------------ win

    static void BuildWin(GameManagerLocal gm, CanvasScript cs, Transform t)
    {
        var screen = Overlay("WinScreen", t, Dim);
        var s = screen.Transform;
        Panel("Card", s, new Vector2(540, 990), new Vector2(980, 1340), Slate);
        // well inside the card: the widest title the card carries
        Label("Title", s, new Vector2(540, 1550), new Vector2(860, 120), "LEVEL COMPLETE!", 76, Gold);

        var stars = new GameObject[3];
        Vector2[] at = { new(310, 1360), new(540, 1400), new(770, 1360) };
        float[] sizes = { 200, 250, 200 };
        for (int i = 0; i < 3; i++)
        {
            var slot = Icon("StarSlot" + i, s, at[i], new Vector2(sizes[i], sizes[i]), Sprites.StarEmpty);
            var star = Icon("Star" + i, slot.Transform, new Vector2(sizes[i] / 2, sizes[i] / 2), new Vector2(sizes[i], sizes[i]), Sprites.Star);
            star.GameObject.SetActive(false);
            stars[i] = star.GameObject;
        }
        cs.stars = stars;

        Icon("RewardCoin", s, new Vector2(450, 1195), new Vector2(96, 96), Sprites.Coin);
        cs.CompleteScreenRewardAmound = Label("CompleteScreenRewardAmound", s, new Vector2(650, 1195), new Vector2(260, 110), "0", 84, Gold, TextAnchor.MiddleLeft);

        // what the stars are for and what was missed
        cs.starsCollectedText = ComfortText.Follow(Label("StarsCollected", s, new Vector2(540, 1095), new Vector2(920, 56), "", 38, Cream));
        cs.starsNextText = ComfortText.Follow(Label("StarsNext", s, new Vector2(540, 1035), new Vector2(920, 56), "", 34, Gold));

        var dbl = ButtonWidget("DoubleRewardButton", s, new Vector2(540, 925), new Vector2(560, 140), Purple, null, 0, () => cs.OnClickRewardedVideoBtnDoubleReward());
        Icon("Video", dbl.Transform, new Vector2(90, 70), new Vector2(84, 84), Sprites.Video);
        Label("Caption", dbl.Transform, new Vector2(320, 70), new Vector2(380, 100), "x2 COINS", 56, Cream);
        cs.RewardedVideoBtnDoubleCoins = dbl;
        cs.RewardedVideoTextDoubleCoins = Label("RewardedVideoTextDoubleCoins", s, new Vector2(540, 838), new Vector2(800, 40), "", 34, Cream);

        // avatar progress: the points this win adds towards the next avatar
        // (hidden when no avatar progress is kept yet)
        var avatarBar = Bar("AvatarProgress", s, new Vector2(560, 775), new Vector2(380, 36), Purple);
        avatarBar.MaxValue = 100f;
        Label("AvatarLabel", avatarBar.Transform, new Vector2(-150, 23), new Vector2(250, 60), "AVATAR", 44, Cream);
        avatarBar.GameObject.SetActive(false);
        cs.avatarProgressBar = avatarBar;
        var avatarPoints = Label("AvatarProgressText", s, new Vector2(850, 775), new Vector2(160, 60), "", 48, Gold, TextAnchor.MiddleLeft);
        avatarPoints.GameObject.SetActive(false);
        cs.avatarProgressText = avatarPoints;

        var next = ButtonWidget(ObjectNames.NextButton, s, new Vector2(540, 630), new Vector2(640, 170), Green, "NEXT LEVEL", 70, () => gm.Next());
        screen.AddComponent<KeyNavigation>(k => k.Preferred = [next]);
        screen.AddComponent<BackClosable>(b => b.Close = gm.Home);
        var restart = ButtonWidget(ObjectNames.RestartButton, s, new Vector2(360, 440), new Vector2(300, 140), Orange, null, 0, () => gm.Restart());
        Icon("Icon", restart.Transform, new Vector2(150, 70), new Vector2(96, 96), Sprites.Restart);
        var home = ButtonWidget("HomeButton", s, new Vector2(720, 440), new Vector2(300, 140), Blue, null, 0, () => gm.Home());
        Icon("Icon", home.Transform, new Vector2(150, 70), new Vector2(96, 96), Sprites.Home);
        screen.SetActive(false);
        cs.winScreen = screen;
    }

    // ------------------------------------------------------------------ car offer

    static void BuildCarOffer(GameManagerLocal gm, Transform t)
    {
        var offer = Overlay(ObjectNames.CarOffer, t, new Color(0f, 0f, 0f, 0.72f));
        var o = offer.Transform;
        Panel("Card", o, new Vector2(540, 980), new Vector2(940, 1180), Slate);
        Label("Title", o, new Vector2(540, 1480), new Vector2(900, 130), "NEW CAR!", 104, Gold);
        Label("Subtitle", o, new Vector2(540, 1380), new Vector2(900, 70), "UNLOCK IT FOR COINS", 48, Cream);

        GameObject CarPicture(string name, string sprite)
        {
            var img = Icon(name, o, new Vector2(540, 1170), new Vector2(620, 360), sprite);
            img.GameObject.SetActive(false);
            return img.GameObject;
        }
        gm.car2 = CarPicture("car2", Sprites.CarMustang);
        gm.car3 = CarPicture("car3", Sprites.CarSports);
        gm.car4 = CarPicture("car4", Sprites.CarHotrod);

        Icon("CoinIcon", o, new Vector2(330, 940), new Vector2(70, 70), Sprites.Coin);
        BalanceLabel.On(Label("CoinAmount", o, new Vector2(480, 940), new Vector2(200, 70), "0", 52, Cream, TextAnchor.MiddleLeft), BalanceLabel.Kind.Coins);
        Icon("CrystalIcon", o, new Vector2(640, 940), new Vector2(70, 70), Sprites.Crystal);
        BalanceLabel.On(Label("CrystalAmount", o, new Vector2(790, 940), new Vector2(200, 70), "0", 52, Cream, TextAnchor.MiddleLeft), BalanceLabel.Kind.Crystals);

        // The click handler is added when the offer opens; the first child carries the price.
        var buy = ButtonWidget(ObjectNames.CarOfferBuyButton, o, new Vector2(540, 760), new Vector2(600, 180), Green, null, 0, null);
        Label("Price", buy.Transform, new Vector2(390, 90), new Vector2(300, 120), "400", 76, Cream, TextAnchor.MiddleLeft);
        Icon("Coin", buy.Transform, new Vector2(150, 90), new Vector2(100, 100), Sprites.Coin);
        gm.buyButton = buy;

        var no = ButtonWidget(ObjectNames.NoThanksButton, o, new Vector2(540, 560), new Vector2(440, 120), Grey, "NO, THANKS", 50, () => gm.DeclineCarOffer());
        offer.AddComponent<KeyNavigation>(k => k.Preferred = [buy, no]);
        offer.AddComponent<BackClosable>(b => b.Close = () => { if (no.IsInteractable) no.Click(); });
        offer.SetActive(false);
        gm.UnlockCarObjects = offer;
    }

    // ------------------------------------------------------------------ widgets

    // Layout helpers shared with the menus; the HUD keeps its own rounded look for panels, labels and buttons.
    static GameObject Node(string name, Transform parent, Vector2 centre, Vector2 size) => MenuUi.Node(name, parent, centre, size);
    static GameObject Fill(string name, Transform parent) => MenuUi.Fill(name, parent);

    /// <summary>A full-screen tinted panel that takes every touch behind it.</summary>
    static GameObject Overlay(string name, Transform parent, Color colour) => MenuUi.Overlay(name, parent, colour);

    static Image Panel(string name, Transform parent, Vector2 centre, Vector2 size, Color colour, bool outline = true)
    {
        var go = Node(name, parent, centre, size);
        var img = go.AddComponent<Image>(i => { i.SpriteName = Sprites.Panel; i.Color = colour; i.RaycastTarget = false; });
        if (outline) go.AddComponent<Outline>(o => { o.EffectColor = Shadow; o.EffectDistance = new Vector2(5, -5); });
        return img;
    }

    static Image Icon(string name, Transform parent, Vector2 centre, Vector2 size, string sprite) => MenuUi.Icon(name, parent, centre, size, sprite);

    static Text Label(string name, Transform parent, Vector2 centre, Vector2 size, string text, int fontSize, Color colour,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Node(name, parent, centre, size);
        var label = go.AddComponent<Text>(l =>
        {
            l.Value = text;
            l.FontSize = fontSize;
            l.Color = colour;
            l.Alignment = alignment;
            l.FontStyle = FontStyle.Bold;
            l.RaycastTarget = false;
        });
        go.AddComponent<Outline>(o => { o.EffectColor = Shadow; o.EffectDistance = new Vector2(3, -3); });
        return label;
    }

    /// <summary>A rounded button; <paramref name="onClick"/> is the scene's wiring (a persistent listener).</summary>
    static Button ButtonWidget(string name, Transform parent, Vector2 centre, Vector2 size, Color colour, string? caption, int fontSize,
        Action? onClick, string sprite = Sprites.Button)
    {
        var go = Node(name, parent, centre, size);
        go.AddComponent<Image>(i => { i.SpriteName = sprite; i.Color = colour; i.RaycastTarget = true; });
        go.AddComponent<Outline>(o => { o.EffectColor = Shadow; o.EffectDistance = new Vector2(5, -5); });
        var b = go.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddPersistentListener(onClick);
        if (caption != null) Label("Label", go.Transform, size / 2, size, caption, fontSize, Cream);
        return b;
    }
}
