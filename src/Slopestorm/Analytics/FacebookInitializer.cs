using AppCore;
using Engine.Core;
using Engine.Logging;
using Slopestorm.Analytics;

/// <summary>Loadable service that starts the social SDK; loaded once the SDK reports itself initialised.</summary>
public sealed class FacebookInitializer : LoadableComponentService
{
    public override void StartLoad(Behaviour caller) => SocialSdk.Init(() => EngineLog.Info("Facebook Initialized"));

    public override bool IsLoaded() => SocialSdk.IsInitialized;
}
