using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;

namespace LaneRally.Game.Progression;

/// <summary>
/// Says where a credit the player did not pick up on the road came from ("+5 LEVEL UP", "+30 DAILY BONUS"), as it
/// lands in the counter: a label under the balance it went into, shown for <see cref="Seconds"/> of unscaled time.
/// A second credit while one shows replaces it. One per scene; credits with no notice in the scene show nothing.
/// </summary>
public sealed class CreditNotice : Component
{
    public const string LevelUp = "LEVEL UP", DailyBonus = "DAILY BONUS", Challenge = "CHALLENGE", Video = "VIDEO";
    public const float Seconds = 2.2f;

    /// <summary>The label that shows the notice; its object is hidden at rest.</summary>
    public Text Label = null!;
    /// <summary>The crystal balance the notice stands under; the label keeps its own place when null.</summary>
    public Text? Counter;
    /// <summary>Offset from the counter's centre, in reference pixels.</summary>
    public Vector2 Offset = new(-60, -80);
    /// <summary>A label the notice stands in place of while it shows (the race's level beside the crystals), or null.</summary>
    public GameObject? GivesWay;

    float _until;

    /// <summary>The text shown for a credit: "+5 LEVEL UP".</summary>
    public static string TextFor(int amount, string source) => "+" + NumberFormat.Plain(amount) + " " + source;

    /// <summary>The latest notice (tests and the dump).</summary>
    public string? Shown { get; private set; }

    /// <summary>Shows the notice of a credit of <paramref name="amount"/> from <paramref name="source"/> on the scene's notice, if it has one.</summary>
    public static void Announce(Engine.Game game, int amount, string source)
        => game.FindObjectOfType<CreditNotice>()?.Show(amount, source);

    public void Show(int amount, string source)
    {
        Shown = TextFor(amount, source);
        Label.Value = Shown;
        if (Counter != null && Counter.Alive())
        {
            var to = Counter.RectTransform.GetScreenRect().Center;
            var rt = Label.RectTransform;
            // Place the label's centre under the counter, in the parent's reference pixels.
            var here = rt.GetScreenRect().Center;
            float scale = Label.RectTransform.ScreenScale.X is > 0f and var s ? s : 1f;
            rt.AnchoredPosition += (to - here) / scale + Offset;
        }
        Label.GameObject.SetActive(true);
        GivesWay?.SetActive(false);
        _until = Time.UnscaledTime + Seconds;
    }

    protected override void Update()
    {
        if (!Label.GameObject.ActiveSelf || Time.UnscaledTime < _until) return;
        Label.GameObject.SetActive(false);
        GivesWay?.SetActive(true);
    }
}
