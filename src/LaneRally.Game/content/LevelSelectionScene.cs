using System.Globalization;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Menus;

namespace LaneRally.Game.Content;

/// <summary>
/// The level picker: a grid of buttons "Level1".."Level14" with their best stars and locks. A pressed level becomes the
/// next run's level; the panel behind then offers to start it, to pick another or to return to the menu.
/// </summary>
public static class LevelSelectionScene
{
    public const string Name = nameof(Scenes.LevelSelection);
    public const int BuildIndex = (int)Scenes.LevelSelection;
    public const int Levels = MenuSettings.LevelCount;
    public const string LockedHintName = "LockedLevelHint";

    /// <summary>"Win level 3 to unlock level 4".</summary>
    public static string LockedHint(int level)
        => level <= 1 ? "" : $"Win level {(level - 1).ToString(CultureInfo.InvariantCulture)} to unlock level {level.ToString(CultureInfo.InvariantCulture)}";

    public static void Build(Engine.Game game)
    {
        SafeAreaLayout.Manager(game);
        var cam = new GameObject(game, ObjectNames.MainCamera) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.12f, 0.14f, 0.3f));

        var canvas = MenuUi.Canvas(game, "LevelCanvas");
        var root = canvas.Transform;
        MenuUi.Gradient("Backdrop", root, new Color(0.12f, 0.3f, 0.5f), new Color(0.1f, 0.1f, 0.28f));

        var click = canvas.AddComponent<AudioSource>(a =>
        {
            a.Clip = game.Audio.Clips.GetOrRegister(SoundClips.Click, 0.08f);
            a.PlayOnAwake = false;
        });

        // Behind the grid: the chosen level, shown once the grid is hidden.
        var chosen = MenuUi.Fill("ChosenLevelPanel", root);
        var c = chosen.Transform;
        var chosenText = MenuUi.Label("ChosenLevelText", c, new Vector2(540, 1200), new Vector2(1000, 160), "", 110, MenuUi.Gold);
        var start = MenuUi.Button(ObjectNames.StartLevelButton, c, new Vector2(540, 880), new Vector2(600, 190), MenuUi.Green, "START", 90, null);
        var change = MenuUi.Button("ChangeLevelButton", c, new Vector2(540, 650), new Vector2(520, 150), MenuUi.Purple, "OTHER LEVEL", 52, null);
        var home = MenuUi.Button("MenuButton", c, new Vector2(540, 460), new Vector2(520, 150), MenuUi.Slate, "MENU", 56, null);
        foreach (var child in c.Children) child.GameObject.SetActive(false);

        // The grid, covering the panel behind while it is open.
        var selectionPanel = MenuUi.Overlay("LevelsSelectionPanel", root, new Color(0.08f, 0.1f, 0.22f, 0.97f));
        // The title and the grid hang from the top of the safe area; the back button stands on its bottom.
        var safe = SafeAreaLayout.Panel("SafeArea", selectionPanel.Transform).Transform;
        var s = SafeAreaLayout.TopEdge("Top", safe).Transform;
        MenuUi.Label("Title", s, new Vector2(540, 1760), new Vector2(1000, 140), "SELECT LEVEL", 96, MenuUi.Gold);
        var grid = MenuUi.Fill("LevelsPanel", s);
        for (int i = 0; i < Levels; i++)
        {
            int col = i % 3, row = i / 3;
            LevelButton(grid.Transform, i + 1, new Vector2(220 + col * 320, 1500 - row * 250));
        }
        RecordWidgets.BuildLevelTimes(grid);
        var bottom = SafeAreaLayout.BottomEdge("Bottom", safe).Transform;
        var back = MenuUi.Button("BackButton", bottom, new Vector2(150, 120), new Vector2(240, 110), MenuUi.Slate, "BACK", 48, null);
        // Says how a locked level unlocks when it is tapped.
        var hint = MenuUi.Label(LockedHintName, bottom, new Vector2(640, 120), new Vector2(740, 100), "", 40, MenuUi.Gold);
        hint.BestFit = true;
        hint.MinFontSize = 26;
        hint.MaxFontSize = 40;
        for (int i = 0; i < grid.Transform.ChildCount; i++)
        {
            var button = grid.Transform.GetChild(i).GameObject.GetComponent<Button>()!;
            int level = i + 1;
            button.OnRefusedClick.AddPersistentListener(() => hint.Value = LockedHint(level));
        }
        canvas.AddComponent<KeyNavigation>(k => k.Preferred = [start]);

        var levels = canvas.AddComponent<Vekt_LevelSelection>(l =>
        {
            l.PreviousScene = Scenes.MainMenu;
            l.NextScene = Scenes.GamePlay;
            l.Locked = true;
            l.PlayableLevels = Levels;
            l.LevelsPanel = grid;
            l.LevelsSelectionPanel = selectionPanel;
            l.ButtonClick = click;
            l.LoadingSequence = false;
        });
        back.OnClick.AddPersistentListener(levels.BackBtn);
        // Back leaves the level list for the scene before it.
        canvas.AddComponent<BackClosable>(b => b.Close = levels.Back);
        home.OnClick.AddPersistentListener(levels.BackBtn);
        start.OnClick.AddPersistentListener(levels.StartLevel);
        change.OnClick.AddPersistentListener(() => selectionPanel.SetActive(true));
        chosen.AddComponent<ChosenLevelPanel>(p => { p.Grid = selectionPanel; p.Caption = chosenText; });
    }

    /// <summary>A level button: child 0 the chosen-level marker, child 1 the number, child 2 three stars, child 3 the lock.</summary>
    static void LevelButton(Transform grid, int level, Vector2 centre)
    {
        var b = MenuUi.Button(ObjectNames.LevelButtonPrefix + level.ToString(CultureInfo.InvariantCulture), grid, centre, new Vector2(270, 220), MenuUi.Blue, null, 0, null);
        var t = b.Transform;
        var marker = MenuUi.Panel("Marker", t, new Vector2(135, 18), new Vector2(230, 20), MenuUi.Gold);
        marker.GameObject.SetActive(false);
        var number = MenuUi.Node("Number", t, new Vector2(135, 100), new Vector2(250, 120));
        MenuUi.FillLabel("Label", number.Transform, "", 80);
        var stars = MenuUi.Node("Stars", t, new Vector2(135, 185), new Vector2(210, 64));
        for (int k = 0; k < 3; k++)
            MenuUi.Icon("Star" + k, stars.Transform, new Vector2(35 + k * 70, 32), new Vector2(62, 62), Sprites.Star).GameObject.SetActive(false);
        var lockIcon = MenuUi.Icon("Lock", t, new Vector2(135, 100), new Vector2(100, 100), Sprites.Lock);
        b.GameObject.AddComponent<LockBadge>(l => { l.Button = b; l.Badge = lockIcon.GameObject; });
    }
}

/// <summary>Shows the lock on a level button while the button cannot be pressed.</summary>
public sealed class LockBadge : Component
{
    public Button Button = null!;
    public GameObject Badge = null!;

    protected override void Update()
    {
        if (Badge.ActiveSelf == Button.Interactable) Badge.SetActive(!Button.Interactable);
    }
}

/// <summary>The panel behind the level grid: visible once the grid is hidden, captioned with the chosen level.</summary>
public sealed class ChosenLevelPanel : Component
{
    public GameObject Grid = null!;
    public Text Caption = null!;

    protected override void Update()
    {
        Caption.Value = "LEVEL " + GameManager.Of(Game).CurrentLevel.ToString(CultureInfo.InvariantCulture);
        bool show = !Grid.ActiveSelf;
        foreach (var child in Transform.Children)
            if (child.GameObject.ActiveSelf != show) child.GameObject.SetActive(show);
    }
}
