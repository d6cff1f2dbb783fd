using Engine.Logging;
using Engine.Loop;

namespace Slopestorm.Analytics;

/// <summary>The sink both SDK layers write to (the event file by default) and the id of this run.</summary>
public static class AnalyticsSinks
{
    // Its static state joins the engine's reset list when first used.
    static AnalyticsSinks() => EngineHooks.OnReset(ResetStatics);

    private static IAnalyticsSink? s_current;
    private static string? s_session;
    private static bool s_sinkFailureReported;

    public static IAnalyticsSink Current
    {
        get => s_current ??= new AnalyticsEventFile();
        set => s_current = value;
    }

    /// <summary>Replaces the sink with a new in-memory recorder and answers it.</summary>
    public static AnalyticsRecorder UseRecorder()
    {
        var recorder = new AnalyticsRecorder();
        s_current = recorder;
        return recorder;
    }

    /// <summary>A new id for every run of the application.</summary>
    public static string Session => s_session ??= Guid.NewGuid().ToString("N");

    /// <summary>Hands an event to the sink; whatever the sink throws is reported once and never reaches the game.</summary>
    internal static void Send(string sdk, string kind, string name, IReadOnlyDictionary<string, object?> fields)
    {
        try
        {
            Current.Write(new AnalyticsEvent(DateTime.UtcNow, Session, sdk, kind, name, fields));
        }
        catch (Exception ex)
        {
            if (!s_sinkFailureReported)
            {
                s_sinkFailureReported = true;
                EngineLog.Error($"Analytics event {name} could not be recorded: {ex.Message}");
            }
        }
    }

    internal static readonly IReadOnlyDictionary<string, object?> NoFields = new Dictionary<string, object?>();

    internal static void ResetStatics()
    {
        s_current = null;
        s_session = null;
        s_sinkFailureReported = false;
    }
}
