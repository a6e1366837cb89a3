using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Display;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Progression;
using LaneRally.Game.Common;

namespace LaneRally.Game.Content;

/// <summary>
/// The progression widgets (1080 × 1920 reference canvas, origin bottom-left): the level-up reward label and the
/// experience bar of the HUD, the daily-bonus panel, the daily-challenges card and the avatar badge with its
/// chooser. Each builder adds its widgets as the last children of the given parent (drawn on top) and returns the
/// component that runs them. Button names are unique so scripts and the autopilot can press them.
/// </summary>
public static class ProgressionPanels
{
    public const string DailyBonusPanelName = "DailyBonusPanel";
    public const string CollectButtonName = ObjectNames.DailyBonusCollectButton;
    public const string DailyChallangesPanelName = "DailyChallangesPanel";
    public const string DailyChallangesToggleName = "DailyChallangesButton";
    public const string DailyChallangesCloseName = "DailyChallangesCloseButton";
    public const string AvatarBadgeName = "AvatarButton";
    public const string AvatarPanelName = "AvatarPanel";
    public const string AvatarCloseName = "AvatarCloseButton";
    public static int AvatarCount => Sprites.Avatars.Count;

    static readonly Color Green = new(0.2f, 0.74f, 0.36f);
    static readonly Color Purple = new(0.55f, 0.34f, 0.85f);
    static readonly Color Card = new(0.14f, 0.17f, 0.25f, 0.96f);
    static readonly Color Track = new(0f, 0f, 0f, 0.5f);

    /// <summary>What the gameplay builder made.</summary>
    public sealed class GameplayWidgets
    {
        public LevelManager Levels = null!;
        public Text RewardText = null!;
        public DailyChallanges Challanges = null!;
        public DailyBonus Bonus = null!;
    }

    /// <summary>
    /// Everything the gameplay scene shows of the progression, wired: the experience component on the controller's
    /// object with its HUD bar, the reward label (<see cref="CanvasScript.rewardText"/>), the challenges card and
    /// the daily-bonus panel (<see cref="CanvasScript.dailyBonusPanel"/>). Call after the HUD is built.
    /// </summary>
    public static GameplayWidgets BuildGameplay(Engine.Game game, Transform canvas, GameManagerLocal gm, CanvasScript screens)
    {
        var w = new GameplayWidgets();
        w.Levels = gm.GameObject.GetComponent<LevelManager>() ?? gm.GameObject.AddComponent<LevelManager>();
        BuildExperienceBar(game, canvas, w.Levels);
        w.Challanges = BuildDailyChallanges(game, canvas);
        // On the road the card would cover the bars and the bends ahead: it waits behind its trophy button.
        w.Challanges.Transform.LocalScale = Vector3.Zero;
        w.Bonus = BuildDailyBonus(game, canvas);
        screens.dailyBonusPanel = w.Bonus.GameObject;
        // Built last: the label flies over every panel.
        w.RewardText = BuildRewardLabel(game, canvas);
        w.Levels.flyOut = new Vector2(w.RewardText.Transform.LocalPosition.X - RewardFlight, w.RewardText.Transform.LocalPosition.Y);
        screens.rewardText = w.RewardText;
        // on the balances' row, right of the crystals' counter, in place of the race's level: the bars below stay in view
        BuildCreditNotice(canvas, screens.crystalAmountText, RaceNoticeOffset, screens.raceLevelText?.GameObject);
        return w;
    }

    /// <summary>How far left along the strip the level-up reward flies out before it heads for the balance.</summary>
    const float RewardFlight = 60f;

    public const string CreditNoticeName = "CreditNotice";

    /// <summary>Where the race's notice stands from the crystals' counter: on its row, ending short of the crystal icon.</summary>
    static readonly Vector2 RaceNoticeOffset = new(-370, 0);

