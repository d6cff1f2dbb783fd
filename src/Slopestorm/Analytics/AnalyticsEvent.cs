namespace Slopestorm.Analytics;

/// <summary>One event handed to an SDK layer: when, in which run, by which SDK, what kind, its name and fields.</summary>
public sealed record AnalyticsEvent(
    DateTime Time,
    string Session,
    string Sdk,
    string Kind,
    string Name,
    IReadOnlyDictionary<string, object?> Fields)
{
    public const string AnalyticsSdk = "analytics";
    public const string SocialSdk = "social";

    public const string InitKind = "init";
    public const string DesignKind = "design";
    public const string ProgressionKind = "progression";
    public const string AppEventKind = "app_event";
}

/// <summary>Where the SDK layers put their events.</summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsEvent analyticsEvent);
}

/// <summary>Keeps events in memory, in the order they were sent (tests).</summary>
public sealed class AnalyticsRecorder : IAnalyticsSink
{
    private readonly List<AnalyticsEvent> _events = new();

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public void Write(AnalyticsEvent analyticsEvent) => _events.Add(analyticsEvent);

    public void Clear() => _events.Clear();
}
