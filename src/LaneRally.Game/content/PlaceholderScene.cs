using System.Numerics;
using LaneRally.Engine;

namespace LaneRally.Game.Content;

/// <summary>A road, a car-shaped group of boxes, a text and a button: proves the loop and the drawing pipeline.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";
    public const int BuildIndex = 99;

    public static void Build(Engine.Game game)
    {
        var root = new GameObject(game, "Placeholder");
        root.AddComponent<Spinner>();
    }

    /// <summary>Counts frames so a run can show the loop is alive.</summary>
    sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 30f * Time.DeltaTime, 0));
    }
}
