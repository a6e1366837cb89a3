namespace LaneRally.Engine;

/// <summary>One analytics event.</summary>
public readonly record struct AnalyticsEvent(string SceneName, string Identifier, string Value);

/// <summary>Analytics: events made of a scene name, an identifier and a value.</summary>
public interface IAnalyticsService
{
    void Send(string sceneName, string identifier, string value);
}

/// <summary>Stand-in that keeps the events it is sent, in order.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    readonly List<AnalyticsEvent> _events = new();
    public IReadOnlyList<AnalyticsEvent> Events => _events;
    public void Send(string sceneName, string identifier, string value) => _events.Add(new(sceneName, identifier, value));
}
