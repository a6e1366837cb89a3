using System.Collections;
using System.Globalization;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Menus;

/// <summary>
/// The level picker: numbers its level buttons, makes the levels up to the furthest one reached usable, shows each
/// usable level's best stars, marks the chosen level and stores a pressed level in the run record.
/// Button layout: child 0 the marker of the chosen level, child 1 the number label, child 2 the stars (one child each).
/// </summary>
public sealed class Vekt_LevelSelection : Component
{
    /// <summary>Scene loaded by the back button and the back key.</summary>
    public Scenes PreviousScene = Scenes.MainMenu;
    /// <summary>Scene the level start routine loads.</summary>
    public Scenes NextScene = Scenes.GamePlay;
    /// <summary>True: levels unlock with progress and show stars. False: every level up to <see cref="PlayableLevels"/> is usable.</summary>
    public bool Locked = true;
    /// <summary>Number of levels that can ever be chosen.</summary>
    public int PlayableLevels = 6;
    /// <summary>Parent of the level buttons.</summary>
    public GameObject LevelsPanel = null!;
    /// <summary>Hidden when a level is chosen.</summary>
    public GameObject LevelsSelectionPanel = null!;
    /// <summary>Click sound of the level buttons.</summary>
    public AudioSource ButtonClick = null!;
    /// <summary>The level start routine asks for an interstitial and waits 3 s first.</summary>
    public bool LoadingSequence;

    List<Button> LevelButtons = new();
    SceneLoadOperation? async;

    /// <summary>The level buttons in level order.</summary>
    public IReadOnlyList<Button> Buttons => LevelButtons;
    /// <summary>The background load started by <see cref="LevelStart"/>, if any.</summary>
    public SceneLoadOperation? Loading => async;

    protected override void OnEnable() => Game.Services.Ads.ShowInterstitial();

    protected override void Start()
    {
        MenuRun.ResumeClock(Game);
        if (!GameManager.Of(Game).Initialized) InitializeGame();
        CacheButtons();
        LevelsInit();
        MenuRun.Send(Game, "level_selection_started", "started");
    }

    /// <summary>Back to <see cref="PreviousScene"/> (the BACK button and the back control).</summary>
    public void Back() => MenuRun.Load(Game, PreviousScene);

    /// <summary>Starts the persistence of the run.</summary>
    public void InitializeGame() => MenuRun.InitializeGame(Game);

    /// <summary>Collects the active buttons under <see cref="LevelsPanel"/>, orders them by the number in their names, numbers and wires them.</summary>
    public void CacheButtons()
    {
        LevelButtons.AddRange(LevelsPanel.GetComponentsInChildren<Button>());
        LevelButtons = LevelButtons.OrderBy(b => NumberOf(b.GameObject.Name)).ToList(); // stable: equal numbers keep their order

        for (int i = 0; i < LevelButtons.Count; i++)
        {
            int n = i + 1;
            var b = LevelButtons[i];
            b.OnClick.AddListener(() => PlayLevel(n));
            b.OnClick.AddListener(() => ButtonClick.Play());
            NumberLabel(b).Value = n.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Usable buttons, numbers and stars from the save record and the star records, and the marker.</summary>
    public void LevelsInit()
    {
        int reached = SaveData.Of(Game).Level;
        if (Locked)
        {
            foreach (var b in LevelButtons)
            {
                b.Interactable = false;
                Child(b, 1).SetActive(false);
            }
            for (int i = 0; i < LevelButtons.Count && i < reached && i < PlayableLevels; i++)
            {
                var b = LevelButtons[i];
                b.Interactable = true;
                Child(b, 1).SetActive(true);
                int stars = StoredKeys.StarsEarned(i).Read(Game);
                var starRow = Child(b, 2).Transform;
                for (int s = 0; s < stars && s < starRow.ChildCount; s++) starRow.GetChild(s).GameObject.SetActive(true);
            }
        }
        else
        {
            for (int i = 0; i < LevelButtons.Count; i++) LevelButtons[i].Interactable = i < PlayableLevels;
        }
        Marker(GameManager.Of(Game).CurrentLevel)?.SetActive(true);
    }

    /// <summary>Chooses <paramref name="level"/> for the next run; no scene is loaded here.</summary>
    public void PlayLevel(int level)
    {
        Marker(GameManager.Of(Game).CurrentLevel)?.SetActive(false);
        GameManager.Of(Game).CurrentLevel = level;
        LevelsSelectionPanel.SetActive(false);
        Marker(level)?.SetActive(true);
        MenuRun.Send(Game, "level_selection_completed", "completed");
    }

    /// <summary>Back to <see cref="PreviousScene"/>.</summary>
    public void BackBtn()
    {
        MenuRun.Load(Game, PreviousScene);
        MenuRun.Send(Game, "level_selection_to_player_selection", "completed");
    }

    /// <summary>Optional interstitial and 3 s wait, then the background load of <see cref="NextScene"/>.</summary>
    public IEnumerator LevelStart()
    {
        if (LoadingSequence)
        {
            Game.Services.Ads.ShowInterstitial();
            yield return new WaitForSeconds(3f);
        }
        async = MenuRun.LoadAsync(Game, NextScene);
    }

    /// <summary>Starts <see cref="LevelStart"/> (the start button of the chosen-level panel).</summary>
    public void StartLevel() => StartCoroutine(LevelStart());

    /// <summary>The level number in a button name: the whole name ("7") or its trailing digits ("Level7").</summary>
    public static int NumberOf(string name)
    {
        int start = name.Length;
        while (start > 0 && char.IsAsciiDigit(name[start - 1])) start--;
        return start < name.Length && int.TryParse(name.AsSpan(start), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
    }

    /// <summary>The marker of a 1-based level, or null when no button has that level (a run record outside the list).</summary>
    GameObject? Marker(int level) => level >= 1 && level <= LevelButtons.Count ? Child(LevelButtons[level - 1], 0) : null;

    static GameObject Child(Button b, int index) => b.Transform.GetChild(index).GameObject;

    static Text NumberLabel(Button b) => Child(b, 1).GetComponentInChildren<Text>(includeInactive: true)!;
}
