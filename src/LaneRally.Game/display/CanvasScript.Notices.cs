using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using PlayerCar = LaneRally.Game.Vehicle.Player;

namespace LaneRally.Game.Display;

// CanvasScript: the strip's notice slot (the race decided, no drift fuel), the hint slot and the flash of a hit.
public partial class CanvasScript
{
    /// <summary>The race bars a notice takes the place of while it shows (the bars' rows and the experience bar).</summary>
    public readonly List<GameObject> raceBars = new();

    /// <summary>Cards of the hint slot on the bottom edge, in order of precedence (the first shown wins); the bars stay.</summary>
    public readonly List<GameObject> hints = new();

    /// <summary>The banner of the moment the race is decided, with its title and the line under it.</summary>
    public GameObject? raceBanner;
    public Text? raceBannerTitle, raceBannerDetail;

    /// <summary>The red bands round the screen's edge that a hit lights.</summary>
    public GameObject? hitFlash;

    /// <summary>Seconds of race time a banner stays up: the result screens open 3 and 5 s after the line.</summary>
    public const float BannerSeconds = 3f;

    /// <summary>Seconds the edge flash of a hit lasts, and its strongest opacity.</summary>
    public const float HitFlashSeconds = 0.3f, HitFlashPeak = 0.45f;

    public const string RivalFirstBanner = RaceWords.RivalFirstTitle, RivalFirstDetail = "DRIVE ON TO THE LINE";
    public const string FinishBanner = "FINISH!", WonDetail = "FIRST OVER THE LINE", LostDetail = "THE RIVAL WAS FASTER";

    /// <summary>What the banner says now (null while it is down): tests and the dump read it.</summary>
    public string? BannerShown => raceBanner != null && raceBanner.ActiveSelf ? raceBannerTitle?.Value : null;

    bool _rivalAnnounced, _finishAnnounced;
    float _bannerLeft, _flashLeft, _flashPeak;

    /// <summary>
    /// Lights the edge flash of a hit; <paramref name="strength"/> scales its opacity (1 in full, less for a softer
    /// flash when motion is to be kept down).
    /// </summary>
    public void FlashHit(float strength = 1f)
    {
        _flashLeft = HitFlashSeconds;
        _flashPeak = HitFlashPeak * Mathf.Clamp(strength, 0f, 1f);
    }

    /// <summary>Says it the moment a rival crosses the line, and again when the car does.</summary>
    void BannerDisplay(GameManagerLocal gm, PlayerCar? car)
    {
        if (!_rivalAnnounced && gm.rivalFinishedAt >= 0f && car is { isCompleted: false })
        {
            _rivalAnnounced = true;
            ShowBanner(RivalFirstBanner, RivalFirstDetail, new Color(0.62f, 0.12f, 0.12f, 0.95f));
        }
        if (!_finishAnnounced && car is { isCompleted: true })
        {
            _finishAnnounced = true;
            bool won = gm.currentStatus == GameManagerLocal.GameStatus.win;
            ShowBanner(FinishBanner, won ? WonDetail : LostDetail, won ? new Color(0.12f, 0.45f, 0.2f, 0.95f) : new Color(0.14f, 0.17f, 0.25f, 0.95f));
        }
        if (_bannerLeft > 0f)
        {
            _bannerLeft -= Time.DeltaTime;
            if (_bannerLeft <= 0f) raceBanner?.SetActive(false);
        }
    }

    void ShowBanner(string title, string detail, Color card)
    {
        if (raceBanner == null) return;
        if (raceBannerTitle != null) raceBannerTitle.Value = title;
        if (raceBannerDetail != null) raceBannerDetail.Value = detail;
        var image = raceBanner.Transform.ChildCount > 0 ? raceBanner.Transform.GetChild(0).GameObject.GetComponent<Image>() : null;
        if (image != null) image.Color = card;
        raceBanner.SetActive(true);
        _bannerLeft = BannerSeconds;
    }

    void FlashDisplay()
    {
        if (hitFlash == null) return;
        if (_flashLeft > 0f) _flashLeft -= Time.DeltaTime;
        bool on = _flashLeft > 0f && _flashPeak > 0f;
        if (hitFlash.ActiveSelf != on) hitFlash.SetActive(on);
        if (!on) return;
        float a = _flashPeak * (_flashLeft / HitFlashSeconds);
        var t = hitFlash.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<Image>() is { } band) band.Color = new Color(band.Color.R, band.Color.G, band.Color.B, a);
    }

    /// <summary>
    /// One card in the notice slot at a time: the banner, then the no-fuel word; the bars while neither shows. One
    /// card in the hint slot at a time.
    /// </summary>
    protected override void LateUpdate()
    {
        bool taken = false;
        Claim(raceBanner);
        Claim(noFuelMessage);
        foreach (var b in raceBars) if (b.ActiveSelf == taken) b.SetActive(!taken);
        taken = false;
        foreach (var h in hints) Claim(h);

        void Claim(GameObject? card)
        {
            if (card == null) return;
            bool shown = card.ActiveInHierarchy && !taken;
            var scale = shown ? Vector3.One : Vector3.Zero;
            if (card.Transform.LocalScale != scale) card.Transform.LocalScale = scale;
            taken |= shown;
        }
    }
}