    /// <summary>
    /// The label near the crystal balance that says where a credit came from ("+5 LEVEL UP"): under it by default, at
    /// <paramref name="offset"/> from its centre when given, in place of <paramref name="givesWay"/> while it shows.
    /// </summary>
    public static CreditNotice BuildCreditNotice(Transform canvas, Text? counter, Vector2? offset = null, GameObject? givesWay = null)
    {
        var label = MenuUi.Label(CreditNoticeName + "Text", canvas, new Vector2(860, 1660), new Vector2(420, 64), "", 44, MenuUi.Gold, TextAnchor.MiddleRight);
        label.BestFit = true;
        label.MinFontSize = 28;
        label.MaxFontSize = 44;
        // a dark rim keeps it readable over the strip and the road
        label.GameObject.AddComponent<Outline>(o => { o.EffectColor = new Color(0.05f, 0.06f, 0.1f, 0.95f); o.EffectDistance = new Vector2(3, -3); });
        label.GameObject.SetActive(false);
        var holder = MenuUi.Node(CreditNoticeName, canvas, Vector2.Zero, Vector2.Zero);
        return holder.AddComponent<CreditNotice>(n => { n.Label = label; n.Counter = counter; n.Offset = offset ?? new Vector2(-170, -80); n.GivesWay = givesWay; });
    }

    // ------------------------------------------------------------------ experience

    /// <summary>
    /// The level-up reward label: "+N" with a crystal, hidden at rest in the HUD strip. The flight goes a little left
    /// along the strip, clear of the road, and then up into the crystal balance on the right.
    /// </summary>
    public static Text BuildRewardLabel(Engine.Game game, Transform canvas)
    {
        _ = game;
        var label = MenuUi.Label("RewardText", canvas, new Vector2(640, 1700), new Vector2(300, 48), "", 40, MenuUi.Gold, TextAnchor.MiddleLeft);
        label.BestFit = true;
        label.MinFontSize = 24;
        label.MaxFontSize = 40;
        MenuUi.Icon("Crystal", label.Transform, new Vector2(-26, 24), new Vector2(44, 44), Sprites.Crystal);
        label.GameObject.SetActive(false);
        return label;
    }

    /// <summary>
    /// The experience badge ("XP n" on a purple pill, not to be taken for the race's level) and its bar in a light frame,
    /// on the right of the race bars' last row; wired to <paramref name="levels"/> when given.
    /// </summary>
    public static (Text Level, Image Bar) BuildExperienceBar(Engine.Game game, Transform canvas, LevelManager? levels = null)
    {
        _ = game;
        // on the race bars' last row when the HUD has one, so it keeps to the strip and gives way to its notices
        var parent = canvas.Find("Hud/HudTop/" + GamePlayHud.RaceBarsName) ?? canvas;
        var root = MenuUi.Node("Experience", parent, new Vector2(885, 1648), new Vector2(350, 52));
        var badge = MenuUi.Panel("Badge", root.Transform, new Vector2(58, 26), new Vector2(116, 50), Purple);
        var level = MenuUi.Label("LevelText", badge.Transform, new Vector2(58, 25), new Vector2(116, 50), "XP 1", 32, MenuUi.Cream);
        var frame = MenuUi.Node("XpFrame", root.Transform, new Vector2(240, 26), new Vector2(210, 30));
        frame.AddComponent<Image>(i => { i.Color = MenuUi.BarFrame; i.RaycastTarget = false; });
        var track = MenuUi.Fill("Track", frame.Transform);
        var trt = RectTransform.Of(track);
        trt.SizeDelta = new Vector2(-10, -10);
        track.AddComponent<Image>(i => { i.Color = MenuUi.BarTrack; i.RaycastTarget = false; });
        var bar = MenuUi.Fill("XpBar", track.Transform).AddComponent<Image>(i =>
        {
            i.Color = new Color(0.72f, 0.5f, 1f); i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0f; i.RaycastTarget = false;
        });
        if (levels != null)
        {
            levels.levelText = level;
            levels.xpBar = bar;
        }
        return (level, bar);
    }

    // ------------------------------------------------------------------ daily bonus

