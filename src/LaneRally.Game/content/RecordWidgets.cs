using System.Globalization;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Content;

/// <summary>
/// The best-run pieces of the screens: the "GHOST" label that rides over the ghost, the finish time on the win
/// screen with "NEW RECORD" and the gain, and the best time on each level button.
/// </summary>
public static class RecordWidgets
{
    public const string GhostLabelName = "GhostLabel";
    public const string FinishTimeName = "FinishTime";
    public const string BestTimeName = "BestTime";
    public const string NewRecordText = "NEW RECORD";

    static readonly Color Ghostly = new(0.78f, 0.9f, 1f, 0.9f);

    /// <summary>The ghost's label on the HUD canvas and the finish-time badge above the win screen's card.</summary>
    public static void BuildGameplay(GameObject hudCanvas, GameObject winScreen, GhostRace race)
    {
        var label = MenuUi.Label(GhostLabelName, hudCanvas.Transform, Vector2.Zero, new Vector2(260, 70), GhostRace.LabelText, 40, Ghostly);
        // first among the canvas's children: drawn under every panel of the HUD
        label.Transform.SetSiblingIndex(1);
        label.GameObject.SetActive(false);
        race.label = label;

        // between the coin and crystal totals, which count up on this screen and stay in view
        var badge = MenuUi.Node(FinishTimeName, winScreen.Transform, new Vector2(540, 1735), new Vector2(560, 170));
        MenuUi.Panel("Back", badge.Transform, new Vector2(280, 85), new Vector2(560, 170), new Color(0.08f, 0.1f, 0.16f, 0.92f));
        var time = MenuUi.Label("Time", badge.Transform, new Vector2(280, 118), new Vector2(540, 80), "", 64);
        var record = MenuUi.Label("Record", badge.Transform, new Vector2(280, 45), new Vector2(540, 60), "", 44, MenuUi.Gold);
        foreach (var (fitted, min) in new[] { (time, 40), (record, 28) })
        {
            fitted.BestFit = true;
            fitted.MinFontSize = min;
            fitted.MaxFontSize = fitted.FontSize;
        }
        badge.AddComponent<FinishTimeBadge>(b => { b.Race = race; b.TimeText = time; b.RecordText = record; });
    }

    /// <summary>A small best-time line at the foot of every level button under <paramref name="grid"/>.</summary>
    public static void BuildLevelTimes(GameObject grid)
    {
        foreach (var button in grid.GetComponentsInChildren<Button>(includeInactive: true))
        {
            int level = Menus.Vekt_LevelSelection.NumberOf(button.GameObject.Name);
            var text = MenuUi.Label(BestTimeName, button.Transform, new Vector2(135, 45), new Vector2(260, 44), "", 36, MenuUi.Cream);
            text.GameObject.SetActive(false);
            button.GameObject.AddComponent<BestTimeBadge>(b => { b.Level = level; b.Button = button; b.Text = text; });
        }
    }

    /// <summary>"NEW RECORD" with the time gained, or the standing record when this win did not beat it.</summary>
    public static string RecordLine(bool newRecord, float finishTime, BestRun? before)
    {
        if (newRecord)
            return before == null ? NewRecordText
                : NewRecordText + "  -" + (before.FinishTime - finishTime).ToString("0.00", CultureInfo.InvariantCulture) + " s";
        return before == null ? "" : "BEST " + RaceTime.Format(before.FinishTime);
    }
}

/// <summary>The win screen's finish time: "TIME 0:42.31", and below it the record line.</summary>
public sealed class FinishTimeBadge : Component
{
    public GhostRace Race = null!;
    public Text TimeText = null!;
    public Text RecordText = null!;

    public override UpdatePhase UpdatePhase => UpdatePhase.UI;

    protected override void Update()
    {
        bool shown = Race.finished;
        TimeText.Value = shown ? "TIME " + RaceTime.Format(Race.finishTime) : "";
        RecordText.Value = shown ? RecordWidgets.RecordLine(Race.newRecord, Race.finishTime, Race.record) : "";
    }
}

/// <summary>A level button's best time, read once when the list opens; shown while the level can be chosen.</summary>
public sealed class BestTimeBadge : Component
{
    public int Level;
    public Button Button = null!;
    public Text Text = null!;
    float? _best;

    protected override void Start()
    {
        _best = BestRuns.Load(Game, Level)?.FinishTime;
        if (_best is float t) Text.Value = RaceTime.Format(t);
    }

    public override UpdatePhase UpdatePhase => UpdatePhase.UI;

    protected override void Update()
    {
        bool show = _best != null && Button.Interactable;
        if (Text.GameObject.ActiveSelf != show) Text.GameObject.SetActive(show);
    }
}
