using AppCore;
using Engine.Core;

namespace Slopestorm.Content;

/// <summary>
/// The first scene: the boot behaviour and the two loadable services. The social SDK is in the asynchronous group
/// and the analytics manager in the ordered group, so the social SDK has been asked to initialise (and has
/// reported in) before the manager sends the launch events.
/// </summary>
public static class InitSceneBuilder
{
    public static void Build()
    {
        var boot = new GameObject("Initializer").AddComponent<Initializer>();
        boot._sceneToLoad = SceneName.Game;
        boot._logToUI = false;

        var facebook = new GameObject("FacebookInitializer").AddComponent<FacebookInitializer>();
        var analytics = new GameObject("AnalyticsInitializer").AddComponent<AnalyticsInitializer>();
        boot._asyncLoadableServices.Add(facebook);
        boot._orderedLoadableServices.Add(analytics);
    }
}