    /// <summary>The five days: crystals rising day by day, the jeep on the fifth.</summary>
    public static DailyBonus.Day[] DefaultDays() =>
    [
        new(DailyBonus.Type.crystal, 10, Sprites.Crystal),
        new(DailyBonus.Type.crystal, 20, Sprites.Crystal),
        new(DailyBonus.Type.crystal, 30, Sprites.Crystal),
        new(DailyBonus.Type.crystal, 50, Sprites.Crystal),
        new(DailyBonus.Type.car, 0, Sprites.CarJeep),
    ];

    /// <summary>Time-line fill under each tile's centre.</summary>
    public static float[] DefaultFillAmounts() => [0.1f, 0.3f, 0.5f, 0.7f, 0.9f];

    /// <summary>
    /// The daily-bonus panel: a full-screen dim with the card, the time line, five day tiles (image, amount label,
    /// day caption), the gift and the collect button. Its collect animation pops the gift and hands over to the
    /// gift routine. The panel pops in from nothing.
    /// </summary>
    public static DailyBonus BuildDailyBonus(Engine.Game game, Transform canvas, DailyBonus.Day[]? days = null, float[]? fills = null)
    {
        _ = game;
        var panel = MenuUi.Overlay(DailyBonusPanelName, canvas, MenuUi.Dim);
        panel.Transform.LocalScale = Vector3.Zero;
        var p = panel.Transform;
        MenuUi.Panel("Card", p, new Vector2(540, 990), new Vector2(980, 1120), Card);
        MenuUi.Label("Title", p, new Vector2(540, 1460), new Vector2(940, 130), "DAILY BONUS", 96, MenuUi.Gold);
        MenuUi.Label("Subtitle", p, new Vector2(540, 1360), new Vector2(940, 70), "Come back every day for a bigger gift", 40);

        // The time line runs under the tiles, from x 110 to 970.
        var track = MenuUi.Bar("TimeLine", p, new Vector2(540, 1230), new Vector2(860, 40), MenuUi.Gold);

        var container = MenuUi.Node("Days", p, new Vector2(540, 1040), new Vector2(860, 300));
        for (int i = 0; i < 5; i++)
        {
            float x = 86 + i * 172; // over 0.1, 0.3, … 0.9 of the time line
            var tile = MenuUi.Icon("Day" + (i + 1), container.Transform, new Vector2(x, 170), new Vector2(150, 120), Sprites.Crystal);
            // Anchored at the tile's centre: crystal tiles shrink to 105 × 105 around it.
            Centred(MenuUi.Label("Amount", tile.Transform, Vector2.Zero, new Vector2(170, 64), "", 48), new Vector2(0, -110));
            Centred(MenuUi.Label("Caption", tile.Transform, Vector2.Zero, new Vector2(170, 56), "DAY " + (i + 1), 40, MenuUi.Cream), new Vector2(0, 100));
        }

        var gift = MenuUi.Icon("CollectImage", p, new Vector2(470, 770), new Vector2(200, 200), Sprites.Gift);
        MenuUi.Label("Amount", gift.Transform, new Vector2(330, 100), new Vector2(240, 100), "", 80, MenuUi.Gold, TextAnchor.MiddleLeft);
        gift.GameObject.SetActive(false);

        var collect = MenuUi.Button(CollectButtonName, p, new Vector2(540, 520), new Vector2(560, 160), Green, "COLLECT", 72, null);
        collect.Interactable = false;

        var bonus = panel.AddComponent<DailyBonus>(b =>
        {
            b.Days = days ?? DefaultDays();
            b.FillAmounts = fills ?? DefaultFillAmounts();
            b.DaysObjectsContainer = container;
            b.timeLine = track;
            b.collectImage = gift;
            b.collectButton = collect;
        });
        collect.OnClick.AddPersistentListener(bonus.Collect);
        // The back key puts the panel away; an uncollected gift waits for the next race. Enter collects.
        panel.AddComponent<BackClosable>(b => b.IsOpen = () => panel.Transform.LocalScale.X > 0f);
        panel.AddComponent<KeyNavigation>(k => k.Preferred = [collect]);

        var animation = panel.AddComponent<Animation>(a => a.PlayAutomatically = false);
        animation.AddClip(new AnimationClip(AnimationNames.Collect, 0.5f)
            .Scale("CollectImage", new Keyframe(0f, new Vector3(0.2f, 0.2f, 1f)), new Keyframe(0.3f, new Vector3(1.2f, 1.2f, 1f)), new Keyframe(0.5f, Vector3.One))
            .AddEvent(0.5f, bonus.ReceiveBonus));
        return bonus;
    }

