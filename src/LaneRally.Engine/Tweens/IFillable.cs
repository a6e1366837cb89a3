namespace LaneRally.Engine;

/// <summary>Something drawn by a fill amount (0…1), so fill tweens can drive it.</summary>
public interface IFillable
{
    float FillAmount { get; set; }
}
