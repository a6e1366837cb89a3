using System.Collections;
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Progression;

/// <summary>
/// The daily-bonus panel of the gameplay scene: five day tiles, a time line that fills up to today, and today's
/// gift — crystals, or the jeep on the fifth day (100 crystals once the jeep is owned, however it was got). The panel opens once per
/// calendar day: collecting on consecutive days walks through the five days, a missed day starts again at the
/// first. The gift flies into the crystal balance, then the panel closes itself.
/// </summary>
public class DailyBonus : Component
{
    public enum Type { crystal = 0, car = 1 }

    /// <summary>One day of the cycle: what it gives, how many crystals on a crystal day, and its tile's picture.</summary>
    public sealed class Day
    {
        public Type type;
        public int amonut;
        [Sprite] public string icon = "";

        public Day() { }
        public Day(Type type, int amonut, string icon) { this.type = type; this.amonut = amonut; this.icon = icon; }
    }

    public const int JeepIndex = 5;
    public const int JeepOwnedCrystals = 100;

    public Day[] Days = System.Array.Empty<Day>();
    /// <summary>Holds the day tiles (images whose first child is a label), in day order.</summary>
    public GameObject? DaysObjectsContainer;
    /// <summary>Time-line fill per day, entry n − 1 for day n.</summary>
    public float[] FillAmounts = System.Array.Empty<float>();
    [Sprite] public string crystal = Sprites.Crystal, jeep = Sprites.CarJeep;
    public Image? timeLine;
    /// <summary>The gift shown after collecting; its first child carries a label.</summary>
    public Image? collectImage;
    public Button? collectButton;
    public int dayNumber;

    /// <summary>Decides from the stored day and date whether the panel opens today and which day it is.</summary>
    public bool manageCycle = true;
    /// <summary>The local date; replaceable for a fixed calendar.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The default of the injectable calendar clock.")]
    public Func<DateTime> clock = () => DateTime.Now;

    static readonly DateTime Epoch = new(2000, 1, 1);

    bool _collected;

    GameManagerLocal? Gm => GameManagerLocal.Of(Game);

    /// <summary>Days since 1 January 2000 of <paramref name="date"/>'s calendar day.</summary>
    public static int DayIndex(DateTime date) => (int)(date.Date - Epoch).TotalDays;

    /// <summary>
    /// Today's day of the cycle, or 0 when today's gift was already collected: the day after the one collected
    /// yesterday (the first after the last), else the first.
    /// </summary>
    public static int DueDay(int collectedDay, int collectedOn, int today, int cycleLength)
    {
        if (cycleLength <= 0) return 0;
        bool valid = collectedDay >= 1 && collectedDay <= cycleLength;
        if (collectedOn == today && valid) return 0;
        if (collectedOn == today - 1 && valid) return collectedDay % cycleLength + 1;
        return 1;
    }

    int CycleLength => Math.Min(Days.Length, FillAmounts.Length);

    /// <summary>Today's day as an index into <see cref="Days"/> and <see cref="FillAmounts"/>.</summary>
    int DayIndexInCycle => Math.Clamp(dayNumber, 1, Math.Max(1, CycleLength)) - 1;

    Day? CurrentDay => Days.Length == 0 ? null : Days[Math.Min(DayIndexInCycle, Days.Length - 1)];

    protected override void Awake()
    {
        var gm = Gm;
        if (manageCycle && gm != null)
        {
            int due = DueDay(gm.dayNumber, gm.lastDay, DayIndex(clock()), CycleLength);
            if (due == 0)
            {
                GameObject.SetActive(false);
                return;
            }
            gm.dayNumber = due;
        }

        if (JeepOwned(gm) && Days.Length >= 5)
            Days[4] = new Day(Type.crystal, JeepOwnedCrystals, crystal);

        var container = DaysObjectsContainer?.Transform;
        if (container != null)
        {
            for (int i = 0; i < Days.Length && i < 5 && i < container.ChildCount; i++)
            {
                var tile = container.GetChild(i).GameObject.GetComponent<Image>();
                if (tile == null) continue;
                var day = Days[i];
                tile.SpriteName = day.icon;
                var label = tile.Transform.ChildCount > 0 ? tile.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
                if (day.type == Type.crystal)
                {
                    tile.RectTransform.SizeDelta = new Vector2(105f, 105f);
                    if (label != null) label.Value = NumberFormat.Plain(day.amonut);
                }
                else if (label != null)
                {
                    label.Value = "Jeep";
                }
            }
        }

        if (gm != null) dayNumber = gm.dayNumber;
        if (collectButton != null) collectButton.Interactable = false;
    }

