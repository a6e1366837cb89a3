using LaneRally.Engine;

namespace LaneRally.Game.Display;

/// <summary>
/// Chooses the ad-space mode of the safe-area layout once per run: with any network reachability the bottom band
/// is kept free for the banner and <see cref="adSpaceUI"/> marks it; without, nothing is reserved. The first
/// instance survives scene loads; later copies remove themselves at the end of the frame.
/// </summary>
public class AdSafeAreaManager : Component
{
    /// <summary>The manager of the game running on this thread.</summary>
    public static AdSafeAreaManager? Instance => TheOne<AdSafeAreaManager>.In(Running.Game);
    public static AdSafeAreaManager? Of(Engine.Game game) => TheOne<AdSafeAreaManager>.In(game);

    /// <summary>Placeholder shown where the banner advert goes.</summary>
    public GameObject? adSpaceUI;

    AdSafeArea.SimDevice[] Sims = [];
    int SimIdx;

    /// <summary>The chosen mode.</summary>
    public AdSafeArea.SimDevice Mode => Sims.Length > 0 ? Sims[SimIdx] : AdSafeArea.SimDevice.None;

    protected override void Awake()
    {
        var one = Game.Context<TheOne<AdSafeAreaManager>>();
        if (one.Value.Alive() && one.Value != this)
        {
            Destroy(GameObject); // end of frame; the steps below still run on this copy
        }
        else
        {
            one.Value = this;
            Game.DontDestroyOnLoad(GameObject);
        }

        Sims = Enum.GetValues<AdSafeArea.SimDevice>();
        if (Game.Screen.InternetReachable)
        {
            SimIdx = 1;
            ToggleSafeArea();
            adSpaceUI?.SetActive(true);
        }
        else
        {
            SimIdx = 0;
            adSpaceUI?.SetActive(false);
        }
    }

    /// <summary>Sets the shared mode of the safe-area layout to the chosen one.</summary>
    public void ToggleSafeArea() => AdSafeArea.SetMode(Game, Sims[SimIdx]);

    protected override void OnDestroy()
    {
        var one = Game.Context<TheOne<AdSafeAreaManager>>();
        if (one.Value == this) one.Value = null;
    }
}
