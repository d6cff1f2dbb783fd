using AppCore;
using Engine.Core;
using Engine.UI;

namespace Slopestorm.Content;

/// <summary>The boot's resources: the settings asset and the UI event system template.</summary>
public static class BootContent
{
    public const string LoadingCanvasTemplateName = "DefaultLoadingCanvas";
    public const string EventSystemTemplateName = "EventSystem";

    /// <summary>The settings asset; the guarded store's texts keep their built-in defaults.</summary>
    public static AppCoreSettings CreateSettings()
    {
        var loadingCanvas = LoadingCanvasTemplate.Build().GetComponent<LoadingCanvas>();
        return new AppCoreSettings { LoadingCanvas = loadingCanvas };
    }

    public static GameObject CreateEventSystemTemplate()
    {
        var template = GameObject.CreateTemplate(EventSystemTemplateName);
        template.AddComponent<EventSystem>();
        return template;
    }
}
