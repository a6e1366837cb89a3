using LaneRally.Engine;

namespace LaneRally.Game.Road;

/// <summary>
/// A rival's two indicator lamps at its rear corners. <see cref="Signal"/> lights one side at once and it blinks at
/// <see cref="BlinkHz"/> from that moment, on game time, so the lamp is on at the same moments at any frame rate.
/// A body without lamps (a plain test body) still keeps the state.
/// </summary>
public sealed class TurnSignals : Component
{
    public enum Side { None, Left, Right }

    public const float BlinkHz = 2.5f;
    public static readonly Color Lit = new(1f, 0.62f, 0.05f);
    public static readonly Color Dark = new(0.3f, 0.18f, 0.06f);

    public MeshRenderer? left, right;

    public Side Showing { get; private set; }
    double _since;

    /// <summary>Game seconds since the side now showing was lit.</summary>
    public float LitSeconds => Showing == Side.None ? 0f : (float)(Time.TimeAsDouble - _since);

    /// <summary>Whether the showing side's lamp is in the on half of its blink.</summary>
    public bool LampOn => Showing != Side.None && (Time.TimeAsDouble - _since) * BlinkHz % 1.0 < 0.5;

    public void Signal(Side side)
    {
        if (side == Showing) return;
        Showing = side;
        _since = Time.TimeAsDouble;
        Apply();
    }

    public void Off() => Signal(Side.None);

    public override UpdatePhase UpdatePhase => UpdatePhase.Presentation;

    protected override void Update() => Apply();

    void Apply()
    {
        bool on = LampOn;
        if (left != null) left.Color = on && Showing == Side.Left ? Lit : Dark;
        if (right != null) right.Color = on && Showing == Side.Right ? Lit : Dark;
    }
}
