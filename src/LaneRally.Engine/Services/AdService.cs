namespace LaneRally.Engine;

/// <summary>
/// Advertising: banners, interstitials and rewarded videos. Requests return at once; a completed rewarded video is
/// reported through <see cref="RewardedVideoCompleted"/> to every handler subscribed at that moment.
/// </summary>
public interface IAdService
{
    void ShowBanner(string placeholder);
    void HideBanner();
    void ShowInterstitial();
    bool IsRewardedVideoReady(string placement);
    void ShowRewardedVideo(string placement);

    /// <summary>A rewarded video was watched to the end; the argument is its placement.</summary>
    event Action<string>? RewardedVideoCompleted;
    /// <summary>A placement ("rewardedVideo", "rewardedVideoCrystals", "video") has an advert ready.</summary>
    event Action<string>? AdsReady;
    /// <summary>An advert of a placement started playing.</summary>
    event Action<string>? AdsDidStart;
    /// <summary>An advert that started has closed, watched to the end or not (a completed video is reported after this).</summary>
    event Action<string>? AdsDidFinish;
}

/// <summary>One request made to the advertising service.</summary>
public readonly record struct AdRequest(string Kind, string? Argument);

/// <summary>
/// Offline stand-in for the advertising service: it records every request and shows nothing. A rewarded video
/// requested while its placement is ready completes after <see cref="RewardedVideoDelay"/> seconds of unscaled time
/// (counted by <see cref="Advance"/>, which the engine calls each frame), so a revive works without any network;
/// with a null delay it completes only when <see cref="CompleteRewardedVideo"/> is called.
/// One video plays at a time: a request made while one is still playing is recorded and ignored.
/// </summary>
public sealed class RecordingAdService : IAdService, IFrameSystem
{
    public const string Banner = "banner", HideBannerKind = "hideBanner", Interstitial = "interstitial", RewardedVideo = "rewardedVideo";

    readonly GameLog? _log;
    readonly List<AdRequest> _requests = new();
    readonly HashSet<string> _notReady = new(StringComparer.Ordinal);
    string? _playing;
    double _remaining;

    public RecordingAdService(GameLog? log = null) => _log = log;

    /// <summary>Seconds until a requested rewarded video completes by itself; null waits for <see cref="CompleteRewardedVideo"/>.</summary>
    public float? RewardedVideoDelay { get; set; } = 1f;

    public IReadOnlyList<AdRequest> Requests => _requests;
    public bool BannerShown { get; private set; }
    /// <summary>Placement of the rewarded video now "playing", or null.</summary>
    public string? PlayingRewardedVideo => _playing;

    public event Action<string>? RewardedVideoCompleted;
    public event Action<string>? AdsReady;
    public event Action<string>? AdsDidStart;
    public event Action<string>? AdsDidFinish;

    public void ShowBanner(string placeholder) { _requests.Add(new(Banner, placeholder)); BannerShown = true; }
    public void HideBanner() { _requests.Add(new(HideBannerKind, null)); BannerShown = false; }
    public void ShowInterstitial() => _requests.Add(new(Interstitial, null));

    public bool IsRewardedVideoReady(string placement) => !_notReady.Contains(placement);

    /// <summary>Makes a placement report ready or not; every placement is ready at first.</summary>
    public void SetReady(string placement, bool ready)
    {
        if (ready) _notReady.Remove(placement);
        else _notReady.Add(placement);
    }

    public void ShowRewardedVideo(string placement)
    {
        _requests.Add(new(RewardedVideo, placement));
        if (_playing != null || !IsRewardedVideoReady(placement)) return;
        _playing = placement;
        _remaining = RewardedVideoDelay ?? double.PositiveInfinity;
    }

    /// <summary>Counts down a playing rewarded video by <paramref name="unscaledSeconds"/>.</summary>
    public void Advance(float unscaledSeconds)
    {
        if (_playing == null || RewardedVideoDelay == null) return;
        _remaining -= unscaledSeconds;
        if (_remaining <= 1e-6) CompleteRewardedVideo(_playing);
    }

    void IFrameSystem.Tick(Game game) => Advance(game.Time.UnscaledDeltaTime);

    /// <summary>Reports a rewarded video of <paramref name="placement"/> as completed, now.</summary>
    public void CompleteRewardedVideo(string placement)
    {
        if (_playing == placement) _playing = null;
        Raise(RewardedVideoCompleted, placement, nameof(RewardedVideoCompleted));
    }

    public void RaiseAdsReady(string placement) => Raise(AdsReady, placement, nameof(AdsReady));
    public void RaiseAdsDidStart(string placement) => Raise(AdsDidStart, placement, nameof(AdsDidStart));
    public void RaiseAdsDidFinish(string placement) => Raise(AdsDidFinish, placement, nameof(AdsDidFinish));

    /// <summary>Calls every handler subscribed now; one failing handler does not keep the others from hearing it.</summary>
    void Raise(Action<string>? handlers, string placement, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<string>)d)(placement); }
            catch (Exception e)
            {
                if (_log == null) throw;
                _log.Error($"{name} handler failed: {e}");
            }
        }
    }
}
