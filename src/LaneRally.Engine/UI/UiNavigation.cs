namespace LaneRally.Engine;

/// <summary>
/// Marks a panel that the back key (Escape) closes. Each frame, before any component runs, the UI system gives a
/// press of the back key to the topmost active panel so marked (last in drawing order) and takes the press away from
/// everyone else: the pause switch or the quit question never see a press that closed a panel.
/// </summary>
public sealed class BackClosable : Component
{
    /// <summary>How the panel closes; hides its object when not set.</summary>
    public Action? Close;
    /// <summary>Whether the panel counts as open while its object is active (a card shrunk to nothing does not); open when not set.</summary>
    public Func<bool>? IsOpen;

    internal bool Open => IsOpen == null || IsOpen();

    internal void CloseNow()
    {
        if (Close != null) Close();
        else GameObject.SetActive(false);
    }
}

/// <summary>
/// Turns on keyboard driving of the buttons while it is active: the arrow keys (or a gamepad's d-pad) move the
/// highlight to the nearest pressable button in their direction, Enter (the keypad's too, or the gamepad's A) presses
/// the highlighted one. Only buttons that a tap
/// at their centre would reach take part, so an open panel keeps the keys to itself.
/// </summary>
public sealed class KeyNavigation : Component
{
    /// <summary>Buttons highlighted first, in order of preference, when nothing is highlighted yet (the screen's main action).</summary>
    public Button?[] Preferred = [];

    protected internal override void OnEnable() => UiSystem.For(Game).AddNavigation(this);
    protected internal override void OnDisable() => UiSystem.For(Game).RemoveNavigation(this);
}
