namespace LaneRally.Engine;

/// <summary>
/// The game's outside services: advertising, analytics, haptics and the application. Each starts as an offline
/// stand-in that records what it is asked (see <see cref="RecordingAdService"/> for rewarded videos) and can be
/// replaced by the host; replace them before scenes subscribe to their events.
/// Services that need the clock (the stand-in ad service's rewarded-video delay) are ticked through <see cref="Tick"/>.
/// </summary>
public sealed class GameServices : IFrameSystem
{
    public GameServices(GameLog log)
    {
        Ads = new RecordingAdService(log);
        Analytics = new RecordingAnalyticsService();
        Haptics = new RecordingHapticsService();
        App = new RecordingApplicationService();
    }

    public IAdService Ads { get; set => field = value ?? throw new ArgumentNullException(nameof(value)); }
    public IAnalyticsService Analytics { get; set => field = value ?? throw new ArgumentNullException(nameof(value)); }
    public IHapticsService Haptics { get; set => field = value ?? throw new ArgumentNullException(nameof(value)); }
    public IApplicationService App { get; set => field = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Passes the frame on to the services that keep time.</summary>
    public void Tick(Game game)
    {
        if (Ads is IFrameSystem a) a.Tick(game);
        if (Analytics is IFrameSystem b) b.Tick(game);
        if (Haptics is IFrameSystem c) c.Tick(game);
        if (App is IFrameSystem d) d.Tick(game);
    }
}