    // ------------------------------------------------------------------ daily challenges

    /// <summary>The challenge pool: driving and drifting targets grow with the upgrade multiplier when drawn.</summary>
    public static List<DailyChallanges.Challage> DefaultChallanges() =>
    [
        new("Drive for 5 000 points", 10, DailyChallanges.Type.Score, 5000f),
        new("Drive for 20 000 points", 25, DailyChallanges.Type.Score, 20000f),
        new("Drift for 1 000 points", 10, DailyChallanges.Type.DriftScore, 1000f),
        new("Drift for 3 000 points", 20, DailyChallanges.Type.DriftScore, 3000f),
        new("Crash 3 times", 5, DailyChallanges.Type.CrashTimes, 3f),
        new("Run out of drift fuel twice", 10, DailyChallanges.Type.Fuel, 2f),
    ];

    /// <summary>
    /// The challenges card (1040 × 720 at full size): it starts as the half-size corner card at the top left; a tap
    /// on it opens the centred full view, whose close button returns it to the corner; the close button of the
    /// corner card and the HUD's trophy button hide and show it.
    /// </summary>
    public static DailyChallanges BuildDailyChallanges(Engine.Game game, Transform canvas, List<DailyChallanges.Challage>? pool = null)
    {
        _ = game;
        // The HUD's switch first, so the full view covers it; in the HUD strip's balance row, clear of the road.
        var toggle = MenuUi.Button(DailyChallangesToggleName, canvas, new Vector2(322, 1788), new Vector2(68, 64), Purple, null, 0, null);
        MenuUi.Icon("Icon", toggle.Transform, new Vector2(34, 32), new Vector2(50, 50), Sprites.Trophy);

        var panelImage = MenuUi.Panel(DailyChallangesPanelName, canvas, Vector2.Zero, new Vector2(1040, 720), Card, blocks: true);
        var panel = panelImage.GameObject;
        var rt = RectTransform.Of(panel);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        // The corner card stands inside the screen's left edge and below the race bars and the experience row.
        var corner = new Vector2(16f, -540f);
        rt.AnchoredPosition = corner;
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var button = panel.AddComponent<Button>();
        var p = panel.Transform;

        MenuUi.Icon("Trophy", p, new Vector2(90, 650), new Vector2(90, 90), Sprites.Trophy);
        Fit(MenuUi.Label("Title", p, new Vector2(520, 650), new Vector2(760, 100), "DAILY CHALLENGES", 80, MenuUi.Gold), 64);
        var close = MenuUi.Button(DailyChallangesCloseName, p, new Vector2(975, 655), new Vector2(100, 100), MenuUi.Red, null, 0, null);
        MenuUi.Icon("Icon", close.Transform, new Vector2(50, 50), new Vector2(70, 70), Sprites.Close);

        var (row1, reward1, done1) = Row("Challage1", p, 450);
        var (row2, reward2, done2) = Row("Challage2", p, 180);

        var dc = panel.AddComponent<DailyChallanges>(d =>
        {
            d.AllChallanges = pool ?? DefaultChallanges();
            d.Challage1 = row1;
            d.Challage2 = row2;
            d.CompletedReward1 = reward1;
            d.CompletedText1 = done1;
            d.CompletedReward2 = reward2;
            d.CompletedText2 = done2;
            d.cornerPosition = corner;
        });
        button.OnClick.AddPersistentListener(dc.FullScreen);
        close.OnClick.AddPersistentListener(() =>
        {
            if (dc.Transform.LocalScale.X == 0.5f) dc.OnOffPanel();
            else dc.FullScreen();
        });

        toggle.OnClick.AddPersistentListener(dc.OnOffPanel);
        // The back key returns the full view to its corner.
        panel.AddComponent<BackClosable>(b => { b.IsOpen = () => dc.Transform.LocalScale.X == 1f; b.Close = dc.FullScreen; });
        return dc;
    }

