using System.Numerics;

namespace LaneRally.Engine;

/// <summary>
/// The desktop's advertising service. A rewarded video is a "sponsor break": a full-screen card that counts down
/// <see cref="Length"/> seconds of frame time (unscaled, so it runs while the game is frozen, and with fixed frames
/// in headless runs and tests), then pays. It raises <see cref="AdsDidStart"/> when it opens, and when it closes
/// <see cref="AdsDidFinish"/> followed, if it ran to the end, by <see cref="RewardedVideoCompleted"/>.
/// The player can cancel it (<see cref="Cancel"/>: the back control, or a tap on <see cref="CancelArea"/> through <see cref="Gate"/>),
/// which closes it with no reward. Interstitials and banners show nothing and cost nothing; they are logged.
/// The card itself is drawn by the window host from <see cref="IsShowing"/>, <see cref="Remaining"/> and <see cref="CancelArea"/>.
/// </summary>
public sealed class SponsorBreakAdService : IAdService, IFrameSystem
{
    public const float Length = 3f;
    public const string CancelledLog = "Sponsor break cancelled: no reward.";

    readonly GameLog _log;
    readonly ScreenInfo _screen;
    readonly List<AdRequest> _requests = new();
    double _remaining;
    long _openedOnFrame = -1;
    long _frame;

    public SponsorBreakAdService(GameLog log, ScreenInfo screen)
    {
        _log = log;
        _screen = screen;
    }

    public event Action<string>? RewardedVideoCompleted;
    public event Action<string>? AdsReady;
    public event Action<string>? AdsDidStart;
    public event Action<string>? AdsDidFinish;

    /// <summary>Every request, in order (kinds as <see cref="RecordingAdService"/> names them).</summary>
    public IReadOnlyList<AdRequest> Requests => _requests;
    /// <summary>Placement of the break on screen, or null.</summary>
    public string? Placement { get; private set; }
    public bool IsShowing => Placement != null;
    /// <summary>Seconds left on the card's countdown (0 when no break shows).</summary>
    public float Remaining => IsShowing ? (float)Math.Max(0, _remaining) : 0f;

    /// <summary>The card's cancel control, in screen pixels (origin bottom left): a wide button in the lower part of the screen.</summary>
    public Rect CancelArea
    {
        get
        {
            float w = _screen.Width * 0.56f, h = _screen.Height * 0.075f;
            return new Rect((_screen.Width - w) * 0.5f, _screen.Height * 0.16f, w, h);
        }
    }

    public void ShowBanner(string placeholder) => _requests.Add(new(RecordingAdService.Banner, placeholder));
    public void HideBanner() => _requests.Add(new(RecordingAdService.HideBannerKind, null));

    public void ShowInterstitial()
    {
        _requests.Add(new(RecordingAdService.Interstitial, null));
        _log.Info("Interstitial requested: nothing is shown on the desktop.");
    }

    /// <summary>A sponsor break can always be had.</summary>
    public bool IsRewardedVideoReady(string placement) => true;

    public void ShowRewardedVideo(string placement)
    {
        _requests.Add(new(RecordingAdService.RewardedVideo, placement));
        if (IsShowing)
        {
            _log.Info($"Rewarded video '{placement}' asked for while a sponsor break shows; ignored.");
            return;
        }
        Placement = placement;
        _remaining = Length;
        _openedOnFrame = _frame;
        _log.Info($"Sponsor break for '{placement}': {Length:0} s.");
        Raise(AdsDidStart, placement, nameof(AdsDidStart));
    }

    /// <summary>Closes the break with no reward.</summary>
    public void Cancel()
    {
        if (Placement is not { } p) return;
        Close();
        _log.Info(CancelledLog);
        Raise(AdsDidFinish, p, nameof(AdsDidFinish));
    }

    /// <summary>Counts the break down by the frame's unscaled time; the frame it opened on does not count.</summary>
    public void Advance(float unscaledSeconds)
    {
        long frame = _frame++;
        if (Placement is not { } p || frame == _openedOnFrame) return;
        _remaining -= unscaledSeconds;
        if (_remaining > 1e-6) return;
        Close();
        _log.Info($"Sponsor break for '{p}' watched: reward paid.");
        Raise(AdsDidFinish, p, nameof(AdsDidFinish));
        Raise(RewardedVideoCompleted, p, nameof(RewardedVideoCompleted));
    }

    void IFrameSystem.Tick(Game game) => Advance(game.Time.UnscaledDeltaTime);