    protected override void Start()
    {
        StartCoroutine(DrawTimeLine());
        if (Gm != null) dayNumber = Gm.dayNumber;
    }

    protected override void Update()
    {
        if (Gm != null) dayNumber = Gm.dayNumber;
    }

    /// <summary>The panel pops in, waits a second, and the time line fills to today; then the gift can be collected.</summary>
    public IEnumerator DrawTimeLine()
    {
        var t = Transform;
        var target = new Vector3(1.1f, 1.1f, 1.1f);
        while (t.LocalScale.X <= 1f)
        {
            t.LocalScale = Mathf.Approach(t.LocalScale, target, Mathf.EaseShare(0.3f, Time.DeltaTime));
            yield return null; // every frame: the step scales with the frame's time
        }
        yield return new WaitForSeconds(1f);

        if (timeLine != null && CycleLength > 0)
        {
            float fill = Mathf.Clamp01(FillAmounts[DayIndexInCycle]);
            while (timeLine.FillAmount != fill)
            {
                timeLine.FillAmount = Mathf.MoveTowards(timeLine.FillAmount, fill, 0.015f * Mathf.DesignFrames(Time.DeltaTime));
                yield return null; // every frame: the step scales with the frame's time
            }
        }
        if (collectButton != null) collectButton.Interactable = true;
    }

    /// <summary>The collect button: shows today's gift; the panel's animation hands over to <see cref="ReceiveBonus"/>.</summary>
    public void Collect()
    {
        if (_collected) return;
        _collected = true;
        if (collectButton != null) collectButton.Interactable = false;
        Game.Services.Haptics.Pulse(HapticPulse.Selection);

        var day = CurrentDay;
        if (collectImage != null)
        {
            collectImage.GameObject.SetActive(true);
            var label = collectImage.Transform.ChildCount > 0 ? collectImage.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
            if (day?.type == Type.car)
            {
                collectImage.SpriteName = jeep;
                if (label != null) label.Value = "JEEP";
            }
            else
            {
                collectImage.SpriteName = crystal;
                if (label != null) label.Value = NumberFormat.Plain(day?.amonut ?? 0);
            }
        }

        var animation = GetComponent<Animation>();
        if (animation == null || !animation.Play()) ReceiveBonus();
    }

    public void ReceiveBonus() => StartCoroutine(DrawCollect());

