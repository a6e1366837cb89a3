using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Menus;

/// <summary>
/// The main menu's rate-us pop-up: one to five stars; a rating above <see cref="RatingStar"/> shows the rate-us
/// panel, a lower one the thank-you panel. Once the player confirms ("RateUs" = 1 in the PrefStore) the prompt never
/// opens again on this device.
/// </summary>
public class RateUs : Component
{
    /// <summary>How to give a rating with the device in hand (the arrow keys, the D-pad, Enter and A move and press on every menu).</summary>
    public static string Hint(InputDevice device) => device switch
    {
        InputDevice.Keyboard => "Pick a star with the arrows, then press ENTER",
        InputDevice.Gamepad => "Pick a star with the D-pad, then press A",
        _ => "Click a star to rate us",
    };

    public const string AlreadyRatedLog = "Already Rated";

    /// <summary>The prompt of the current scene.</summary>
    /// <summary>The rate-us panel of the game running on this thread.</summary>
    public static RateUs? Instance => TheOne<RateUs>.In(Running.Game);
    public static RateUs? Of(Engine.Game game) => TheOne<RateUs>.In(game);

    /// <summary>The card that pops in by scaling.</summary>
    public GameObject TweenPanel = null!;
    public Ease _ease = Ease.OutBounce;
    /// <summary>The star buttons' fill images, left to right.</summary>
    public Image[] Stars = [];
    /// <summary>Highest rating that leads to the thank-you panel.</summary>
    public int RatingStar = 3;
    /// <summary>Shown for a rating above <see cref="RatingStar"/>.</summary>
    public GameObject _RateUs = null!;
    /// <summary>Shown for a rating of <see cref="RatingStar"/> or less.</summary>
    public GameObject _ThankYou = null!;
    /// <summary>The game's rating page, opened by <see cref="RateOnStore"/>; null: none, the button only confirms.</summary>
    public string? RateUrl = MenuSettings.RateGameUrl;

    internal int index;

    /// <summary>Next star to fill.</summary>
    public int NextStar => index;

    /// <summary>Whether the player already confirmed a rating on this device.</summary>
    public bool AlreadyRated => StoredKeys.RateUs.Read(Game) != 0;

    protected override void Start()
    {
        Game.Context<TheOne<RateUs>>().Value = this;
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        var one = Game.Context<TheOne<RateUs>>();
        if (one.Value == this) one.Value = null;
    }

    /// <summary>Opens (true) or closes (false) the prompt; after a confirmed rating it only logs "Already Rated".</summary>
    public void ShowRateUs(bool val)
    {
        if (AlreadyRated)
        {
            Game.Log.Info(AlreadyRatedLog);
            return;
        }
        GameObject.SetActive(val);
        var panel = TweenPanel.Transform;
        Game.Tweens.Kill(panel); // a pop-in still running must not undo this request
        if (val)
        {
            ClearRating(); // each opening starts with no stars picked
            FirstChild()?.SetActive(true);
            Game.Tweens.Scale(panel, Vector3.Zero, 0.01f)
                .OnComplete(() => Game.Tweens.Scale(panel, Vector3.One, 0.25f, _ease));
        }
        else
        {
            Game.Tweens.Scale(panel, Vector3.Zero, 0.01f);
            FirstChild()?.SetActive(true);
        }
    }

    /// <summary>The confirming action: closes the prompt and marks the game as rated for good.</summary>
    public void ShowRateUs()
    {
        Of(Game)?.ShowRateUs(false);
        StoredKeys.WriteRateUsAndFlush(Game, 1);
    }

    /// <summary>Confirms a high rating and opens the game's rating page.</summary>
    public void RateOnStore()
    {
        ShowRateUs();
        if (RateUrl != null) Game.Services.App.OpenUrl(RateUrl);
    }

    /// <summary>Closes the prompt without marking the game as rated.</summary>
    public void ThankYou() => Of(Game)?.ShowRateUs(false);

    /// <summary>The player picked <paramref name="x"/> stars (1-based).</summary>
    public void OnclickStars(int x)
    {
        if (Stars.Length == 0) return;
        foreach (var star in Stars)
        {
            Game.Tweens.Kill(star); // a fill still running from an earlier pick stops here
            star.FillAmount = 0f;
            star.RaycastTarget = false;
        }
        index = 0;
        FillStars(Math.Clamp(x, 1, Stars.Length));
    }

    /// <summary>Fills the stars one by one up to <paramref name="totalStarsToFill"/> and shows the matching panel.</summary>
    public void FillStars(int totalStarsToFill)
    {
        if (index >= 0 && index < Stars.Length)
        {
            var star = Stars[index];
            Game.Tweens.Fill(star, 1f, 0.1f).OnComplete(() =>
            {
                star.RaycastTarget = true;
                index++;
                if (index < totalStarsToFill) FillStars(totalStarsToFill);
            });
        }
        bool high = totalStarsToFill > RatingStar;
        _RateUs.SetActive(high);
        _ThankYou.SetActive(!high);
    }

    /// <summary>Empty, touchable stars, no fill running and neither answer panel on show.</summary>
    void ClearRating()
    {
        foreach (var star in Stars)
        {
            Game.Tweens.Kill(star);
            star.FillAmount = 0f;
            star.RaycastTarget = true;
        }
        index = 0;
        _RateUs.SetActive(false);
        _ThankYou.SetActive(false);
    }

    GameObject? FirstChild() => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

}
