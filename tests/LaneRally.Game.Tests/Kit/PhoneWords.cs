using LaneRally.Engine;

namespace LaneRally.Game.Tests;

/// <summary>Words of a touch screen that a desktop player would not recognise.</summary>
internal static class PhoneWords
{
    static readonly System.Text.RegularExpressions.Regex Words =
        new(@"\b(TAP|TAPS|TAPPING|SWIPE|SWIPES|SWIPING|TOUCH|TOUCHES|FINGER|FINGERS|PHONE)\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    /// <summary>Every text of the scene, shown or waiting on a closed panel, that speaks of a phone.</summary>
    public static List<string> In(Engine.Game game)
        => game.AllObjects().Select(o => o.GetComponent<Text>()?.Value).OfType<string>().Where(t => Words.IsMatch(t)).ToList();
}
