using LaneRally.Engine;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Progression;

/// <summary>One avatar of the chooser: its store key, its button (picture; first child the lock overlay), its unlock effect.</summary>
public sealed class Avatars
{
    /// <summary>Key of the avatar's stored state: 1 once unlocked, 0 while locked.</summary>
    public string name = "";
    public GameObject? avatarBtns;
    public GameObject? unlockEffect;
    /// <summary>Unlocked; the scene may preset it.</summary>
    public bool unlock;
}

/// <summary>
/// The player's avatar: the chosen picture, the chooser with its lock overlays, and the progress bar. Won levels add
/// avatar progress; each time the component is shown with 100 points or more, the next locked avatar (in list order)
/// unlocks for 100 points and the chooser opens on it.
/// </summary>
public class AvatarHandler : Component
{
    public const int UnlockCost = 100;

    public int currentAvatar;
    public Image? avatarImage;
    public Image? avatarImage2;
    public GameObject? avatarPanel;
    public GameObject? avatarBtn;
    public Slider? avatarProgressSlider;
    public Avatars[] avatarDetails = System.Array.Empty<Avatars>();

    protected override void Awake()
    {
        currentAvatar = StoredKeys.Avatar.Read(Game, currentAvatar);
        if (!StoredKeys.AvatarProgress.Exists(Game)) StoredKeys.AvatarProgress.Write(Game, 0);
        HandleUnlocking();
        OnClickAvatar(currentAvatar);
    }

    protected override void OnEnable()
    {
        int progress = StoredKeys.AvatarProgress.Read(Game);
        if (avatarProgressSlider != null) avatarProgressSlider.Value = progress;
        // One panel at a time: while the player is held in the garage the new avatar waits for a later showing.
        if (progress >= UnlockCost && !Menus.GameManager.Of(Game).ForceFullyToGaraj) UnlockLastUnlockAvatar();
    }

    bool Unlocked(Avatars a) => a.unlock || StoredKeys.AvatarUnlocked(a.name).Read(Game) == 1;

    /// <summary>Creates missing avatar keys with 0, stores 1 for avatars flagged unlocked, and shows each avatar's lock.</summary>
    public void HandleUnlocking()
    {
        foreach (var a in avatarDetails)
        {
            var key = StoredKeys.AvatarUnlocked(a.name);
            if (!key.Exists(Game)) key.Write(Game, 0);
        }
        foreach (var a in avatarDetails)
        {
            var key = StoredKeys.AvatarUnlocked(a.name);
            var overlay = LockOverlay(a);
            if (Unlocked(a))
            {
                overlay?.SetActive(false);
                a.unlock = true;
                if (key.Read(Game) == 0) key.Write(Game, 1);
            }
            else
            {
                overlay?.SetActive(true);
            }
        }
    }

    static GameObject? LockOverlay(Avatars a)
    {
        var t = a.avatarBtns?.Transform;
        return t != null && t.ChildCount > 0 ? t.GetChild(0).GameObject : null;
    }

    /// <summary>Unlocks the first avatar after the unlocked ones for 100 points and opens the chooser on it.</summary>
    public void UnlockLastUnlockAvatar()
    {
        int count = 0;
        foreach (var a in avatarDetails) if (Unlocked(a)) count++;
        if (count == avatarDetails.Length) return;

        var next = avatarDetails[count];
        next.unlock = true;
        next.unlockEffect?.SetActive(true);
        avatarPanel?.SetActive(true);
        avatarBtn?.SetActive(false);
        HandleUnlocking();
        StoredKeys.AvatarProgress.Write(Game, Saturating.Sub(StoredKeys.AvatarProgress.Read(Game), UnlockCost));
    }

    /// <summary>Chooses an unlocked avatar (shown and stored); in every case the chooser closes.</summary>
    public void OnClickAvatar(int index)
    {
        if (index >= 0 && index < avatarDetails.Length && Unlocked(avatarDetails[index]))
        {
            currentAvatar = index;
            var picture = avatarDetails[index].avatarBtns?.GetComponent<Image>()?.SpriteName;
            Show(avatarImage, picture);
            Show(avatarImage2, picture);
            StoredKeys.Avatar.Write(Game, index);
        }
        avatarPanel?.SetActive(false);
    }

    /// <summary>Where the chooser says how a locked avatar unlocks; optional.</summary>
    public Text? lockedHint;

    /// <summary>Points of avatar progress that unlock the next avatar.</summary>
    public const int PointsPerAvatar = 100;

    /// <summary>
    /// A tap on an avatar of the chooser: an unlocked one is chosen (<see cref="OnClickAvatar"/>); a locked one keeps
    /// the chooser open and says how it unlocks.
    /// </summary>
    public void OnTapAvatar(int index)
    {
        if (index < 0 || index >= avatarDetails.Length || Unlocked(avatarDetails[index]) || lockedHint == null)
        {
            OnClickAvatar(index);
            return;
        }
        lockedHint.Value = LockedHint(index);
    }

    /// <summary>"Win races to unlock: 40 / 100" for the next avatar in line, or which one must come first.</summary>
    public string LockedHint(int index)
    {
        int unlocked = 0;
        while (unlocked < avatarDetails.Length && Unlocked(avatarDetails[unlocked])) unlocked++;
        int points = Math.Max(0, StoredKeys.AvatarProgress.Read(Game));
        if (index <= unlocked)
            return $"Win races to unlock: {Math.Min(points, PointsPerAvatar)} / {PointsPerAvatar}";
        int before = index - unlocked;
        return before == 1 ? "Unlocks after the avatar before it: win races" : $"Unlocks after {before} more avatars: win races";
    }

    static void Show(Image? image, string? sprite)
    {
        if (image == null) return;
        image.SpriteName = sprite;
        image.SetNativeSize();
    }
}
