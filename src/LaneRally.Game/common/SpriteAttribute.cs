namespace LaneRally.Game.Common;

/// <summary>
/// Marks a field that holds a sprite name a component puts on an image later (the other state of a switch, a reward's
/// picture), so the names a scene can show are known before it runs.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SpriteAttribute : Attribute;