    /// <summary>
    /// One row: child 0 the description, child 1 the bar (its track) holding the reward label (child 0, with its
    /// crystal) and the fill (child 1), child 2 the "DONE" mark.
    /// </summary>
    static (GameObject Row, GameObject Reward, GameObject Done) Row(string name, Transform panel, float y)
    {
        var row = MenuUi.Node(name, panel, new Vector2(520, y), new Vector2(1000, 240));
        var r = row.Transform;
        // 80 at full size reads 40 on the half-size card; long texts shrink to fit.
        Fit(MenuUi.Label("Description", r, new Vector2(500, 180), new Vector2(980, 90), "", 80, MenuUi.Cream), 56);

        var group = MenuUi.Node("Progress", r, new Vector2(380, 70), new Vector2(720, 50));
        group.AddComponent<Image>(i => { i.Color = Track; i.RaycastTarget = false; });
        var reward = MenuUi.Label("Reward", group.Transform, new Vector2(860, 25), new Vector2(200, 90), "", 80, MenuUi.Gold, TextAnchor.MiddleRight);
        MenuUi.Icon("Crystal", reward.Transform, new Vector2(25, 45), new Vector2(70, 70), Sprites.Crystal);
        var fill = MenuUi.Fill("Bar", group.Transform);
        fill.AddComponent<Image>(i => { i.Color = Green; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0f; i.RaycastTarget = false; });

        var done = MenuUi.Label("Completed", r, new Vector2(860, 70), new Vector2(260, 90), "DONE", 80, Green, TextAnchor.MiddleRight);
        MenuUi.Icon("Check", done.Transform, new Vector2(-10, 45), new Vector2(80, 80), Sprites.Check);
        done.GameObject.SetActive(false);
        return (row, reward.GameObject, done.GameObject);
    }

    static void Centred(Text label, Vector2 offset)
    {
        var rt = RectTransform.Of(label.GameObject);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = offset;
    }

    static void Fit(Text label, int smallest)
    {
        label.BestFit = true;
        label.MinFontSize = smallest;
        label.MaxFontSize = label.FontSize;
    }

    // ------------------------------------------------------------------ avatars

    /// <summary>Avatar <paramref name="i"/>'s picture, also its key in the save.</summary>
    public static string AvatarKey(int i) => Sprites.Avatars[i];

