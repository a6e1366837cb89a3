using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Display;

/// <summary>
/// The one way a balance reaches the screen: the label shows the wallet's coins or crystals, rewritten the frame the
/// wallet changes and whenever the label shows again. Nothing else writes a balance label.
/// </summary>
public sealed class BalanceLabel : Component
{
    public enum Kind { Coins, Crystals }

    public Kind Of;
    /// <summary>The label written; the text on this object when left empty.</summary>
    public Text? Label;

    int _shown = int.MinValue;

    /// <summary>Makes <paramref name="label"/> a balance of <paramref name="of"/>; returns the label.</summary>
    public static Text On(Text label, Kind of)
    {
        label.GameObject.AddComponent<BalanceLabel>(b => { b.Label = label; b.Of = of; });
        return label;
    }

    /// <summary>The wallet's balance of <paramref name="of"/> now.</summary>
    public static int Held(Kind of) => of == Kind.Coins ? SaveData.Instance.Coins : SaveData.Instance.Diamonds;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    void Refresh()
    {
        Label ??= GameObject.GetComponent<Text>();
        if (Label == null) return;
        int held = Held(Of);
        if (held == _shown && Label.Value.Length != 0) return; // written on change only: each write is a new string
        _shown = held;
        Label.Value = NumberFormat.Plain(held);
    }
}
