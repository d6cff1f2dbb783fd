using AppCore;
using Engine.Core;

/// <summary>Loadable service that creates the analytics manager (which sends the launch events at once).</summary>
public sealed class AnalyticsInitializer : LoadableComponentService
{
    internal AnalyticsManager? analyticsManager;

    public override void StartLoad(Behaviour caller)
    {
        var host = new GameObject("AnalyticsManager");
        analyticsManager = host.AddComponent<AnalyticsManager>();
    }

    public override bool IsLoaded() => analyticsManager.IsAlive();
}