    void Close()
    {
        Placement = null;
        _remaining = 0;
    }

    /// <summary>Announces that a placement has an advert ready (the desktop's breaks are always ready).</summary>
    public void RaiseAdsReady(string placement) => Raise(AdsReady, placement, nameof(AdsReady));

    void Raise(Action<string>? handlers, string placement, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<string>)d)(placement); }
            catch (Exception e) { _log.Error($"{name} handler failed: {e}"); }
        }
    }

    /// <summary>
    /// Wraps the game's input so that the break is modal: while it shows, new touches and key presses go to the card
    /// (a back control of <paramref name="input"/> — Escape when none is given — or a tap that starts and ends on
    /// <see cref="CancelArea"/>, cancels) and the game sees none of them, nor the gamepad's buttons.
    /// Touches and keys the game saw go down still reach it when they end; a finger still held on the card when it
    /// closes reaches the game as a fresh touch.
    /// </summary>
    public IInputSource Gate(IInputSource inner, InputState? input = null) => new BreakGate(this, inner, input);

    sealed class BreakGate(SponsorBreakAdService ads, IInputSource inner, InputState? input) : IInputSource
    {
        IBackControl Back => input?.Back ?? EscapeIsBack.Instance;

        readonly List<InputEvent> _incoming = new();
        readonly HashSet<int> _gameFingers = new();
        readonly Dictionary<int, (Vector2 down, Vector2 now)> _cardFingers = new();
        readonly HashSet<Key> _gameKeys = new();
        readonly HashSet<Key> _cardKeys = new();
        readonly HashSet<PadButton> _gameButtons = new();
        readonly HashSet<PadButton> _cardButtons = new();

        public void Drain(List<InputEvent> into)
        {
            if (!ads.IsShowing && _cardFingers.Count > 0)
            {
                foreach (var (finger, (_, now)) in _cardFingers)
                {
                    into.Add(InputEvent.Down(finger, now));
                    _gameFingers.Add(finger);
                }
                _cardFingers.Clear();
            }
            _incoming.Clear();
            inner.Drain(_incoming);
            foreach (var e in _incoming)
            {
                if (Pass(e)) into.Add(e);
            }
        }

        bool Pass(in InputEvent e)
        {
            bool showing = ads.IsShowing;
            switch (e.Kind)
            {
                case InputEventKind.TouchDown:
                    if (_gameFingers.Contains(e.FingerId)) return true;
                    if (_cardFingers.TryGetValue(e.FingerId, out var held))
                    {
                        _cardFingers[e.FingerId] = (held.down, e.Position);
                        return false;
                    }
                    if (!showing) { _gameFingers.Add(e.FingerId); return true; }
                    _cardFingers[e.FingerId] = (e.Position, e.Position);
                    return false;
                case InputEventKind.TouchMove:
                    if (_cardFingers.TryGetValue(e.FingerId, out var f)) { _cardFingers[e.FingerId] = (f.down, e.Position); return false; }
                    return true;
                case InputEventKind.TouchUp:
                case InputEventKind.TouchCancel:
                    if (_cardFingers.Remove(e.FingerId, out var c))
                    {
                        var area = ads.CancelArea;
                        if (showing && e.Kind == InputEventKind.TouchUp && area.Contains(c.down) && area.Contains(e.Position)) ads.Cancel();
                        return false;
                    }
                    _gameFingers.Remove(e.FingerId);
                    return true;
                case InputEventKind.KeyDown:
                    if (_gameKeys.Contains(e.Key)) return true;
                    if (!showing && !_cardKeys.Contains(e.Key)) { _gameKeys.Add(e.Key); return true; }
                    if (_cardKeys.Add(e.Key) && showing && Back.IsBack(e.Key)) ads.Cancel();
                    return false;
                case InputEventKind.KeyUp:
                    if (_cardKeys.Remove(e.Key)) return false;
                    _gameKeys.Remove(e.Key);
                    return true;
                case InputEventKind.PadDown:
                    if (_gameButtons.Contains(e.Button)) return true;
                    if (!showing && !_cardButtons.Contains(e.Button)) { _gameButtons.Add(e.Button); return true; }
                    if (_cardButtons.Add(e.Button) && showing && Back.IsBack(e.Button)) ads.Cancel();
                    return false;
                case InputEventKind.PadUp:
                    if (_cardButtons.Remove(e.Button)) return false;
                    _gameButtons.Remove(e.Button);
                    return true;
                default:
                    return true;
            }
        }
    }
}