    /// <summary>The jeep grows to full size and goes; crystals fly into the balance and are credited; then the panel closes.</summary>
    public IEnumerator DrawCollect()
    {
        var day = CurrentDay;
        var gift = collectImage;
        if (day?.type == Type.car)
        {
            if (gift != null)
            {
                gift.GameObject.AddComponent<Outline>();
                var rt = gift.RectTransform;
                var full = new Vector2(600f, 600f);
                while (rt.SizeDelta != full)
                {
                    rt.SizeDelta = MoveTowards(rt.SizeDelta, full, 30f * Mathf.DesignFrames(Time.DeltaTime));
                    yield return null; // every frame: the step scales with the frame's time
                }
            }
            yield return new WaitForSeconds(2f);
            gift?.GameObject.SetActive(false);
            GrantJeep();
            Remember();
            yield return new WaitForSeconds(2f);
        }
        else
        {
            yield return new WaitForSeconds(0.3f);
            var balance = Gm?.Screens?.crystalAmountText;
            if (gift != null && balance != null)
            {
                var rt = gift.RectTransform;
                var to = balance.RectTransform;
                while (GapInParent(rt, to, out var step) >= 100f)
                {
                    // a tenth of the way every 1/60 s, at any frame rate
                    float share = Mathf.EaseShare(0.1f, Time.DeltaTime);
                    var p = rt.Transform.LocalPosition;
                    rt.Transform.LocalPosition = new Vector3(p.X + step.X * share, p.Y + step.Y * share, p.Z);
                    var s = rt.Transform.LocalScale;
                    rt.Transform.LocalScale = new Vector3(GameMath.Towards(s.X, 0.4f, share), GameMath.Towards(s.Y, 0.4f, share), s.Z);
                    yield return null; // every frame: the step scales with the frame's time
                }
            }
            gift?.GameObject.SetActive(false);
            Credit(day?.amonut ?? 0);
            CreditNotice.Announce(Game, day?.amonut ?? 0, CreditNotice.DailyBonus);
            Remember();
            // The gift has landed in the counter: the panel goes with it.
        }

        var panel = Gm?.Screens?.dailyBonusPanel ?? GameObject;
        panel.SetActive(false);
    }

    /// <summary>
    /// The distance from <paramref name="from"/>'s centre to <paramref name="to"/>'s, in the units of
    /// <paramref name="from"/>'s parent, and the offset that covers it.
    /// </summary>
    static float GapInParent(RectTransform from, RectTransform to, out Vector2 offset)
    {
        var a = from.GetScreenRect().Center;
        var b = to.GetScreenRect().Center;
        var own = from.Transform.LocalScale;
        var scale = from.ScreenScale;
        float sx = own.X != 0f ? scale.X / own.X : 1f, sy = own.Y != 0f ? scale.Y / own.Y : 1f;
        if (sx == 0f) sx = 1f;
        if (sy == 0f) sy = 1f;
        offset = new Vector2((b.X - a.X) / sx, (b.Y - a.Y) / sy);
        return offset.Length();
    }

    static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    void Credit(int crystals)
    {
        var wallet = Gm?.GetComponent<DataHandler>();
        if (wallet != null) wallet.AddCrystal(crystals);
        else DataHandler.AddCrystal(Game, crystals);
    }

    /// <summary>
    /// Whether the player owns the jeep. The saved car list decides: the garage and the car offer unlock the car
    /// there only, and a progress reset locks it again while the "jeep" key stays. The key is brought in line so the
    /// controller's flag agrees; without a saved jeep entry the key alone counts.
    /// </summary>
    bool JeepOwned(GameManagerLocal? gm)
    {
        var players = SaveData.Of(Game).Players;
        if (players == null || players.Count <= JeepIndex) return gm?.jeepUn ?? StoredKeys.JeepUnlocked.Exists(Game);
        bool owned = SaveData.Of(Game).Owns(JeepIndex);
        if (owned && !StoredKeys.JeepUnlocked.Exists(Game)) Game.SaveStore.Save(StoredKeys.JeepUnlocked.Name, 1);
        if (gm != null) gm.jeepUn = owned;
        return owned;
    }

    /// <summary>The jeep day's gift: the jeep is the player's (the controller's flag, its key and the saved car list).</summary>
    void GrantJeep()
    {
        Game.SaveStore.Save(StoredKeys.JeepUnlocked.Name, 1);
        if (Gm != null) Gm.jeepUn = true;
        var players = SaveData.Of(Game).Players;
        if (players != null && JeepIndex < players.Count && players[JeepIndex].Lock)
        {
            players[JeepIndex].Lock = false;
            Vekt_SaveLoad.SaveProgress(Game);
        }
    }

    /// <summary>Today's gift is taken: the day and the date are stored, so the panel stays shut until tomorrow.</summary>
    void Remember()
    {
        if (!manageCycle) return;
        int today = DayIndex(clock());
        StoredKeys.DayNumber.Write(Game, dayNumber);
        StoredKeys.LastDay.Write(Game, today);
        if (Gm != null) Gm.lastDay = today;
    }
}
