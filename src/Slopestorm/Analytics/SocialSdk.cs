using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Slopestorm.Analytics;

/// <summary>
/// The local social SDK: initialisation with a completion callback, which arrives on the main thread at a later
/// frame; the initialised flag; app events with a name, an optional value and optional parameters.
/// </summary>
public static class SocialSdk
{
    // Its static state joins the engine's reset list when first used.
    static SocialSdk() => EngineHooks.OnReset(ResetStatics);

    private static readonly List<Action> s_pendingCallbacks = new();
    private static SocialSdkDispatcher? s_dispatcher;

    public static bool IsInitialized { get; private set; }

    /// <summary>Starts initialising; <paramref name="onInitComplete"/> is called at a later frame, once initialised.</summary>
    public static void Init(Action? onInitComplete)
    {
        if (onInitComplete != null)
        {
            s_pendingCallbacks.Add(onInitComplete);
        }
        if (!s_dispatcher.IsAlive())
        {
            var host = new GameObject("SocialSdk");
            EngineObject.DontDestroyOnLoad(host);
            s_dispatcher = host.AddComponent<SocialSdkDispatcher>();
        }
    }

    public static void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        Dictionary<string, object?> fields = new();
        if (valueToSum.HasValue)
        {
            fields["_valueToSum"] = valueToSum.Value;
        }
        if (parameters != null)
        {
            foreach (var (key, value) in parameters)
            {
                fields[key] = value;
            }
        }
        AnalyticsSinks.Send(AnalyticsEvent.SocialSdk, AnalyticsEvent.AppEventKind, logEvent ?? "", fields);
    }

    internal static void CompleteInit()
    {
        bool first = !IsInitialized;
        IsInitialized = true;
        // The finished dispatcher goes at the end of this frame; a later Init gets a new one.
        s_dispatcher = null;
        if (first)
        {
            AnalyticsSinks.Send(AnalyticsEvent.SocialSdk, AnalyticsEvent.InitKind, "initialize", AnalyticsSinks.NoFields);
        }
        var callbacks = s_pendingCallbacks.ToArray();
        s_pendingCallbacks.Clear();
        foreach (var callback in callbacks)
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    internal static void ResetStatics()
    {
        IsInitialized = false;
        s_pendingCallbacks.Clear();
        s_dispatcher = null;
    }
}

/// <summary>Completes the social SDK's initialisation in its first frame update, then removes itself.</summary>
internal sealed class SocialSdkDispatcher : Behaviour
{
    protected override void OnUpdate()
    {
        Destroy(GameObject);
        SocialSdk.CompleteInit();
    }
}