    /// <summary>
    /// The avatar badge (picture, "NEXT AVATAR" caption and progress bar, 0 to 100) under <paramref name="badgeParent"/>
    /// (the canvas when null), and the chooser overlay on <paramref name="canvas"/>: six avatars, locked ones under a
    /// lock, a "NEW!" mark on the one just unlocked. Tapping the badge opens the chooser.
    /// </summary>
    public static AvatarHandler BuildAvatars(Engine.Game game, Transform canvas, Transform? badgeParent = null, Vector2? badgeCentre = null)
    {
        _ = game;
        for (int i = 0; i < AvatarCount; i++) SpriteSizes.Register(AvatarKey(i), 190, 190);

        var badge = MenuUi.Node("AvatarBadge", badgeParent ?? canvas, badgeCentre ?? new Vector2(300, 1300), new Vector2(560, 220));
        var b = badge.Transform;
        var open = MenuUi.Button(AvatarBadgeName, b, new Vector2(110, 110), new Vector2(210, 210), MenuUi.Slate, null, 0, null);
        var picture = MenuUi.Icon("Picture", open.Transform, new Vector2(105, 105), new Vector2(190, 190), AvatarKey(0));
        MenuUi.Label("Caption", b, new Vector2(400, 150), new Vector2(420, 64), "NEXT AVATAR", 40, MenuUi.Cream);
        var slider = ProgressSlider(b, new Vector2(400, 80), new Vector2(290, 40));

        var chooser = MenuUi.Overlay(AvatarPanelName, canvas, MenuUi.Dim);
        var c = chooser.Transform;
        MenuUi.Panel("Card", c, new Vector2(540, 1010), new Vector2(900, 880), Card);
        MenuUi.Label("Title", c, new Vector2(500, 1360), new Vector2(720, 110), "CHOOSE AVATAR", 64, MenuUi.Gold);
        var close = MenuUi.Button(AvatarCloseName, c, new Vector2(925, 1385), new Vector2(100, 100), MenuUi.Red, null, 0, () => chooser.SetActive(false));
        MenuUi.Icon("Icon", close.Transform, new Vector2(50, 50), new Vector2(70, 70), Sprites.Close);
        var hint = MenuUi.Label("LockedHint", c, new Vector2(540, 640), new Vector2(860, 64), "Win races to unlock the next avatar", 40, MenuUi.Cream, bold: false);
        chooser.AddComponent<BackClosable>();

        var details = new Avatars[AvatarCount];
        var buttons = new Button[AvatarCount];
        for (int i = 0; i < AvatarCount; i++)
        {
            var centre = new Vector2(270 + i % 3 * 270, 1130 - i / 3 * 300);
            var btn = MenuUi.Button("Avatar" + i, c, centre, new Vector2(230, 230), MenuUi.Slate, null, 0, null);
            var img = btn.GameObject.GetComponent<Image>()!;
            img.SpriteName = AvatarKey(i);
            img.Color = Color.White;
            var lockOverlay = MenuUi.Fill("Lock", btn.Transform);
            lockOverlay.AddComponent<Image>(o => { o.Color = new Color(0f, 0f, 0f, 0.65f); o.RaycastTarget = false; });
            MenuUi.Icon("Icon", lockOverlay.Transform, new Vector2(115, 115), new Vector2(110, 110), Sprites.Lock);
            var effect = MenuUi.Label("New", btn.Transform, new Vector2(115, 20), new Vector2(200, 64), "NEW!", 48, MenuUi.Gold);
            MenuUi.Icon("Star", effect.Transform, new Vector2(180, 80), new Vector2(60, 60), Sprites.Star);
            effect.GameObject.SetActive(false);
            details[i] = new Avatars { name = AvatarKey(i), avatarBtns = btn.GameObject, unlockEffect = effect.GameObject, unlock = i == 0 };
            buttons[i] = btn;
        }
        chooser.SetActive(false);

        var handler = badge.AddComponent<AvatarHandler>(h =>
        {
            h.avatarImage = picture;
            h.avatarPanel = chooser;
            h.avatarProgressSlider = slider;
            h.avatarDetails = details;
            h.lockedHint = hint;
        });
        for (int i = 0; i < AvatarCount; i++)
        {
            int index = i;
            buttons[i].OnClick.AddPersistentListener(() => handler.OnTapAvatar(index));
        }
        open.OnClick.AddPersistentListener(() => { hint.Value = "Win races to unlock the next avatar"; chooser.SetActive(true); });
        return handler;
    }

    /// <summary>A read-only slider from 0 to 100: a dark track with a gold fill.</summary>
    static Slider ProgressSlider(Transform parent, Vector2 centre, Vector2 size)
    {
        var track = MenuUi.BarTrackPanel("AvatarProgress", parent, centre, size);
        var area = MenuUi.Fill("FillArea", track.Transform);
        var f = new GameObject(parent.GameObject.Game, "Fill", area.Transform);
        var frt = RectTransform.Of(f);
        frt.AnchorMin = Vector2.Zero;
        frt.AnchorMax = new Vector2(0f, 1f);
        frt.SizeDelta = Vector2.Zero;
        f.AddComponent<Image>(i => { i.Color = MenuUi.Gold; i.RaycastTarget = false; });
        return track.GameObject.AddComponent<Slider>(s =>
        {
            s.Interactable = false;
            s.MinValue = 0f;
            s.MaxValue = 100f;
            s.Value = 0f;
            s.FillRect = frt;
        });
    }
}
